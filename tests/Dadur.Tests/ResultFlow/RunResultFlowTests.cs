/*
 * Follows a crashed run through the ad flow to the result screen, with RunHost crashing the
 * character and stepping frames. The first class takes the revive offer and checks the rewarded
 * video when it is watched, closed early or never arrives; the second lets the character fall and
 * checks when an interstitial comes and when the result screen opens. Both watch the same shared
 * state: the ad on screen, the loading panel count, the request flag, the engine's time scale and
 * the stored game count. Many checks are tied to exact frames or seconds, so a change in timing
 * shows up here.
 */
using Dadur.Platform;
using VetraLib;
using Dadur.Tests.Gameplay;
using Flag = Dadur.PlayingGameManager.GameResultActionFlag;

namespace Dadur.Tests.ResultFlow;

/// <summary>The revive by rewarded video, through the house ad on screen.</summary>
public sealed class ReviveByAdTests
{
    [Fact]
    public void A_revive_watched_to_the_end_counts_down_and_the_run_goes_on_in_its_direction()
    {
        using var run = new RunHost();
        // The run needs some frames to be under way before its direction is read; that sign is
        // compared with the movement after the revive.
        run.Step(12);
        float direction = MathF.Sign(run.Character._playerDir.X);
        double revives = UserDataManager.instance[UserDataType.ReviveCount];
        run.CrashAndAcceptRevive();

        Assert.True(run.StepUntil(() => run.Card is not null, 5), "no house ad on screen");
        // While the video shows, the request is still open, one loading panel is up and a time
        // scale of 0 holds the game still. All three must be undone before the run goes on.
        Assert.True(AdManager.IsRequestAd);
        Assert.Equal(1, LoadingPanel.StackCount);
        Assert.Equal(0, run.Engine.TimeScale);
        // At 4.5 seconds the video must still be running without a reward; the count-down then has
        // to come within 60 frames, which brackets the length of the video.
        run.Host.StepSeconds(4.5);
        Assert.NotNull(run.Card);
        Assert.Null(run.Play.Dialog<CountDialog>());

        Assert.True(run.StepUntil(() => run.Play.Dialog<CountDialog>() is not null, 60), "no count-down after the reward");
        Assert.Equal(0, LoadingPanel.StackCount);
        Assert.False(AdManager.IsRequestAd);
        Assert.Equal(revives + 1, UserDataManager.instance[UserDataType.ReviveCount]);
        Assert.True(run.StepUntil(() => run.Play.Dialog<CountDialog>() is null, 120), "the count-down never ended");
        run.Step();
        Assert.Null(run.Card);

        // Measured over five frames once the count-down has gone, so the sign of the difference
        // shows that the character really moves again, and the same way as before the crash.
        float x = run.Character.Transform.Position.X;
        run.Step(5);
        Assert.False(run.Character.isDead);
        Assert.False(StaticObjects.isStop);
        Assert.Equal(1, run.Engine.TimeScale);
        Assert.Equal(direction, MathF.Sign(run.Character.Transform.Position.X - x));
    }

    [Fact]
    public void The_back_key_during_the_video_opens_no_menu_under_it_and_the_revive_goes_on()
    {
        using var run = new RunHost();
        run.CrashAndAcceptRevive();
        Assert.True(run.StepUntil(() => run.Card is not null, 5));
        // The first press may close the busy indicator; none opens the in-game menu under the video.
        for (int i = 0; i < 3; i++)
        {
            run.Host.PressBack();
            run.Step(10);
            Assert.Null(run.Play.Dialog<IngameOptionDialog>());
            Assert.Null(run.Play.Dialog<CountDialog>());
        }
        // The presses must neither cancel the reward nor stop the video's clock, so the count-down
        // still comes within 360 frames.
        Assert.True(run.StepUntil(() => run.Play.Dialog<CountDialog>() is not null, 60 * 6), "no count-down after the reward");
        Assert.True(run.StepUntil(() => run.Play.Dialog<CountDialog>() is null, 120));
        run.Step(5);
        Assert.False(run.Character.isDead);
        Assert.False(StaticObjects.isStop);
        Assert.Equal(1, run.Engine.TimeScale);
    }

