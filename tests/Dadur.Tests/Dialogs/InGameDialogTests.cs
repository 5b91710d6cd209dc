/*
 * Runs the dialogs of a game in progress (pause bar, menu, count-down, revive offer, tap prompt,
 * tutorial) on a simulated host and checks what they do to game time, the play-stop flag, saved
 * slots and their own published state. A test opens a dialog, attaches a Recorder where the
 * sequence of values matters, then alternates input with frame steps and reads the outcome. Sixty
 * steps make one second, so the durations are checked as frame counts. xUnit builds a new instance
 * per test, which gives a fresh host, while the static stop flag has to be reset by hand.
 */
using Dadur.Platform;

namespace Dadur.Tests.Dialogs;

public class InGameDialogTests : IDisposable
{
    private readonly DialogHost _game = new();

    /// <summary>
    /// The flag is static and outlives the host, so a test that ended while it was true would
    /// otherwise leak into the next one.
    /// </summary>
    public InGameDialogTests() => StaticObjects.isStop = false;

    public void Dispose() => _game.Dispose();

    private UIDialogManager M => _game.Manager;
    private double Scale => _game.Engine.TimeScale;

    /// <summary>
    /// The first two entries are button names handed to Press; "back key" is only a marker that the
    /// test branches on.
    /// </summary>
    public static TheoryData<string> Resumes => new() { "ContinueBtn", "DarkBtn", "back key" };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void Pause_menu_count_down_play_sets_the_scale_and_the_stop_flag_at_every_step(string resume)
    {
        _game.Open<PauseDialog>();
        _game.Step();

        _game.Press("PauseBtn");
        IngameOptionDialog menu = Assert.IsType<IngameOptionDialog>(M.GetTopDialog());
        Assert.True(StaticObjects.isStop);
        Assert.Equal(0, Scale);

        if (resume == "back key")
        {
            // The back key takes effect in the frame that follows, so it needs a step before the
            // menu can be checked.
            _game.Back();
            _game.Step();
        }
        else _game.Press(resume);

        Assert.True(menu.IsDestroyed);
        CountDialog count = Assert.IsType<CountDialog>(M.GetTopDialog());
        // The count-down holds the play-stop flag and lets game time run again.
        Assert.True(StaticObjects.isStop);
        Assert.Equal(1, Scale);
        // Attached before time moves on, so the closing value is caught even though the dialog is
        // gone by then.
        var closed = Recorder<DialogState>.Of(count.DialogState, count);

        // Three numbers of half a second make 1.5 s: at 1.4 s the flag must still hold, and at 1.6
        // s the count-down must have closed and released it.
        _game.Host.StepSeconds(1.4);
        Assert.True(StaticObjects.isStop);
        _game.Host.StepSeconds(0.2);
        Assert.Equal(DialogState.OnClosed, closed.Values[^1]);
        Assert.False(StaticObjects.isStop);
        Assert.IsType<PauseDialog>(M.GetLastDialog());
    }

    [Fact]
    public void The_back_key_on_the_bar_opens_the_menu_and_a_second_press_resumes_through_the_count_down()
    {
        PauseDialog bar = _game.Open<PauseDialog>();
        _game.Step();
        _game.Back();
        Assert.IsType<IngameOptionDialog>(M.GetLastDialog());
        _game.Step();

        _game.Back();
        Assert.IsType<CountDialog>(M.GetLastDialog());
        // The bar and the count-down remain; the menu has left the list.
        Assert.Equal(2, M.dialogs.Count);
        Assert.False(bar.IsDestroyed);
        // The count-down does not listen to the back key, and the bar opens nothing while it is not the last.
        _game.Step();
        _game.Back();
        Assert.IsType<CountDialog>(M.GetLastDialog());
    }

