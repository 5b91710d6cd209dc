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
        ILogSink[] sinks = Volatile.Read(ref _sinks);
        foreach (ILogSink sink in sinks)
        {
            try { sink.Write(level, line); }
            catch (IOException) { /* a full disk must not take the game down */ }
        }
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
/// "log.1.txt" (replacing the older one) and a new file starts.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly string _previousPath;
    private readonly long _maxBytes;
    private FileStream? _stream;

    public RollingFileLogSink(string folder, long maxBytes = 1 << 20)
    {
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, "log.txt");
        _previousPath = Path.Combine(folder, "log.1.txt");
        _maxBytes = maxBytes;
    }

    public long MaxBytes => _maxBytes;

    public void Write(LogLevel level, string line)
    {
        string text = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff") + " " + level.ToString().ToUpperInvariant() + " " + line + "\n";
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        lock (_gate)
        {
            _stream ??= new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            if (_stream.Length + bytes.Length > _maxBytes && _stream.Length > 0)
            {
                _stream.Dispose();
                File.Move(_path, _previousPath, overwrite: true);
                _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            _stream.Write(bytes);
            _stream.Flush();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}
