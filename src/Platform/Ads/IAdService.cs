namespace Dadur.Platform;

/// <summary>An error an ad service reports: its code and a text for the log and for the player-facing flow.</summary>
public sealed record AdError(int Code, string Description)
{
    /// <summary>The service was not started (no app key, or an app key it refused).</summary>
    public const int NotStarted = 501;

    /// <summary>The network had no ad to give.</summary>
    public const int NoFill = 509;

    /// <summary>A show was asked for while no ad was ready.</summary>
    public const int NotReady = 520;

    /// <summary>A show was asked for while another ad was on screen.</summary>
    public const int AlreadyShowing = 521;

    public override string ToString() => Description + " (code " + Code + ")";
}

/// <summary>Where a rewarded video was shown and what it rewards.</summary>
public sealed record AdPlacement(string Name, string RewardName, int RewardAmount)
{
    public static readonly AdPlacement Default = new("DefaultRewardedVideo", "Revive", 1);

    public override string ToString() => Name + " (" + RewardAmount + " " + RewardName + ")";
}

/// <summary>
/// An ad mediation service as the game uses it: started once with an app key, rewarded videos
/// whose availability the service reports by itself, interstitials loaded on request, full-screen
/// shows and the notifications of what happened. Every call and every notification happens on
/// the engine's main thread.
/// </summary>
public interface IAdService
{
    /// <summary>Whether <see cref="Start"/> accepted an app key.</summary>
    bool IsStarted { get; }

    /// <summary>Whether the service reports through client-side callbacks (the only way this game listens).</summary>
    bool ClientSideCallbacks { get; set; }

    /// <summary>Writes the service's extra flags before its start ("is_child_directed", ...).</summary>
    void SetMetaData(string key, string value);

    /// <summary>The value of a flag written with <see cref="SetMetaData"/>, or null.</summary>
    string? GetMetaData(string key);

    /// <summary>Starts the service with the app key issued for the game; a refused key leaves it unstarted and says why in the log.</summary>
    void Start(string appKey);

    /// <summary>The advertising identifier the service uses for this device.</summary>
    string AdvertiserId { get; }

    /// <summary>Writes the service's own report on its set-up to the log.</summary>
    void ValidateIntegration();

    /// <summary>Whether the service writes the debug output of its networks to the log.</summary>
    bool AdaptersDebug { get; set; }

    /// <summary>Whether a full-screen ad is on screen.</summary>
    bool IsShowing { get; }

    // ---- rewarded video ----

    /// <summary>Whether a rewarded video can be shown now; no load request is needed.</summary>
    bool IsRewardedVideoAvailable { get; }

    /// <summary>Shows a rewarded video; a failure arrives as <see cref="RewardedVideoShowFailed"/>.</summary>
    void ShowRewardedVideo(AdPlacement? placement = null);

    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoOpened;
    event Action? RewardedVideoStarted;
    event Action? RewardedVideoEnded;
    event Action<AdPlacement>? RewardedVideoRewarded;
    event Action<AdPlacement>? RewardedVideoClicked;
    event Action? RewardedVideoClosed;
    event Action<AdError>? RewardedVideoShowFailed;

    // ---- interstitial ----

    /// <summary>Asks for an interstitial; the answer is <see cref="InterstitialReady"/> or <see cref="InterstitialLoadFailed"/>.</summary>
    void LoadInterstitial();

    /// <summary>Whether a loaded interstitial waits to be shown.</summary>
    bool IsInterstitialReady { get; }

    /// <summary>Shows the loaded interstitial; a failure arrives as <see cref="InterstitialShowFailed"/>.</summary>
    void ShowInterstitial();

    event Action? InterstitialReady;
    event Action<AdError>? InterstitialLoadFailed;
    event Action? InterstitialOpened;
    event Action? InterstitialShowSucceeded;
    event Action<AdError>? InterstitialShowFailed;
    event Action? InterstitialClicked;
    event Action? InterstitialClosed;
}
