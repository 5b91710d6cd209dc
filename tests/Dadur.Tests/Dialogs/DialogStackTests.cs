/*
 * Exercises the dialog stack and the loading panel through DialogHost, as a player's taps and back
 * key would. ProbeTemplates registers small dialogs whose flags are set in the template, and
 * DialogStackTests opens them to check order, visibility, published states and parents. Closing
 * takes effect in two stages: the stack and the states change within the call, while the object is
 * destroyed in a following frame, so tests step before they look at IsDestroyed. LoadingPanelTests
 * covers the static count that pairs each Show with a Hide.
 */
using Dadur.Platform;

namespace Dadur.Tests.Dialogs;

/// <summary>Test dialogs: a plain one, one that hides its predecessors, one with its own back control.</summary>
public class ProbeDialog : UIDialog
{
    public int BackPresses;

    /// <summary>
    /// Counts the call and then lets the base class act. The count shows that the back key reached
    /// the dialog, not that the dialog closed.
    /// </summary>
    public override void DoBackButton()
    {
        BackPresses++;
        base.DoBackButton();
    }
}

/// <summary>
/// Adds nothing of its own: the hiding comes from the flag set in its template. The separate type
/// lets tests open or search for it by type.
/// </summary>
public sealed class HidingDialog : ProbeDialog { }

public sealed class CustomBackDialog : ProbeDialog { }

internal static class ProbeTemplates
{
    /// <summary>
    /// The last part of a path equals the type name where a test opens the dialog by type.
    /// Prohibited and overlay dialogs share the ProbeDialog type and must therefore be created from
    /// their template.
    /// </summary>
    public static void Register(Engine e)
    {
        e.RegisterTemplate(new Template("DialogPrefab/ProbeDialog", r => { r.AddComponent<UIRect>().Stretch(); r.AddComponent<ProbeDialog>(); }));
        e.RegisterTemplate(new Template("DialogPrefab/HidingDialog", r => { r.AddComponent<UIRect>().Stretch(); r.AddComponent<HidingDialog>().IsHideBeforeDialoges = true; }));
        e.RegisterTemplate(new Template("DialogPrefab/CustomBackDialog", r =>
        {
            r.AddComponent<UIRect>().Stretch();
            r.AddComponent<CustomBackDialog>().IsHaveCustomBackButton = true;
            // The dialog's own close control, a child button that carries OnBtnClose; it takes the
            // place of the back panel that plain dialogs receive.
            var close = new SceneObject(r.Engine, "CloseBtn");
            close.Transform.SetParent(r.Transform, false);
            close.AddComponent<UIRect>();
            close.AddComponent<UIImage>();
            close.AddComponent<UIButton>();
            close.AddComponent<OnBtnClose>();
        }));
        e.RegisterTemplate(new Template("DialogPrefab/ProhibitedDialog", r => { r.AddComponent<UIRect>().Stretch(); r.AddComponent<ProbeDialog>().SetProhibitBackBtnPanel(true); }));
        // Deliberately has no dialog component, for the case where a template exists but yields no
        // dialog.
        e.RegisterTemplate(new Template("DialogPrefab/NotADialog", r => r.AddComponent<UIRect>()));
        e.RegisterTemplate(new Template("DialogPrefab/OverlayDialog", r => { r.AddComponent<UIRect>().Stretch(); r.AddComponent<ProbeDialog>().IsNeedOverlay = true; }));
    }
}

public class DialogStackTests : IDisposable
{
    private readonly DialogHost _game = new(register: ProbeTemplates.Register);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Asked for anew at each use, because a scene load replaces the manager and a stored one would
    /// be the old one.
    /// </summary>
    private UIDialogManager M => _game.Manager;

    [Fact]
    public void A_dialog_that_hides_its_predecessors_hides_the_one_below_until_it_closes_and_that_one_publishes_on_top_again()
    {
        ProbeDialog below = _game.Open<ProbeDialog>();
        // Recording starts after the dialog is open, yet the list begins with OnTop: a new
        // subscriber first receives the current state.
        var states = Recorder<DialogState>.Of(below.DialogState, below);
        HidingDialog above = _game.Open<HidingDialog>();
        _game.Step();

        Assert.False(below.SceneObject.ActiveSelf);
        Assert.Null(above.Transform.Find(UIDialog.BackPanelName));
        Assert.Equal(DialogState.OnUnder, below.DialogState.Value);

        above.CloseDialog();
        // OnClosed is published inside CloseDialog, before the frame that destroys the object.
        Assert.Equal(DialogState.OnClosed, above.DialogState.Value);
        _game.Step();

        Assert.True(above.SceneObject.IsDestroyed);
        Assert.True(below.SceneObject.ActiveInHierarchy);
        Assert.Equal([DialogState.OnTop, DialogState.OnUnder, DialogState.OnTop], states.Values);
        Assert.Same(below, M.GetTopDialog());
    }

