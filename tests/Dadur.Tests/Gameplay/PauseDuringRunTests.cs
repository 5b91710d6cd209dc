/*
 * Checks that pausing holds back whatever else is counting at that moment. One test loses focus
 * while the revive offer's clock runs, one pauses inside the count-down that follows a pause, and
 * one goes home from the in-game menu. They read the open dialogs, StaticObjects.isStop and the
 * engine's TimeScale, two separate ways of halting play that must both be released before a run
 * goes on.
 */
using Dadur.Platform;

namespace Dadur.Tests.Gameplay;

/// <summary>Pausing a run at the moments where something else counts: the revive offer and the count-down.</summary>
public sealed class PauseDuringRunTests
{
    /// <summary>
    /// Ways out of the in-game menu. The first two are button names to press; "back key" is no
    /// button, and Return turns it into PressBack.
    /// </summary>
    public static TheoryData<string> Returns => new() { "ContinueBtn", "DarkBtn", "back key" };

    private static void Return(PlayHost play, string way)
    {
        if (way == "back key") play.Host.PressBack();
        else Assert.True(play.Host.Press(way));
        play.Step();
    }

    /// <summary>A crash into the revive offer in the middle of a run.</summary>
    private static ReviveDialog CrashIntoOffer(PlayHost play)
    {
        play.StartQuiet(stopped: false);
        play.Step(12);
        // While stopped the character keeps its place, so the pillar set on it still overlaps when
        // the frame is stepped. That single frame must be enough to open the offer.
        StaticObjects.isStop = true;
        play.PillarAtCharacter();
        play.Step();
        StaticObjects.isStop = false;
        return Assert.IsType<ReviveDialog>(play.Dialog<ReviveDialog>());
    }

    [Theory]
    [MemberData(nameof(Returns))]
    public void Losing_focus_during_the_revive_offer_stops_its_clock_until_the_player_is_back_at_the_offer(string way)
    {
        using var play = new PlayHost();
        ReviveDialog offer = CrashIntoOffer(play);
        play.Step(60);
        float left = offer.ReviveTime;
        Assert.InRange(left, 3.4f, 3.6f);

        // Losing focus opens the in-game menu. The five seconds that follow are longer than the
        // offer has left, so a clock still running would have run out. Regaining focus alone does
        // not start it again; the menu has to be closed first.
        play.Host.Pause(true);
        play.Step();
        Assert.NotNull(play.Dialog<IngameOptionDialog>());
        play.Host.StepSeconds(5);
        play.Host.Pause(false);
        Assert.Equal(left, offer.ReviveTime);
        Assert.False(play.Character.isDead);

        Return(play, way);
        Assert.Null(play.Dialog<IngameOptionDialog>());
        // Back at the offer, frozen as it was: the run has not resumed, so there is nothing to count down.
        Assert.Null(play.Dialog<CountDialog>());
        Assert.Same(offer, UIDialogManager.instance.GetLastDialog());
        // Game time stays frozen behind the offer although its clock moves on, so that clock does
        // not depend on the time scale.
        Assert.Equal(0, play.Engine.TimeScale);
        play.Step(30);
        // 30 frames are half a second, yet more than 0.7 must be gone: the offer's clock runs
        // faster than real seconds.
        Assert.True(offer.ReviveTime < left - 0.7f, "the offer's clock runs again");

        // Let it run out: the run falls and ends on the result screen with no menu left.
        Assert.True(play.StepUntil(() => play.Dialog<GameResultDialog>() is not null, 400), "no result after the offer ran out");
        Assert.Null(play.Dialog<IngameOptionDialog>());
        Assert.Single(UIDialogManager.instance.dialogs.OfType<GameResultDialog>());
    }

    public static TheoryData<string> Pauses => new() { "PauseBtn", "window loses focus" };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Pausing_during_the_count_down_cancels_it_and_continuing_counts_afresh_with_play_held_until_its_end(string pause)
    {
        using var play = new PlayHost();
        play.StartQuiet(stopped: false);
        play.Step(5);
        Assert.True(play.Host.Press("PauseBtn"));
        play.Step();
        Return(play, "ContinueBtn");
        Assert.NotNull(play.Dialog<CountDialog>());
        // Goes part of the way into the count-down, about 30 of its 90 frames, so that a resumed
        // count and a fresh one differ in length.
        play.Step(30);

        if (pause == "PauseBtn") Assert.True(play.Host.Press("PauseBtn"));
        else play.Host.Pause(true);
        play.Step();
        Assert.NotNull(play.Dialog<IngameOptionDialog>());
        Assert.Null(play.Dialog<CountDialog>());
        // Longer than a whole count-down, so one that was hidden but not cancelled would have
        // released play by now.
        play.Step(120);
        Assert.True(StaticObjects.isStop, "a paused run stays stopped");

        Return(play, "ContinueBtn");
        float x = play.Character.Transform.Position.X;
        int frames = 0;
        // Checked on every frame, because play released even one frame early would move the
        // character. The limit of 200 keeps a count-down that never closes from hanging the test.
        while (play.Dialog<CountDialog>() is not null && frames < 200)
        {
            Assert.Single(UIDialogManager.instance.dialogs.OfType<CountDialog>());
            Assert.True(StaticObjects.isStop, "play resumed while a count-down still showed");
            Assert.Equal(x, play.Character.Transform.Position.X);
            play.Step();
            frames++;
        }
        // About 90 frames, or 1.5 seconds, is a full count. Had the cancelled one been taken up
        // again, only about 60 would remain.
        Assert.InRange(frames, 89, 91);
        play.Step(2);
        Assert.False(StaticObjects.isStop);
        Assert.NotEqual(x, play.Character.Transform.Position.X);
    }

    [Fact]
    public void Home_from_the_in_game_menu_leads_to_a_lobby_where_the_game_runs_again()
    {
        using var play = new PlayHost();
        play.StartQuiet(stopped: false);
        Assert.True(play.Host.Press("PauseBtn"));
        play.Step();
        // The menu freezes game time, so leaving by HomeBtn has to bring the scale back to 1, or
        // the lobby would stand still.
        Assert.Equal(0, play.Engine.TimeScale);

        Assert.True(play.Host.Press("HomeBtn"));
        Assert.True(play.StepUntil(() => play.Dialog<GameReadyDialog>() is not null, 60 * 40), "no lobby after home\n" + play.LogText);
        // The lobby's bubbles rise in bursts: game time runs.
        play.Host.StepSeconds(2.6);
        // The first burst comes after about 2.5 seconds of game time, so bubbles after 2.6 show
        // that time really passes, beyond the scale merely reading 1.
        Assert.Equal(1, play.Engine.TimeScale);
        Assert.NotEmpty(play.Engine.FindObjectsOfType<bubble>());
    }
}
