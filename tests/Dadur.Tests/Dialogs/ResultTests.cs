/*
 * Checks what the end of a run does: which scores are booked, which events, sounds, pictures and
 * pop-ups follow, and how the player leaves the result screen. Most tests write the stored slots
 * first, call Result to open the screen and hand it a score, and then compare the slots, the event
 * log and the open dialogs. Slots have to be written before Result, because the screen judges the
 * score against them. Play mode, retry flag and user data are static, so the constructor resets
 * the ones that would change the outcome.
 */
using Dadur.Platform;

namespace Dadur.Tests.Dialogs;

public class ResultTests : IDisposable
{
    private readonly DialogHost _game = new();

    /// <summary>
    /// The host field is initialised before this body runs, so the host exists by the time user
    /// data is touched.
    /// </summary>
    public ResultTests()
    {
        UserDataManager.Mode = MainGame.PlayMode.Mode_Noraml;
        UserDataManager.Retry = false;
        // No character unlocks from these scores unless a test wants it.
        foreach (UserDataType skin in new[] { UserDataType.Skin1, UserDataType.Skin2, UserDataType.Skin3, UserDataType.Skin4, UserDataType.Skin5 })
            UserDataManager.instance[skin] = 1;
    }

    public void Dispose() => _game.Dispose();

    private static EncReactiveData<double> Slot(UserDataType t) => t.Get();

    /// <summary>
    /// Lists the events sent after the first count ones as "Name:values", leaving out the first
    /// parameter and joining the rest with commas, for example "BestScore:7". Callers take the
    /// count before the run, so earlier events stay out.
    /// </summary>
    private List<string> EventsSince(int count) => _game.Events.Sent.Skip(count).Select(e => e.Name + ":" + string.Join(",", e.Parameters.Skip(1).Select(p => p.Value))).ToList();

    /// <summary>
    /// Passes one score through the four calls that fill the screen, then steps the engine once so
    /// that the effects are in place before the caller asserts. The score may be negative; -1 is
    /// used for a run without a grade.
    /// </summary>
    private GameResultDialog Result(int score)
    {
        GameResultDialog result = _game.Open<GameResultDialog>();
        result.SetData(score);
        result.SetMedal(score);
        result.SerPercent(score);
        result.CreateNewCharPopUp(score);
        _game.Step();
        return result;
    }

    /// <summary>
    /// Score 7 against a best of 5 raises the best to 7, the count of bests from 2 to 3 and the
    /// total from 40 to 47. The events must carry these new values, so booking has to happen before
    /// reporting.
    /// </summary>
    [Fact]
    public void A_new_best_is_booked_celebrated_and_reported_best_then_count_then_score_then_total()
    {
        Slot(UserDataType.BestScoreInNormalMode).Value = 5;
        Slot(UserDataType.TotalScore).Value = 40;
        Slot(UserDataType.BestRankCount).Value = 2;
        int sent = _game.Events.Sent.Count;

        GameResultDialog result = Result(7);

        Assert.Equal(7, Slot(UserDataType.BestScoreInNormalMode).Value);
        Assert.Equal(3, Slot(UserDataType.BestRankCount).Value);
        Assert.Equal(47, Slot(UserDataType.TotalScore).Value);
        Assert.True(result.NewBadge!.ActiveSelf);
        Assert.Equal("7", result.Score!.Text);
        Assert.Equal("7", result.MaxScore!.Text);
        Assert.Contains(_game.Host.Audio.Started, s => s.EndsWith("newrecord"));
        // FUNNEL events are filtered out, and the remaining list is compared whole, so both the
        // order and the absence of further events are checked.
        Assert.Equal(["BestScore:7", "BestScoreCount:3", "Score:7", "AvgScore:47"], EventsSince(sent).Where(e => !e.StartsWith("FUNNEL")));
        Assert.NotNull(_game.Engine.FindObject("Eff_Best_fireworks_01(Clone)"));
    }