    [Fact]
    public void Closing_the_middle_of_three_removes_and_destroys_it_and_publishes_nothing_for_the_top()
    {
        ProbeDialog a = _game.Open<ProbeDialog>();
        ProbeDialog b = _game.Open<ProbeDialog>();
        ProbeDialog c = _game.Open<ProbeDialog>();
        var top = Recorder<DialogState>.Of(c.DialogState, c);

        // The top dialog stays the top, so its record keeps the single OnTop from the
        // subscription, and the bottom one stays OnUnder because c still covers it.
        b.CloseDialog();
        _game.Step();

        Assert.Equal([a, c], M.dialogs);
        Assert.True(b.SceneObject.IsDestroyed);
        Assert.Equal([DialogState.OnTop], top.Values);
        Assert.Same(c, M.GetTopDialog());
        Assert.Equal(DialogState.OnUnder, a.DialogState.Value);
    }

    [Fact]
    public void After_the_last_dialog_closes_the_last_is_none_and_the_top_still_names_the_closed_one()
    {
        ProbeDialog only = _game.Open<ProbeDialog>();
        only.CloseDialog();
        _game.Step();

        // The two questions differ once the stack is empty: GetLastDialog looks at the stack and
        // gives null, while GetTopDialog and IsTopDialog still answer with the destroyed dialog.
        // Neither of the latter tells whether a dialog is open.
        Assert.Null(M.GetLastDialog());
        Assert.Same(only, M.GetTopDialog());
        Assert.True(only.IsDestroyed);
        Assert.True(M.IsTopDialog(only));
        // Closing with an empty stack does nothing at all.
        M.CloseDialog(only);
        Assert.Empty(M.dialogs);
    }

    /// <summary>
    /// The same outcome is expected from the panel behind a plain dialog and from a dialog's own
    /// close button. Unlike a call to CloseDialog, this way leaves the last published state at
    /// OnTop, so a listener waiting for OnClosed hears nothing.
    /// </summary>
    [Theory]
    [InlineData("ProbeDialog", UIDialog.BackPanelName)]
    [InlineData("CustomBackDialog", "CloseBtn")]
    public void A_dialog_closed_by_a_close_button_goes_without_publishing_closed(string template, string button)
    {
        ProbeDialog below = _game.Open<ProbeDialog>();
        var dialog = (ProbeDialog)M.CreateDialog(_game.Engine.FindTemplate("DialogPrefab/" + template)!)!;
        _game.Step();

        // A finger on the button: the top-most one under it takes the tap.
        Assert.NotNull(dialog.Transform.Find(button));
        // Goes through hit testing instead of pressing by name, so the point must lie on the
        // button in both templates and nothing may cover it.
        _game.Host.Tap(new System.Numerics.Vector2(270, 480));
        _game.Step(2);

        Assert.True(dialog.IsDestroyed);
        Assert.Equal(DialogState.OnTop, dialog.DialogState.Value);
        Assert.Equal([below], M.dialogs);
        Assert.Equal(DialogState.OnTop, below.DialogState.Value);
    }

    [Fact]
    public void The_back_button_panel_lies_behind_the_content_and_only_plain_dialogs_get_one()
    {
        ProbeDialog plain = _game.Open<ProbeDialog>();
        // The first child lies behind its later siblings, so the content takes a tap before the
        // panel does.
        Assert.Equal(UIDialog.BackPanelName, plain.Transform.GetChild(0).SceneObject.Name);
        Assert.Same(_game.Engine.FindObject(UIDialogManager.MainRootName)!.Transform, plain.Transform.Parent);

        CustomBackDialog custom = _game.Open<CustomBackDialog>();
        Assert.Null(custom.Transform.Find(UIDialog.BackPanelName));
        // A new dialog becomes the last child of the root and so lies over the earlier ones.
        Assert.Same(custom.Transform, custom.Transform.Parent!.GetChild(custom.Transform.Parent.ChildCount - 1));
    }