    [Fact]
    public void Closing_the_video_early_ends_the_run_by_the_death_fall_without_a_revive()
    {
        using var run = new RunHost();
        double revives = UserDataManager.instance[UserDataType.ReviveCount];
        run.CrashAndAcceptRevive();
        Assert.True(run.StepUntil(() => run.Card is not null, 5));
        // Two seconds are well short of the reward, which has not come after 4.5 seconds in the
        // full-length test.
        run.Host.StepSeconds(2);

        Assert.True(run.Host.Press(HouseAdService.CloseButtonName));
        run.Step();

        Assert.True(run.Character.isDead);
        Assert.Null(run.Card);
        Assert.Null(run.Play.Dialog<CountDialog>());
        Assert.Equal(0, LoadingPanel.StackCount);
        Assert.Equal(revives, UserDataManager.instance[UserDataType.ReviveCount]);
        Assert.True(run.StepUntil(() => run.ResultScreens == 1, 300), "no result after the fall");
    }

    [Fact]
    public void No_video_within_ten_seconds_asks_to_confirm_the_failed_ad_and_then_falls()
    {
        using var run = new RunHost();
        run.Ads.HasFill = false;
        run.CrashAndAcceptRevive();

        // Stops just short of the ten-second limit to show that nothing is reported early; the 30
        // frames allowed below then cross it.
        run.Host.StepSeconds(9.8);
        Assert.Null(run.Play.Dialog<ConfirmDialog>());
        Assert.Equal(1, LoadingPanel.StackCount);
        Assert.True(run.StepUntil(() => run.Play.Dialog<ConfirmDialog>() is not null, 30), "no confirmation after the wait");
        Assert.True(run.Host.Logs.Contains(AdManager.RewardNotLoaded));

        run.Step();
        ConfirmDialog confirm = run.Play.Dialog<ConfirmDialog>()!;
        Assert.Equal(StringSetter.LoadTextFromKey("str.load.failed.ad"), confirm.MainText!.Text);
        // The failed ad leaves nothing to choose, so the notice offers a single button.
        Assert.False(confirm.NoButton!.SceneObject.ActiveSelf);
        Assert.Equal(0, LoadingPanel.StackCount);
        Assert.False(AdManager.IsRequestAd);
        // The death waits for the player's answer: the character is alive here and dead one frame
        // after the press below.
        Assert.False(run.Character.isDead);

        Assert.True(run.Host.Press("YesBtn"));
        run.Step();
        Assert.True(run.Character.isDead);
        Assert.True(run.StepUntil(() => run.ResultScreens == 1, 300), "no result after the fall");
    }

    [Fact]
    public void After_a_failed_ad_the_next_run_opens_the_in_game_menu_on_a_background_pause()
    {
        using var run = new RunHost();
        run.Ads.HasFill = false;
        run.CrashAndAcceptRevive();
        Assert.True(run.StepUntil(() => run.Play.Dialog<ConfirmDialog>() is not null, 660));
        run.Step();
        Assert.True(run.Host.Press("YesBtn"));
        Assert.True(run.StepUntil(() => run.ResultScreens == 1, 300));

        // The next run must start with nothing left over from the failed request that would keep a
        // background pause from opening the menu.
        run.Retry();
        run.Host.Pause(true);
        run.Step();
        Assert.NotNull(run.Play.Dialog<IngameOptionDialog>());
    }
}

