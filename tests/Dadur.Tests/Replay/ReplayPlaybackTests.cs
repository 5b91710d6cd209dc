/*
 * Records runs on the headless play scene, reads the resulting bytes with the codec and gives them
 * to the verifier, which has to reach the same score and end frame. Test data supplies the mode,
 * seed, tapper, answer to the revive offer, character, score cap and menu pause. Further tests
 * change the window size, bound the size of a long replay and measure allocation while recording.
 * Recording goes through ReplayRecording.Record, except in the allocation test, which calls
 * RunReplays directly.
 */
using Dadur.Tests.Gameplay;
using Xunit.Abstractions;

namespace Dadur.Tests.Replay;

/// <summary>Recorded runs play back to the same score and the same frames, in a fresh engine, every time.</summary>
public sealed class ReplayPlaybackTests(ITestOutputHelper output)
{
    private static readonly MenuPlan? NoMenu = null;
    private static MenuPlan Menu(int at, ReplayEventKind open, ReplayEventKind resume) => new(at, open, resume);

    public static TheoryData<MainGame.PlayMode, int, bool, OfferAnswer, int, int, MenuPlan?> Runs()
    {
        // Twelve chosen runs plus 2 modes x 2 tappers x 10 seeds make 52. The remainders spread
        // the other settings: seed 107 gives answer 3 (AcceptNoVideo), character 5 and a cap of 3
        // + 2 = 5.
        TheoryData<MainGame.PlayMode, int, bool, OfferAnswer, int, int, MenuPlan?> runs = Chosen();
        // And many seeds: both modes, the autoplayer and random taps, every answer and character in turn.
        foreach (MainGame.PlayMode mode in new[] { MainGame.PlayMode.Mode_Noraml, MainGame.PlayMode.Mode_Hard })
            foreach (bool bot in new[] { true, false })
                for (int seed = 100; seed < 110; seed++)
                    runs.Add(mode, seed, bot, (OfferAnswer)(seed % 4), seed % 6, 3 + seed % 7, NoMenu);
        return runs;
    }