    [Fact]
    public void A_prohibited_back_panel_takes_no_tap_from_the_opening_frame_on()
    {
        var dialog = (ProbeDialog)M.CreateDialog(_game.Engine.FindTemplate("DialogPrefab/ProhibitedDialog")!)!;
        // Fetched before the first frame, since the press that follows must be refused even before
        // the dialog has started.
        UIButton panel = dialog.Transform.Find(UIDialog.BackPanelName)!.SceneObject.GetComponent<UIButton>()!;
        // A tap already on its way when the dialog opens, before its start, closes nothing.
        Assert.False(_game.Host.Press(UIDialog.BackPanelName));
        _game.Step();
        Assert.False(panel.Interactable);
        Assert.False(_game.Host.Press(UIDialog.BackPanelName));
        Assert.Equal([dialog], M.dialogs);
        Assert.True(_game.Host.Logs.Contains("Regist Back-button.ProhibitedDialog(Clone)"));
    }

    [Fact]
    public void A_missing_template_is_logged_and_one_without_a_dialog_gives_none_and_clears_the_top()
    {
        ProbeDialog first = _game.Open<ProbeDialog>();
        // A missing template changes nothing but the log: the earlier dialog remains the top.
        Assert.Null(M.CreateDialog<ProbeDialog>("Nope"));
        Assert.Contains("dialog prefab none : DialogPrefab/Nope", _game.Host.Logs.Errors);
        Assert.Same(first, M.GetTopDialog());

        // Here the template is instantiated before the dialog is found to be absent. The top
        // becomes null while the stack still holds the first dialog, and the new object stays in
        // the scene.
        Assert.Null(M.CreateDialog<ProbeDialog>("NotADialog"));
        Assert.Null(M.GetTopDialog());
        Assert.Equal([first], M.dialogs);
        Assert.NotNull(_game.Engine.FindObject("NotADialog(Clone)"));
        // A dialog of another type than the one asked for gives null as well. The name may be
        // written with or without the "DialogPrefab/" folder.
        Assert.Null(M.CreateDialog<HidingDialog>("DialogPrefab/ProbeDialog"));
    }

    [Fact]
    public void The_back_key_closes_only_the_top_dialog_and_the_one_that_comes_on_top_waits_for_the_next_press()
    {
        ProbeDialog a = _game.Open<ProbeDialog>();
        ProbeDialog b = _game.Open<ProbeDialog>();
        _game.Step();

        _game.Back();
        Assert.Equal([a], M.dialogs);
        Assert.True(b.IsDestroyed);
        // The first press already reached the lower dialog, but did not close it: it had only just
        // come on top. The second press brings the count to two and closes it.
        Assert.Equal(1, a.BackPresses);

        _game.Back();
        Assert.Empty(M.dialogs);
        Assert.Equal(2, a.BackPresses);
    }

