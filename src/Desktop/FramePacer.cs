using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dadur.Platform;
using Microsoft.Xna.Framework;

namespace Dadur.Desktop;

/// <summary>
/// Sleeps the main thread after a frame is on screen until just before the next update is due.
/// The window library's fixed step waits for that moment itself, but away from Windows it sleeps
/// a millisecond at a time only while two or more are left and spins on the clock for the rest:
/// up to two milliseconds of a core every frame for nothing. This sleeps to within
/// <see cref="Margin"/> of the moment, to the microsecond, so the fixed step has little left to spin.
/// It reads the fixed step's own account of the time (the time banked and the clock it last read),
/// so its sleep is asked to end before the moment the fixed step would update (a busy machine may
/// still wake it late; the host counts those frames).
/// </summary>
public sealed class FramePacer
{
    /// <summary>How long before the next update is due the sleep ends; the fixed step spins the rest.</summary>
    public static readonly TimeSpan Margin = TimeSpan.FromMilliseconds(0.25);

    private readonly Game _game;
    private readonly bool _canSleep;

    public FramePacer(Game game)
    {
        _game = game;
        _canSleep = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();
        if (!_canSleep) return;
        try
        {
            _ = Banked(game);
            _ = LastTick(game);
            _ = GameClock(game);
        }
        catch (MissingFieldException)
        {
            // Another version of the window library keeps its time differently: its own wait is left alone.
            _canSleep = false;
            Log.Info("####> frame pacing off : the fixed step's time is not where it was");
        }
    }

    /// <summary>Whether it sleeps at all (on Linux and macOS, with the fixed step's time found).</summary>
    public bool Active => _canSleep && _game.IsFixedTimeStep;

    /// <summary>Time slept so far, by the clock.</summary>
    public TimeSpan Slept { get; private set; }

    /// <summary>Frames presented since the first one paced.</summary>
    public long Frames { get; private set; }

    /// <summary>Wall time from the first frame paced to the last.</summary>
    public TimeSpan Span => _first == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(_first, _last);

    /// <summary>Frames whose sleep ended more than <see cref="LateBy"/> after the next update was due.</summary>
    public long Late { get; private set; }

    /// <summary>How far past the due update a sleep may end before it counts as late.</summary>
    public static readonly TimeSpan LateBy = TimeSpan.FromMilliseconds(1);

    private long _first, _last;

    /// <summary>The time left before the fixed step's next update, as its own next look at the clock would find it.</summary>
    public TimeSpan UntilNextUpdate()
    {
        Stopwatch clock = GameClock(_game);
        TimeSpan sinceTick = TimeSpan.FromTicks(clock.Elapsed.Ticks - LastTick(_game));
        return _game.TargetElapsedTime - Banked(_game) - sinceTick;
    }

    /// <summary>
    /// How long to sleep with this much time left before the next update: all of it but the margin,
    /// nothing when that is less than the margin again (a sleep that short costs more than it saves).
    /// </summary>
    public static TimeSpan SleepFor(TimeSpan untilNextUpdate, TimeSpan margin)
    {
        TimeSpan sleep = untilNextUpdate - margin;
        return sleep >= margin ? sleep : TimeSpan.Zero;
    }

    /// <summary>Called once the frame is presented: sleeps until just before the next update is due.</summary>
    public void AfterPresent()
    {
        if (!Active) return;
        long now = Stopwatch.GetTimestamp();
        if (_first == 0) _first = now;
        else Frames++;
        _last = now;
        TimeSpan sleep = SleepFor(UntilNextUpdate(), Margin);
        if (sleep <= TimeSpan.Zero) return;
        // Never a whole frame or more: a clock read wrongly must not stall the window.
        if (sleep > _game.TargetElapsedTime) sleep = _game.TargetElapsedTime;
        SleepPrecisely(sleep);
        Slept += Stopwatch.GetElapsedTime(now);
        if (UntilNextUpdate() < -LateBy) Late++;
    }

    /// <summary>The host's line at quit: how much of the frames' time was slept.</summary>
    public override string ToString() => !Active ? "off" :
        "slept " + Slept.TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms of " +
        Span.TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms over " + Frames + " frames, " + Late + " woken late";

    private static void SleepPrecisely(TimeSpan time)
    {
        long ns = time.Ticks * 100;
        var request = new Timespec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        // A signal ends the sleep early; the fixed step's own wait covers what is left.
        _ = nanosleep(ref request, IntPtr.Zero);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "nanosleep")]
    private static extern int nanosleep(ref Timespec request, IntPtr remaining);

    // The fixed step's own account of the time: what it has banked towards the next update, the clock
    // it reads, and that clock's ticks when it last read it.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_accumulatedElapsedTime")]
    private static extern ref TimeSpan Banked(Game game);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_previousTicks")]
    private static extern ref long LastTick(Game game);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_gameTimer")]
    private static extern ref Stopwatch GameClock(Game game);
}