/// <summary>From the fallen character to the result screen, with an interstitial every so many games.</summary>
public sealed class RunResultFlowTests
{
    [Fact]
    public void An_interstitial_comes_every_third_game_over_and_the_game_count_starts_again_after_it()
    {
        using var run = new RunHost(playGameCount: 1);
        // The tables load with the first host of the process.
        Assert.Equal(3f, Tk.SettingData.Get(PlayerCharacter.InterstitialSettingKey)!.value);
        // Holds the game count and the interstitials shown after each game. With a setting of 3
        // the counts at game over are 1, 2, 3 and 1: the third is due, its ad puts the count back
        // to 0, and the retry makes it 1 for game four.
        var seen = new List<(double Count, int Interstitials)>();
        for (int game = 1; game <= 4; game++)
        {
            run.CrashToDeath();
            Assert.True(run.StepUntilFallen(), "game " + game + ": the character never left the screen");
            // Stops at whichever comes first, so one loop serves the games with an ad and those
            // without.
            Assert.True(run.StepUntil(() => run.Card is not null || run.ResultScreens == 1, 10), "game " + game + ": neither an ad nor the result");
            if (run.Card is not null)
            {
                Assert.Equal(HouseAdKind.Interstitial, run.Ads.ShowingKind);
                Assert.Equal(1, LoadingPanel.StackCount);
                Assert.Equal(0, run.ResultScreens);
                // Runs the ad for its full length instead of closing it, so it ends by itself.
                run.Host.StepSeconds(run.Ads.Options.InterstitialSeconds);
            }
            Assert.True(run.StepUntil(() => run.ResultScreens == 1, 120), "game " + game + ": no result screen");
            Assert.Equal(0, LoadingPanel.StackCount);
            seen.Add((run.PlayGameCount, run.InterstitialsShown));
            if (game < 4) run.Retry();
        }
        // The lobby's start counted game 1; every retry counts one more.
        Assert.Equal([(1d, 0), (2d, 0), (0d, 1), (1d, 1)], seen);
    }

