using System.Globalization;
using Dadur.Platform;
using Tk;
using VetraLib;

namespace Dadur;

/// <summary>
/// Turns the reminder table into scheduled local notifications, keyed by each row's uid, each on
/// the day <c>fireDay</c> days after the day of scheduling at the row's time of day, in the
/// language chosen when it is scheduled.
/// </summary>
public sealed class LocalPushManager
{
    private static LocalPushManager? s_instance;

    public static LocalPushManager instance => s_instance ??= new LocalPushManager();

    /// <summary>Schedules every row of the table; with <paramref name="force"/> removes every reminder first.</summary>
    public void UpdateAllLocalPushes(bool force)
    {
        if (force)
        {
            Log.Info("####> Remove Push");
            RemoveAllLocalPushes();
        }
        Log.Info("####> Update Push");
        DateTime now = Engine.Current.Clock.Now;
        List<RegLocalpush> registered = UserDataManager.instance.RegisteredLocalpushes;
        foreach (LocalPush row in LocalPushData.EnumerateList())
        {
            VetraOndoLocalPush.RemoveLocalPush(row.uid);
            if (!TryFireDate(now, row.fireDay, row.fireTime, out DateTime fireDate)) continue;
            registered.Add(new RegLocalpush(fireDate));
            string text = StringForUIData.Get(row.message)?.Value ?? row.message;
            string date = ConvertDateToLocalPushString(fireDate);
            VetraOndoLocalPush.AddLocalPush(row.uid, date, text, 1, string.Empty);
            Log.Info(string.Format("####> AddLocalPush {0} / {1} / {2}", row.uid, date, text));
        }
    }

    /// <summary>
    /// The fire time of a row scheduled at <paramref name="now"/>: that day plus <paramref name="fireDay"/>
    /// days at the time written HHMMSS. False for a time that is not six digits (negative, or more
    /// than six) or names no time of day (hour above 23, minute or second above 59).
    /// </summary>
    public static bool TryFireDate(DateTime now, int fireDay, int fireTime, out DateTime fireDate)
    {
        fireDate = default;
        string digits = fireTime.ToString("D6", CultureInfo.InvariantCulture);
        if (digits.Length != 6) return false;
        int hour = int.Parse(digits.AsSpan(0, 2), CultureInfo.InvariantCulture);
        int minute = int.Parse(digits.AsSpan(2, 2), CultureInfo.InvariantCulture);
        int second = int.Parse(digits.AsSpan(4, 2), CultureInfo.InvariantCulture);
        if (hour > 23 || minute > 59 || second > 59) return false;
        DateTime day;
        try { day = now.Date.AddDays(fireDay); }
        catch (ArgumentOutOfRangeException) { return false; }
        fireDate = new DateTime(day.Year, day.Month, day.Day, hour, minute, second, now.Kind);
        return true;
    }

    /// <summary>Forgets this launch's registrations and removes every scheduled reminder.</summary>
    public void RemoveAllLocalPushes()
    {
        UserDataManager.instance.RegisteredLocalpushes.Clear();
        VetraOndoLocalPush.RemoveAllLocalPushes();
    }

    public void RemovePush(string key) => VetraOndoLocalPush.RemoveLocalPush(key);

    /// <summary>The 14-digit local date text: year, month, day, hour, minute, second.</summary>
    public static string ConvertDateToLocalPushString(DateTime date) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0000}{1:00}{2:00}{3:00}{4:00}{5:00}",
            date.Year, date.Month, date.Day, date.Hour, date.Minute, date.Second);
}
