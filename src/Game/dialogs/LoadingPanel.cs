using System.Numerics;
using Dadur.Platform;

namespace Dadur;

/// <summary>
/// The counted busy indicator: shown while at least one caller waits for something, with a
/// spinner that turns in real time (also while the game is frozen).
/// </summary>
public sealed class LoadingPanel : UIDialog
{
    /// <summary>Degrees per second of the spinner.</summary>
    public const float RotationSpeed = 200f;

    private static LoadingPanel? sPanel;

    /// <summary>How many callers want the panel shown.</summary>
    private int mStackCount;

    /// <summary>The picture that turns.</summary>
    public UIImage? Procceed;

    /// <summary>The count of the shown panel; 0 when there is none.</summary>
    public static int StackCount => Live is { } p ? p.mStackCount : 0;

    private static LoadingPanel? Live =>
        sPanel is { IsDestroyed: false } p && !p.SceneObject.IsDestroyPending && ReferenceEquals(p.Engine, Engine.CurrentOrNull) ? p : null;

    /// <summary>Shows the panel (opening it when none is shown) and counts one more caller.</summary>
    public static void Show()
    {
        LoadingPanel? panel = Live;
        if (panel is null)
        {
            panel = UIDialogManager.instance.CreateDialog<LoadingPanel>();
            if (panel is null) return;
            sPanel = panel;
            panel.mStackCount = 0;
        }
        panel.mStackCount++;
    }

    /// <summary>Counts one caller less; the last one closes the panel.</summary>
    public static void Hide()
    {
        LoadingPanel? panel = Live;
        if (panel is null) return;
        panel.mStackCount--;
        if (panel.mStackCount > 0) return;
        panel.mStackCount = 0;
        UIDialogManager.instance.CloseDialog(panel);
        sPanel = null;
    }

    protected override void Update()
    {
        if (Procceed is null) return;
        Vector3 angles = Procceed.Transform.LocalEulerAngles;
        float z = (angles.Z + RotationSpeed * Time.UnscaledDeltaTime) % 360f;
        Procceed.Transform.LocalEulerAngles = angles with { Z = z };
    }
}