    /// <summary>
    /// Equalling the best is not beating it: 10 against 10 books nothing, yet still gets the good
    /// sound. Against a best of 30, a score of 12 sounds good and 9 sounds bad.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "gameoverbad")]
    [InlineData(10, 10, "gameovergood")]
    [InlineData(30, 12, "gameovergood")]
    [InlineData(30, 9, "gameoverbad")]
    public void A_score_that_does_not_beat_the_best_plays_the_sound_of_its_size_and_books_no_best(int best, int score, string sound)
    {
        Slot(UserDataType.BestScoreInNormalMode).Value = best;
        Slot(UserDataType.BestRankCount).Value = 4;
        GameResultDialog result = Result(score);
        Assert.Equal(best, Slot(UserDataType.BestScoreInNormalMode).Value);
        Assert.Equal(4, Slot(UserDataType.BestRankCount).Value);
        Assert.False(result.NewBadge!.ActiveSelf);
        Assert.Contains(_game.Host.Audio.Started, s => s.EndsWith(sound));
        Assert.DoesNotContain(_game.Host.Audio.Started, s => s.EndsWith("newrecord"));
    }

    [Theory]
    [InlineData(12, "RemoteResources/UiResources/result/medal/normal_1")]
    [InlineData(5, null)]
    public void A_score_with_a_medal_shows_its_picture_with_fireworks_also_without_a_new_best(int score, string? picture)
    {
        // A best of 200 is out of reach for both rows, so any fireworks must come from the medal
        // and not from a new best.
        Slot(UserDataType.BestScoreInNormalMode).Value = 200;
        GameResultDialog result = Result(score);
        Assert.False(result.NewBadge!.ActiveSelf);
        Transform medals = result.MedalBg!.Transform;
        if (picture is null) Assert.Equal(0, medals.ChildCount);
        else Assert.Equal(picture, Assert.Single(medals.SceneObject.GetComponentsInChildren<UIImage>()).Sprite?.Path);
        // The fireworks go with the medal: 12 earns a picture and the effect, 5 earns neither.
        Assert.Equal(picture is not null, _game.Engine.FindObject("Eff_Best_fireworks_01(Clone)") is not null);
    }

    /// <summary>
    /// The rows give the distance from the configured threshold: exactly on it opens hard mode, one
    /// below does not, and a hard run does not even at 50 above.
    /// </summary>
    [Theory]
    [InlineData(MainGame.PlayMode.Mode_Noraml, 0, 1)]
    [InlineData(MainGame.PlayMode.Mode_Noraml, -1, 0)]
    [InlineData(MainGame.PlayMode.Mode_Hard, 50, 0)]
    public void Only_a_normal_run_reaching_the_setting_opens_hard_mode(MainGame.PlayMode mode, int aboveThreshold, int opened)
    {
        UserDataManager.instance[UserDataType.CanPlayHardMode] = 0;
        UserDataManager.Mode = mode;
        // Read from the game's setting table, so the test still holds when the threshold is tuned.
        int threshold = (int)global::Tk.SettingData.Get("open_hardmode_score")!.value;
        Result(threshold + aboveThreshold);
        Assert.Equal(opened, UserDataManager.instance[UserDataType.CanPlayHardMode]);
        // The run that opens it says so, once; OK closes the notice and leaves the result screen.
        ConfirmDialog? notice = _game.Manager.Find<ConfirmDialog>();
        // Without a notice the left-hand text is null and the comparison gives false, which
        // matches the rows where opened is 0.
        Assert.Equal(opened == 1, notice?.MainText?.Text == StringSetter.LoadTextFromKey(GameResultDialog.HardOpenedKey));
        if (notice is null) return;
        _game.Press("YesBtn");
        Assert.Null(_game.Manager.Find<ConfirmDialog>());
        Assert.IsType<GameResultDialog>(_game.Manager.GetTopDialog());
        // The first result screen is closed before a second, higher run. Hard mode is already open
        // by then, so no notice may appear although the score passes the threshold again.
        _game.Manager.CloseDialog(_game.Manager.GetTopDialog()!);
        _game.Step();
        Result(threshold + aboveThreshold + 5);
        Assert.Null(_game.Manager.Find<ConfirmDialog>());
    }

    [Fact]
    public void The_pause_button_goes_when_the_result_screen_comes()
    {
        PauseDialog bar = _game.Open<PauseDialog>();
        _game.Step();
        // ActiveInHierarchy also turns false when a parent is hidden, so the test does not care
        // whether the button or its bar is switched off.
        Assert.True(bar.PauseButton!.SceneObject.ActiveInHierarchy);
        Result(4);
        Assert.False(bar.PauseButton.SceneObject.ActiveInHierarchy);
        Assert.False(_game.Host.Press("PauseBtn"));
    }

