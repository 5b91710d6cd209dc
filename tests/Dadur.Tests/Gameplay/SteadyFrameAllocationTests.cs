using System.Numerics;

namespace Dadur.Tests.Gameplay;

/// <summary>
/// What play allocates on the main thread, on a run of the real play scene on the autoplayer.
/// Every frame is measured; frames that made something (a tap and its ring, a new obstacle or
/// bubble) are spawn frames. The rest, after a warm-up long enough for the first obstacle to
/// leave the screen and leaving out the frame after each spawn, is steady play: the swim, the
/// obstacles and maces moving, physics with the triggers overlapping, the frame streams,
/// obstacles leaving, and the sounds it starts (the scoring chime, bubbles popping, each on a
/// player that may last have played another clip); it must cost 0 bytes. Spawn frames are
/// counted as the play benchmark counts them (after its 300 frames of warm-up) and must cost at
/// most 640 bytes on average (about 570 now; the target is a kilobyte).
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    private readonly record struct FrameCost(int Frame, long Bytes, int NewObjects, bool Tapped, bool Made, bool FollowsMade, bool Sounded, string Started);

    private const int BenchWarmUp = 300;

    private static List<FrameCost> Play(MainGame.PlayMode mode, int scoreCap)
    {
        using var play = new PlayHost(mode, seed: 3);
        play.StartPlay();
        PlayerCharacter c = play.Character;
        var bot = new AutoPlayer();
        var centre = new Vector2(play.Engine.Screen.Width / 2f, play.Engine.Screen.Height / 2f);
        // The headless host's record of started clips is the test's bookkeeping, not the game's: room up front.
        play.Sounds.Capacity = 1 << 14;
        var frames = new List<FrameCost>(AutoRun.MaxFrames);
        bool madeBefore = false;
        for (int f = 0; f < AutoRun.MaxFrames && c._score.Value < scoreCap; f++)
        {
            bool tapped = bot.Decide(play.Engine);
            if (tapped) play.Host.Tap(centre);
            long objects = play.Engine.ObjectsMade;
            int sounds = play.Sounds.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            play.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (c.isDead || c._isAdPlay) break;
            // A tap makes its ring; objects are counted as made, so one that comes while another ends is seen.
            int newObjects = (int)(play.Engine.ObjectsMade - objects);
            bool made = tapped || newObjects > 0;
            bool sounded = play.Sounds.Count > sounds;
            frames.Add(new FrameCost(f, allocated, newObjects, tapped, made, madeBefore, sounded, allocated != 0 && sounded ? string.Join(",", play.Sounds.Skip(sounds)) : ""));
            madeBefore = made;
        }
        Assert.Equal(0, play.Engine.ExceptionCount);
        return frames;
    }

    [Theory]
    [InlineData(MainGame.PlayMode.Mode_Noraml, 80)]
    [InlineData(MainGame.PlayMode.Mode_Hard, 60)]
    public void Steady_play_frames_allocate_nothing(MainGame.PlayMode mode, int scoreCap)
    {
        const int warmUp = 1200;
        List<FrameCost> steady = [.. Play(mode, scoreCap).Where(x => x.Frame >= warmUp && !x.Made && !x.FollowsMade)];
        Assert.True(steady.Count > 1000, "only " + steady.Count + " steady frames");
        Assert.True(steady.Count(x => x.Sounded) > 20, "only " + steady.Count(x => x.Sounded) + " steady frames started a sound");
        Assert.Empty(steady.Where(x => x.Bytes != 0).Take(40).Select(x => "frame " + x.Frame + ": " + x.Bytes + " B, sounds started: " + x.Started));
    }

    [Theory]
    [InlineData(MainGame.PlayMode.Mode_Noraml, 80)]
    [InlineData(MainGame.PlayMode.Mode_Hard, 60)]
    public void Spawn_frames_allocate_at_most_640_bytes_on_average(MainGame.PlayMode mode, int scoreCap)
    {
        List<FrameCost> frames = Play(mode, scoreCap);
        List<FrameCost> spawns = [.. frames.Where(x => x.Frame >= BenchWarmUp && x.Made)];
        // The run holds the costly spawns too: obstacles of swinging pillars (eight objects and nine colliders each).
        int obstacles = spawns.Count(x => x.NewObjects >= 8);
        Assert.True(spawns.Count > 300, "only " + spawns.Count + " spawn frames");
        Assert.True(obstacles > 20, "only " + obstacles + " frames made an obstacle");
        double mean = spawns.Average(x => x.Bytes);
        Assert.True(mean <= 640, $"spawn frames allocated {mean:F0} B on average over {spawns.Count} frames; the most was {spawns.Max(x => x.Bytes)} B");
    }

    /// <summary>
    /// Once the engine's kept bodies, lists and work items no longer grow, a frame that makes
    /// something costs the objects it makes (new for every clone: objects, each its own
    /// transform, and behaviours: 1,784 B an obstacle, 880 B a long bar, 576 B three bubbles), and the frame after it, where they start and subscribe, only the frame
    /// stream object of each behaviour that subscribes (24 B). Counted on frames that make one
    /// kind of thing, with no tap, and do not follow another spawn (a tap's ring is left to the
    /// average above). Hard mode's field keeps more obstacles at once as it speeds up, and its
    /// long bars come rarely, so its kept ones stop growing later.
    /// </summary>
    [Theory]
    [InlineData(MainGame.PlayMode.Mode_Noraml, 80, 1200)]
    [InlineData(MainGame.PlayMode.Mode_Hard, 60, 1700)]
    public void Once_warm_a_spawn_frame_costs_only_the_objects_it_makes(MainGame.PlayMode mode, int scoreCap, int warmUp)
    {
        List<FrameCost> frames = [.. Play(mode, scoreCap).Where(x => x.Frame >= warmUp)];
        // (what, which frames, how many at least, the most one may cost)
        (string What, Func<FrameCost, bool> Is, int AtLeast, long Bound)[] kinds =
        [
            ("a burst of three bubbles or a long bar", x => !x.Tapped && x.NewObjects == 3, 20, 904),
            ("an obstacle of swinging pillars", x => !x.Tapped && x.NewObjects == 8, 20, 1808),
        ];
        var failures = new List<string>();
        foreach ((string what, Func<FrameCost, bool> isKind, int atLeast, long bound) in kinds)
        {
            List<FrameCost> these = [.. frames.Where(x => x.Made && !x.FollowsMade && isKind(x))];
            if (these.Count < atLeast) failures.Add(what + ": only " + these.Count + " frames");
            failures.AddRange(these.Where(x => x.Bytes > bound).Take(5).Select(x => what + ", frame " + x.Frame + ": " + x.Bytes + " B (at most " + bound + ")"));
        }
        List<FrameCost> after = [.. frames.Where(x => !x.Made && x.FollowsMade)];
        if (after.Count < 100) failures.Add("only " + after.Count + " frames after a spawn");
        failures.AddRange(after.Where(x => x.Bytes > 96).Take(5).Select(x => "after a spawn, frame " + x.Frame + ": " + x.Bytes + " B (at most 96)"));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
