using Dadur.Platform;
using R3;

namespace Dadur;

/// <summary>
/// The base of every screen and pop-up: a behaviour on the root object of a dialog template.
/// The dialog manager places it on the stack and tells it when it is on top, goes under or is
/// closed; the dialog listens to the back key from its start.
/// </summary>
public abstract class UIDialog : Behaviour
{
    /// <summary>Name of the back-button panel's instance under a dialog.</summary>
    public const string BackPanelName = "bg_backBtn(Clone)";

    /// <summary>When this dialog opens, the one beneath it is hidden; no back-button panel is added.</summary>
    public bool IsHideBeforeDialoges;

    /// <summary>Raised every time the dialog's object is disabled (hidden under another dialog, or destroyed).</summary>
    public event EventHandler? OnCloseDialog;

    /// <summary>The dialog draws its own back control; no back-button panel is added.</summary>
    public bool IsHaveCustomBackButton;

    /// <summary>The dialog opens on the overlay layer when one is registered.</summary>
    public bool IsNeedOverlay;

    /// <summary>When set before the dialog starts, its back-button panel does not react to taps.</summary>
    protected bool _prohibitBackPanel;

    internal bool ProhibitsBackPanel => _prohibitBackPanel;

    public readonly ObservableValue<DialogState> DialogState = new(Dadur.DialogState.None);
    public readonly ObservableValue<DialogAction> DialogAction = new(Dadur.DialogAction.None);

    /// <summary>The frame in which the manager last made this dialog the top one.</summary>
    internal long TopSinceFrame = -1;

    protected override void Awake() { }

    /// <summary>Listens to the back key and applies the back-button panel setting.</summary>
    protected override void Start()
    {
        Log.Info("Regist Back-button." + SceneObject.Name);
        EveryUpdate()
            .Where(this, static (_, d) => d.Engine.Input.BackKeyDown)
            .Subscribe(this, static (_, d) => d.OnBackKey())
            .AddTo(this);
        Transform? panel = Transform.Find(BackPanelName);
        UIButton? button = panel?.SceneObject.GetComponent<UIButton>();
        if (button is not null) button.Interactable = !_prohibitBackPanel;
    }

    private void OnBackKey()
    {
        if (!IsActiveAndEnabled) return;
        // The press belongs to the dialog that was on top when it came; one that only got there
        // in this frame (because the press closed the one above) leaves it alone.
        if (TopSinceFrame == Engine.FrameCount) return;
        DoBackButton();
    }

    /// <summary>The reaction to the back key: close when this dialog is on top.</summary>
    public virtual void DoBackButton()
    {
        if (UIDialogManager.instance.IsTopDialog(this)) CloseDialog();
    }

    protected override void OnDisable() => OnCloseDialog?.Invoke(this, EventArgs.Empty);

    /// <summary>Publishes <see cref="Dadur.DialogState.OnClosed"/>, then has the manager close this dialog.</summary>
    public virtual void CloseDialog()
    {
        DialogState.Value = Dadur.DialogState.OnClosed;
        UIDialogManager.instance.CloseDialog(this);
    }

    public void SetProhibitBackBtnPanel(bool prohibit) => _prohibitBackPanel = prohibit;
}
