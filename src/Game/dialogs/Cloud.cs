using R3;
using Dadur.Platform;
using VetraLib;

namespace Dadur;

/// <summary>
/// The cloud load and the game-service sign-in that the lobby and the options offer. Both start
/// only where the platform's game service is signed in (iOS); the desktop has no game service,
/// so there they stop at once.
/// </summary>
internal static class Cloud
{
    /// <summary>The notice of a cloud button where there is no game service: the player server keeps the progress by itself.</summary>
    public const string AutoSaveTextKey = "str.cloud.auto";

    /// <summary>Only iOS signs in to a game service; elsewhere the progress copy on the player server is all there is.</summary>
    private static bool HasGameService => Engine.Current.Device.Platform == PlatformKind.IPhonePlayer;

    /// <summary>
    /// Reads the saved progress back with the busy indicator up: without data the indicator goes;
    /// with data the dictionaries load too (the indicator goes when all three are in) and the
    /// saved slot values are applied. The subscription to the load progress lives as long as
    /// <paramref name="owner"/>. <paramref name="direct"/> starts the sign-in manager's cloud task
    /// itself, as the options do; the lobby asks for the read.
    /// </summary>
    public static void Load(UIDialog owner, bool direct, Action? onData = null)
    {
        Log.Info("####> OnBtnCloud");
        if (!VetraOndoGameCenter.DidGameCenterAuthenticationComplete())
        {
            if (!HasGameService) ConfirmDialog.ShowNotice(AutoSaveTextKey);
            return;
        }
        LoadingPanel.Show();
        LoginManager login = LoginManager.instance;
        login.OnReadCloudDataCompleted = data =>
        {
            if (data is null)
            {
                LoadingPanel.Hide();
                return;
            }
            PrefSaveKeys.Load();
            PrefSaveKeys.IsLoadFinished
                .Where(static step => step == StepLoad.third_end)
                .Take(1)
                .Subscribe(static _ => LoadingPanel.Hide())
                .AddTo(owner);
            UserDataManager.instance.SetUserPropertyData(data);
            onData?.Invoke();
        };
        if (direct) login.StartCoroutine(login.ProceedCloudData());
        else login.ReadCloudData();
    }

    /// <summary>
    /// Signs in to the platform's game service (iOS only, while not signed in) without the
    /// start-up's cloud read; on success the player is registered again and, once per
    /// installation, the cloud copy is loaded.
    /// </summary>
    public static void SignIn(UIDialog owner, bool directCloudLoad, Action? onData = null)
    {
        if (Engine.Current.Device.Platform != PlatformKind.IPhonePlayer) return;
        if (VetraOndoGameCenter.DidGameCenterAuthenticationComplete()) return;
        LoadingPanel.Show();
        LoginManager login = LoginManager.instance;
        login.OnSNSLoginCompleted = ok =>
        {
            Log.Info("####> Login Succ." + (ok ? "True" : "False"));
            if (ok)
            {
                AnalyticsManager.instance.ProceedFunnelEvent(FunnelEvent.FUNNEL_LoginSNS, 0);
                UserSettingData.ConnectedGameCenter.Set(true);
                UserDataManager.instance.RegisterPlayer(() =>
                {
                    VetraOndoGameProperty.instance.SetBool(LoginManager.CheckedCloudDataKey, false);
                    if (UserSettingData.CheckedCloudData.Get<bool>()) return;
                    if (owner.IsDestroyed) return;
                    Load(owner, directCloudLoad, onData);
                    UserSettingData.CheckedCloudData.Set(true);
                });
            }
            LoadingPanel.Hide();
        };
        login.SNSLogin(false);
    }
}

/// <summary>The calls the screens make into the services of other parts of the game.</summary>
internal static class ServiceHooks
{
    /// <summary>A full-screen ad sends the application to the background by itself; that is no pause of the run.</summary>
    public static bool IsAdRequestInProgress() => AdManager.IsRequestAd;

    /// <summary>The run of this scene is lost: its character has started the death fall and the result follows.</summary>
    public static bool IsRunLost() =>
        StaticObjects.playerCharacter is { IsDestroyed: false, isDead: true } c && ReferenceEquals(c.Engine, Engine.CurrentOrNull);

    /// <summary>
    /// Whether the in-game menu may open over the run: not while an ad has the screen (a phone
    /// leaves the game for it), and not once the run is lost, so that nothing can hold or leave
    /// the way to the result screen.
    /// </summary>
    public static bool CanPauseRun() => !IsAdRequestInProgress() && !IsRunLost();

    /// <summary>Switched on, every reminder is scheduled again; switched off, all are removed.</summary>
    public static void SetReminders(bool on)
    {
        if (on) LocalPushManager.instance.UpdateAllLocalPushes(false);
        else LocalPushManager.instance.RemoveAllLocalPushes();
    }

    /// <summary>Clears <c>NextAction</c> and <c>Done</c> of the result-action status before the scene reloads.</summary>
    public static void ClearResultActions()
    {
        ExtensionPlayerData.ResetStat(PlayingGameManager.GameResultActionFlag.NextAction);
        ExtensionPlayerData.ResetStat(PlayingGameManager.GameResultActionFlag.Done);
    }
}

public sealed partial class GameReadyDialog
{
    public void OnBtnCloud() => Cloud.Load(this, direct: false, SetBannerHeight);

    /// <summary>The game-service button: the platform's sign-in, or on the desktop the player server's leaderboards.</summary>
    public void OnBtnGameCenter()
    {
        if (!LeaderboardDialog.IsOffered)
        {
            Cloud.SignIn(this, directCloudLoad: false, SetBannerHeight);
            return;
        }
        GameSound.Play("effect_popup");
        UIDialogManager.instance.CreateDialog<LeaderboardDialog>();
    }
}

public sealed partial class OptionDialog
{
    public void OnBtnCloud()
    {
        GameSound.Play("effect_button");
        Cloud.Load(this, direct: true);
    }

    public void OnBtnRestore()
    {
        GameSound.Play("effect_button");
        Cloud.SignIn(this, directCloudLoad: true);
    }
}
