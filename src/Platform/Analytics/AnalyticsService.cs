using System.Runtime.CompilerServices;

namespace Dadur.Platform;

/// <summary>What the analytics service's dependency check found; only <see cref="Available"/> lets it run fully.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdaterequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>The service's default app instance: what a successful dependency check hands out.</summary>
public sealed record AnalyticsApp(string Name, string Destination);

/// <summary>
/// An analytics service: a dependency check, and named events with text parameters. Events are
/// fire-and-forget; the game never learns whether one was delivered.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and where it can, fixes) what the service needs; the task completes on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default app instance; meaningful once a check reported <see cref="DependencyStatus.Available"/>.</summary>
    AnalyticsApp DefaultInstance { get; }

    void LogEvent(string name);

    void LogEvent(string name, string parameterName, string parameterValue);

    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

/// <summary>Which analytics service an engine's game talks to: by default the file service in the data folder.</summary>
public static class Analytics
{
    private static readonly ConditionalWeakTable<Engine, IAnalyticsService> PerEngine = new();

    /// <summary>The engine's service; the first use opens <see cref="FileAnalyticsService"/> in its data folder, flushed at quit.</summary>
    public static IAnalyticsService Of(Engine engine)
    {
        if (PerEngine.TryGetValue(engine, out IAnalyticsService? service)) return service;
        var file = new FileAnalyticsService(engine.DataFolder, engine.Clock);
        PerEngine.AddOrUpdate(engine, file);
        // The events of the last frames are written before the process may end.
        engine.OnQuit(file.Flush);
        return file;
    }

    /// <summary>Puts another service behind an engine (a host with a real backend, or a test).</summary>
    public static void Use(Engine engine, IAnalyticsService service) => PerEngine.AddOrUpdate(engine, service);
}
