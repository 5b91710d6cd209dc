/*
 * Drives the pause menu, the confirmation box and the options screen through a DialogHost, which
 * carries the engine, the dialog manager and a recording device. xUnit builds the class anew for
 * each case, so a case starts with its own host and disposes it afterwards. The usual path is to
 * set stored values, open a dialog, step the engine, press a button by name, and then read the
 * manager, the settings or what the host recorded. The controller, the user data and
 * GameSettings.Current are reached through statics, so tests write the values they depend on
 * first, and those that replace GameSettings.Current put it back.
 */
using Dadur.Platform;

namespace Dadur.Tests.Dialogs;

public class OptionsAndConfirmTests : IDisposable
{
    private readonly DialogHost _game = new();

    public void Dispose() => _game.Dispose();

    private UIDialogManager M => _game.Manager;

    /// <summary>A controller standing in the given play step (inactive, so it runs none of its own steps).</summary>
    private void PlayStep(MainGame.PlayStep step)
    {
        var obj = new SceneObject(_game.Engine, "Controller");
        // Switched off before the component is added, so the controller is not attached to an
        // active object even for a moment.
        obj.SetActive(false);
        MainGame game = obj.AddComponent<MainGame>();
        // Set before the controller is published below, so a reader of StaticObjects.MainGame
        // finds the wanted step already in place.
        game._curStep.Value = step;
        StaticObjects.MainGame = game;
    }

    /// <summary>
    /// Sends the host to the background three times: the first opens a menu, the second finds it
    /// still open and adds none, and the third, after Continue destroyed it, opens a new instance.
    /// </summary>
    [Fact]
    public void Going_to_the_background_during_play_opens_one_menu_and_another_only_after_it_closed()
    {
        PlayStep(MainGame.PlayStep.Step_Play);
        _game.Open<PauseDialog>();
        _game.Step();

        _game.Host.Pause(true);
        IngameOptionDialog first = Assert.IsType<IngameOptionDialog>(M.GetTopDialog());
        _game.Host.Pause(false);
        _game.Host.Pause(true);
        // Counted by type, because the test has opened a PauseDialog as well.
        Assert.Single(M.dialogs.OfType<IngameOptionDialog>());

        _game.Step();
        _game.Press("ContinueBtn");
        Assert.True(first.IsDestroyed);
        // Comes back to the foreground first, so the next pause is again a change from running to
        // background.
        _game.Host.Pause(false);
        _game.Host.Pause(true);
        Assert.Single(M.dialogs.OfType<IngameOptionDialog>());
        // The count alone would also hold for the old menu; comparing instances proves that a new
        // one was made.
        Assert.NotSame(first, M.Find<IngameOptionDialog>());
    }

    /// <summary>
    /// The first pause depends on the step: Ready opens nothing, Play opens the menu. The second
    /// pause must open nothing in both rows, and the Play row carries the weight there, since the
    /// same step has just opened a menu without the result screen.
    /// </summary>
    [Theory]
    [InlineData(MainGame.PlayStep.Step_Ready, false)]
    [InlineData(MainGame.PlayStep.Step_Play, true)]
    public void Only_a_pause_during_play_opens_the_menu_and_never_over_the_result_screen(MainGame.PlayStep step, bool opens)
    {
        // The value is discarded; the read itself matters, as it asks the host for its manager
        // before the pause arrives. No dialog has been opened at this point.
        _ = M;
        PlayStep(step);
        _game.Host.Pause(true);
        Assert.Equal(opens, M.Find<IngameOptionDialog>() is not null);

        _game.Host.Pause(false);
        // Closed by its own close, the manager forgets the menu it opened: only the result screen keeps the next one away.
        M.Find<IngameOptionDialog>()?.CloseDialog();
        // Lets the close run through before the result screen opens.
        _game.Step();
        _game.Open<GameResultDialog>();
        _game.Host.Pause(true);
        Assert.Null(M.Find<IngameOptionDialog>());
    }

