using Dadur.Platform;

namespace Dadur;

/// <summary>
/// The bridge to the iOS tracking-authorisation prompt that the start-up consults. Platforms
/// without tracking authorisation (Android, the desktop) answer <see cref="TrackingAuthStatus.NotSupported"/>
/// at once; so does this build on iOS, which carries no native tracking bridge.
/// </summary>
public static class IosAdHelper
{
    public enum TrackingAuthStatus
    {
        NotDetermined = 0,
        Restricted = 1,
        Denied = 2,
        Authorized = 3,
        NotSupported = 4,
    }

    /// <summary>The callback of the last tracking prompt, or none.</summary>
    public static Action<TrackingAuthStatus>? s_CurrentCallback;

    /// <summary>The player's tracking authorisation as the platform reports it.</summary>
    public static TrackingAuthStatus GetTrackingAuthStatus() => TrackingAuthStatus.NotSupported;

    /// <summary>Shows the platform's tracking prompt; without one, the callback gets <see cref="TrackingAuthStatus.NotSupported"/> at once.</summary>
    public static void ShowTrackingPopup(Action<TrackingAuthStatus>? callback)
    {
        s_CurrentCallback = callback;
        ShowTrackingPopupCallback((int)TrackingAuthStatus.NotSupported);
    }

    /// <summary>The platform's answer to the prompt, as its number.</summary>
    public static void ShowTrackingPopupCallback(int status)
    {
        if (!Enum.IsDefined(typeof(TrackingAuthStatus), status))
        {
            Log.Error("####> tracking status unknown : " + status);
            return;
        }
        s_CurrentCallback?.Invoke((TrackingAuthStatus)status);
    }
}
