/*
 * Plays whole runs of the game without a person and compares the autoplayer with random tapping.
 * AutoRun.Play steps one seeded scene frame by frame, asks a policy before each frame whether to
 * tap, and returns the score. The test runs both policies on the same seeds and judges them by how
 * many runs reach the target and by the median.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Dadur.Tests.Gameplay;

/// <summary>Runs of the play scene under a policy that decides after each frame whether to tap.</summary>
public static class AutoRun
{
    /// <summary>
    /// Six minutes at 60 frames a second, 21,600 frames, so a run that neither crashes nor reaches
    /// its cap still ends.
    /// </summary>
    public const int MaxFrames = 60 * 60 * 6;

    /// <summary>Plays one run from the tap prompt until the first crash (or the score cap); returns the score.</summary>
    public static int Play(MainGame.PlayMode mode, int seed, Func<PlayHost, bool> policy, int cap)
    {
        using var play = new PlayHost(mode, seed: seed);
        play.StartPlay();
        PlayerCharacter c = play.Character;
        var centre = new Vector2(play.Engine.Screen.Width / 2f, play.Engine.Screen.Height / 2f);
        for (int f = 0; f < MaxFrames && c._score.Value < cap; f++)
        {
            if (c.isDead || c._isAdPlay) break;
            if (policy(play)) play.Host.Tap(centre);
            play.Step();
        }
        // The engine counts exceptions instead of letting them reach the test, so without this
        // check a run broken by an error would pass for an ordinary score.
        Assert.Equal(0, play.Engine.ExceptionCount);
        return c._score.Value;
    }

    /// <summary>
    /// Each call makes a new AutoPlayer, so nothing it remembers carries over from one run to the
    /// next.
    /// </summary>
    public static Func<PlayHost, bool> Bot()
    {
        var bot = new AutoPlayer();
        return p => bot.Decide(p.Engine);
    }

    /// <summary>Taps at random, about three times a second.</summary>
    public static Func<PlayHost, bool> RandomTaps(int seed)
    {
        var random = new Random(seed);
        // One frame in 20 taps on average, which gives 3 of 60. The seed makes the same taps come
        // again.
        return _ => random.Next(20) == 0;
    }

    public static double Median(IReadOnlyList<int> scores)
    {
        // Sorts a copy, so the caller's list stays in seed order for the report. An even count
        // averages the middle pair: 2, 4, 6, 9 gives 5. The list must not be empty.
        int[] s = [.. scores.Order()];
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2.0;
    }
}

public sealed class AutoPlayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(MainGame.PlayMode.Mode_Noraml, 100)]
    [InlineData(MainGame.PlayMode.Mode_Hard, 50)]
    public void The_autoplayer_passes_the_target_in_most_seeds_while_random_taps_die_early(MainGame.PlayMode mode, int target)
    {
        const int seeds = 20;
        var bot = new List<int>();
        var random = new List<int>();
        for (int seed = 1; seed <= seeds; seed++)
        {
            bot.Add(AutoRun.Play(mode, seed, AutoRun.Bot(), target));
            random.Add(AutoRun.Play(mode, seed, AutoRun.RandomTaps(seed), target));
        }
        output.WriteLine(mode + " bot: " + string.Join(" ", bot) + " | random: " + string.Join(" ", random));
        output.WriteLine(mode + " bot median " + AutoRun.Median(bot) + ", past " + target + ": " + bot.Count(s => s >= target) + "/" + seeds
            + "; random median " + AutoRun.Median(random) + ", best " + random.Max());
        // More than half is required, so at least 11 of the 20 seeds. The random median must stay
        // under a fifth of the target: 20 in normal mode, 10 in hard mode.
        Assert.True(bot.Count(s => s >= target) * 2 > seeds, "the autoplayer reached " + target + " in too few seeds: " + string.Join(" ", bot));
        Assert.True(AutoRun.Median(random) < target / 5.0, "random taps lasted too long: " + string.Join(" ", random));
    }
}
