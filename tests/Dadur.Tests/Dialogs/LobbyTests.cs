/*
 * Tests the lobby dialog: choosing a character, the markers for new ones, starting a run,
 * quitting, and what depends on the language. Saved slots are the shared state: tests write them
 * first, open the lobby, which reads them, then press buttons and compare the slots, the dialog
 * list and the texts. LobbyTests runs on an English host through OpenLobby, while KoreanLobbyTests
 * opens the lobby directly for the permission notice of Korean devices. Expected texts come from
 * the string table by key, so rewording them does not break a test.
 */
using Dadur.Platform;

namespace Dadur.Tests.Dialogs;

public class LobbyTests : IDisposable
{
    private readonly DialogHost _game;

    public LobbyTests() : this("en") { }

    protected LobbyTests(string language)
    {
        _game = new DialogHost(language);
        // The mode is static and survives the host, so a run started in hard mode by one test
        // would show up in the next.
        UserDataManager.Mode = MainGame.PlayMode.Mode_Noraml;
    }

    public void Dispose() => _game.Dispose();

    private static EncReactiveData<double> Slot(UserDataType t) => t.Get();

    /// <summary>
    /// The slots have to be written before the dialog opens, since it picks its page and markers
    /// from them; the step lets it finish starting. In the marker slots 0 means no new character.
    /// </summary>
    private GameReadyDialog OpenLobby(int selected, int redMin = 0, int redMax = 0)
    {
        Slot(UserDataType.SelectedCharacter).Value = selected;
        Slot(UserDataType.RedDot_Min).Value = redMin;
        Slot(UserDataType.RedDot_Max).Value = redMax;
        GameReadyDialog lobby = _game.Open<GameReadyDialog>();
        _game.Step();
        return lobby;
    }

    [Fact]
    public void The_selected_character_is_the_one_page_shown_and_the_scroller_starts_on_it()
    {
        GameReadyDialog lobby = OpenLobby(2);
        Transform pages = lobby._scrollContents!;
        // The lobby makes one page for each row of the player table.
        Assert.Equal(global::Tk.PlayerData.EnumerateList().Count, pages.ChildCount);
        Assert.Equal([false, false, true, false], Enumerable.Range(0, 4).Select(i => pages.GetChild(i).SceneObject.ActiveSelf));
        Assert.Equal(2, lobby._ScrooSnap!.CurrentPage.CurrentValue);
        // Character 2 is locked until its slot opens: its page says how to unlock it.
        Assert.True(pages.GetChild(2).SceneObject.GetComponent<ScrollContents>()!._LockImg!.ActiveSelf);
        Assert.Equal(StringSetter.LoadTextFromKey("str.unlock.2"), _game.Host.ReadText("UnlockCondition"));
    }

    [Theory]
    [InlineData(1, 3, 2, false, true, 1, 3)]
    [InlineData(2, 2, 2, false, false, 0, 0)]
    [InlineData(1, 0, 2, true, false, 1, 0)]
    [InlineData(0, 0, 0, false, false, 0, 0)]
    public void The_markers_at_start_point_to_the_new_characters_and_the_shown_one_clears_its_slot(
        int redMin, int redMax, int selected, bool left, bool right, int minAfter, int maxAfter)
    {
        // With 1 and 3 new and 2 shown, both lie off the page, but the expected left marker is off
        // and the right one on, and the slots keep 1 and 3. With 2 and 2 the shown character is
        // the new one, so both slots drop to 0.
        GameReadyDialog lobby = OpenLobby(selected, redMin, redMax);
        Assert.Equal(left, lobby.leftReddot!.ActiveSelf);
        Assert.Equal(right, lobby.rightReddot!.ActiveSelf);
        Assert.Equal(minAfter, Slot(UserDataType.RedDot_Min).Value);
        Assert.Equal(maxAfter, Slot(UserDataType.RedDot_Max).Value);
    }

    [Fact]
    public void Browsing_to_the_new_character_selects_it_and_takes_its_marker_away()
    {
        GameReadyDialog lobby = OpenLobby(2, redMin: 1, redMax: 3);
        Assert.True(lobby.rightReddot!.ActiveSelf);

        _game.Press("NextBtn");
        // Lets the slide to character 3 finish, as selection and marker are checked for the
        // settled page.
        _game.Host.StepSeconds(0.5);

        Assert.Equal(3, Slot(UserDataType.SelectedCharacter).Value);
        Assert.False(lobby.rightReddot.ActiveSelf);
        Assert.Equal(0, Slot(UserDataType.RedDot_Max).Value);
        // Only the slot holding the character now shown is cleared; the other new character keeps
        // its mark.
        Assert.Equal(1, Slot(UserDataType.RedDot_Min).Value);
    }