    /// <summary>
    /// The back key means different things for the two kinds of box: with OK alone it counts as
    /// Confirm, with both buttons it closes the box and the answer stays None.
    /// </summary>
    [Fact]
    public void An_ok_only_confirmation_shows_one_centred_button_and_its_back_key_answers_as_ok_and_closes_it()
    {
        ConfirmDialog ok = ConfirmDialog.CreateConfirmDialog("str.load.failed.ad", false)!;
        _game.Step();
        // The open box holds the game's time at 0; closing it brings the scale back to 1, as
        // checked further down.
        Assert.Equal(0, _game.Engine.TimeScale);
        Assert.False(ok.NoButton!.SceneObject.ActiveSelf);
        Assert.Equal(0, ok.YesButton!.GetComponent<UIRect>()!.AnchoredPosition.X);
        Assert.Equal(StringSetter.LoadTextFromKey(ConfirmDialog.OkKey), ok.YesButton.SceneObject.GetComponentInChildren<UIText>()!.Text);
        // Starts recording while no answer is given, so the list begins with None. Comparing the
        // whole list later shows that closing adds no second answer after Confirm.
        var steps = Recorder<ConfirmStep>.Of(ok.ConfirmStep, ok);

        _game.Back();
        Assert.True(ok.IsDestroyed);
        Assert.Equal(1, _game.Engine.TimeScale);
        Assert.Equal([ConfirmStep.None, ConfirmStep.Confirm], steps.Values);
        Assert.Equal(DialogState.OnClosed, ok.DialogState.Value);

        // A question with both buttons: the back key closes it without an answer.
        ConfirmDialog question = ConfirmDialog.CreateConfirmDialog("str.quit", true)!;
        _game.Step();
        _game.Back();
        Assert.True(question.IsDestroyed);
        Assert.Equal(ConfirmStep.None, question.ConfirmStep.Value);
    }

    /// <summary>
    /// Yes only reports the answer and leaves closing to whoever asked, while No reports and closes
    /// by itself. Code that waits for Confirm therefore has to close the box.
    /// </summary>
    [Fact]
    public void Confirm_answers_and_stays_open_cancel_answers_and_closes_and_the_veil_closes_nothing()
    {
        ConfirmDialog question = ConfirmDialog.CreateConfirmDialog("str.quit", true)!;
        _game.Step();
        // A false result means that the host found nothing to press on the veil behind the box.
        Assert.False(_game.Host.Press(UIDialog.BackPanelName));
        _game.Press("YesBtn");
        Assert.Equal(ConfirmStep.Confirm, question.ConfirmStep.Value);
        Assert.False(question.IsDestroyed);
        // Time runs again as soon as Yes is answered, although the box is still open.
        Assert.Equal(1, _game.Engine.TimeScale);

        ConfirmDialog second = ConfirmDialog.CreateConfirmDialog("str.quit", true)!;
        // The first box is still open after Yes, so it is closed here; otherwise two boxes would
        // offer a NoBtn and the manager would not end up empty.
        question.CloseDialog();
        _game.Step();
        _game.Press("NoBtn");
        Assert.Equal(ConfirmStep.Cancel, second.ConfirmStep.Value);
        Assert.True(second.IsDestroyed);
        Assert.Empty(M.dialogs);
    }

    [Fact]
    public void The_options_show_the_stored_settings_and_the_language_switch_relabels_every_open_screen_twice_back()
    {
        // Language 1 is English and 0 is Korean, as the labels below show. Both settings are
        // written before the screens open, because the labels are expected to reflect stored
        // values.
        UserDataType.Language.Get().Value = 1;
        UserSettingData.LocalPushSwitch.Set(false);
        GameReadyDialog lobby = _game.Open<GameReadyDialog>();
        _game.Step();
        _game.Press("OptionBtn");
        OptionDialog options = Assert.IsType<OptionDialog>(M.GetTopDialog());
        _game.Step();
        // Kept to compare with after the second switch. NormalBtn is read while the options cover
        // the lobby, so it shows whether screens underneath are relabelled too.
        string english = _game.Host.ReadText("NormalBtn")!;
        Assert.Equal(StringSetter.LoadTextFromKey("English"), _game.Host.ReadText("LanguageBtn"));
        Assert.Equal(StringSetter.LoadTextFromKey("str_ui_push_off"), _game.Host.ReadText("PushBtn"));
        Assert.False(options.RestoreBtn!.SceneObject.ActiveSelf);

        _game.Press("LanguageBtn");
        Assert.Equal(0, UserDataType.Language.Get().Value);
        Assert.NotEqual(english, _game.Host.ReadText("NormalBtn"));
        // A literal text, not a lookup by key, so the check does not lean on the same language
        // setting it is testing.
        Assert.Equal("일반 모드", _game.Host.ReadText("NormalBtn"));
        Assert.Equal(GameReadyDialog.LogoKorean, lobby.LogoSprite!.Sprite!.Path);

        _game.Press("LanguageBtn");
        Assert.Equal(1, UserDataType.Language.Get().Value);
        Assert.Equal(english, _game.Host.ReadText("NormalBtn"));
    }

