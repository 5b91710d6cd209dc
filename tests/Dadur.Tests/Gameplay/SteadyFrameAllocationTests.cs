using System.Numerics;

namespace Dadur.Tests.Gameplay;

/// <summary>
/// Steady play allocates nothing on the main thread. A run of the real play scene on the
/// autoplayer, after a warm-up long enough for the first obstacle to leave the screen: every
/// frame is measured, and the frames that made something (a tap and its ring, a new obstacle or
/// bubble) are left out with the frame after each, as are the frames that started a sound (a
/// sound player takes a new voice when its clip changes; the scoring frames are among them). What
/// is left is steady play: the swim, the obstacles and maces moving, physics with the triggers
/// overlapping, the frame streams, obstacles leaving; it must cost 0 bytes.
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
        int steady = 0;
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
            bool made = tapped || play.Engine.ObjectCount > objects || play.Sounds.Count > sounds;
            bool followsMade = madeBefore;
            madeBefore = made;
            if (f < warmUp || made || followsMade) continue;
            steady++;
            if (allocated != 0 && offenders.Count < 40) offenders.Add("frame " + f + ": " + allocated + " B");
        }
        Assert.Equal(0, play.Engine.ExceptionCount);
        Assert.True(steady > 1000, "only " + steady + " steady frames");
        Assert.Empty(offenders);
    }
}