    /// <summary>
    /// The table row names the slot that holds the character's unlock state, so the slot is looked
    /// up there and not worked out from the number.
    /// </summary>
    private static void SetUnlocked(int character, bool unlocked)
    {
        global::Tk.Player row = global::Tk.PlayerData.Get(global::Tk.Player.KeyOf(character))!;
        Assert.True(UserDataTypes.TryParse(row.userdata, out UserDataType slot));
        UserDataManager.instance[slot] = unlocked ? 1 : 0;
    }

    [Theory]
    [InlineData(1, "NextBtn", true, 2)]
    [InlineData(1, "NextBtn", false, 2)]
    [InlineData(2, "PrevBtn", true, 1)]
    [InlineData(3, "PrevBtn", false, 2)]
    public void A_start_while_the_pages_still_slide_takes_the_character_they_slide_to(int from, string arrow, bool targetUnlocked, int target)
    {
        // Everyone but the target is unlocked. In the locked cases a start that still used the
        // character being left would succeed, and the test would notice.
        for (int i = 1; i < 4; i++) SetUnlocked(i, i == target ? targetUnlocked : true);
        double plays = UserDataManager.instance[UserDataType.PlayCount];
        GameReadyDialog lobby = OpenLobby(from);

        _game.Press(arrow);
        // Two frames are too few to end the slide; the check below makes the test fail loudly if
        // the slide ever becomes that short.
        _game.Step(2);
        Assert.True(lobby._ScrooSnap!.IsMoving, "the pages should still slide");
        _game.Press("NormalBtn");

        Assert.Equal(target, Slot(UserDataType.SelectedCharacter).Value);
        if (targetUnlocked)
        {
            Assert.True(lobby.IsDestroyed, "the run starts");
            Assert.Equal(plays + 1, UserDataManager.instance[UserDataType.PlayCount]);
        }
        else
        {
            ConfirmDialog notice = Assert.IsType<ConfirmDialog>(_game.Manager.GetTopDialog());
            Assert.Equal(StringSetter.LoadTextFromKey("str.cant.play.character"), notice.MainText!.Text);
            // A refused start must not be counted as a play.
            Assert.Equal(plays, UserDataManager.instance[UserDataType.PlayCount]);
        }
    }

    [Theory]
    [InlineData("HardBtn", MainGame.PlayMode.Mode_Hard)]
    [InlineData("NormalBtn", MainGame.PlayMode.Mode_Noraml)]
    public void Starting_a_run_counts_it_in_its_mode_and_closes_the_lobby(string button, MainGame.PlayMode mode)
    {
        UserDataManager.instance[UserDataType.CanPlayHardMode] = 1;
        UserDataType[] counters = [UserDataType.PlayCount, UserDataType.GameCountPerSession, UserDataType.PlayCountInHardMode, UserDataType.PlayCountInNoramlMode, UserDataType.PlayGameCount];
        // The counters are compared as differences, so whatever values the host starts with do not
        // matter.
        double[] before = counters.Select(c => UserDataManager.instance[c]).ToArray();
        // Raised beforehand, so the false checked below proves that starting a run clears it.
        StaticObjects.isStop = true;
        GameReadyDialog lobby = OpenLobby(0);
        Assert.False(lobby.HardModeLock!.ActiveSelf);

        _game.Press(button);

        bool hard = mode == MainGame.PlayMode.Mode_Hard;
        // In the order of the counters array: total, session, hard, normal, played. A hard run
        // gives 1, 1, 1, 0, 1 and a normal one 1, 1, 0, 1, 1.
        double[] expected = [1, 1, hard ? 1 : 0, hard ? 0 : 1, 1];
        Assert.Equal(expected, counters.Select((c, i) => UserDataManager.instance[c] - before[i]));
        Assert.Equal(mode, UserDataManager.Mode);
        Assert.False(StaticObjects.isStop);
        Assert.Equal(DialogState.OnClosed, lobby.DialogState.Value);
        Assert.True(lobby.IsDestroyed);
        Assert.Contains(_game.Host.Audio.Started, s => s.Contains("effect_button"));
    }

