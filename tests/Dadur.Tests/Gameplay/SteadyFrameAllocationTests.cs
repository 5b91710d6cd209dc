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
/// most a kilobyte on average.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    private readonly record struct FrameCost(int Frame, long Bytes, int NewObjects, bool Made, bool FollowsMade, bool Sounded, string Started);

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
            int objects = play.Engine.ObjectCount, sounds = play.Sounds.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            play.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (c.isDead || c._isAdPlay) break;
            // A tap makes its ring; the count alone misses it when another object ends in the same frame.
            bool made = tapped || play.Engine.ObjectCount > objects;
            bool sounded = play.Sounds.Count > sounds;
            frames.Add(new FrameCost(f, allocated, play.Engine.ObjectCount - objects, made, madeBefore, sounded, allocated != 0 && sounded ? string.Join(",", play.Sounds.Skip(sounds)) : ""));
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
    public void Spawn_frames_allocate_at_most_a_kilobyte_on_average(MainGame.PlayMode mode, int scoreCap)
    {
        List<FrameCost> frames = Play(mode, scoreCap);
        List<FrameCost> spawns = [.. frames.Where(x => x.Frame >= BenchWarmUp && x.Made)];
        // The run holds the costly spawns too: obstacles of swinging pillars (eight objects and nine colliders each).
        int obstacles = spawns.Count(x => x.NewObjects >= 8);
        Assert.True(spawns.Count > 300, "only " + spawns.Count + " spawn frames");
        Assert.True(obstacles > 20, "only " + obstacles + " frames made an obstacle");
        double mean = spawns.Average(x => x.Bytes);
        Assert.True(mean <= 1024, $"spawn frames allocated {mean:F0} B on average over {spawns.Count} frames; the most was {spawns.Max(x => x.Bytes)} B");
    }
}
