using System.Collections;
using Dadur.Platform;

namespace Dadur;

/// <summary>
/// The game's one entry to the ad service: started once at the end of the start-up, it waits a
/// bounded time for a rewarded video or an interstitial when one is asked for and turns the
/// service's notifications into the three callbacks of the last request: opened, closed (with
/// whether the reward was earned) and error. A request ends with exactly one closed or one error
/// callback; both end <see cref="IsRequestAd"/>.
/// </summary>
public sealed class AdManager : SceneSingleton<AdManager>
{
    /// <summary>Real seconds a request waits for its ad to become ready.</summary>
    public const float RequestTimeout = 10f;

    public const string RewardNotLoaded = "####> Error! Not loaded Reward.";
    public const string InterstitialNotLoaded = "####> Error! Not loaded interstitial.";

    /// <summary>Closed: for a rewarded video, whether the reward was earned; for an interstitial, always true.</summary>
    public Action<bool>? m_onAdClosed;

    /// <summary>An ad of the request could not be shown, with what went wrong.</summary>
    public Action<string>? m_onAdError;

    /// <summary>A rewarded video opened.</summary>
    public Action<bool>? m_onAdOpen;

    /// <summary>The reward notification arrived for the current rewarded video.</summary>
    private bool _isRewarded;

    private bool _isRequestAd;
    private IAdService? _service;
    private Request? _request;

    protected override bool isDontDestroy => true;

    /// <summary>
    /// A full-screen ad was asked for and has neither closed nor failed yet. The dialog manager
    /// reads it: a phone sends the game to the background while an ad shows, and that is no
    /// pause of the run.
    /// </summary>
    public static bool IsRequestAd => HasInstance && m_Instance!._isRequestAd;

    /// <summary>The ad service was started (or its start was tried); set once and never cleared.</summary>
    public bool IsInit { get; private set; }

    /// <summary>
    /// True when ads reward at once, as inside a developer build without an ad service ("adMode":
    /// "immediate" in the settings). Callers pass it as the requests' <c>isEditor</c>.
    /// </summary>
    public static bool IsEditor => GameSettings.Current.AdMode == AdMode.Immediate;

    /// <summary>The ad service this manager talks to, chosen by the settings' ad mode.</summary>
    public IAdService Service => _service ??= CreateService();

    /// <summary>Puts another ad service in place before the start (tests drive one of their own).</summary>
    internal void UseService(IAdService service)
    {
        if (IsInit) throw new InvalidOperationException("The ad service is already started; it cannot be replaced.");
        _service = service;
    }

    private IAdService CreateService() => GameSettings.Current.AdMode switch
    {
        AdMode.House => new HouseAdService(Engine, HouseAdLook.Options()),
        _ => new NoAdService(Engine.Device.UniqueIdentifier),
    };

    /// <summary>The singleton's creation hook; the service itself is made on first use.</summary>
    public override void Init() { }

    // ---- start ----

    /// <summary>Starts the ad service once; later calls do nothing.</summary>
    public void InitAdManager()
    {
        if (IsInit) return;
        Log.Info("####> ondo-script: MyAppStart Start called");
        Service.ClientSideCallbacks = true;
        AdSdkInit();
        SetDevModeSettings();
        SetEvnets();
        IsInit = true;
    }

    /// <summary>The app key of the platform the game runs on; the desktop has the house ad's own.</summary>
    public static string AppKeyFor(PlatformKind platform, GameSettings settings) => platform switch
    {
        PlatformKind.IPhonePlayer => settings.AdAppKeyIos,
        PlatformKind.Android => settings.AdAppKeyAndroid,
        PlatformKind.Desktop => settings.AdAppKeyDesktop,
        _ => string.Empty,
    };

