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
/// <para>
/// Logging an event only puts it in a bounded queue, without allocating for an event of a name
/// and at most one parameter; a thread-pool worker writes the queue to the file in order.
/// <see cref="Flush"/> waits until everything logged before it is written (the engine's quit does
/// it, and <see cref="ReadEvents"/> does it for the file it reads). When the queue is full (the
/// disk stalls for a long time) new events are dropped and that is logged once.
/// </para>
/// </summary>
public sealed class FileAnalyticsService : IAnalyticsService, IThreadPoolWorkItem
{
    public const string FileName = "analytics.jsonl";
    public const long DefaultMaxBytes = 1 << 20;
    public const int DefaultKeptFiles = 3;

    public const int QueueCapacity = 1024;

    private static readonly KeyValuePair<string, string>[] NoParameters = [];
    private static readonly List<WeakReference<FileAnalyticsService>> Live = [];

    private readonly object _gate = new();
    private readonly IClock _clock;
    private string? _lastFailure;

    // The queue: a ring of events, guarded by _queueGate. An event holds its one parameter
    // inline, so the common events cost the caller nothing on the heap.
    private readonly Pending[] _queue = new Pending[QueueCapacity];
    private readonly object _queueGate = new();
    private int _head, _count;
    private long _logged, _written;
    private bool _draining, _dropping;

    private readonly struct Pending(DateTime time, string name, string? key, string? value, KeyValuePair<string, string>[]? list)
    {
        public readonly DateTime Time = time;
        public readonly string Name = name;
        public readonly string? Key = key;
        public readonly string? Value = value;
        public readonly KeyValuePair<string, string>[]? List = list;
    }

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
        lock (Live)
        {
            Live.RemoveAll(w => !w.TryGetTarget(out _));
            Live.Add(new WeakReference<FileAnalyticsService>(this));
        }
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

    public void LogEvent(string name) => Enqueue(new Pending(_clock.Now, name, null, null, null));

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Enqueue(new Pending(_clock.Now, name, parameterName, parameterValue, null));

    // The caller may reuse its list; the queue keeps a copy.
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
        Enqueue(new Pending(_clock.Now, name, null, null, parameters.Count == 0 ? NoParameters : [.. parameters]));

    /// <summary>Events logged and not yet written (or given up on).</summary>
    public int Queued
    {
        get { lock (_queueGate) return _count; }
    }

    /// <summary>Waits until every event logged before the call is in the file (or failed to get there).</summary>
    public void Flush()
    {
        lock (_queueGate)
        {
            long target = _logged;
            while (_written < target) Monitor.Wait(_queueGate);
        }
    }

    private void Enqueue(in Pending e)
    {
        bool start = false, dropped = false;
        lock (_queueGate)
        {
            if (_count == QueueCapacity)
            {
                dropped = !_dropping;
                _dropping = true;
            }
            else
            {
                _queue[(_head + _count) % QueueCapacity] = e;
                _count++;
                _logged++;
                _dropping = false;
                start = !_draining;
                _draining = true;
            }
        }
        if (dropped) Log.Error("####> analytics event not written : " + e.Name + " (the queue is full)");
        // The service is its own work item: queueing it allocates nothing.
        if (start) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>The worker: writes the queue out in order until it is empty.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            Pending e;
            lock (_queueGate)
            {
                if (_count == 0)
                {
                    _draining = false;
                    return;
                }
                e = _queue[_head];
            }
            if (e.List is not null) Write(e.Time, e.Name, e.List);
            else if (e.Key is not null) Write(e.Time, e.Name, [new KeyValuePair<string, string>(e.Key, e.Value!)]);
            else Write(e.Time, e.Name, NoParameters);
            lock (_queueGate)
            {
                _queue[_head] = default;
                _head = (_head + 1) % QueueCapacity;
                _count--;
                _written++;
                Monitor.PulseAll(_queueGate);
            }
        }
    }

    private void Write(DateTime time, string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        byte[] line = Line(time, name, parameters);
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

    /// <summary>
    /// Reads the events of a file back (name and parameters in order); for tools and tests. The
    /// services of this process that write to the file are flushed first.
    /// </summary>
    public static List<(string Name, List<KeyValuePair<string, string>> Parameters)> ReadEvents(string file)
    {
        FlushWritersOf(file);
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

    private static void FlushWritersOf(string file)
    {
        string full = Path.GetFullPath(file);
        var writers = new List<FileAnalyticsService>();
        lock (Live)
        {
            foreach (WeakReference<FileAnalyticsService> w in Live)
                if (w.TryGetTarget(out FileAnalyticsService? s) && Path.GetFullPath(s.FilePath) == full) writers.Add(s);
        }
        foreach (FileAnalyticsService s in writers) s.Flush();
    }
}
