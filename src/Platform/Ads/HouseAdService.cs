namespace Dadur.Platform;

/// <summary>How the house ad looks and how long it plays.</summary>
public sealed class HouseAdOptions
{
    /// <summary>Real seconds a rewarded video plays before it grants its reward.</summary>
    public double RewardedSeconds { get; init; } = 5;

    /// <summary>Real seconds an interstitial plays before it closes by itself.</summary>
    public double InterstitialSeconds { get; init; } = 3;

    /// <summary>The sort order of the ad's user-interface root: above every screen of the game.</summary>
    public int SortOrder { get; init; } = 30000;

    public string Advertiser { get; init; } = "Dadur";
    public string RewardedHeadline { get; init; } = "Watch to the end for your reward";
    public string RewardedBody { get; init; } = "Closing early gives no reward.";
    public string InterstitialHeadline { get; init; } = "Thanks for playing!";
    public string InterstitialBody { get; init; } = "A short break from the makers of the game.";

    /// <summary>The count-down lines; {0} is the number of whole seconds left.</summary>
    public string RewardedCountdown { get; init; } = "Reward in {0}";
    public string InterstitialCountdown { get; init; } = "Back to the game in {0}";

    /// <summary>The font of the ad's texts (a resource path of the game).</summary>
    public string Font { get; init; } = "Font/210_R";

    /// <summary>The small tag that says it is an ad.</summary>
    public string Tag { get; init; } = "AD";

    /// <summary>
    /// Turns each text above into the one shown, when the ad shows (the game passes its UI
    /// string keys and looks them up in the chosen language); the texts as they are when none.
    /// </summary>
    public Func<string, string>? Translate { get; init; }

    /// <summary>The game's pictures for the card, each optional (a plain rectangle of the default colour without one).</summary>
    public HouseAdArt Art { get; init; } = new();
}

/// <summary>Resource paths of the pictures a house ad is drawn with, so that it looks like the game that shows it.</summary>
public sealed class HouseAdArt
{
    /// <summary>The card (a panel with a header band at its top).</summary>
    public string? Card { get; init; }

    /// <summary>The veil over the game behind the card.</summary>
    public string? Backdrop { get; init; }

    /// <summary>The game's logo; a function so that it follows the chosen language.</summary>
    public Func<string>? Logo { get; init; }

    /// <summary>A character of the game shown on the card.</summary>
    public string? Hero { get; init; }

    /// <summary>The close control.</summary>
    public string? Close { get; init; }

    /// <summary>The plate behind the count-down.</summary>
    public string? Plate { get; init; }

    /// <summary>Colours: the card's texts, the tag, the progress bar's track and fill (the game's palette).</summary>
    public Color? Ink { get; init; }
    public Color? Accent { get; init; }
}

/// <summary>
/// The desktop's ad service: a house ad drawn in the game window over everything. A show puts a
/// full-screen card on a user-interface root of its own (kept across scene loads while it
/// shows), freezes game time, plays a count-down in real time and offers a close control. A
/// rewarded video grants its reward only when it played to the end; closing it early closes it
/// without the reward. An interstitial closes by itself at the end, or earlier by its control.
/// Answers that a real network gives later (availability after the start, a loaded interstitial)
/// arrive at the start of the next frame.
/// </summary>
public sealed class HouseAdService : AdServiceBase
{
    /// <summary>The names tests and automation find the ad's objects by.</summary>
    public const string RootName = "HouseAd";
    public const string CloseButtonName = "HouseAdClose";
    public const string CountdownName = "HouseAdCountdown";

    private readonly Engine _engine;
    private bool _hasFill = true;
    private bool _rewardedLoaded;
    private bool _rewardedAvailableReported;
    private bool _interstitialLoading;
    private bool _interstitialReady;
    private HouseAdView? _view;
    private double _savedTimeScale = 1;

    public HouseAdService(Engine engine, HouseAdOptions? options = null)
    {
        _engine = engine;
        Options = options ?? new HouseAdOptions();
    }

    public HouseAdOptions Options { get; }

    protected override string ServiceName => "house ad";

    /// <summary>
    /// Whether the house has an ad to give. Off, no rewarded video is available and every
    /// interstitial load fails with "no fill", as a network without ads for this player behaves.
    /// </summary>
    public bool HasFill
    {
        get => _hasFill;
        set
        {
            if (_hasFill == value) return;
            _hasFill = value;
            Debug("fill " + (value ? "on" : "off"));
            if (!value) _interstitialReady = false;
            ReportAvailability();
        }
    }

    public override bool IsShowing => _view is not null;