    [Fact]
    public void The_reminder_switch_stores_its_state_relabels_its_button_and_schedules_or_removes_the_reminders()
    {
        _ = UserDataManager.instance;
        // Starts from off, so the first press must switch on and fill the schedule with four
        // reminders, and the second must switch off and empty it.
        UserSettingData.LocalPushSwitch.Set(false);
        _game.Open<OptionDialog>();
        _game.Step();
        VetraLib.ReminderSchedule schedule = VetraLib.ReminderSchedule.Of(_game.Engine);
        _game.Press("PushBtn");
        Assert.True(UserSettingData.LocalPushSwitch.Get<bool>());
        Assert.Equal(StringSetter.LoadTextFromKey("str_ui_push_on"), _game.Host.ReadText("PushBtn"));
        Assert.Equal(4, schedule.Reminders.Count);
        _game.Press("PushBtn");
        Assert.False(UserSettingData.LocalPushSwitch.Get<bool>());
        Assert.Equal(StringSetter.LoadTextFromKey("str_ui_push_off"), _game.Host.ReadText("PushBtn"));
        Assert.Empty(schedule.Reminders);
    }

    /// <summary>
    /// Covers both screens in both languages. The notice has to be OK-only, because the back key at
    /// the end is expected to answer and close it.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "player server")]
    [InlineData(true, 1, "player server")]
    [InlineData(true, 0, "플레이어 서버")]
    [InlineData(false, 0, "플레이어 서버")]
    public void On_the_desktop_the_cloud_buttons_of_lobby_and_options_tell_that_the_player_server_keeps_the_progress(bool inOptions, int language, string says)
    {
        UserDataType.Language.Get().Value = language;
        UIDialog screen = _game.Open<GameReadyDialog>();
        _game.Step();
        if (inOptions)
        {
            _game.Press("OptionBtn");
            screen = Assert.IsType<OptionDialog>(M.GetTopDialog());
            _game.Step();
        }
        // The number of sounds started so far is also the index of the next one, so
        // Started[sounds] is the first sound that the press causes.
        int sounds = _game.Host.Audio.Started.Count;
        // Lobby and options both have a "CloudBtn": press the one of the screen on top.
        screen.SceneObject.GetComponentsInChildren<UIButton>().Single(b => b.Name == "CloudBtn").Press();
        _game.Step();

        ConfirmDialog notice = Assert.IsType<ConfirmDialog>(M.GetTopDialog());
        Assert.Contains(says, notice.MainText!.Text);
        Assert.True(notice.IsOkOnly);
        if (inOptions) Assert.EndsWith("effect_button", _game.Host.Audio.Started[sounds]);
        _game.Step();
        _game.Back();
        Assert.True(notice.IsDestroyed);
        // A count of 0 shows that no loading panel is left standing after the notice has closed.
        Assert.Equal(0, LoadingPanel.StackCount);
    }

    [Fact]
    public void The_restore_button_of_the_options_sounds_first_like_every_other_button()
    {
        OptionDialog options = _game.Open<OptionDialog>();
        _game.Step();
        int sounds = _game.Host.Audio.Started.Count;
        // Called directly and not pressed by name, because the settings test above finds this
        // button inactive.
        options.OnBtnRestore();
        Assert.EndsWith("effect_button", _game.Host.Audio.Started[sounds]);
    }

