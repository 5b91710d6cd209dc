using System.Diagnostics;
using System.Globalization;
using System.Text;
using Dadur.Platform;

namespace Dadur;

/// <summary>
/// Where the start-up sequence's frames and time went: each step's frames and wall-clock
/// milliseconds, logged once when the sequence ends ("####> start-up sequence : ...").
/// </summary>
internal sealed class StartupTrace
{
    private readonly List<(string Step, long Frames, double Ms)> _steps = [];
    private readonly long _firstFrame = Time.FrameCount;
    private long _frame = Time.FrameCount;
    private long _stamp = Stopwatch.GetTimestamp();

    /// <summary>Ends a step here: the frames and the time since the last mark are its own.</summary>
    public void Mark(string step)
    {
        long now = Stopwatch.GetTimestamp();
        _steps.Add((step, Time.FrameCount - _frame, Stopwatch.GetElapsedTime(_stamp, now).TotalMilliseconds));
        _frame = Time.FrameCount;
        _stamp = now;
    }

    public IReadOnlyList<(string Step, long Frames, double Ms)> Steps => _steps;

    public string Line()
    {
        var line = new StringBuilder("####> start-up sequence : ");
        foreach ((string step, long frames, double ms) in _steps)
            line.Append(CultureInfo.InvariantCulture, $"{step} {frames} frames {ms:F0} ms, ");
        line.Append(CultureInfo.InvariantCulture, $"frames {_firstFrame} to {Time.FrameCount}");
        return line.ToString();
    }

    public void Report() => Log.Info(Line());
}
