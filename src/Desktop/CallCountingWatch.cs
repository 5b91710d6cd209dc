using System.Diagnostics.Tracing;

namespace Dadur.Desktop;

/// <summary>
/// Listens to the runtime's tiered compilation for the ends of its start-up delay. When such a
/// delay ends, the runtime installs call counters for every method first called while it lasted,
/// all in one pass under the code-versioning lock, and a main-thread call that needs that lock
/// waits for the whole pass; the window runs without the delay, so it sees none. Counts the passes
/// after <see cref="Start"/> and the largest of them, in methods. Automation runs only.
/// </summary>
public sealed class CallCountingWatch : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords TieredCompilationKeyword = (EventKeywords)0x1000000000;
    private volatile bool _started;
    private int _passes;
    private long _largest;

    /// <summary>From now on the passes count (the host calls it once its first frame is up).</summary>
    public void Start() => _started = true;

    /// <summary>Passes that installed call counters for the methods of a delay, since <see cref="Start"/>.</summary>
    public int Passes => Volatile.Read(ref _passes);

    /// <summary>The most methods one such pass installed counters for, since <see cref="Start"/>.</summary>
    public long LargestPass => Interlocked.Read(ref _largest);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Informational, TieredCompilationKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_started || e.EventName != "TieredCompilationResume" || e.PayloadNames is null || e.Payload is null) return;
        int at = e.PayloadNames.IndexOf("NewMethodCount");
        if (at < 0 || e.Payload[at] is not { } value) return;
        Note(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Note(long methods)
    {
        Interlocked.Increment(ref _passes);
        long seen;
        while (methods > (seen = Interlocked.Read(ref _largest)) && Interlocked.CompareExchange(ref _largest, methods, seen) != seen) { }
    }
}
