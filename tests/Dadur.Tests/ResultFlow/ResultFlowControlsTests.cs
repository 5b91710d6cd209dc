/*
 * Crashes a run, waits for a chosen point on the way to the result screen, performs one player
 * action there and checks that the run still ends properly. The large theory crosses ad network
 * behaviour, moment and action: At recognises the moment from what is on screen, Do performs the
 * action, and a loop then acknowledges notices until the result screen opens. Two smaller theories
 * cover the way without an interstitial and the notice after a failed revive video. The best score
 * is set to zero before each crash, so finding RunScore there afterwards proves that the run was
 * booked.
 */
using System.Numerics;
using Dadur.Platform;

namespace Dadur.Tests.ResultFlow;

/// <summary>
/// Whatever the player presses while a lost run is on its way to the result screen, the way
/// ends on one result screen with the run booked.
/// </summary>
public sealed class ResultFlowControlsTests
{
    /// <summary>What the ad network gives: an ad, a quick "no fill", or no answer until the ten-second wait runs out.</summary>
    public enum Network { Fill, NoFill, Silent }

    /// <summary>
    /// The points at which a row may act, in the order a filled request passes them, except that
    /// NoticeShown belongs to the requests that bring no ad.
    /// </summary>
    public enum Moment { Requesting, NoticeShown, AdShowing, AdClosed }

    public enum Act { BackKey, BackdropTap, Ok }

    private const int RunScore = 42;

