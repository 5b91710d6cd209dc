using System.Runtime.CompilerServices;
using Dadur.Platform;

namespace Dadur;

/// <summary>
/// Work the start-up sequence waits for, begun on worker threads when the intro starts, so that
/// its answers are in when the sequence reaches each step: the analytics dependency check, the
/// registration on the player server, the reading of the data tables and the readying of the
/// preference store's database library. Only the waiting moves:
/// each answer is heard, logged and applied where the sequence asks for it, as before.
/// </summary>
internal static class StartupAhead
{
    private sealed record Check(IAnalyticsService Service, Task<DependencyStatus> Status);

    private static readonly ConditionalWeakTable<Engine, Check> Checks = new();
    private static readonly ConditionalWeakTable<Engine, object> Begun = new();

    /// <summary>Begins the work, once per engine (the intro plays at launch, before the start-up sequence).</summary>
    public static void Begin(Engine engine)
    {
        if (Begun.TryGetValue(engine, out _)) return;
        Begun.Add(engine, engine);
        IAnalyticsService service = Analytics.Of(engine);
        Checks.AddOrUpdate(engine, new Check(service, service.CheckAndFixDependenciesAsync()));
        // On the iPhone the device id can come from the game service's sign-in, which comes first.
        // The id (a hash, the crypto library's first use) and the request are made on a worker; what
        // making the id logs (an unreadable machine id) is written where the registration first asks for it.
        if (engine.Device.Platform != PlatformKind.IPhonePlayer)
        {
            IDeviceServices device = engine.Device;
            Registrations.AddOrUpdate(engine, Task.Run(() =>
            {
                string deviceId;
                List<(LogLevel Level, string Line)> lines;
                using (Log.Hold(out lines)) deviceId = device.UniqueIdentifier;
                if (deviceId.Length > 0) PlayerApi.SendAhead(engine, LoginManager.ApiUrl(LoginManager.RegisterApi), LoginManager.RegisterForm(deviceId));
                return lines;
            }));
        }
        DataAssets.ReadAhead(engine.Resources);
        // The sequence's first funnel event opens the preference store: its database library is readied beside the intro.
        _ = Task.Run(PreferenceStore.WarmUp);
    }

    private static readonly ConditionalWeakTable<Engine, Task<List<(LogLevel Level, string Line)>>> Registrations = new();

    /// <summary>
    /// Before the registration's first ask for the device id: waits until the registration begun
    /// ahead has made the id and sent its request, and writes, once, what making the id logged.
    /// </summary>
    public static void RegistrationAsks(Engine engine)
    {
        if (!Registrations.TryGetValue(engine, out Task<List<(LogLevel Level, string Line)>>? begun)) return;
        Registrations.Remove(engine);
        try { begun.Wait(); }
        catch (AggregateException) { return; }
        Log.WriteHeld(begun.Result);
    }

    /// <summary>Whether everything begun for this engine has ended: the check, the id and its request, the request's answer.</summary>
    internal static bool AllAnswered(Engine engine) => AllAsked(engine) && PlayerApi.HasAnswerAhead(engine);

    /// <summary>Whether the check has reported and the registration request has been sent, answered or not.</summary>
    internal static bool AllAsked(Engine engine) =>
        Checks.TryGetValue(engine, out Check? check) && check.Status.IsCompleted
        && Registrations.TryGetValue(engine, out Task<List<(LogLevel Level, string Line)>>? registration) && registration.IsCompleted;

    /// <summary>The check begun for this engine's service, taken once; null when none was begun or the service was replaced since.</summary>
    public static Task<DependencyStatus>? TakeAnalyticsCheck(Engine engine, IAnalyticsService service)
    {
        if (!Checks.TryGetValue(engine, out Check? check)) return null;
        Checks.Remove(engine);
        return ReferenceEquals(check.Service, service) ? check.Status : null;
    }
}