    [Fact]
    public void The_count_down_shows_three_two_one_for_half_a_second_each()
    {
        CountDialog count = _game.Open<CountDialog>();
        var states = Recorder<DialogState>.Of(count.DialogState, count);
        var seen = new List<(string Text, long Frame)>();
        // 120 frames are two seconds, enough for the 1.5 s count-down, and they keep a dialog that
        // never closes from hanging the test.
        for (int i = 0; i < 120 && !count.IsDestroyed; i++)
        {
            _game.Step();
            string? text = count.TimeTxt?.Text;
            // Keeps a text only when it differs from the last one, together with the frame it
            // first appeared in, so the gaps between entries are display times.
            if (text is not null && (seen.Count == 0 || seen[^1].Text != text)) seen.Add((text, _game.Engine.FrameCount));
        }
        Assert.Equal(["3", "2", "1"], seen.Select(s => s.Text));
        // 30 frames at 60 a second are the half second. The time "1" stays up is not measured,
        // since no fourth text follows it.
        Assert.Equal(30, seen[1].Frame - seen[0].Frame);
        Assert.Equal(30, seen[2].Frame - seen[1].Frame);
        Assert.Equal(DialogState.OnClosed, states.Values[^1]);
    }

    [Fact]
    public void The_revive_offer_runs_out_after_about_three_and_a_third_seconds_of_real_time_while_game_time_stands_still()
    {
        ReviveDialog revive = _game.Open<ReviveDialog>();
        var actions = Recorder<DialogAction>.Of(revive.DialogAction, revive);
        double gameStart = _game.Engine.GameTime;
        _game.Step();
        Assert.Equal(0, Scale);
        Assert.Equal("5", revive.RemainTime!.Text);

        // Starts at 1 because one step has already run since the dialog opened.
        int frames = 1;
        // The recorder begins with the current value, None, so a count of 1 means that no answer
        // has come yet.
        while (actions.Values.Count == 1 && frames < 400)
        {
            _game.Step();
            frames++;
        }
        Assert.Equal([DialogAction.None, DialogAction.Cancel], actions.Values);
        // The 5 on the ring runs down at 1.5 a second: 5 / 1.5 = 3.33 s, or 200 frames, with three
        // frames of slack either way.
        Assert.InRange(frames / 60.0, 5 / 1.5 - 0.05, 5 / 1.5 + 0.05);
        // Game time gains just the one frame that was run as the dialog came up; the roughly 200
        // frames after it add nothing.
        Assert.Equal(gameStart + 1 / 60.0, _game.Engine.GameTime, 6);
        Assert.Equal("0", revive.RemainTime.Text);
        Assert.Equal(0, revive.TimerImg!.FillAmount);

        // Another second must not publish a second Cancel, although the dialog is still there with
        // its time used up.
        _game.Step(60);
        Assert.Equal(2, actions.Values.Count);
    }

    [Theory]
    [InlineData("ReviveBtn", DialogAction.Ok)]
    [InlineData("CancelBtn", DialogAction.Cancel)]
    public void The_revive_buttons_publish_the_answer_and_leave_the_closing_to_the_one_who_asked(string button, DialogAction expected)
    {
        ReviveDialog revive = _game.Open<ReviveDialog>();
        // Half a second of real time takes 0.75 of the 5 seconds off the ring.
        _game.Step(30);
        // 5 - 0.75 leaves 4.25, and 4.25 / 5 = 0.85 of the ring.
        Assert.Equal(0.85f, revive.TimerImg!.FillAmount, 3);
        _game.Press(button);
        Assert.Equal(expected, revive.DialogAction.Value);
        Assert.False(revive.IsDestroyed);
    }

    [Theory]
    [InlineData(0f, 21)]
    [InlineData(1000f, 1)]
    public void The_tap_prompt_slides_out_and_closes_once_its_first_part_passes_1000(float start, int frames)
    {
        TapDialog tap = _game.Open<TapDialog>();
        var states = Recorder<DialogState>.Of(tap.DialogState, tap);
        _game.Step();
        // Only the horizontal position is replaced, which puts the first part at the start of its
        // way or already at the limit.
        tap.test!.AnchoredPosition = new System.Numerics.Vector2(start, tap.test.AnchoredPosition.Y);
        // Freezes the game first, so that the scale of 1 below can only come from the press.
        _game.Engine.TimeScale = 0;
        _game.Press(TapDialogButton(tap));
        Assert.Equal(1, Scale);
        // The press counts as the first frame. From 0 the part must pass 1000 within 21 frames,
        // which takes more than 47.6 a frame; from 1000 the first move is enough.
        _game.Step(frames - 1);
        Assert.Equal(DialogState.OnClosed, states.Values[^1]);
        // Closing has to be published once, not again in later frames of the slide.
        Assert.Equal(1, states.Values.Count(s => s == DialogState.OnClosed));
    }