    [Theory]
    [InlineData("ko", "MailBtn", "mailto:support@example.org?subject=")]
    [InlineData("ko", "TosBtn", "https://terms.test/ko")]
    [InlineData("en", "TosBtn", "https://terms.test/en")]
    [InlineData("en", "PrivacyBtn", "https://privacy.test/en")]
    public void The_address_buttons_open_the_configured_page_for_the_device_language(string language, string button, string url)
    {
        // The settings are static and outlive the test, so the old ones are kept and put back in
        // the finally block, even when an assertion fails.
        GameSettings before = GameSettings.Current;
        GameSettings.Current = new GameSettings
        {
            SupportMail = before.SupportMail,
            TermsUrl = "https://terms.test/en", TermsUrlKorean = "https://terms.test/ko",
            PrivacyUrl = "https://privacy.test/en", PrivacyUrlKorean = "https://privacy.test/ko",
        };
        try
        {
            // Uses a host of its own because the device language is given at construction. It is
            // created after the settings are replaced and, being scoped to the try block, disposed
            // before they are restored.
            using var game = new DialogHost(language);
            game.Open<OptionDialog>();
            game.Step();
            game.Press(button);
            Assert.Equal([url], game.Host.Device.OpenedUrls);
            Assert.Null(game.Manager.Find<ConfirmDialog>());
        }
        finally { GameSettings.Current = before; }
    }

    /// <summary>
    /// Leaves GameSettings.Current alone, so the cases rest on those settings holding no address
    /// for the two pages. The built-in page then opens as a dialog and no URL reaches the device.
    /// </summary>
    [Theory]
    [InlineData("en", "TosBtn", "Terms of Service", "free to play")]
    [InlineData("en", "PrivacyBtn", "Privacy Policy", "player server")]
    [InlineData("ko", "TosBtn", "이용약관", "무료 게임")]
    [InlineData("ko", "PrivacyBtn", "개인정보 처리방침", "플레이어 서버")]
    public void Without_an_address_the_pages_that_ship_with_the_game_open_in_the_players_language(string language, string button, string title, string part)
    {
        using var game = new DialogHost(language);
        // The page follows the stored player language, so it is set to match the device: "ko"
        // gives 0, anything else 1.
        UserDataType.Language.Get().Value = language == "ko" ? 0 : 1;
        game.Open<OptionDialog>();
        game.Step();
        game.Press(button);
        Assert.Empty(game.Host.Device.OpenedUrls);
        TextPageDialog page = Assert.IsType<TextPageDialog>(game.Manager.GetTopDialog());
        game.Step();
        Assert.Equal(title, page.SceneObject.Transform.Find("Panel")!.Find("Title")!.SceneObject.GetComponent<UIText>()!.Text);
        Assert.Contains(part, page.SceneObject.Transform.Find("Panel")!.Find("Body")!.SceneObject.GetComponent<UIText>()!.Text);
        // Searched among the page's own children, so a button of the same name on the options
        // underneath cannot be pressed by mistake.
        page.SceneObject.GetComponentsInChildren<UIButton>().Single(b => b.Name == "CloseBtn").Press();
        game.Step();
        Assert.True(page.IsDestroyed);
        Assert.IsType<OptionDialog>(game.Manager.GetTopDialog());
    }

    /// <summary>
    /// Both addresses are filled in but use schemes that are not opened. The player gets a notice
    /// quoting the address, not the built-in page that an absent address leads to.
    /// </summary>
    [Theory]
    [InlineData("TosBtn", "ftp://terms.test/")]
    [InlineData("PrivacyBtn", "javascript:alert(1)")]
    public void An_address_that_does_not_open_shows_a_notice_with_the_address(string button, string shown)
    {
        GameSettings before = GameSettings.Current;
        GameSettings.Current = new GameSettings { TermsUrl = "ftp://terms.test/", PrivacyUrl = "javascript:alert(1)" };
        try
        {
            using var game = new DialogHost("en");
            game.Open<OptionDialog>();
            game.Step();
            game.Press(button);
            ConfirmDialog notice = Assert.IsType<ConfirmDialog>(game.Manager.GetTopDialog());
            Assert.Contains(shown, notice.MainText!.Text);
            Assert.StartsWith("This address did not open.", notice.MainText.Text);
            game.Press("YesBtn");
            // Yes closes this notice, unlike the two-button question tested above, so the options
            // are on top again.
            Assert.IsType<OptionDialog>(game.Manager.GetTopDialog());
        }
        finally { GameSettings.Current = before; }
    }
}
