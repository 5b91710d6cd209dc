using System.Collections;
using System.Globalization;
using System.Numerics;
using Dadur.Platform;
using R3;

namespace Dadur;

/// <summary>Tap to start: a tap slides the prompt's two parts out, and the prompt closes once the first is past 1000.</summary>
public sealed class TapDialog : UIDialog
{
    public const float SlideStep = 50f;
    public const float SlideEnd = 1000f;

    public UIRect? test;
    public UIRect? test2;
    private bool _sliding;

    public void OnClick()
    {
        Time.TimeScale = 1;
        if (_sliding) return;
        _sliding = true;
        EveryUpdate().Subscribe(this, static (_, d) => d.Slide()).AddTo(this);
    }

    private void Slide()
    {
        if (test is not null)
        {
            test.AnchoredPosition += new Vector2(SlideStep, 0);
            if (test.AnchoredPosition.X > SlideEnd && DialogState.Value != Dadur.DialogState.OnClosed) CloseDialog();
        }
        if (test2 is not null) test2.AnchoredPosition -= new Vector2(SlideStep, 0);
    }
}

/// <summary>How to play; the skip button shows after a few seconds, and any close marks the tutorial as seen.</summary>
public sealed class TutoDialog : UIDialog
{
    public const float SkipDelay = 4f;

    public SceneObject? _skipBtn;

    /// <summary>The pages; on the last one a start button takes the place of the next arrow and of skip.</summary>
    public UIPageScroller? _pages;
    public SceneObject? _startBtn;

    private bool _skipDue;
    private bool _onLastPage;

    protected override void Start()
    {
        base.Start();
        StartCoroutine(ShowSkip());
        _pages?.CurrentPage.Subscribe(this, static (page, d) => d.ShowPageButtons(page)).AddTo(this);
    }

    private IEnumerator ShowSkip()
    {
        yield return new WaitForSeconds(SkipDelay);
        _skipDue = true;
        _skipBtn?.SetActive(!_onLastPage);
    }

    private void ShowPageButtons(int page)
    {
        _onLastPage = _pages is not null && page >= _pages.PageCount - 1;
        _startBtn?.SetActive(_onLastPage);
        _pages?.NextButton?.SceneObject.SetActive(!_onLastPage);
        _skipBtn?.SetActive(_skipDue && !_onLastPage);
    }

    public void OnbtnSkip() => CloseDialog();

    public override void CloseDialog()
    {
        UserDataType.IsTutoSkip.Get().Value = 1;
        base.CloseDialog();
    }
}

/// <summary>The bar with the pause button, open for the whole run.</summary>
public sealed class PauseDialog : UIDialog
{
    public UIRect? _adBannerBg;

    /// <summary>The pause button, hidden while the result screen is up (there is no run left to pause).</summary>
    public UIButton? PauseButton;

    public void HidePauseButton() => PauseButton?.SceneObject.SetActive(false);

    protected override void Start()
    {
        base.Start();
        _adBannerBg?.SceneObject.SetActive(false);
    }

    /// <summary>Pauses the run into the menu; once the run is lost, or while an ad has the screen, there is nothing to pause.</summary>
    public void OnBtnPause()
    {
        if (!ServiceHooks.CanPauseRun()) return;
        RunReplays.Record(ReplayEventKind.MenuByButton);
        GameSound.Play("effect_popup");
        StaticObjects.isStop = true;
        UIDialogManager.instance.CreateDialog<IngameOptionDialog>();
    }

    /// <summary>The back key opens the menu when nothing is above the bar; the bar never closes itself.</summary>
    public override void DoBackButton()
    {
        if (!ServiceHooks.CanPauseRun()) return;
        if (!ReferenceEquals(UIDialogManager.instance.GetLastDialog(), this)) return;
        RunReplays.Record(ReplayEventKind.MenuByBackKey);
        UIDialogManager.instance.CreateDialog<IngameOptionDialog>();
    }
}

/// <summary>The in-game menu: the game stands still while it is open; continue resumes through the count-down.</summary>
public sealed class IngameOptionDialog : UIDialog
{
    private const string Pause = "RemoteResources/UiResources/pause/";

    public UIButton? BgmButton;
    public UIButton? SfxButton;
    public UIButton? VibrationButton;

    protected override void Start()
    {
        base.Start();
        // Pausing stops a count-down under way; continuing counts afresh, so two never overlap.
        UIDialogManager.instance.Find<CountDialog>()?.Cancel();
        Time.TimeScale = 0;
        ShowToggles();
    }

    /// <summary>The toggles as the stored settings are (also after the mute key).</summary>
    public void ShowToggles()
    {
        Toggles.Show(BgmButton, UserDataType.BgmSoundVolume, Pause + "dadur_music_on", Pause + "dadur_music_off");
        Toggles.Show(SfxButton, UserDataType.EffectSoundVolume, Pause + "dadur_sound_on", Pause + "dadur_sound_off");
        Toggles.Show(VibrationButton, UserDataType.IsVibrateion, Pause + "dadur_vibration_on", Pause + "dadur_vibration_off");
    }

    public void OnBtnBgm() => Toggle(BgmButton, UserDataType.BgmSoundVolume, "dadur_music");
    public void OnBtnSfx() => Toggle(SfxButton, UserDataType.EffectSoundVolume, "dadur_sound");
    public void OnBtnVibration() => Toggle(VibrationButton, UserDataType.IsVibrateion, "dadur_vibration");

    private static void Toggle(UIButton? button, UserDataType slot, string sprite)
    {
        GameSound.Play("effect_button");
        Toggles.Flip(button, slot, Pause + sprite + "_on", Pause + sprite + "_off");
    }