    private static string TapDialogButton(TapDialog tap) => tap.Name;

    [Fact]
    public void The_tutorial_shows_skip_after_four_seconds_and_every_way_of_closing_it_marks_it_seen()
    {
        TutoDialog tuto = _game.Open<TutoDialog>();
        // Cleared after opening, so the 1 read later can only have been written by the closing.
        UserDataType.IsTutoSkip.Get().Value = 0;
        _game.Host.StepSeconds(3.9);
        Assert.False(tuto._skipBtn!.ActiveSelf);
        _game.Back();
        Assert.Equal(1, UserDataType.IsTutoSkip.Get().Value);
        Assert.Equal(DialogState.OnClosed, tuto.DialogState.Value);

        UserDataType.IsTutoSkip.Get().Value = 0;
        TutoDialog second = _game.Open<TutoDialog>();
        // Just past the four seconds, so the skip button can be pressed; the first tutorial was
        // left at 3.9 s, before it showed.
        _game.Host.StepSeconds(4.05);
        _game.Press("SkipBtn");
        Assert.True(second.IsDestroyed);
        Assert.Equal(1, UserDataType.IsTutoSkip.Get().Value);
    }

    [Fact]
    public void The_tutorials_last_page_ends_with_a_start_button_instead_of_the_next_arrow_and_skip()
    {
        UserDataType.IsTutoSkip.Get().Value = 0;
        TutoDialog tuto = _game.Open<TutoDialog>();
        _game.Host.StepSeconds(4.05);
        SceneObject next = tuto._pages!.NextButton!.SceneObject;
        Assert.True(next.ActiveSelf && tuto._skipBtn!.ActiveSelf);
        Assert.False(tuto._startBtn!.ActiveSelf);

        // The keys page through it: Enter presses the next arrow, then the start button.
        for (int page = 1; page < tuto._pages.PageCount; page++)
        {
            _game.Engine.Input.QueueCommand(NavCommand.SubmitDown);
            _game.Engine.Input.QueueCommand(NavCommand.SubmitUp);
            // Gives the slide time to settle before the page number is read and the next Enter is
            // sent.
            _game.Host.StepSeconds(0.4);
            Assert.Equal(page, tuto._pages.CurrentPage.CurrentValue);
        }
        Assert.False(next.ActiveSelf);
        Assert.False(tuto._skipBtn.ActiveSelf);
        Assert.True(tuto._startBtn.ActiveSelf);
        // Focus looks for buttons only once in RescanFrames frames. Without this wait Enter could
        // arrive before the newly shown start button has the focus.
        _game.Host.StepSeconds(UIFocus.RescanFrames / 60.0 + 0.05);
        _game.Engine.Input.QueueCommand(NavCommand.SubmitDown);
        _game.Engine.Input.QueueCommand(NavCommand.SubmitUp);
        _game.Step();
        Assert.True(tuto.IsDestroyed);
        Assert.Equal(1, UserDataType.IsTutoSkip.Get().Value);
        Assert.Equal(DialogState.OnClosed, tuto.DialogState.Value);
    }

    [Fact]
    public void Toggling_music_twice_in_the_menu_returns_the_slot_and_the_picture()
    {
        UserDataType.BgmSoundVolume.Get().Value = 1;
        IngameOptionDialog menu = _game.Open<IngameOptionDialog>();
        _game.Step();
        Assert.EndsWith("dadur_music_on", menu.BgmButton!.GetComponent<UIImage>()!.Sprite!.Path);

        _game.Press("BgmBtn");
        Assert.Equal(0, UserDataType.BgmSoundVolume.Get().Value);
        Assert.EndsWith("dadur_music_off", menu.BgmButton.GetComponent<UIImage>()!.Sprite!.Path);
        _game.Press("BgmBtn");
        Assert.Equal(1, UserDataType.BgmSoundVolume.Get().Value);
        Assert.EndsWith("dadur_music_on", menu.BgmButton.GetComponent<UIImage>()!.Sprite!.Path);
        // Neither toggle may let game time run while the menu is open.
        Assert.Equal(0, Scale);
    }
}
