/*
 * Sends remote push set-up to one Java class and registration and badge changes to another, with
 * the latter sharing Call to pick the branch for the current platform.
 */
using Dadur.Platform;

namespace VetraLib;

/// <summary>Remote push registration through the maker's plugin; on the desktop each call only logs.</summary>
public static class VetraOndoPush
{
    public const string InitClass = "com.vuzoridezidi.VetraPushInit";
    public const string PushClass = "com.vuzoridezidi.VetraPush";

    private static PlatformKind Platform => Engine.Current.Device.Platform;

    public static void Initialize(string androidDrawableIconName, int color)
    {
        if (Platform != PlatformKind.Android) return;
        INativePluginBridge? bridge = NativePlugins.Bridge;
        // A null bridge skips the whole expression, so CurrentActivity is not read either.
        bridge?.CallStatic(InitClass, "Initialize", bridge.CurrentActivity, androidDrawableIconName, color);
    }

    public static void RegisterPush() => Call("registerPush", "VetraOndoPush.RegisterPush()");

    public static void UnregisterPush() => Call("unregisterPush", "VetraOndoPush.UnregisterPush()");

    public static void SetBadgeCnt(int badgeCnt) =>
        Call("setBadgeCnt", "VetraOndoPush.SetBadgeCnt(" + badgeCnt + ")", badgeCnt);

    /// <summary>
    /// The args array becomes the bridge's own argument list rather than one nested argument:
    /// SetBadgeCnt(3) sends just 3, and RegisterPush sends none. Callers build the log line on
    /// every platform, though only the default branch writes it.
    /// </summary>
    private static void Call(string method, string otherPlatformsLine, params object?[] args)
    {
        switch (Platform)
        {
            case PlatformKind.Android:
                NativePlugins.Bridge?.CallStatic(PushClass, method, args);
                break;
            case PlatformKind.IPhonePlayer:
                break;
            default:
                Log.Info(otherPlatformsLine);
                break;
        }
    }
}
