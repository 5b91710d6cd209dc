using Dadur.Platform;

namespace Dadur;

/// <summary>Marks a second user-interface root, drawn above the main one, as the dialog manager's overlay.</summary>
public sealed class OverlayLayer : Behaviour
{
    protected override void Awake() => UIDialogManager.instance.OverlayLayer = this;
}
