using Dadur.Platform;

namespace Dadur.Tests.Ads;

/// <summary>Puts settings with the given ad mode and keys in place for one test and the previous ones back afterwards.</summary>
public sealed class AdSettingsScope : IDisposable
{
    public const string DesktopKey = "0a1b2c3d";

    private static readonly string StoppedServer = Support.NetworkDriving.StoppedServerUrl();

    private readonly GameSettings _previous;

    public AdSettingsScope(AdMode mode, string desktopKey = DesktopKey, string androidKey = "", string iosKey = "")
    {
        _previous = GameSettings.Current;
        GameSettings.Current = new GameSettings
        {
            AdMode = mode,
            AdAppKeyDesktop = desktopKey,
            AdAppKeyAndroid = androidKey,
            AdAppKeyIos = iosKey,
            // Nothing listens there: the start-up's requests fail fast whatever runs on this machine.
            PlayerServerBaseUrl = StoppedServer,
        };
    }

    public void Dispose() => GameSettings.Current = _previous;
}

/// <summary>
/// An ad service the test plays by hand: it says what it was asked, has its ads ready when
/// told, and raises each notification when the test calls for it.
/// </summary>
public sealed class ScriptedAdService : AdServiceBase, IAdService
{
    protected override string ServiceName => "scripted ads";

    public List<string> StartedWith { get; } = [];
    public int LoadRequests { get; private set; }
    public int RewardedShows { get; private set; }
    public int InterstitialShows { get; private set; }
    public bool RewardedReady { get; set; }
    public bool InterstitialLoaded { get; set; }
    public bool Showing { get; set; }

    public override bool IsShowing => Showing;
    public override bool IsRewardedVideoAvailable => RewardedReady;
    public override bool IsInterstitialReady => InterstitialLoaded;

    protected override string DeviceAdvertiserId() => "scripted-advertiser-id";

    public new void Start(string appKey)
    {
        StartedWith.Add(appKey);
        base.Start(appKey);
    }

    public override void ShowRewardedVideo(AdPlacement? placement = null) => RewardedShows++;
    public override void LoadInterstitial() => LoadRequests++;
    public override void ShowInterstitial() => InterstitialShows++;

    public void Opened() => RaiseRewardedVideoOpened();
    public void Rewarded() => RaiseRewardedVideoRewarded(AdPlacement.Default);
    public void CloseRewarded() => RaiseRewardedVideoClosed();
    public void FailRewardedShow(string text) => RaiseRewardedVideoShowFailed(new AdError(AdError.NotReady, text));
    public void FailInterstitialLoad(string text) => RaiseInterstitialLoadFailed(new AdError(AdError.NoFill, text));
    public void FailInterstitialShow(string text) => RaiseInterstitialShowFailed(new AdError(AdError.NotReady, text));
    public void CloseInterstitial() => RaiseInterstitialClosed();
}

/// <summary>Records the callbacks of ad requests in the order they come.</summary>
public sealed class AdCallbacks
{
    public List<string> Calls { get; } = [];

    public Action<bool> Open => v => Calls.Add("open:" + v);
    public Action<bool> Closed => v => Calls.Add("closed:" + v);
    public Action<string> Error => m => Calls.Add("error:" + m);
}