    [Theory]
    [InlineData(0, 2, "octopus_icon")]   // no grade: the run's swimmer fills the corner
    [InlineData(0, 0, "fish_icon")]
    [InlineData(60, 2, "dadur_result_best")] // a ranked run: the ranking picture
    public void The_corner_picture_is_the_chosen_swimmer_until_a_ranked_score_replaces_it(int score, int selected, string picture)
    {
        // Set before the result opens, because the corner picture is chosen from this slot: 0
        // gives the fish, 2 the octopus. With score 60 the ranking picture wins although 2 is
        // selected.
        UserDataType.SelectedCharacter.Get().Value = selected;
        GameResultDialog result = Result(score);
        Assert.EndsWith(picture, result.Characterimg!.Sprite!.Path);
        // Full alpha shows that the picture is really visible and not merely assigned.
        Assert.Equal(1f, result.Characterimg.Color.A);
    }

    [Fact]
    public void A_hard_run_books_the_hard_slots_and_reports_the_total_divided_by_five()
    {
        UserDataManager.Mode = MainGame.PlayMode.Mode_Hard;
        Slot(UserDataType.TotalScoreInHardMode).Value = 20;
        Slot(UserDataType.BestScoreInHardMode).Value = 9;
        // Remembered to prove that a hard run leaves the normal total untouched.
        double normalTotal = Slot(UserDataType.TotalScore).Value;
        int sent = _game.Events.Sent.Count;

        GameResultDialog result = Result(3);

        Assert.Equal(23, Slot(UserDataType.TotalScoreInHardMode).Value);
        Assert.Equal(normalTotal, Slot(UserDataType.TotalScore).Value);
        Assert.Equal("9", result.MaxScore!.Text);
        // The total is 20 + 3 = 23, and 23 / 5 = 4.6 is reported as 4, so the fraction is dropped.
        // With 3 below the best of 9, no best-score event is sent.
        Assert.Equal(["ScoreHard:3", "AvgScoreHard:4"], EventsSince(sent).Where(e => !e.StartsWith("FUNNEL")));
    }

    /// <summary>
    /// The first two rows ask: no answer yet, six plays, and a stored day other than today. Each
    /// later row breaks one condition: only five plays, already answered, or put off on the 15th,
    /// which is today for the test clock.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 0, true)]
    [InlineData(0, 6, 14, true)]
    [InlineData(0, 5, 0, false)]
    [InlineData(1, 6, 0, false)]
    [InlineData(0, 6, 15, false)]
    public void A_new_best_asks_for_a_review_unless_answered_too_early_or_put_off_today(int confirmed, int plays, int day, bool asks)
    {
        // The test clock stands on the 15th.
        Slot(UserDataType.IsConfirmReiviewDialog).Value = confirmed;
        Slot(UserDataType.PlayCount).Value = plays;
        Slot(UserDataType.Day).Value = day;
        // With a stored best of 0, the score of 3 is a new best in all rows, so only the three
        // varied values decide.
        Slot(UserDataType.BestScoreInNormalMode).Value = 0;
        Result(3);
        Assert.Equal(asks, _game.Manager.Find<AppReviewDialog>() is not null);
    }

    /// <summary>
    /// Later stores today's day, 15, and leaves the question unanswered, which keeps it away for
    /// that day only. Cancel and Confirm both mark it as answered and leave the day at 0; Confirm
    /// alone opens the store page.
    /// </summary>
    [Theory]
    [InlineData("LaterBtn", 0, 15)]
    [InlineData("CancelBtn", 1, 0)]
    [InlineData("ConfirmBtn", 1, 0)]
    public void The_review_buttons_book_the_answer(string button, int confirmed, int day)
    {
        Slot(UserDataType.IsConfirmReiviewDialog).Value = 0;
        Slot(UserDataType.Day).Value = 0;
        _game.Open<AppReviewDialog>();
        _game.Step();
        _game.Press(button);
        Assert.Null(_game.Manager.Find<AppReviewDialog>());
        Assert.Equal(confirmed, Slot(UserDataType.IsConfirmReiviewDialog).Value);
        Assert.Equal(day, Slot(UserDataType.Day).Value);
        Assert.Equal(button == "ConfirmBtn", _game.Host.Device.OpenedUrls.Contains(GameSettings.Current.StoreUrl));
    }