    [Fact]
    public void A_locked_character_cannot_start_a_run_and_its_notice_closes_on_ok()
    {
        double plays = UserDataManager.instance[UserDataType.PlayCount];
        GameReadyDialog lobby = OpenLobby(2);

        _game.Press("NormalBtn");
        ConfirmDialog notice = Assert.IsType<ConfirmDialog>(_game.Manager.GetTopDialog());
        Assert.Equal(StringSetter.LoadTextFromKey("str.cant.play.character"), notice.MainText!.Text);
        // The same dialog class serves as notice and as question; a notice hides its No button,
        // while the quit question shows it.
        Assert.False(notice.NoButton!.SceneObject.ActiveSelf);
        Assert.Equal(0, _game.Engine.TimeScale);

        _game.Press("YesBtn");
        Assert.True(notice.IsDestroyed);
        // The notice froze game time, so closing it has to let time run again.
        Assert.Equal(1, _game.Engine.TimeScale);
        Assert.Equal(plays, UserDataManager.instance[UserDataType.PlayCount]);
        Assert.Same(lobby, _game.Manager.GetLastDialog());
    }

    [Fact]
    public void The_hard_lock_tells_how_hard_mode_opens()
    {
        UserDataManager.instance[UserDataType.CanPlayHardMode] = 0;
        OpenLobby(0);
        _game.Press("HardModeLock");
        ConfirmDialog notice = Assert.IsType<ConfirmDialog>(_game.Manager.GetTopDialog());
        Assert.Equal(StringSetter.LoadTextFromKey("str.hard.open"), notice.MainText!.Text);
        // Pressing the lock only explains; it must not switch the mode.
        Assert.Equal(MainGame.PlayMode.Mode_Noraml, UserDataManager.Mode);
    }

    [Fact]
    public void The_back_key_asks_to_quit_cancel_keeps_the_lobby_and_confirm_quits()
    {
        GameReadyDialog lobby = OpenLobby(0);
        _game.Back();
        ConfirmDialog quit = Assert.IsType<ConfirmDialog>(_game.Manager.GetTopDialog());
        Assert.Equal(StringSetter.LoadTextFromKey("str.quit"), quit.MainText!.Text);
        Assert.True(quit.NoButton!.SceneObject.ActiveSelf);
        _game.Step();

        _game.Press("NoBtn");
        Assert.True(quit.IsDestroyed);
        // The very same lobby is left alone in the list, neither closed nor opened anew.
        Assert.Equal([lobby], _game.Manager.dialogs);

        _game.Back();
        _game.Step();
        // The back key on the question closes it; the lobby, on top again in that frame, does not ask again.
        _game.Back();
        Assert.Equal([lobby], _game.Manager.dialogs);
        Assert.False(_game.Host.HasQuit);

        _game.Back();
        // The question needs a frame after opening before its button is pressed.
        _game.Step();
        _game.Press("YesBtn");
        Assert.True(_game.Host.HasQuit);
    }

    [Fact]
    public void The_logo_follows_the_chosen_language()
    {
        Slot(UserDataType.Language).Value = 0;
        GameReadyDialog lobby = OpenLobby(0);
        Assert.Equal(GameReadyDialog.LogoKorean, lobby.LogoSprite!.Sprite!.Path);
        Slot(UserDataType.Language).Value = 1;
        // The picture is refreshed by this call after the slot changes; the first check covered
        // the choice made on opening.
        lobby.ChangeLogoByLanguage();
        Assert.Equal(GameReadyDialog.LogoEnglish, lobby.LogoSprite.Sprite!.Path);
    }

    [Fact]
    public void On_a_device_not_set_to_korean_the_permission_notice_never_shows()
    {
        GameReadyDialog lobby = OpenLobby(0);
        Assert.False(lobby.permissionDlg!.ActiveSelf);
    }
}

/// <summary>
/// Does not derive from LobbyTests, as xUnit would then run the inherited tests again in this
/// class.
/// </summary>
public class KoreanLobbyTests : IDisposable
{
    private readonly DialogHost _game = new("ko");

    public void Dispose() => _game.Dispose();

    [Fact]
    public void On_a_korean_device_the_permission_notice_shows_until_it_is_confirmed()
    {
        GameReadyDialog lobby = _game.Open<GameReadyDialog>();
        _game.Step();
        Assert.True(lobby.permissionDlg!.ActiveSelf);
        _game.Press("PermissionOk");
        Assert.False(lobby.permissionDlg.ActiveSelf);
        // Confirming also stores the flag, and that is what the second lobby goes by.
        Assert.True(VetraLib.VetraOndoGameProperty.instance.GetBool("permission"));

        // A new dialog on the same host shows that the notice stays away because of the stored
        // flag, not because the first dialog had hidden it.
        lobby.CloseDialog();
        GameReadyDialog again = _game.Open<GameReadyDialog>();
        _game.Step(2);
        Assert.False(again.permissionDlg!.ActiveSelf);
    }
}
