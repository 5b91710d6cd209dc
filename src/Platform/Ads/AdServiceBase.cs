using System.Globalization;

namespace Dadur.Platform;

/// <summary>
/// What every ad service of ours shares: the check of the app key at start, the meta-data flags,
/// the integration report and the notifications, each raised so that a failing listener is
/// logged and cannot break the service.
/// </summary>
public abstract class AdServiceBase : IAdService
{
    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);

    /// <summary>A short name of the service for its log lines ("house ad", "no ads").</summary>
    protected abstract string ServiceName { get; }

    public bool IsStarted { get; private set; }
    public bool ClientSideCallbacks { get; set; }
    public bool AdaptersDebug { get; set; }
    public abstract bool IsShowing { get; }
    public abstract bool IsRewardedVideoAvailable { get; }
    public abstract bool IsInterstitialReady { get; }

    /// <summary>The app key the service was started with; empty before the start.</summary>
    public string AppKey { get; private set; } = string.Empty;

    /// <summary>True when the key is what the mediation service issues: 8 lowercase hexadecimal digits.</summary>
    public static bool IsValidAppKey(string? appKey)
    {
        if (appKey is null || appKey.Length != 8) return false;
        foreach (char c in appKey)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    public void SetMetaData(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _metaData[key] = value ?? string.Empty;
        Debug("meta-data " + key + " = " + value);
    }

    public string? GetMetaData(string key) => _metaData.GetValueOrDefault(key);

    /// <summary>True when the flag was set to "true" (in any letter case).</summary>
    protected bool IsMetaDataOn(string key) =>
        string.Equals(GetMetaData(key), "true", StringComparison.OrdinalIgnoreCase);

    public void Start(string appKey)
    {
        if (IsStarted)
        {
            Log.Warning(ServiceName + ": already started, the second start is ignored");
            return;
        }
        if (!IsValidAppKey(appKey))
        {
            // The key itself stays out of the log: it identifies the game's account at the mediation service.
            Log.Error(ServiceName + ": the app key is not 8 lowercase hexadecimal digits (length " + (appKey?.Length ?? 0) + "); not started");
            return;
        }
        AppKey = appKey;
        IsStarted = true;
        Log.Info(ServiceName + ": started");
        OnStarted();
    }

    /// <summary>Runs once, right after a start with an accepted key.</summary>
    protected virtual void OnStarted() { }

    /// <summary>All zeros when the player opted out of the device identifier ("is_deviceid_optout"), as the platforms do.</summary>
    public string AdvertiserId => IsMetaDataOn("is_deviceid_optout") ? Guid.Empty.ToString() : DeviceAdvertiserId();

    /// <summary>The identifier of this device when it is not opted out.</summary>
    protected abstract string DeviceAdvertiserId();

    public void ValidateIntegration()
    {
        Log.Info("--------------- " + ServiceName + " integration ---------------");
        Log.Info(ServiceName + ": started: " + Word(IsStarted));
        Log.Info(ServiceName + ": client-side callbacks: " + Word(ClientSideCallbacks));
        foreach (KeyValuePair<string, string> entry in _metaData.OrderBy(e => e.Key, StringComparer.Ordinal))
            Log.Info(ServiceName + ": meta-data " + entry.Key + " = " + entry.Value);
        foreach (string line in IntegrationReport()) Log.Info(ServiceName + ": " + line);
        Log.Info("--------------- end of " + ServiceName + " integration ---------------");
    }

    /// <summary>The service's own lines of the integration report.</summary>
    protected virtual IEnumerable<string> IntegrationReport() => [];

    private static string Word(bool on) => on ? "yes" : "no";

    /// <summary>A line of the service's debug output, written while <see cref="AdaptersDebug"/> is on.</summary>
    protected void Debug(string line)
    {
        if (AdaptersDebug) Log.Info(ServiceName + ": " + line);
    }

    public abstract void ShowRewardedVideo(AdPlacement? placement = null);
    public abstract void LoadInterstitial();
    public abstract void ShowInterstitial();

    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<AdPlacement>? RewardedVideoRewarded;
    public event Action<AdPlacement>? RewardedVideoClicked;
    public event Action? RewardedVideoClosed;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialOpened;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialClosed;

    protected void RaiseRewardedVideoAvailabilityChanged(bool available) => Raise(RewardedVideoAvailabilityChanged, available, "rewarded video availability " + Word(available));
    protected void RaiseRewardedVideoOpened() => Raise(RewardedVideoOpened, "rewarded video opened");
    protected void RaiseRewardedVideoStarted() => Raise(RewardedVideoStarted, "rewarded video started");
    protected void RaiseRewardedVideoEnded() => Raise(RewardedVideoEnded, "rewarded video ended");
    protected void RaiseRewardedVideoRewarded(AdPlacement placement) => Raise(RewardedVideoRewarded, placement, "rewarded video rewarded " + placement);
    protected void RaiseRewardedVideoClicked(AdPlacement placement) => Raise(RewardedVideoClicked, placement, "rewarded video clicked " + placement);
    protected void RaiseRewardedVideoClosed() => Raise(RewardedVideoClosed, "rewarded video closed");
    protected void RaiseRewardedVideoShowFailed(AdError error) => Raise(RewardedVideoShowFailed, error, "rewarded video show failed " + error);
    protected void RaiseInterstitialReady() => Raise(InterstitialReady, "interstitial ready");
    protected void RaiseInterstitialLoadFailed(AdError error) => Raise(InterstitialLoadFailed, error, "interstitial load failed " + error);
    protected void RaiseInterstitialOpened() => Raise(InterstitialOpened, "interstitial opened");
    protected void RaiseInterstitialShowSucceeded() => Raise(InterstitialShowSucceeded, "interstitial show succeeded");
    protected void RaiseInterstitialShowFailed(AdError error) => Raise(InterstitialShowFailed, error, "interstitial show failed " + error);
    protected void RaiseInterstitialClicked() => Raise(InterstitialClicked, "interstitial clicked");
    protected void RaiseInterstitialClosed() => Raise(InterstitialClosed, "interstitial closed");

    private void Raise(Action? handlers, string what)
    {
        Debug(what);
        if (handlers is null) return;
        foreach (Action handler in handlers.GetInvocationList().Cast<Action>())
        {
            try { handler(); }
            catch (Exception e) { Log.Exception(e, ServiceName + " listener of: " + what); Engine.CurrentOrNull?.CountException(); }
        }
    }

    private void Raise<T>(Action<T>? handlers, T argument, string what)
    {
        Debug(what);
        if (handlers is null) return;
        foreach (Action<T> handler in handlers.GetInvocationList().Cast<Action<T>>())
        {
            try { handler(argument); }
            catch (Exception e) { Log.Exception(e, ServiceName + " listener of: " + what); Engine.CurrentOrNull?.CountException(); }
        }
    }

    /// <summary>A stable identifier in the form of a GUID made from a text, for <see cref="DeviceAdvertiserId"/>.</summary>
    protected static string IdentifierFrom(string text)
    {
        byte[] digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("dadur-ad-id:" + text));
        return new Guid(digest.AsSpan(0, 16)).ToString("D", CultureInfo.InvariantCulture);
    }
}