    [Fact]
    public void A_run_that_unlocks_two_characters_announces_both_the_last_on_top_and_marks_them_for_the_lobby()
    {
        // Locks two of the characters that the constructor had marked as unlocked, so a score of
        // 80 has exactly these two to announce.
        UserDataManager.instance[UserDataType.Skin3] = 0;
        UserDataManager.instance[UserDataType.Skin5] = 0;
        Result(80);
        List<CharacterUnLockDialog> popups = _game.Manager.dialogs.OfType<CharacterUnLockDialog>().ToList();
        Assert.Equal(2, popups.Count);
        // The list is in opening order, so its last entry is the dialog on top.
        Assert.Same(popups[1], _game.Manager.GetTopDialog());
        Assert.Equal(StringSetter.LoadTextFromKey("str.char.jelly"), popups[1]._NuvoName!.Text);
        Assert.EndsWith("jelly_icon", popups[1]._PlayerIcon!.Sprite!.Path);
        // The two slots hold the lowest and highest newly unlocked numbers, here 3 and 5.
        Assert.Equal(3, Slot(UserDataType.RedDot_Min).Value);
        Assert.Equal(5, Slot(UserDataType.RedDot_Max).Value);
    }

    [Fact]
    public void The_balloon_shows_the_grade_and_hides_without_one()
    {
        GameResultDialog none = Result(-1);
        Assert.False(none.Balloon!.ActiveSelf);
        // The same screen is given a graded score afterwards, which shows that a hidden balloon
        // can come back.
        none.SerPercent(30);
        float grade = global::Tk.Grade.GetGrade(30, MainGame.PlayMode.Mode_Noraml);
        // Guards the comparison below: a grade of 0 would mean that score 30 is unranked and the
        // balloon should be hidden.
        Assert.NotEqual(0, grade);
        Assert.True(none.Balloon.ActiveSelf);
        // Formatted with the invariant culture, so the decimal point does not depend on the
        // machine running the test.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, StringSetter.LoadTextFromKey("str.ranking"), grade), none.BalloonText!.Text);
    }

    [Theory]
    [InlineData("RetryBtn", true)]
    [InlineData("BackBtn", false)]
    [InlineData("back key", false)]
    public void Both_buttons_and_the_back_key_reload_the_play_scene_and_only_retry_restarts_a_run(string way, bool retry)
    {
        // Starts as true, so leaving by BackBtn or the back key has to clear it for the new
        // controller to report no retry.
        UserDataManager.Retry = true;
        double plays = Slot(UserDataType.PlayCount).Value;
        Result(1);
        // Both bits are set by hand, so finding them off after a button press proves that the
        // press cleared them.
        ExtensionPlayerData.SetStat(PlayingGameManager.GameResultActionFlag.NextAction);
        ExtensionPlayerData.SetStat(PlayingGameManager.GameResultActionFlag.Done);
        // Stopped on purpose, so the scale of 1 at the end shows that leaving the screen starts
        // time again.
        _game.Engine.TimeScale = 0;
        if (way == "back key") _game.Back();
        else _game.Press(way);
        if (way != "back key")
        {
            // The buttons clear the result-action bits before the reload.
            Assert.False(ExtensionPlayerData.InStatOn(PlayingGameManager.GameResultActionFlag.NextAction));
            Assert.False(ExtensionPlayerData.InStatOn(PlayingGameManager.GameResultActionFlag.Done));
        }
        Assert.Equal("PlayScene", _game.Engine.ActiveSceneName);
        // The reloaded scene's controller tells a retry from a lobby visit.
        Assert.Equal(retry, StaticObjects.MainGame!.IsRetry);
        Assert.Equal(1, _game.Engine.TimeScale);
        // A retry counts as a new play at once, while a return to the lobby adds nothing.
        Assert.Equal(plays + (retry ? 1 : 0), Slot(UserDataType.PlayCount).Value);
    }
}
