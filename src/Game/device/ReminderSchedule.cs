using System.Runtime.CompilerServices;
using System.Text.Json;
using Dadur.Platform;

namespace VetraLib;

/// <summary>One reminder the desktop would show: its key, the 14-digit local date text, the text and the badge.</summary>
public sealed record ScheduledReminder(string Key, string Date, string Message, int Badge);

/// <summary>
/// The desktop's stand-in for the phone's notification service: the scheduled reminders, one per
/// key, kept in "reminders.json" in the data folder. Every change rewrites the file through a
/// temporary file, so it always holds the whole old or the whole new schedule. A file that
/// cannot be read counts as an empty schedule (and is replaced at the next change).
/// </summary>
public sealed class ReminderSchedule
{
    public const string FileName = "reminders.json";

    private static readonly ConditionalWeakTable<Engine, ReminderSchedule> PerEngine = new();
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly List<ScheduledReminder> _reminders;

    private ReminderSchedule(string file)
    {
        FilePath = file;
        _reminders = Read(file);
    }

    public string FilePath { get; }

    /// <summary>The reminders in the order they were scheduled.</summary>
    public IReadOnlyList<ScheduledReminder> Reminders => _reminders;

    /// <summary>The schedule in an engine's data folder, read on first use.</summary>
    public static ReminderSchedule Of(Engine engine)
    {
        if (PerEngine.TryGetValue(engine, out ReminderSchedule? schedule)) return schedule;
        schedule = new ReminderSchedule(Path.Combine(engine.DataFolder, FileName));
        PerEngine.AddOrUpdate(engine, schedule);
        return schedule;
    }

    /// <summary>Schedules a reminder, replacing one already scheduled under its key.</summary>
    public void Add(ScheduledReminder reminder)
    {
        _reminders.RemoveAll(r => r.Key == reminder.Key);
        _reminders.Add(reminder);
        Write();
    }

    public void Remove(string key)
    {
        if (_reminders.RemoveAll(r => r.Key == key) > 0) Write();
    }

    public void Clear()
    {
        if (_reminders.Count == 0 && !File.Exists(FilePath)) return;
        _reminders.Clear();
        Write();
    }

    private void Write()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            string temp = FilePath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_reminders, Json));
            File.Move(temp, FilePath, overwrite: true);
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once while the folder stays unwritable, not at every reminder.
            if (!_writeFailing) Log.Error("####> reminder schedule not written : " + e.Message);
            _writeFailing = true;
        }
    }

    private bool _writeFailing;

    /// <summary>The schedule stored in a file; empty when there is none or it cannot be read.</summary>
    public static List<ScheduledReminder> Read(string file)
    {
        try
        {
            if (!File.Exists(file)) return [];
            return JsonSerializer.Deserialize<List<ScheduledReminder>>(File.ReadAllText(file)) ?? [];
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning("####> reminder schedule unreadable, started empty : " + e.Message);
            return [];
        }
    }
}