    public override bool IsRewardedVideoAvailable => IsStarted && _hasFill && _rewardedLoaded && !IsShowing;

    public override bool IsInterstitialReady => IsStarted && _interstitialReady && !IsShowing;

    /// <summary>What the card on screen plays, or none.</summary>
    public HouseAdKind? ShowingKind => _view?.Kind;

    /// <summary>Real seconds the card on screen has left, 0 when none shows.</summary>
    public double RemainingSeconds => _view?.Remaining ?? 0;

    protected override string DeviceAdvertiserId() => IdentifierFrom(_engine.Device.UniqueIdentifier);

    protected override IEnumerable<string> IntegrationReport() =>
    [
        "rewarded video plays " + Options.RewardedSeconds + " s, interstitial " + Options.InterstitialSeconds + " s, in real time",
        "drawn on a root of sort order " + Options.SortOrder,
        "fill: " + (_hasFill ? "yes" : "no"),
    ];

    protected override void OnStarted() => _engine.Post(() =>
    {
        _rewardedLoaded = true;
        ReportAvailability();
    });

    private void ReportAvailability()
    {
        bool available = IsRewardedVideoAvailable;
        if (available == _rewardedAvailableReported) return;
        _rewardedAvailableReported = available;
        RaiseRewardedVideoAvailabilityChanged(available);
    }

    public override void ShowRewardedVideo(AdPlacement? placement = null)
    {
        if (IsShowing) { RaiseRewardedVideoShowFailed(new AdError(AdError.AlreadyShowing, "An ad is already showing")); return; }
        if (!IsStarted) { RaiseRewardedVideoShowFailed(new AdError(AdError.NotStarted, "The ad service is not started")); return; }
        if (!IsRewardedVideoAvailable) { RaiseRewardedVideoShowFailed(new AdError(AdError.NotReady, "No rewarded video is available")); return; }
        Open(HouseAdKind.RewardedVideo, placement ?? AdPlacement.Default);
        ReportAvailability();
        RaiseRewardedVideoOpened();
        RaiseRewardedVideoStarted();
    }

    public override void LoadInterstitial()
    {
        if (!IsStarted)
        {
            // A service that never started never answers, as the mediation services do.
            Debug("interstitial load before the start is ignored");
            return;
        }
        if (_interstitialReady || _interstitialLoading) return;
        _interstitialLoading = true;
        _engine.Post(() =>
        {
            _interstitialLoading = false;
            if (_hasFill)
            {
                _interstitialReady = true;
                RaiseInterstitialReady();
            }
            else RaiseInterstitialLoadFailed(new AdError(AdError.NoFill, "No fill"));
        });
    }

    public override void ShowInterstitial()
    {
        if (IsShowing) { RaiseInterstitialShowFailed(new AdError(AdError.AlreadyShowing, "An ad is already showing")); return; }
        if (!IsInterstitialReady) { RaiseInterstitialShowFailed(new AdError(AdError.NotReady, "No interstitial is loaded")); return; }
        _interstitialReady = false;
        Open(HouseAdKind.Interstitial, AdPlacement.Default);
        RaiseInterstitialOpened();
        RaiseInterstitialShowSucceeded();
    }

    /// <summary>Closes the card on screen as its close control does; false when none shows.</summary>
    public bool Close()
    {
        if (_view is null) return false;
        Finish(_view, playedToEnd: false);
        return true;
    }

    private void Open(HouseAdKind kind, AdPlacement placement)
    {
        _savedTimeScale = _engine.TimeScale;
        _engine.TimeScale = 0;
        _view = HouseAdView.Create(_engine, this, kind, placement);
        Debug("showing " + kind + " for " + _view.Remaining + " s");
    }

    internal void Abandon(HouseAdView view)
    {
        if (!ReferenceEquals(view, _view)) return;
        _view = null;
        Debug("the card was taken away while it showed");
    }

    /// <summary>The card ended: played to the end, closed by the player, or taken away.</summary>
    internal void Finish(HouseAdView view, bool playedToEnd)
    {
        if (!ReferenceEquals(view, _view)) return;
        _view = null;
        view.Dismiss();
        _engine.TimeScale = _savedTimeScale;
        if (view.Kind == HouseAdKind.RewardedVideo)
        {
            if (playedToEnd)
            {
                RaiseRewardedVideoEnded();
                RaiseRewardedVideoRewarded(view.Placement);
            }
            ReportAvailability();
            RaiseRewardedVideoClosed();
        }
        else RaiseInterstitialClosed();
    }
}

public enum HouseAdKind { RewardedVideo, Interstitial }