    public void OnBtnContinue()
    {
        RunReplays.Record(ReplayEventKind.ResumeByContinue);
        GameSound.Play("effect_button");
        CloseDialog();
        if (BackToReviveOffer()) return;
        UIDialogManager.instance.CreateDialog<CountDialog>();
        StaticObjects.isStop = false;
    }

    /// <summary>A tap on the darkened area around the menu resumes like continue, without a sound.</summary>
    public void OnBtnDark()
    {
        RunReplays.Record(ReplayEventKind.ResumeByDark);
        bool overOffer = UIDialogManager.instance.Find<ReviveDialog>() is not null;
        if (!overOffer)
        {
            StaticObjects.isStop = false;
            UIDialogManager.instance.CreateDialog<CountDialog>();
        }
        CloseDialog();
        if (!BackToReviveOffer()) Time.TimeScale = 1;
    }

    /// <summary>
    /// Over a revive offer (the window lost its focus while it was open) the menu gives the game
    /// back to the offer, frozen as it was and with the time it had left: no count-down, as the
    /// run has not resumed yet.
    /// </summary>
    private static bool BackToReviveOffer()
    {
        if (UIDialogManager.instance.Find<ReviveDialog>() is null) return false;
        Time.TimeScale = 0;
        return true;
    }

    public void OnBtnHome()
    {
        GameSound.Play("effect_button");
        SceneManager.LoadScene("PlayScene");
        Time.TimeScale = 1;
    }

    public override void DoBackButton()
    {
        RunReplays.Record(ReplayEventKind.ResumeByBackKey);
        base.DoBackButton();
        if (BackToReviveOffer()) return;
        UIDialogManager.instance.CreateDialog<CountDialog>();
        StaticObjects.isStop = false;
    }
}

/// <summary>"3", "2", "1", half a second each, before play resumes; it does not listen to the back key.</summary>
public sealed class CountDialog : UIDialog
{
    public const float StepSeconds = 0.5f;

    public UIText? TimeTxt;

    protected override void Start()
    {
        StaticObjects.isStop = true;
        Time.TimeScale = 1;
        StartCoroutine(Count());
    }

    /// <summary>
    /// Stops the count before its end (the run was paused again): the dialog closes through its
    /// own close, so whoever waits for the count-down is released, and play stays stopped for the
    /// menu; continuing opens a fresh count-down.
    /// </summary>
    public void Cancel()
    {
        if (IsDestroyed || SceneObject.IsDestroyPending) return;
        StopAllCoroutines();
        StaticObjects.isStop = true;
        CloseDialog();
    }

    private IEnumerator Count()
    {
        for (int n = 3; n >= 1; n--)
        {
            if (TimeTxt is not null) TimeTxt.Text = Digits[n];
            yield return new WaitForSeconds(StepSeconds);
        }
        CloseDialog();
        StaticObjects.isStop = false;
    }

    private static readonly string[] Digits = ["0", "1", "2", "3"];
}

/// <summary>
/// The revive offer after the first crash of a run: it freezes the game and runs out after
/// 5 / 1.5 seconds of real time. It publishes the answer; whoever opened it closes it.
/// </summary>
public sealed class ReviveDialog : UIDialog
{
    public const float Duration = 5f;
    public const float Speed = 1.5f;

    public UIText? RemainTime;
    public UIImage? TimerImg;
    public float ReviveTime = Duration;

    private IDisposable? _tick;
    private int _shown = int.MinValue;

    protected override void Start()
    {
        Time.TimeScale = 0;
        _tick = EveryUpdate().Subscribe(this, static (_, d) => d.Tick()).AddTo(this);
        Show();
    }

    private void Tick()
    {
        // The offer's time runs only while the player sees it: under the in-game menu it stands still.
        if (DialogState.Value != Dadur.DialogState.OnTop) return;
        ReviveTime -= Speed * Time.UnscaledDeltaTime;
        Show();
        if (ReviveTime < 0)
        {
            _tick?.Dispose();
            _tick = null;
            DialogAction.Value = Dadur.DialogAction.Cancel;
        }
    }

    private void Show()
    {
        // Below zero the count would read "-0"; the last frame shows "0" and an empty ring.
        float left = MathF.Max(0f, ReviveTime);
        if (TimerImg is not null) TimerImg.FillAmount = left / Duration;
        int whole = (int)MathF.Round(left, MidpointRounding.AwayFromZero);
        if (whole == _shown || RemainTime is null) return;
        _shown = whole;
        RemainTime.Text = string.Format(CultureInfo.InvariantCulture, "{0:0}", left);
    }

    /// <summary>The player asks for the video: the character that opened the offer requests it from the ad manager.</summary>
    public void OnBtnRevive() => DialogAction.Value = Dadur.DialogAction.Ok;

    public void OnBtnCancel() => DialogAction.Value = Dadur.DialogAction.Cancel;
}

/// <summary>Toggle buttons whose picture shows a 1/0 setting slot.</summary>
internal static class Toggles
{
    public static void Show(UIButton? button, UserDataType slot, string on, string off) =>
        SetSprite(button, slot.Get().Value > 0 ? on : off);

    /// <summary>On becomes off and off becomes on, in the slot and on the button.</summary>
    public static void Flip(UIButton? button, UserDataType slot, string on, string off)
    {
        EncReactiveData<double> holder = slot.Get();
        if (holder.Value > 0)
        {
            SetSprite(button, off);
            holder.Value = 0;
        }
        else
        {
            SetSprite(button, on);
            holder.Value = 1;
        }
    }

    public static void SetSprite(UIButton? button, string path)
    {
        UIImage? image = button?.GetComponent<UIImage>();
        if (image is not null) image.Sprite = button!.Engine.Resources.Load<Sprite>(path);
    }
}