    [Fact]
    public void A_dialog_hidden_under_another_ignores_the_back_key()
    {
        ProbeDialog a = _game.Open<ProbeDialog>();
        _game.Step();
        _game.Open<HidingDialog>();
        _game.Step();

        _game.Back();

        // In contrast to two visible dialogs, the hidden one gets no call at all from this press;
        // it is only shown again when the one above it closes.
        Assert.Equal(0, a.BackPresses);
        Assert.Equal([a], M.dialogs);
        Assert.True(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Move_to_dialog_with_close_closes_everything_above_the_first_carrier_from_the_top()
    {
        ProbeDialog a = _game.Open<ProbeDialog>();
        _game.Open<CustomBackDialog>();
        _game.Open<ProbeDialog>();
        // The stack is probe, custom, probe. The search starts at the top, closes the upper probe
        // and stops at the custom dialog, which leaves two.
        Assert.IsType<CustomBackDialog>(M.MoveToDialogWithClose<CustomBackDialog>());
        Assert.Equal(2, M.dialogs.Count);

        // No dialog of this type is open, so the search closes every dialog on its way down and
        // returns null. A caller that guesses wrong loses the whole stack.
        Assert.Null(M.MoveToDialogWithClose<HidingDialog>());
        Assert.Empty(M.dialogs);
        _game.Step();
        Assert.True(a.IsDestroyed);
        // It came on top again as the ones above it closed, and the manager's close publishes no close.
        Assert.Equal(DialogState.OnTop, a.DialogState.Value);
    }

    [Fact]
    public void Enable_or_disable_before_dialogs_hides_and_shows_the_whole_stack_and_find_goes_from_the_bottom()
    {
        ProbeDialog a = _game.Open<ProbeDialog>();
        ProbeDialog b = _game.Open<ProbeDialog>();
        M.EnableOrDisableBeforeDialogs(false);
        Assert.False(a.SceneObject.ActiveSelf || b.SceneObject.ActiveSelf);
        M.EnableOrDisableBeforeDialogs(true);
        Assert.True(a.SceneObject.ActiveSelf && b.SceneObject.ActiveSelf);
        // Both dialogs have the searched type, so getting the first one shows that Find starts at
        // the bottom, unlike MoveToDialogWithClose.
        Assert.Same(a, M.Find<ProbeDialog>());
        Assert.Null(M.Find<HidingDialog>());
    }

    [Fact]
    public void A_dialog_that_needs_the_overlay_opens_on_the_registered_overlay_root()
    {
        // The test scene has only the main root, so the overlay root is built here and has to
        // exist before the dialog is created. The last assertion shows that ordinary dialogs still
        // go to the main root.
        var overlayRoot = new SceneObject(_game.Engine, "Overlay");
        overlayRoot.AddComponent<UIRoot>().SortOrder = 10;
        overlayRoot.AddComponent<OverlayLayer>();
        UIDialog dialog = M.CreateDialog(_game.Engine.FindTemplate("DialogPrefab/OverlayDialog")!)!;
        Assert.Same(overlayRoot.Transform, dialog.Transform.Parent);
        Assert.Same(_game.Engine.FindObject(UIDialogManager.MainRootName)!.Transform, _game.Open<ProbeDialog>().Transform.Parent);
    }

    [Fact]
    public void A_scene_load_gives_a_fresh_empty_manager()
    {
        // Kept for comparison; after the load and one frame, M must return another object with an
        // empty stack, no top and a main root of its own.
        UIDialogManager first = M;
        _game.Open<ProbeDialog>();
        _game.Engine.LoadScene(DialogHost.Scene);
        _game.Step();
        Assert.NotSame(first, M);
        Assert.Empty(M.dialogs);
        Assert.Null(M.GetTopDialog());
        Assert.NotNull(M.MainRoot);
    }

    [Fact]
    public void The_disable_hook_raises_the_close_event_when_hidden_and_when_destroyed()
    {
        ProbeDialog a = _game.Open<ProbeDialog>();
        int raised = 0;
        // The event follows the object being disabled, so being hidden under another dialog raises
        // it too, and a listener cannot take it as proof of a close. Hiding gives one, closing
        // after being shown again gives the second.
        a.OnCloseDialog += (_, _) => raised++;
        HidingDialog h = _game.Open<HidingDialog>();
        Assert.Equal(1, raised);
        h.CloseDialog();
        a.CloseDialog();
        _game.Step();
        Assert.Equal(2, raised);
    }
}

public class LoadingPanelTests : IDisposable
{
    private readonly DialogHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Two_shows_and_one_hide_leave_the_panel_open_with_one_and_the_second_hide_closes_it()
    {
        // Each Show adds one to the count and each Hide takes one away, but only one panel object
        // exists: 2 - 1 = 1 keeps it open, and 0 closes it.
        LoadingPanel.Show();
        LoadingPanel.Show();
        LoadingPanel.Hide();
        _game.Step();
        Assert.Equal(1, LoadingPanel.StackCount);
        LoadingPanel panel = Assert.Single(_game.Engine.FindObjectsOfType<LoadingPanel>());

        LoadingPanel.Hide();
        _game.Step();
        Assert.Equal(0, LoadingPanel.StackCount);
        Assert.True(panel.IsDestroyed);
        Assert.Empty(_game.Manager.dialogs);

        // A Hide without a matching Show leaves the count at 0 instead of -1, so the next Show
        // still starts at one.
        LoadingPanel.Hide();
        Assert.Equal(0, LoadingPanel.StackCount);
    }

    [Fact]
    public void The_spinner_turns_200_degrees_a_second_of_real_time_while_the_game_is_frozen()
    {
        LoadingPanel.Show();
        // With game time stopped, only a spinner driven by real time can still turn.
        _game.Engine.TimeScale = 0;
        _game.Step();
        LoadingPanel panel = _game.Engine.FindObjectOfType<LoadingPanel>()!;
        float start = panel.Procceed!.Transform.LocalEulerAngles.Z;
        _game.Step(30);
        // Thirty frames of a sixtieth of a second are half a second, and 200 * 0.5 = 100 degrees.
        // The comparison is rounded to two decimals.
        Assert.Equal(100f, panel.Procceed.Transform.LocalEulerAngles.Z - start, 2);
    }

    [Fact]
    public void The_veil_of_the_panel_does_not_close_it_and_a_scene_load_makes_the_next_show_start_at_one()
    {
        LoadingPanel.Show();
        _game.Step();
        Assert.False(_game.Host.Press(UIDialog.BackPanelName));
        // The count is static and the panel is lost with its scene, so the load must reset it;
        // otherwise the next Show would make two and a single Hide would not close the panel.
        _game.Engine.LoadScene(DialogHost.Scene);
        _game.Step();
        Assert.Equal(0, LoadingPanel.StackCount);
        LoadingPanel.Show();
        Assert.Equal(1, LoadingPanel.StackCount);
    }
}
