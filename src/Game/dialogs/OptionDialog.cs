using Dadur.Platform;
using Tk;

namespace Dadur;

/// <summary>
/// The lobby's options: music, sound effects, vibration, reminders, language, support mail,
/// terms, privacy and credits. Every toggle is stored at once.
/// </summary>
public sealed partial class OptionDialog : UIDialog
{
    private const string Option = "RemoteResources/UiResources/option/";

    public UIButton? BgmButton;
    public UIButton? SfxButton;
    public UIButton? VibrationButton;
    public UIButton? PushButton;
    public UIButton? LanguageButton;
    public UIButton? RestoreBtn;
    public UIButton? TosButton;
    public UIButton? privacyButton;

    protected override void Start()
    {
        base.Start();
        ShowToggles();
        RestoreBtn?.SceneObject.SetActive(false);
        privacyButton?.SceneObject.SetActive(true);
        // The two labels start out telling the stored settings, as they do after a toggle.
        SetLabel(PushButton, PushKey(UserSettingData.LocalPushSwitch.Get<bool>()));
        SetLabel(LanguageButton, LanguageKey());
    }

    /// <summary>The toggles as the stored settings are (also after the mute key).</summary>
    public void ShowToggles()
    {
        Toggles.Show(BgmButton, UserDataType.BgmSoundVolume, Option + "dadur_option_music_on", Option + "dadur_option_music_off");
        Toggles.Show(SfxButton, UserDataType.EffectSoundVolume, Option + "dadur_option_sound_on", Option + "dadur_option_sound_off");
        Toggles.Show(VibrationButton, UserDataType.IsVibrateion, Option + "dadur_option_vibration_on", Option + "dadur_option_vibration_off");
    }

    private static string PushKey(bool on) => on ? "str_ui_push_on" : "str_ui_push_off";

    private static string LanguageKey() => UserDataType.Language.Get().Value >= 1 ? "English" : "Korean";

    private static void SetLabel(UIButton? button, string key)
    {
        StringSetter? label = button?.SceneObject.GetComponentInChildren<StringSetter>(includeInactive: true);
        if (label is null) return;
        label.keyName = key;
        label.ReLoad();
    }

    public void OnBtnBgm() => Toggle(BgmButton, UserDataType.BgmSoundVolume, "dadur_option_music");
    public void OnBtnSfx() => Toggle(SfxButton, UserDataType.EffectSoundVolume, "dadur_option_sound");
    public void OnBtnVibrate() => Toggle(VibrationButton, UserDataType.IsVibrateion, "dadur_option_vibration");

    private static void Toggle(UIButton? button, UserDataType slot, string sprite)
    {
        GameSound.Play("effect_button");
        Toggles.Flip(button, slot, Option + sprite + "_on", Option + sprite + "_off");
    }

    public void OnBtnPush()
    {
        GameSound.Play("effect_button");
        bool on = !UserSettingData.LocalPushSwitch.Get<bool>();
        UserSettingData.LocalPushSwitch.Set(on);
        SetLabel(PushButton, PushKey(on));
        ServiceHooks.SetReminders(on);
    }

    public void OnBtnLanguage()
    {
        GameSound.Play("effect_button");
        EncReactiveData<double> language = UserDataType.Language.Get();
        language.Value = language.Value >= 1 ? 0 : 1;
        SetLabel(LanguageButton, LanguageKey());
        if (StaticObjects.MainGame is { IsDestroyed: false } game) game.RefreshLanguage();
        RefreshOpenDialogs();
    }

    /// <summary>
    /// The labels of every open dialog in the new language, and the lobby's logo, also where the
    /// dialogs are not drawn under the controller's object.
    /// </summary>
    private static void RefreshOpenDialogs()
    {
        UIDialogManager manager = UIDialogManager.instance;
        foreach (UIDialog dialog in manager.dialogs)
            foreach (StringSetter label in dialog.SceneObject.GetComponentsInChildren<StringSetter>())
                label.ReLoad();
        manager.Find<GameReadyDialog>()?.ChangeLogoByLanguage();
    }

    public void OnBtnMail()
    {
        GameSound.Play("effect_button");
        AddressNotice.Open(Engine, "mailto:" + GameSettings.Current.SupportMail + "?subject=");
    }

    public void OnBtnTos()
    {
        GameSound.Play("effect_button");
        GameSettings s = GameSettings.Current;
        Open(IsKoreanDevice ? s.TermsUrlKorean : s.TermsUrl, TextPageDialog.TermsTemplate);
    }

    public void OnBtnPrivacy()
    {
        GameSettings s = GameSettings.Current;
        Open(IsKoreanDevice ? s.PrivacyUrlKorean : s.PrivacyUrl, TextPageDialog.PrivacyTemplate);
    }

    private bool IsKoreanDevice => Engine.Device.SystemLanguage.StartsWith("ko", StringComparison.OrdinalIgnoreCase);

    /// <summary>The address the settings give; without one, the page that ships with the game.</summary>
    private void Open(string url, string page)
    {
        if (string.IsNullOrEmpty(url)) UIDialogManager.instance.CreateDialog<TextPageDialog>(page);
        else AddressNotice.Open(Engine, url);
    }

    public void OnBtnCredit()
    {
        GameSound.Play("effect_button");
        UIDialogManager.instance.CreateDialog<CreditDialog>();
    }

    public void OnBtnClose()
    {
        GameSound.Play("effect_button");
        CloseDialog();
    }
}

/// <summary>The credits, above the options.</summary>
public sealed class CreditDialog : UIDialog { }

/// <summary>The empty lobby pop-up of the initialisation scene.</summary>
public sealed class LobbyDialog : UIDialog { }