    private void AdSdkInit()
    {
        string appKey = AppKeyFor(Engine.Device.Platform, GameSettings.Current) ?? string.Empty;
        Service.SetMetaData("is_deviceid_optout", "true");
        Service.SetMetaData("is_child_directed", "true");
        if (appKey.Length == 0)
        {
            Log.Error("####> appkey error");
            return;
        }
        Service.Start(appKey);
    }

    private void SetDevModeSettings()
    {
        Log.Info("####> AdvertiserId : " + Service.AdvertiserId);
        Service.ValidateIntegration();
        Service.AdaptersDebug = true;
    }

    private void SetEvnets()
    {
        IAdService s = Service;
        s.InterstitialReady += () => Log.Info("####> InterstitialAdReady");
        s.InterstitialLoadFailed += OnInterstitialLoadFailed;
        s.InterstitialOpened += () => Log.Info("####> InterstitialAdOpened");
        s.InterstitialShowSucceeded += () => Log.Info("####> InterstitialAdShowSucceeded");
        s.InterstitialShowFailed += OnInterstitialShowFailed;
        s.InterstitialClicked += () => Log.Info("####> InterstitialAdClicked");
        s.InterstitialClosed += OnInterstitialClosed;

        s.RewardedVideoOpened += OnRewardedVideoOpened;
        s.RewardedVideoRewarded += OnRewardedVideoRewarded;
        s.RewardedVideoClosed += OnRewardedVideoClosed;
        s.RewardedVideoShowFailed += OnRewardedVideoShowFailed;
        s.RewardedVideoAvailabilityChanged += available => Log.Info("####> RewardedVideoAvailabilityChanged : " + available);
        s.RewardedVideoStarted += () => Log.Info("####> RewardedVideoAdStarted");
        s.RewardedVideoEnded += () => Log.Info("####> RewardedVideoAdEnded");
        s.RewardedVideoClicked += placement => Log.Info("####> RewardedVideoAdClicked : " + placement);
    }

    // ---- banner ----

    /// <summary>The game shows no banner; there is nothing to hide.</summary>
    public void HideBanner() { }

    /// <summary>The height screens keep free for a banner: none, as the game shows none.</summary>
    public float GetAdBannerHeigtht() => 0f;

    // ---- rewarded video ----

    /// <summary>
    /// Asks for a rewarded video. Inside a developer build (<paramref name="isEditor"/>, or the
    /// immediate ad mode) the reward is granted at once. Otherwise the video is shown as soon as
    /// the service has one, or the request fails after <see cref="RequestTimeout"/> real seconds.
    /// </summary>
    public void ShowRewardlAd(Action<bool>? onAdOpen, Action<bool>? onAdClosed, Action<string>? onAdError, bool isEditor)
    {
        _isRewarded = false;
        m_onAdError = onAdError;
        m_onAdOpen = onAdOpen;
        m_onAdClosed = onAdClosed;
        if (isEditor || IsEditor)
        {
            EndRequest();
            _isRewarded = true;
            onAdClosed?.Invoke(true);
            return;
        }
        Begin(Request.Kind.RewardedVideo);
    }

    private void OnRewardedVideoOpened()
    {
        Log.Info("####> RewardedVideoAdOpenedEvent");
        if (Current(Request.Kind.RewardedVideo) is not null) m_onAdOpen?.Invoke(true);
    }

    private void OnRewardedVideoRewarded(AdPlacement placement)
    {
        Log.Info("####> RewardedVideoAdRewardedEvent : " + placement);
        if (Current(Request.Kind.RewardedVideo) is not null) _isRewarded = true;
    }

    private void OnRewardedVideoClosed()
    {
        Log.Info("####> RewardedVideoAdClosedEvent");
        Request? request = Current(Request.Kind.RewardedVideo);
        if (request is null) return;
        EndRequest();
        m_onAdClosed?.Invoke(_isRewarded);
    }

    private void OnRewardedVideoShowFailed(AdError error)
    {
        Log.Info("####> RewardedVideoAdShowFailedEvent : " + error);
        if (Current(Request.Kind.RewardedVideo) is { } request) Fail(request, error.ToString());
    }

