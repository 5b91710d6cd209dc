using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Dadur.PlayerServer.Tests;

/// <summary>Where the PostgreSQL for the tests is, and whether its absence skips or fails them.</summary>
public static class PostgresEnvironment
{
    public const string Variable = "DADUR_TEST_PG";

    /// <summary>The Npgsql connection string from <see cref="Variable"/>, or null.</summary>
    public static string? ConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public static bool UnderCi =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why the PostgreSQL tests skip, or null when they run. Under CI they never skip: they fail.</summary>
    public static string? SkipReason => ConnectionString is null && !UnderCi
        ? $"no PostgreSQL configured: set {Variable} to an Npgsql connection string (`eval \"$(bash .ci/postgres.sh)\"` starts one)"
        : null;
}

/// <summary>Marks a test class whose server runs on PostgreSQL; its backend tests skip when none is configured.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RequiresPostgresAttribute : Attribute;

/// <summary>
/// A fact that runs against every backend a test class is made for. The tests are written once on a
/// base class; on a class marked <see cref="RequiresPostgresAttribute"/> they are skipped, with the
/// reason, when no PostgreSQL is configured.
/// </summary>
[XunitTestCaseDiscoverer("Dadur.PlayerServer.Tests.BackendFactDiscoverer", "Dadur.PlayerServer.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendFactAttribute : FactAttribute;

/// <summary>The theory form of <see cref="BackendFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Dadur.PlayerServer.Tests.BackendTheoryDiscoverer", "Dadur.PlayerServer.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendTheoryAttribute : TheoryAttribute;

public sealed class BackendFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions,
        ITestMethod testMethod, IAttributeInfo factAttribute) =>
        BackendSkip.Skipped(DiagnosticMessageSink, discoveryOptions, testMethod)
        ?? base.Discover(discoveryOptions, testMethod, factAttribute);
}

public sealed class BackendTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions,
        ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        BackendSkip.Skipped(DiagnosticMessageSink, discoveryOptions, testMethod)
        ?? base.Discover(discoveryOptions, testMethod, theoryAttribute);
}

internal static class BackendSkip
{
    public static IEnumerable<IXunitTestCase>? Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions options,
        ITestMethod testMethod)
    {
        var needsPostgres = testMethod.TestClass.Class
            .GetCustomAttributes(typeof(RequiresPostgresAttribute).AssemblyQualifiedName!).Any();
        if (!needsPostgres || PostgresEnvironment.SkipReason is not { } reason)
            return null;
        return [new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(),
            options.MethodDisplayOptionsOrDefault(), testMethod, reason)];
    }
}
