using System.Numerics;
using Dadur.Platform;
using R3;
using Tk;

namespace Dadur;

/// <summary>The answer of a confirmation.</summary>
public enum ConfirmStep
{
    Ready = 0,
    Confirm = 1,
    Cancel = 2,
    None = 3,
}

/// <summary>
/// The one question dialog: a message from the UI strings with yes and no, or one centred OK.
/// It freezes the game while open and publishes the answer; whoever opened it closes it on a confirm.
/// </summary>
public sealed class ConfirmDialog : UIDialog
{
    public const string OkKey = "str.ui.ok";

    public UIButton? YesButton;
    public UIButton? NoButton;
    public UIText? MainText;
    public readonly ObservableValue<ConfirmStep> ConfirmStep = new(Dadur.ConfirmStep.None);

    /// <summary>The notice has only its OK button (<see cref="SetNoButton"/>).</summary>
    public bool IsOkOnly { get; private set; }

    /// <summary>Opens a confirmation with the text of the key; without the no button when <paramref name="NeedNobtn"/> is false.</summary>
    public static ConfirmDialog? CreateConfirmDialog(string key, bool NeedNobtn)
    {
        ConfirmDialog? dialog = UIDialogManager.instance.CreateDialog<ConfirmDialog>();
        if (dialog is null) return null;
        dialog.SetMessage(key);
        if (!NeedNobtn) dialog.SetNoButton();
        return dialog;
    }

    /// <summary>An OK-only notice that closes on its OK (or the back key); none when its template is missing.</summary>
    public static ConfirmDialog? ShowNotice(string key)
    {
        ConfirmDialog? notice = CreateConfirmDialog(key, false);
        notice?.ConfirmStep.Where(static s => s == Dadur.ConfirmStep.Confirm).Take(1)
            .Subscribe(notice, static (_, n) => n.CloseDialog()).AddTo(notice);
        return notice;
    }

    public void SetMessage(string descrbtion_key)
    {
        if (MainText is not null) MainText.Text = StringSetter.LoadTextFromKey(descrbtion_key);
    }

    /// <summary>One button only: hides no and moves yes to the middle.</summary>
    public void SetNoButton()
    {
        IsOkOnly = true;
        NoButton?.SceneObject.SetActive(false);
        UIRect? yes = YesButton?.GetComponent<UIRect>();
        if (yes is not null) yes.AnchoredPosition = new Vector2(0, yes.AnchoredPosition.Y);
        // A lone button acknowledges a notice: it reads "OK" rather than "Yes".
        StringSetter? label = YesButton?.SceneObject.GetComponentInChildren<StringSetter>(includeInactive: true);
        if (label is null) return;
        label.keyName = OkKey;
        label.ReLoad();
    }

    protected override void Start()
    {
        base.Start();
        Time.TimeScale = 0;
    }

    public void OnClickConfirm()
    {
        ConfirmStep.Value = Dadur.ConfirmStep.Confirm;
        Time.TimeScale = 1;
    }

    public void OnClickCancel()
    {
        ConfirmStep.Value = Dadur.ConfirmStep.Cancel;
        CloseDialog();
        Time.TimeScale = 1;
    }

    /// <summary>
    /// The back key unfreezes the game and closes a question without an answer. On a notice with
    /// only its OK button it answers as OK does, so whatever waits for the notice goes on; the
    /// notice then closes as its opener closes it, or here when nobody did.
    /// </summary>
    public override void DoBackButton()
    {
        Time.TimeScale = 1;
        if (IsOkOnly && UIDialogManager.instance.IsTopDialog(this)) ConfirmStep.Value = Dadur.ConfirmStep.Confirm;
        if (IsDestroyed || SceneObject.IsDestroyPending) return;
        base.DoBackButton();
    }
}
