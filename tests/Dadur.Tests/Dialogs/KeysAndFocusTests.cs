/*
 * Checks how keys and pad commands reach the dialogs, and how the house ad is dressed for this
 * game. The key tests queue a NavCommand, step the engine so that it is handled, and then read the
 * focused button, the top dialog or the saved volume slots. The house ad tests build a host per
 * language, show a rewarded ad through HouseAdService and look up its parts by object name. The
 * focus candidates tie the two together, as they show which buttons the keys can reach at that
 * moment.
 */
using Dadur.Platform;

namespace Dadur.Tests.Dialogs;

/// <summary>The game's screens under the keys: which button each one focuses first, and the mute key.</summary>
public sealed class KeysAndFocusTests : IDisposable
{
    private readonly DialogHost _game = new();

    public KeysAndFocusTests() => StaticObjects.isStop = false;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A queued command is only handled by the next frame, so the step belongs to the key press.
    /// </summary>
    private void Command(NavCommand c)
    {
        _game.Engine.Input.QueueCommand(c);
        _game.Step();
    }

    /// <summary>
    /// Pairs a dialog's name with the button expected to hold the focus first. The names go to
    /// CreateDialog as strings, so they must match what the manager can create.
    /// </summary>
    public static TheoryData<string, string> Defaults => new()
    {
        { nameof(GameResultDialog), "RetryBtn" },
        { nameof(ReviveDialog), "ReviveBtn" },
        { nameof(IngameOptionDialog), "ContinueBtn" },
        { nameof(ConfirmDialog), "YesBtn" },
        { nameof(AppReviewDialog), "ConfirmBtn" },
        { nameof(OptionDialog), "BgmBtn" },
        { nameof(CreditDialog), "CloseBtn" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Each_screen_focuses_its_main_answer_first(string dialog, string button)
    {
        UIDialogManager.instance.CreateDialog<UIDialog>(dialog);
        // Gives the new dialog's buttons time to become focus candidates before the first key.
        _game.Step(2);
        // The first key shows the focus where the screen puts it.
        Command(NavCommand.Down);
        Assert.Equal(button, _game.Engine.Focus.Focused?.Name);
    }

    [Fact]
    public void In_play_the_pause_button_takes_no_focus_and_the_pads_start_pauses()
    {
        _game.Open<PauseDialog>();
        _game.Step();
        // With no candidate there is nothing for the keys to press, so the Pause command that
        // follows must reach the bar by a way other than focus.
        Assert.Empty(_game.Engine.Focus.Candidates());
        Command(NavCommand.Pause);
        Assert.IsType<IngameOptionDialog>(UIDialogManager.instance.GetTopDialog());
        _game.Step(2);
        // Start again resumes through the menu's continue button.
        Command(NavCommand.Pause);
        Assert.IsType<CountDialog>(UIDialogManager.instance.GetTopDialog());
    }

    [Fact]
    public void The_mute_key_turns_music_and_effects_off_together_and_on_again_and_says_so()
    {
        MuteKey mute = _game.Engine.FindObject(MuteKey.ObjectName)!.GetComponent<MuteKey>()!;
        UserDataType.BgmSoundVolume.Get().Value = 1;
        // The slots start out different on purpose. One sound being on counts as sound on, so the
        // first press silences both; the second sets both to 1 and does not bring back the
        // effects' earlier 0.
        UserDataType.EffectSoundVolume.Get().Value = 0;
        IngameOptionDialog menu = _game.Open<IngameOptionDialog>();
        _game.Step();

        Command(NavCommand.Mute);
        Assert.Equal((0.0, 0.0), (UserDataType.BgmSoundVolume.Get().Value, UserDataType.EffectSoundVolume.Get().Value));
        Assert.True(mute.NoticeShown);
        Assert.Equal("Sound off", mute.NoticeText);
        Assert.EndsWith("dadur_music_off", menu.BgmButton!.GetComponent<UIImage>()!.Sprite!.Path);

        Command(NavCommand.Mute);
        Assert.Equal((1.0, 1.0), (UserDataType.BgmSoundVolume.Get().Value, UserDataType.EffectSoundVolume.Get().Value));
        Assert.Equal("Sound on", mute.NoticeText);
        Assert.EndsWith("dadur_sound_on", menu.SfxButton!.GetComponent<UIImage>()!.Sprite!.Path);

        // The notice goes after a moment of real time, even with the game frozen under the menu.
        Assert.Equal(0, _game.Engine.TimeScale);
        // The scale is 0 here, so a notice timed by game time would never go away; the extra 0.1 s
        // puts the check past the limit.
        _game.Host.StepSeconds(MuteKey.ShowSeconds + 0.1);
        Assert.False(mute.NoticeShown);
    }
}

/// <summary>The house ad as this game dresses it: its pictures and texts in the chosen language.</summary>
public sealed class HouseAdLookTests
{
    [Theory]
    [InlineData("ko", 0, "광고", "5초 뒤에 보상", "dadur_logo_kr")]
    [InlineData("en", 1, "AD", "Reward in 5", "dadur_logo")]
    public void The_house_ad_wears_the_games_panel_logo_and_swimmer_and_speaks_the_chosen_language(string language, int slot, string tag, string countdown, string logo)
    {
        // The device language and the saved language slot are set to agree: "ko" goes with slot 0
        // and "en" with slot 1.
        using var game = new DialogHost(language);
        UserDataType.Language.Get().Value = slot;
        var service = new HouseAdService(game.Engine, HouseAdLook.Options());
        service.Start("0a1b2c3d");
        game.Step();
        service.ShowRewardedVideo();
        game.Step();

        Assert.Equal(tag, game.Host.ReadText("HouseAdTagText"));
        Assert.Equal(countdown, game.Host.ReadText(HouseAdService.CountdownName));
        Assert.Equal(StringSetter.LoadTextFromKey("str.ad.rewarded.headline"), game.Host.ReadText("HouseAdHeadline"));
        // Reads the sprite path of a named object, and fails the test if the object, its image or
        // its sprite is absent.
        string Picture(string name) => game.Engine.FindObject(name)!.GetComponent<UIImage>()!.Sprite!.Path;
        Assert.EndsWith("dadur_panel", Picture("HouseAdCard"));
        // The leading slash makes the whole file name count, so a longer name that merely ends in
        // the logo's name does not pass.
        Assert.EndsWith("/" + logo, Picture("HouseAdLogo"));
        Assert.EndsWith("fish_icon", Picture("HouseAdHero"));
        Assert.EndsWith("dadur_btn_close", Picture(HouseAdService.CloseButtonName));
        Assert.Null(game.Engine.FindObject("HouseAdBanner"));

        // Its close control is a button the keys reach, above everything of the game.
        Assert.Contains(game.Engine.Focus.Candidates(), b => b.Name == HouseAdService.CloseButtonName);
        // Together with the line above, this proves that the close button is the one thing the
        // keys can press while the ad is up.
        Assert.Single(game.Engine.Focus.Candidates());
    }
}
