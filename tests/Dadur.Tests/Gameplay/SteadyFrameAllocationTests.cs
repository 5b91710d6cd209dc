using System.Numerics;

namespace Dadur.Tests.Gameplay;

/// <summary>
/// Steady play allocates nothing on the main thread. A run of the real play scene on the
/// autoplayer, after a warm-up long enough for the first obstacle to leave the screen: every
/// frame is measured, and the frames that made something (a tap and its ring, a new obstacle or
/// bubble) are left out with the frame after each. What is left is steady play: the swim, the
/// obstacles and maces moving, physics with the triggers overlapping, the frame streams,
/// obstacles leaving, and the sounds it starts (the scoring chime, bubbles popping, each on a
/// player that may last have played another clip); it must cost 0 bytes.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    [Theory]
    [InlineData(MainGame.PlayMode.Mode_Noraml, 80)]
    [InlineData(MainGame.PlayMode.Mode_Hard, 60)]
    public void Steady_play_frames_allocate_nothing(MainGame.PlayMode mode, int scoreCap)
    {
        const int warmUp = 1200;
        using var play = new PlayHost(mode, seed: 3);
        play.StartPlay();
        PlayerCharacter c = play.Character;
        var bot = new AutoPlayer();
        var centre = new Vector2(play.Engine.Screen.Width / 2f, play.Engine.Screen.Height / 2f);
        int steady = 0, sounding = 0;
        // The headless host's record of started clips is the test's bookkeeping, not the game's: room up front.
        play.Sounds.Capacity = 1 << 14;
        var offenders = new List<string>();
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
            bool made = tapped || play.Engine.ObjectCount > objects;
            bool followsMade = madeBefore;
            madeBefore = made;
            if (f < warmUp || made || followsMade) continue;
            steady++;
            if (play.Sounds.Count > sounds) sounding++;
            if (allocated != 0 && offenders.Count < 40) offenders.Add("frame " + f + ": " + allocated + " B, sounds started: " + string.Join(",", play.Sounds.Skip(sounds)));
        }
        Assert.Equal(0, play.Engine.ExceptionCount);
        Assert.True(steady > 1000, "only " + steady + " steady frames");
        Assert.True(sounding > 20, "only " + sounding + " steady frames started a sound");
        Assert.Empty(offenders);
    }
}