    /// <summary>
    /// Lists the pairs worth pressing rather than the full product: a filled request has no
    /// NoticeShown row, and a request without an ad has no AdShowing or AdClosed row. Ok appears
    /// just where there is something to press, the notice's button or the ad's close button.
    /// </summary>
    public static TheoryData<Network, Moment, Act> Rows => new()
    {
        { Network.NoFill, Moment.Requesting, Act.BackKey },
        { Network.NoFill, Moment.Requesting, Act.BackdropTap },
        { Network.NoFill, Moment.NoticeShown, Act.BackKey },
        { Network.NoFill, Moment.NoticeShown, Act.BackdropTap },
        { Network.NoFill, Moment.NoticeShown, Act.Ok },
        { Network.Silent, Moment.Requesting, Act.BackKey },
        { Network.Silent, Moment.Requesting, Act.BackdropTap },
        { Network.Silent, Moment.NoticeShown, Act.BackKey },
        { Network.Fill, Moment.Requesting, Act.BackKey },
        { Network.Fill, Moment.Requesting, Act.BackdropTap },
        { Network.Fill, Moment.AdShowing, Act.BackKey },
        { Network.Fill, Moment.AdShowing, Act.BackdropTap },
        { Network.Fill, Moment.AdShowing, Act.Ok },
        { Network.Fill, Moment.AdClosed, Act.BackKey },
        { Network.Fill, Moment.AdClosed, Act.BackdropTap },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_control_at_every_moment_of_the_flow_ends_on_one_result_screen_with_the_best_booked(Network network, Moment moment, Act act)
    {
        // A game count of 3 makes the interstitial due at this game over, so each row goes through
        // an ad request.
        using var run = new RunHost(playGameCount: 3, network == Network.Silent ? AdMode.None : AdMode.House);
        // The Ads property asserts that the service is the house one, so it is left alone in the
        // silent rows, whose host is set up without it.
        if (network != Network.Silent) run.Ads.HasFill = network == Network.Fill;
        UserDataType.BestScoreInNormalMode.Get().Value = 0;
        run.Character._score.Value = RunScore;
        run.CrashToDeath();
        Assert.True(run.StepUntilFallen());

        // The limit is 720 frames, twelve seconds at 60 a second, which leaves room for the
        // ten-second wait of a silent network.
        Assert.True(run.StepUntil(() => At(run, moment), 60 * 12), "never reached " + moment);
        // Without an answer the indicator stays up for seconds: the player presses in the middle of the wait.
        if (network == Network.Silent && moment == Moment.Requesting) run.Host.StepSeconds(4);
        // The notice gets one more frame after it is first found before the player answers it.
        if (moment == Moment.NoticeShown) run.Step();
        Do(run, moment, act);

        // From here the player only acknowledges a notice when one asks for it.
        for (int frame = 0; frame < 60 * 20 && run.ResultScreens == 0; frame++)
        {
            // Pressed only while the notice is on top, so one that is still opening or already
            // closing is left alone. The row's own action may have closed it before, in which case
            // nothing is pressed here.
            if (run.Play.Dialog<ConfirmDialog>() is { } notice && notice.DialogState.Value == DialogState.OnTop) run.Host.Press("YesBtn");
            run.Step();
        }
        // The loop stops at the first result screen; 120 more frames give a second one time to
        // show up before the count is checked.
        run.Step(120);

        Assert.Equal(1, run.ResultScreens);
        Assert.Equal(RunScore, UserDataType.BestScoreInNormalMode.Get().Value);
        Assert.Null(run.Play.Dialog<IngameOptionDialog>());
        Assert.Equal(0, LoadingPanel.StackCount);
        // A shown interstitial starts the game count again at 0, while a request that brought no
        // ad leaves it at 3.
        Assert.Equal(network == Network.Fill ? 0 : 3, run.PlayGameCount);
    }

    /// <summary>
    /// Tells the moments apart by what is up. Requesting is one loading panel with neither ad nor
    /// notice; AdShowing waits until over a second of the ad has run, so the press does not fall on
    /// its first frame; the default, AdClosed, is the short gap after the ad has gone and before
    /// the result screen opens.
    /// </summary>
    private static bool At(RunHost run, Moment moment) => moment switch
    {
        Moment.Requesting => LoadingPanel.StackCount == 1 && run.Card is null && run.Play.Dialog<ConfirmDialog>() is null,
        Moment.NoticeShown => run.Play.Dialog<ConfirmDialog>() is not null,
        Moment.AdShowing => run.Card is not null && run.Ads.RemainingSeconds < run.Ads.Options.InterstitialSeconds - 1,
        _ => run.InterstitialsShown == 1 && run.Card is null && run.ResultScreens == 0,
    };

    private static void Do(RunHost run, Moment moment, Act act)
    {
        switch (act)
        {
            case Act.BackKey:
                run.Host.PressBack();
                break;
            case Act.BackdropTap:
                // Low on the screen, where no control lies: the veil of whatever is on top, or the play field.
                run.Host.Tap(new Vector2(run.Engine.Screen.Width / 2f, run.Engine.Screen.Height * 0.03f));
                break;
            default:
                // What counts as Ok depends on the moment: the ad's close button while the ad
                // shows, otherwise the notice's button. The press is asserted, since a missing
                // button would make the row test nothing.
                Assert.True(run.Host.Press(moment == Moment.AdShowing ? HouseAdService.CloseButtonName : "YesBtn"));
                break;
        }
        run.Step();
    }

    [Theory]
    [InlineData("PauseBtn")]
    [InlineData("back key")]
    [InlineData("window loses focus")]
    public void Once_the_run_is_lost_nothing_opens_the_in_game_menu_on_the_way_to_the_result(string how)
    {
        // With a game count of 0 no interstitial is due, so the fall leads straight to the result
        // screen.
        using var run = new RunHost(playGameCount: 0);
        UserDataType.BestScoreInNormalMode.Get().Value = 0;
        run.Character._score.Value = RunScore;
        run.CrashToDeath();
        run.Step(5);

        // The outcome of the press is ignored: the button may well refuse it, and what matters is
        // that no menu follows.
        if (how == "PauseBtn") run.Host.Press("PauseBtn");
        else if (how == "back key") run.Host.PressBack();
        else run.Host.Pause(true);
        run.Step();

        Assert.Null(run.Play.Dialog<IngameOptionDialog>());
        Assert.True(run.StepUntil(() => run.ResultScreens == 1, 300), "no result after the fall");
        Assert.Equal(RunScore, UserDataType.BestScoreInNormalMode.Get().Value);
    }

    [Theory]
    [InlineData("YesBtn")]
    [InlineData("back key")]
    public void The_failed_revive_notice_answered_by_ok_or_the_back_key_ends_the_run_by_the_fall_and_books_it(string answer)
    {
        using var run = new RunHost();
        run.Ads.HasFill = false;
        UserDataType.BestScoreInNormalMode.Get().Value = 0;
        run.Character._score.Value = RunScore;
        run.CrashAndAcceptRevive();
        // 660 frames are eleven seconds at 60 a second, just over the ten seconds that a video
        // request may wait.
        Assert.True(run.StepUntil(() => run.Play.Dialog<ConfirmDialog>() is not null, 660), "no notice for the failed video");
        run.Step();

        if (answer == "back key") run.Host.PressBack();
        else Assert.True(run.Host.Press(answer));
        run.Step();

        Assert.Null(run.Play.Dialog<ConfirmDialog>());
        // The character is still alive while the notice is up; the answer, by either way, is what
        // starts the death fall.
        Assert.True(run.Character.isDead);
        Assert.True(run.StepUntil(() => run.ResultScreens == 1, 300), "no result after the fall");
        Assert.Equal(RunScore, UserDataType.BestScoreInNormalMode.Get().Value);
    }
}