    [Fact]
    public void Without_an_interstitial_the_result_screen_opens_two_physics_steps_after_the_hand_over()
    {
        using var run = new RunHost(playGameCount: 0);
        run.CrashToDeath();
        Assert.True(run.StepUntilFallen());

        // No result flag is set on the way without an ad; the screen then opens on the second
        // step, not the first.
        Assert.Equal(0, PlayingGameManager.instance.ReactiveStatus.Value);
        Assert.Equal(0, run.ResultScreens);
        run.Step();
        Assert.Equal(0, run.ResultScreens);
        run.Step();
        Assert.Equal(1, run.ResultScreens);
        Assert.False(run.Play.Game.CurScore!.SceneObject.ActiveSelf);
        Assert.False(run.Play.Game.BestScore!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_result_screen_and_the_progress_upload_wait_for_physics_steps_so_they_stand_still_with_game_time()
    {
        using var run = new RunHost(playGameCount: 0);
        // Uploads are counted by the log line that each one writes, so the checks compare with a
        // number taken beforehand.
        int Uploads() => run.Host.Logs.Lines.Count(l => l.Line == "####> Start Saving..");
        run.Step(5);
        // An installation that has read its server copy before: its changes go up.
        VetraOndoGameProperty.instance.SetBool(LoginManager.CheckedCloudDataKey, true);
        int uploads = Uploads();

        // A slot written through the manager while the game stands still is copied to the server only once it runs again.
        run.Engine.TimeScale = 0;
        // The write goes through the manager's indexer, and it is this write that the upload must
        // follow.
        UserDataManager.instance[UserDataType.PlayCount] += 1;
        run.Step(30);
        Assert.Equal(uploads, Uploads());
        run.Engine.TimeScale = 1;
        // Two steps are enough once time runs, and the result screen below is given the same two.
        // The 30 steps at a time scale of 0 show that frames alone do not bring either about.
        run.Step(2);
        Assert.Equal(uploads + 1, Uploads());

        // Likewise the result screen after the hand-over of a fallen character.
        run.CrashToDeath();
        Assert.True(run.StepUntilFallen());
        run.Engine.TimeScale = 0;
        run.Step(30);
        Assert.Equal(0, run.ResultScreens);
        run.Engine.TimeScale = 1;
        run.Step(2);
        Assert.Equal(1, run.ResultScreens);
    }

    [Fact]
    public void A_failed_interstitial_is_confirmed_then_the_result_screen_opens_and_the_count_stays()
    {
        using var run = new RunHost(playGameCount: 3);
        run.Ads.HasFill = false;
        run.CrashToDeath();
        Assert.True(run.StepUntilFallen());

        // Unlike the silent rewarded video, which takes ten seconds to fail, a refused
        // interstitial is reported within ten frames.
        Assert.True(run.StepUntil(() => run.Play.Dialog<ConfirmDialog>() is not null, 10), "no confirmation for the failed load");
        Assert.Equal(0, LoadingPanel.StackCount);
        Assert.False(AdManager.IsRequestAd);
        // The notice holds the flow: even after 30 frames there is no result screen, and the game
        // stands still until the player answers.
        run.Step(30);
        Assert.Equal(0, run.ResultScreens);
        Assert.Equal(0, run.Engine.TimeScale);

        Assert.True(run.Host.Press("YesBtn"));
        Assert.True(run.StepUntil(() => run.ResultScreens == 1, 10));
        Assert.Null(run.Play.Dialog<ConfirmDialog>());
        Assert.Equal(3, run.PlayGameCount);
        Assert.Equal(0, run.InterstitialsShown);

        // The load failure ended the request: its wait reports nothing more.
        run.Host.StepSeconds(AdManager.RequestTimeout);
        Assert.Null(run.Play.Dialog<ConfirmDialog>());
    }

    [Fact]
    public void The_result_screen_opens_exactly_once_per_run_however_often_the_status_is_set_again()
    {
        using var run = new RunHost(playGameCount: 3);
        run.CrashToDeath();
        Assert.True(run.StepUntilFallen());
        run.Host.StepSeconds(run.Ads.Options.InterstitialSeconds);
        Assert.True(run.StepUntil(() => run.ResultScreens == 1, 10));

        // Each flag names a bit position, so the status after a run with an ad is the combination
        // of all four shifted bits.
        int all = 1 << (int)Flag.ShowAdInterstitial | 1 << (int)Flag.EndAdInterstitial | 1 << (int)Flag.NextAction | 1 << (int)Flag.Done;
        Assert.Equal(all, PlayingGameManager.instance.ReactiveStatus.Value);
        // Both flags are already set, so the value does not change; ForceNotify then sends it to
        // the subscribers once more. Neither may start another ad or another result screen.
        ExtensionPlayerData.SetStat(Flag.NextAction);
        ExtensionPlayerData.SetStat(Flag.ShowAdInterstitial);
        PlayingGameManager.instance.ReactiveStatus.ForceNotify();
        run.Step(120);

        Assert.Equal(1, run.ResultScreens);
        Assert.Equal(1, run.InterstitialsShown);
        Assert.Null(run.Card);
    }

    [Theory]
    [InlineData(3f, 2, false)]
    [InlineData(3f, 3, true)]
    [InlineData(2.9f, 2, true)]
    [InlineData(2.9f, 1, false)]
    [InlineData(0f, 0, true)]
    public void An_interstitial_is_due_when_the_game_count_reaches_the_truncated_setting(float setting, int count, bool due)
    {
        using var run = new RunHost(playGameCount: count);
        // Set after the host exists and, as the later using, undone before the host is disposed.
        // The setting is cut to a whole number: 2.9 counts as 2, so a count of 2 is due and 1 is
        // not, and 0 is due even at a count of 0.
        using var tuning = new TuningOverride((PlayerCharacter.InterstitialSettingKey, setting));
        // Asked directly first, then confirmed through the real fall, so the rule and the flow
        // that uses it cannot drift apart.
        Assert.Equal(due, run.Character.CheckInterstitialAd());

        run.CrashToDeath();
        Assert.True(run.StepUntilFallen());
        run.Step();
        Assert.Equal(due, run.Card is not null);
        if (due) run.Host.StepSeconds(run.Ads.Options.InterstitialSeconds);
        Assert.True(run.StepUntil(() => run.ResultScreens == 1, 10));
        // Only a shown ad starts the count again; a game over without one leaves it as it was.
        Assert.Equal(due ? 0 : count, run.PlayGameCount);
    }

    [Fact]
    public void Without_the_setting_row_there_is_never_an_interstitial()
    {
        using var run = new RunHost(playGameCount: 1000);
        // Removed once the host stands, since the row is taken out of tables that are already
        // loaded, and put back before the host is disposed. A count of 1000 would otherwise be far
        // beyond the setting.
        using var removed = new SettingRowRemoved(PlayerCharacter.InterstitialSettingKey);
        Assert.False(run.Character.CheckInterstitialAd());

        run.CrashToDeath();
        Assert.True(run.StepUntilFallen());
        Assert.True(run.StepUntil(() => run.ResultScreens == 1, 3));
        Assert.Equal(0, run.InterstitialsShown);
        Assert.Equal(1000, run.PlayGameCount);
        Assert.Equal(0, PlayingGameManager.instance.ReactiveStatus.Value);
    }
}