    private static TheoryData<MainGame.PlayMode, int, bool, OfferAnswer, int, int, MenuPlan?> Chosen() => new()
    {
        // mode, seed, autoplayer (else random taps), offer answer, character, score cap, in-game menu
        { MainGame.PlayMode.Mode_Noraml, 1, true, OfferAnswer.Accept, 0, 12, NoMenu },
        { MainGame.PlayMode.Mode_Noraml, 2, true, OfferAnswer.Decline, 3, 25, Menu(400, ReplayEventKind.MenuByButton, ReplayEventKind.ResumeByContinue) },
        { MainGame.PlayMode.Mode_Noraml, 3, true, OfferAnswer.RunOut, 5, 8, Menu(200, ReplayEventKind.MenuByBackKey, ReplayEventKind.ResumeByBackKey) },
        { MainGame.PlayMode.Mode_Noraml, 4, false, OfferAnswer.Accept, 1, int.MaxValue, NoMenu },
        { MainGame.PlayMode.Mode_Noraml, 5, false, OfferAnswer.RunOut, 2, int.MaxValue, Menu(90, ReplayEventKind.MenuByAppPause, ReplayEventKind.ResumeByDark) },
        { MainGame.PlayMode.Mode_Noraml, 6, true, OfferAnswer.AcceptNoVideo, 4, 10, Menu(250, ReplayEventKind.MenuByAppPause, ReplayEventKind.ResumeByContinue) },
        { MainGame.PlayMode.Mode_Hard, 1, true, OfferAnswer.Accept, 4, 15, Menu(300, ReplayEventKind.MenuByButton, ReplayEventKind.ResumeByDark) },
        { MainGame.PlayMode.Mode_Hard, 2, true, OfferAnswer.Decline, 0, 22, NoMenu },
        { MainGame.PlayMode.Mode_Hard, 3, false, OfferAnswer.Accept, 5, int.MaxValue, NoMenu },
        { MainGame.PlayMode.Mode_Hard, 4, false, OfferAnswer.RunOut, 2, int.MaxValue, NoMenu },
        { MainGame.PlayMode.Mode_Hard, 5, true, OfferAnswer.RunOut, 1, 6, Menu(150, ReplayEventKind.MenuByButton, ReplayEventKind.ResumeByBackKey) },
        { MainGame.PlayMode.Mode_Hard, 6, false, OfferAnswer.AcceptNoVideo, 3, int.MaxValue, NoMenu },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_plays_back_to_its_score_and_frames_every_time(MainGame.PlayMode mode, int seed, bool bot, OfferAnswer answer, int character, int cap, MenuPlan? menu)
    {
        Func<PlayHost, bool> tap = bot ? AutoRun.Bot() : AutoRun.RandomTaps(seed);
        RecordedRun run = ReplayRecording.Record(mode, seed, tap, answer, character, cap, menu);
        Dadur.Replay replay = ReplayCodec.Read(run.Bytes);
        output.WriteLine($"{mode} seed {seed}: score {run.Score}, {run.Taps} taps, crash {replay.CrashFrame}, end {replay.EndFrame}, {run.Bytes.Length} bytes");

        Assert.Equal(run.Score, replay.Score);
        // Taps made while a dialog covers the play field never reach the character and are not in the replay.
        Assert.InRange(replay.TapCount, 1, run.Taps);
        Assert.Equal(mode, replay.Mode);
        Assert.Equal(character, replay.Character);
        // A run can end before its menu is due, so the menu events are required only if it lasted
        // well past that point. The player leaves after thirty frames; 40 allows for that with a
        // little room.
        if (menu is { } m && replay.EndFrame > m.AtFrame + 40)
        {
            Assert.Contains(replay.Events, e => e.Kind == m.Open);
            Assert.Contains(replay.Events, e => e.Kind == m.Resume);
        }
        // Letting the offer run out is recorded just like declining it, so both answers fall to
        // the last arm.
        ReplayEventKind[] offer = answer switch
        {
            OfferAnswer.Accept => [ReplayEventKind.OfferAccepted, ReplayEventKind.AdRewarded],
            OfferAnswer.AcceptNoVideo => [ReplayEventKind.OfferAccepted, ReplayEventKind.AdFailed, ReplayEventKind.AdFailureConfirmed],
            _ => [ReplayEventKind.OfferDeclined],
        };
        // Leaves out taps and menu events, then compares the rest in order, so a missing, extra or
        // swapped offer event fails. The filter depends on the enum's order: offer and ad kinds
        // must stay below MenuByButton, and menu and resume kinds must not.
        Assert.Equal(offer, replay.Events.Where(e => e.Kind != ReplayEventKind.Tap && e.Kind < ReplayEventKind.MenuByButton).Select(e => e.Kind));
        // The second pass shows that a play-back leaves nothing behind in static state that would
        // change the next one.
        for (int i = 0; i < 2; i++)
        {
            ReplayVerdict verdict = ReplayVerifier.Verify(run.Bytes, run.Score);
            Assert.True(verdict.Accepted, verdict.Reason);
            Assert.Equal(run.Score, verdict.Score);
            Assert.Equal(replay.EndFrame, verdict.EndFrame);
        }
    }

    [Theory]
    [InlineData(563, 1000)]
    [InlineData(720, 1200)] // not a letterboxed view: shows that play does not follow the view at all
    public void A_run_in_a_window_of_another_size_plays_back_the_same(int width, int height)
    {
        // Random taps meet the walls often; where a wall stands then decides the run.
        RecordedRun run = ReplayRecording.Record(MainGame.PlayMode.Mode_Noraml, 4, AutoRun.RandomTaps(4), OfferAnswer.Accept, screen: (width, height));
        // The verifier receives only the bytes and the score, not the window size. The run can be
        // accepted only if the size had no influence on it.
        ReplayVerdict verdict = ReplayVerifier.Verify(run.Bytes, run.Score);
        Assert.True(verdict.Accepted, verdict.Reason);
    }

    [Theory]
    [InlineData(MainGame.PlayMode.Mode_Noraml, 100)]
    [InlineData(MainGame.PlayMode.Mode_Hard, 50)]
    public void A_run_to_the_target_takes_a_few_hundred_bytes_and_plays_back(MainGame.PlayMode mode, int target)
    {
        // The cap ends the run: once the score reaches the target the tapper is no longer asked,
        // and the swimmer crashes. Declining the offer then lets the run finish without a revive.
        RecordedRun run = ReplayRecording.Record(mode, 11, AutoRun.Bot(), OfferAnswer.Decline, cap: target);
        Dadur.Replay replay = ReplayCodec.Read(run.Bytes);
        ReplayVerdict verdict = ReplayVerifier.Verify(run.Bytes, run.Score);
        output.WriteLine($"{mode}: score {run.Score}, {replay.TapCount} taps, {replay.EndFrame} frames, {run.Bytes.Length} bytes, verified in {verdict.Elapsed.TotalMilliseconds:N0} ms");
        Assert.True(run.Score >= target, "the autoplayer stopped at " + run.Score);
        Assert.True(verdict.Accepted, verdict.Reason);
        // About a byte a tap: the autoplayer taps far more often than a player (7 to 8 taps a point).
        Assert.InRange(run.Bytes.Length, 1, 48 + replay.Events.Count * 11 / 10);
    }

    [Fact]
    public void Recording_a_run_allocates_nothing_per_event()
    {
        using var play = new PlayHost();
        play.StartPlay();
        // One call before measuring takes the one-time costs of first use out of the count.
        RunReplays.Record(ReplayEventKind.Tap);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) RunReplays.Record(ReplayEventKind.Tap);
        // The counter covers this thread only, so work elsewhere does not disturb it. Exactly zero
        // means that the event storage must already have room for these taps; growing it during
        // play would fail here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
