using Dadur.Platform;
using VetraLib;

namespace Dadur;

/// <summary>
/// The cloud load and the game-service sign-in that the lobby and the options offer. Both start
/// only where the platform's game service is signed in (iOS); the desktop has no game service.
/// </summary>
internal static class Cloud
{
    public static void Load()
    {
        Log.Info("####> OnBtnCloud");
        if (!VetraOndoGameCenter.DidGameCenterAuthenticationComplete()) return;
        // WIRE-UP: the sign-in manager's cloud read (LoginManager.OnReadCloudDataCompleted, ReadCloudData) with the
        // busy indicator, PrefSaveKeys.Load and SetUserPropertyData, once the sign-in manager is in this build.
        Log.Warning("####> cloud load needs the sign-in manager");
    }

    public static void SignIn()
    {
        if (Engine.Current.Device.Platform != PlatformKind.IPhonePlayer) return;
        if (VetraOndoGameCenter.DidGameCenterAuthenticationComplete()) return;
        // WIRE-UP: LoginManager.SNSLogin(false) with its completion (the sign-in manager is not in this build yet).
        Log.Warning("####> game-service sign-in needs the sign-in manager");
    }
}

/// <summary>
/// Calls into services that other parts of the game provide and that are not in this build yet.
/// WIRE-UP: each member names the call it stands for; replace the body with it when the service lands.
/// </summary>
internal static class ServiceHooks
{
    /// <summary>A full-screen ad sends the application to the background by itself; that is no pause of the run.</summary>
    public static bool IsAdRequestInProgress() => AdManager.IsRequestAd;

    /// <summary>Switched on, every reminder is scheduled again; switched off, all are removed.</summary>
    public static void SetReminders(bool on)
    {
        if (on) LocalPushManager.instance.UpdateAllLocalPushes(false);
        else LocalPushManager.instance.RemoveAllLocalPushes();
    }

    /// <summary>WIRE-UP: <c>ExtensionPlayerData.ResetStat</c> of <c>NextAction</c> and <c>Done</c> of the result-action status.</summary>
    public static void ClearResultActions() { }
}

public sealed partial class GameReadyDialog
{
    public void OnBtnCloud() => Cloud.Load();

    public void OnBtnGameCenter() => Cloud.SignIn();
}

public sealed partial class OptionDialog
{
    public void OnBtnCloud() => Cloud.Load();

    public void OnBtnRestore() => Cloud.SignIn();
}
