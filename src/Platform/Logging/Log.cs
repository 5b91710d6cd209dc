using System.Text;

namespace Dadur.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every line the game logs.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// The one logger of the game. Lines go to every registered sink: the console, a rolling file in
/// the data folder and, in tests, a memory sink.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);

    public static void Write(LogLevel level, string line)
    {
        if (t_held is { } held)
        {
            held.Add((level, line));
            return;
        }
        ILogSink[] sinks = Volatile.Read(ref _sinks);
        foreach (ILogSink sink in sinks)
        {
            // No sink may take the game down: a full disk, a read-only file, a closed console.
            try { sink.Write(level, line); }
            catch (Exception) { }
        }
    }

    [ThreadStatic] private static List<(LogLevel Level, string Line)>? t_held;

    /// <summary>
    /// Keeps the lines this thread logs until the scope ends, in <paramref name="lines"/>, instead of
    /// writing them: work done ahead on a worker hands its lines to the thread that takes its result,
    /// which writes them (<see cref="WriteHeld"/>) where the work would have run, so the log reads the same.
    /// </summary>
    public static IDisposable Hold(out List<(LogLevel Level, string Line)> lines)
    {
        var scope = new HoldScope(t_held);
        t_held = lines = [];
        return scope;
    }

    /// <summary>Writes lines kept by <see cref="Hold"/>, in their order.</summary>
    public static void WriteHeld(IReadOnlyList<(LogLevel Level, string Line)> lines)
    {
        foreach ((LogLevel level, string line) in lines) Write(level, line);
    }

    private sealed class HoldScope(List<(LogLevel Level, string Line)>? outer) : IDisposable
    {
        public void Dispose() => t_held = outer;
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>The sinks now in place (to put them back after <see cref="SetSinks"/>).</summary>
    public static ILogSink[] Sinks => Volatile.Read(ref _sinks);

    /// <summary>Replaces every sink; used by hosts at start-up and by tests.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = sinks.ToArray();
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine(line);
        else Console.WriteLine(line);
    }
}

/// <summary>Keeps lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Line)> _lines = [];

    public void Write(LogLevel level, string line)
    {
        lock (_lines) _lines.Add((level, line));
    }

    public IReadOnlyList<(LogLevel Level, string Line)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    public bool Contains(string text) => Lines.Any(l => l.Line.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}

/// <summary>
/// Appends lines to "log.txt" in a folder; past <see cref="MaxBytes"/> the file moves to
/// "log.1.txt" (replacing the older one) and a new file starts. A file that cannot be written (a
/// read-only folder or file, a directory in its place, a full disk) never fails the caller: the
/// sink says so once on the console and drops its lines until a later write works again.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly string _previousPath;
    private readonly long _maxBytes;
    private FileStream? _stream;
    private bool _failing;
    private long _nextTry;

    public RollingFileLogSink(string folder, long maxBytes = 1 << 20)
    {
        _path = Path.Combine(folder, "log.txt");
        _previousPath = Path.Combine(folder, "log.1.txt");
        _maxBytes = maxBytes;
    }

    public long MaxBytes => _maxBytes;

    /// <summary>True while the file cannot be written and lines are dropped.</summary>
    public bool Failing
    {
        get { lock (_gate) return _failing; }
    }

    public void Write(LogLevel level, string line)
    {
        string text = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff") + " " + level.ToString().ToUpperInvariant() + " " + line + "\n";
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        lock (_gate)
        {
            // A failing file is tried again at most once a second, so a stream of lines does not retry each time.
            if (_failing && Environment.TickCount64 < _nextTry) return;
            try
            {
                if (_stream is null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                    _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                }
                if (_stream.Length + bytes.Length > _maxBytes && _stream.Length > 0)
                {
                    _stream.Dispose();
                    _stream = null;
                    File.Move(_path, _previousPath, overwrite: true);
                    _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                }
                _stream.Write(bytes);
                _stream.Flush();
                _failing = false;
            }
            catch (Exception e)
            {
                CloseQuietly();
                _nextTry = Environment.TickCount64 + 1000;
                if (_failing) return;
                _failing = true;
                try { Console.Error.WriteLine("####> log file cannot be written, its lines are dropped : " + _path + " (" + e.Message + ")"); }
                catch (Exception) { }
            }
        }
    }

    private void CloseQuietly()
    {
        try { _stream?.Dispose(); }
        catch (Exception) { /* a full disk fails the last flush too */ }
        _stream = null;
    }

    public void Dispose()
    {
        lock (_gate) CloseQuietly();
    }
}