    // ---- interstitial ----

    /// <summary>
    /// Asks for an interstitial. Inside a developer build it counts as shown and closed at once.
    /// Otherwise one is loaded and shown as soon as it is ready, or the request fails after
    /// <see cref="RequestTimeout"/> real seconds or when the load fails.
    /// </summary>
    public void ShowInterstitialAd(Action<bool>? onAdClosed, Action<string>? onAdError, bool isEditor)
    {
        m_onAdClosed = onAdClosed;
        m_onAdError = onAdError;
        if (isEditor || IsEditor)
        {
            EndRequest();
            onAdClosed?.Invoke(true);
            return;
        }
        Begin(Request.Kind.Interstitial);
    }

    private void OnInterstitialLoadFailed(AdError error)
    {
        Log.Info("####> InterstitialAdLoadFailed: " + error);
        if (Current(Request.Kind.Interstitial) is { } request) Fail(request, error.ToString());
    }

    private void OnInterstitialShowFailed(AdError error)
    {
        Log.Info("####> InterstitialAdShowFailed: " + error);
        if (Current(Request.Kind.Interstitial) is { } request) Fail(request, error.ToString());
    }

    private void OnInterstitialClosed()
    {
        Log.Info("####> InterstitialAdClosed");
        if (Current(Request.Kind.Interstitial) is null) return;
        EndRequest();
        m_onAdClosed?.Invoke(true);
    }

    // ---- requests ----

    /// <summary>One full-screen request, from its call to its closed or error callback.</summary>
    private sealed class Request(Request.Kind kind)
    {
        public enum Kind { RewardedVideo, Interstitial }

        public Kind Type { get; } = kind;
        public StepTask? Wait;
        public bool Waiting = true;
    }

    private void Begin(Request.Kind kind)
    {
        // A new request takes over from one still waiting: its callbacks are gone already.
        EndRequest();
        var request = new Request(kind);
        _request = request;
        _isRequestAd = true;
        request.Wait = StartCoroutine(WaitAndShow(request));
    }

    /// <summary>
    /// Waits, one frame at a time in real time, until the service has the request's ad ready or
    /// <see cref="RequestTimeout"/> has passed; then shows it or reports the ad that did not load.
    /// A rewarded video needs no load request: its availability is whatever the service reports.
    /// </summary>
    private IEnumerator WaitAndShow(Request request)
    {
        bool rewarded = request.Type == Request.Kind.RewardedVideo;
        IAdService service = Service;
        if (!rewarded) service.LoadInterstitial();
        float elapsed = 0;
        while (!IsReady(service, rewarded) && elapsed < RequestTimeout)
        {
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        request.Waiting = false;
        if (!IsReady(service, rewarded)) Fail(request, rewarded ? RewardNotLoaded : InterstitialNotLoaded);
        else if (rewarded) service.ShowRewardedVideo();
        else service.ShowInterstitial();
    }

    private static bool IsReady(IAdService service, bool rewarded) =>
        rewarded ? service.IsRewardedVideoAvailable : service.IsInterstitialReady;

    /// <summary>The request still in progress of this kind; notifications for anything else are only logged.</summary>
    private Request? Current(Request.Kind kind) => _request is { } r && r.Type == kind ? r : null;

    /// <summary>Reports the request's one error; it ends the request, its wait and <see cref="IsRequestAd"/>.</summary>
    private void Fail(Request request, string message)
    {
        if (!ReferenceEquals(request, _request)) return;
        EndRequest();
        Log.Warning("####> ad request failed : " + message);
        m_onAdError?.Invoke(message);
    }

    private void EndRequest()
    {
        Request? request = _request;
        _request = null;
        _isRequestAd = false;
        if (request is { Waiting: true }) StopCoroutine(request.Wait);
    }
}
