/*
 * Adds and removes local reminders by key, choosing the route from the current engine's platform
 * at each call. Android calls go to static methods of one Java class through NativePlugins.Bridge,
 * iPhone calls do nothing, and other platforms change the current engine's ReminderSchedule. No
 * method returns a result, so LocalPushManager cannot tell whether a reminder was taken.
 */
using Dadur.Platform;

namespace VetraLib;

/// <summary>
/// Local reminder notifications through the maker's plugin. On the desktop nothing pops up: each
/// call logs its line and the schedule (what would be shown when) is kept in the data folder
/// (<see cref="ReminderSchedule"/>).
/// </summary>
public static class VetraOndoLocalPush
{
    public const string PluginClass = "com.vuzoridezidi.VetraLocalPush";

    private static PlatformKind Platform => Engine.Current.Device.Platform;

    /// <summary>
    /// LocalPushManager passes the date as 14 digits, so a row's fireTime of 93000 arrives here as
    /// text ending in 093000.
    /// </summary>
    public static void AddLocalPush(string key, string date, string msg, int badgeCnt, string picturePathForAndroid)
    {
        switch (Platform)
        {
            case PlatformKind.Android:
                // The bridge hands arguments over by position, so their order matters; with no
                // bridge set the call is silently dropped.
                NativePlugins.Bridge?.CallStatic(PluginClass, "addLocalPush", key, date, msg, badgeCnt, picturePathForAndroid);
                break;
            case PlatformKind.IPhonePlayer:
                break;
            default:
                Log.Info(string.Format("VetraOndoLocalPush.AddLocalPush({0},{1},{2},{3},{4}", key, date, msg, badgeCnt, picturePathForAndroid));
                // The picture path is only logged, since ScheduledReminder has no field for it.
                ReminderSchedule.Of(Engine.Current).Add(new ScheduledReminder(key, date, msg, badgeCnt));
                break;
        }
    }

    public static void RemoveLocalPush(string key)
    {
        switch (Platform)
        {
            case PlatformKind.Android:
                NativePlugins.Bridge?.CallStatic(PluginClass, "removeLocalPush", key);
                break;
            case PlatformKind.IPhonePlayer:
                break;
            default:
                Log.Info("VetraOndoLocalPush.RemoveLocalPush(" + key + ")");
                // A key that is not scheduled leaves the stored file untouched.
                ReminderSchedule.Of(Engine.Current).Remove(key);
                break;
        }
    }

    public static void RemoveAllLocalPushes()
    {
        switch (Platform)
        {
            case PlatformKind.Android:
                NativePlugins.Bridge?.CallStatic(PluginClass, "removeAllLocalPushes");
                break;
            case PlatformKind.IPhonePlayer:
                break;
            default:
                Log.Info("VetraOndoLocalPush.RemoveAllLocalPushes()");
                ReminderSchedule.Of(Engine.Current).Clear();
                break;
        }
    }
}
