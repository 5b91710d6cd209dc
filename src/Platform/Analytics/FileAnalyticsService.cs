using System.Text;
using System.Text.Json;

namespace Dadur.Platform;

/// <summary>
/// The desktop's analytics service: every event becomes one JSON line
/// <c>{"time":"...","name":"...","params":{"UserId":"..."}}</c> appended to "analytics.jsonl" in
/// a folder (the data folder). Past <see cref="MaxBytes"/> the file moves to "analytics.1.jsonl",
/// older files shift up and the oldest beyond <see cref="KeptFiles"/> is dropped. An event that
/// cannot be written (a full disk, a folder gone) is logged once per failure kind and lost, as a
/// phone's service may lose events; it never reaches the game as an error.
/// </summary>
public sealed class FileAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    public const long DefaultMaxBytes = 1 << 20;
    public const int DefaultKeptFiles = 3;

    private readonly object _gate = new();
    private readonly IClock _clock;
    private string? _lastFailure;

    public FileAnalyticsService(string folder, IClock? clock = null, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        ArgumentOutOfRangeException.ThrowIfLessThan(keptFiles, 0);
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        _clock = clock ?? new SystemClock();
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
        DefaultInstance = new AnalyticsApp("[DEFAULT]", FilePath);
    }

    public string Folder { get; }

    /// <summary>The file new events go to.</summary>
    public string FilePath { get; }

    /// <summary>The size past which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public int KeptFiles { get; }

    public AnalyticsApp DefaultInstance { get; }

    /// <summary>The path of the n-th older file (1 is the newest of them).</summary>
    public string RotatedPath(int n) => Path.Combine(Folder, "analytics." + n + ".jsonl");

    /// <summary>Available when the folder exists (or can be made) and the file can be opened for appending.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            Directory.CreateDirectory(Folder);
            lock (_gate)
            {
                using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException) { return DependencyStatus.UnavailablePermission; }
        catch (IOException) { return DependencyStatus.UnavailableOther; }
    });

    public void LogEvent(string name) => Write(name, []);

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Write(name, [new KeyValuePair<string, string>(parameterName, parameterValue)]);

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) => Write(name, parameters);

    private void Write(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        byte[] line = Line(_clock.Now, name, parameters);
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                long size = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
                if (size > 0 && size + line.Length > MaxBytes) Rotate();
                using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                stream.Write(line);
                _lastFailure = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string kind = e.GetType().Name;
                if (_lastFailure != kind) Log.Error("####> analytics event not written : " + name + " (" + e.Message + ")");
                _lastFailure = kind;
            }
        }
    }

    private void Rotate()
    {
        if (KeptFiles == 0)
        {
            File.Delete(FilePath);
            return;
        }
        string oldest = RotatedPath(KeptFiles);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int n = KeptFiles - 1; n >= 1; n--)
        {
            string from = RotatedPath(n);
            if (File.Exists(from)) File.Move(from, RotatedPath(n + 1));
        }
        File.Move(FilePath, RotatedPath(1));
    }

    /// <summary>One event as a JSON line (UTF-8, ending in a newline).</summary>
    public static byte[] Line(DateTime time, string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteStartObject("params");
            foreach ((string key, string value) in parameters) json.WriteString(key, value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads the events of a file back (name and parameters in order); for tools and tests.</summary>
    public static List<(string Name, List<KeyValuePair<string, string>> Parameters)> ReadEvents(string file)
    {
        var events = new List<(string, List<KeyValuePair<string, string>>)>();
        if (!File.Exists(file)) return events;
        foreach (string line in File.ReadAllLines(file, Encoding.UTF8))
        {
            if (line.Length == 0) continue;
            using JsonDocument doc = JsonDocument.Parse(line);
            var parameters = new List<KeyValuePair<string, string>>();
            foreach (JsonProperty p in doc.RootElement.GetProperty("params").EnumerateObject())
                parameters.Add(new KeyValuePair<string, string>(p.Name, p.Value.GetString() ?? string.Empty));
            events.Add((doc.RootElement.GetProperty("name").GetString() ?? string.Empty, parameters));
        }
        return events;
    }
}
