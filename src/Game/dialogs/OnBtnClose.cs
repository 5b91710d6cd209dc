using Dadur.Platform;
using R3;

namespace Dadur;

/// <summary>
/// A close button inside a dialog: a click closes <see cref="DlgTarget"/> through the dialog
/// manager, without the dialog's own close (so it publishes no close).
/// </summary>
public sealed class OnBtnClose : Behaviour
{
    /// <summary>The dialog to close; when left empty, the dialog on this object or its nearest parent.</summary>
    public UIDialog? DlgTarget;

    /// <summary>The button whose click closes it; when left empty, the button on this object.</summary>
    public UIButton? CloseButton;

    protected override void Awake()
    {
        DlgTarget ??= SceneObject.GetComponentInParent<UIDialog>();
        CloseButton ??= GetComponent<UIButton>();
        CloseButton?.OnClick.Subscribe(this, static (_, b) => UIDialogManager.instance.CloseDialog(b.DlgTarget)).AddTo(this);
    }
}
