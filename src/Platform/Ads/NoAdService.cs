namespace Dadur.Platform;

/// <summary>
/// No ads at all: the service starts, but no rewarded video ever becomes available and no
/// interstitial ever loads, so every request of the game runs out as an ad that did not load.
/// </summary>
public sealed class NoAdService : AdServiceBase
{
    private readonly string _deviceId;

    public NoAdService(string deviceId = "") => _deviceId = deviceId;

    protected override string ServiceName => "no ads";
    public override bool IsShowing => false;
    public override bool IsRewardedVideoAvailable => false;
    public override bool IsInterstitialReady => false;

    protected override string DeviceAdvertiserId() => IdentifierFrom(_deviceId);

    protected override IEnumerable<string> IntegrationReport() => ["ads are switched off in the settings; no ad will load"];

    public override void ShowRewardedVideo(AdPlacement? placement = null) =>
        RaiseRewardedVideoShowFailed(new AdError(AdError.NotReady, "No rewarded video is available"));

    /// <summary>The request is taken and never answered, as a network without ads behaves.</summary>
    public override void LoadInterstitial() => Debug("interstitial requested; ads are off");

    public override void ShowInterstitial() =>
        RaiseInterstitialShowFailed(new AdError(AdError.NotReady, "No interstitial is loaded"));
}
