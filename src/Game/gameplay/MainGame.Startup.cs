using System.Collections;
using Dadur.Platform;
using R3;

namespace Dadur;

/// <summary>
/// The start-up sequence of the first play step: the analytics check, the sign-in, the
/// once-per-installation cloud read and the ad service, with the busy indicator shown, then the
/// lobby. It runs once per launch; later lobby visits go straight to the lobby. No step can stop
/// it: every wait gives up after <see cref="GameUtils.Timeout"/> seconds of real time.
/// </summary>
public sealed partial class MainGame
{
    private bool _analyticsInitDone;
    private bool _snsLoginDone;
    private bool _loginDone;
    private bool _cloudDataDone;

    public IEnumerator InitializeGame()
    {
        LoginManager login = LoginManager.instance;
        if (login.InitializedGame)
        {
            FinalizeInit();
            yield break;
        }
        var trace = new StartupTrace();
        LoadingPanel.Show();
        _busyShown = true;
        yield return new WaitForSeconds(0.1);
        trace.Mark("busy wait");
        // Each step runs as a task of its own: one that fails (a fault of the data folder or of a
        // service under it, logged by the engine) ends that step only, and the sequence goes on.
        // A step that ended as it started is not waited for into the next frame.
        if (Step(InitAnalytics()) is { } analytics) yield return analytics;
        trace.Mark("analytics check");
        if (Engine.Device.Platform == PlatformKind.IPhonePlayer && UserSettingData.ConnectedGameCenter.Get<bool>())
        {
            if (Step(SNSLogin()) is { } sns) yield return sns;
            trace.Mark("game-service sign-in");
        }
        if (Step(Login()) is { } signIn) yield return signIn;
        trace.Mark("registration");
        if (Step(CheckCloudData()) is { } cloud) yield return cloud;
        trace.Mark("cloud read");
        HideBusy();
        AdManager.instance.InitAdManager();
        FinalizeInit();
        trace.Mark("ad service");
        trace.Report();
        if (IosAdHelper.GetTrackingAuthStatus() == IosAdHelper.TrackingAuthStatus.NotDetermined)
        {
            Log.Info("####> AuthStatus is not determined - show popup...");
            IosAdHelper.ShowTrackingPopup(status => Log.Info(string.Format("####> AuthStatus updated : {0}", status)));
        }
        login.InitializedGame = true;
    }

    public IEnumerator InitAnalytics()
    {
        _analyticsInitDone = false;
        LoginManager login = LoginManager.instance;
        login.OnAnalyticsInit = ok => _analyticsInitDone = true;
        login.InitAnalytics();
        yield return TimedWait.Until(() => _analyticsInitDone, GameUtils.Timeout);
        AnalyticsManager.instance.ProceedFunnelEvent(FunnelEvent.FUNNEL_RunApp, 0);
    }

    public IEnumerator SNSLogin()
    {
        _snsLoginDone = false;
        LoginManager login = LoginManager.instance;
        login.OnSNSLoginCompleted = ok =>
        {
            Log.Info("####> Login Succ." + (ok ? "True" : "False"));
            _snsLoginDone = true;
        };
        login.SNSLogin(true);
        Log.Info("####> Try SNSLogin.");
        yield return TimedWait.Until(() => _snsLoginDone, GameUtils.Timeout);
    }

    public IEnumerator Login()
    {
        _loginDone = false;
        LoginManager login = LoginManager.instance;
        login.OnLoginCompleted = ok =>
        {
            AnalyticsManager.instance.ProceedFunnelEvent(FunnelEvent.FUNNEL_Login, 0);
            _loginDone = true;
        };
        login.Login();
        yield return TimedWait.Until(() => _loginDone, GameUtils.Timeout);
    }

    /// <summary>
    /// The cloud read. With a copy, the dictionaries are loaded and the slots restored; the step
    /// ends when all three dictionary answers are in. A read or a dictionary load that does not
    /// end within <see cref="GameUtils.Timeout"/> seconds of real time ends the step as if there
    /// were no copy: the busy indicator goes and a copy arriving later is not applied.
    /// </summary>
    public IEnumerator CheckCloudData()
    {
        _cloudDataDone = false;
        bool answered = false;
        LoginManager login = LoginManager.instance;
        Action<Dictionary<UserDataType, EncReactiveData<double>>?> handler = data =>
        {
            answered = true;
            if (IsDestroyed)
            {
                HideBusy();
                return;
            }
            if (data is not null)
            {
                PrefSaveKeys.Load();
                PrefSaveKeys.IsLoadFinished
                    .Where(static s => s == StepLoad.third_end)
                    .Take(1)
                    .Subscribe(this, static (_, g) => g._cloudDataDone = true)
                    .AddTo(this);
                UserDataManager.instance.SetUserPropertyData(data);
            }
            else _cloudDataDone = true;
            HideBusy();
        };
        login.OnReadCloudDataCompleted = handler;
        login.ReadCloudData();
        yield return TimedWait.Until(() => answered, GameUtils.Timeout, () =>
        {
            Log.Warning("####> cloud read not answered in time, going on without it");
            if (login.OnReadCloudDataCompleted == handler) login.OnReadCloudDataCompleted = null;
            HideBusy();
            _cloudDataDone = true;
        });
        yield return TimedWait.Until(() => _cloudDataDone, GameUtils.Timeout,
            () => Log.Warning("####> cloud dictionaries not loaded in time, going on without them"));
    }

    /// <summary>Starts a step as a task of its own; the task to wait for, or null when it has ended already.</summary>
    private StepTask? Step(IEnumerator step)
    {
        StepTask task = StartCoroutine(step);
        return task.IsDone ? null : task;
    }

    private bool _busyShown;

    /// <summary>Hides the busy indicator that the start-up showed, once, whichever way the cloud step ended.</summary>
    private void HideBusy()
    {
        if (!_busyShown) return;
        _busyShown = false;
        LoadingPanel.Hide();
    }

    /// <summary>Ends the start-up: the lobby opens at the next frame.</summary>
    public void FinalizeInit() => _curStep.Value = PlayStep.Step_Ready;
}
