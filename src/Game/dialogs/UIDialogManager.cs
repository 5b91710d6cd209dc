using Dadur.Platform;
using R3;

namespace Dadur;

/// <summary>
/// The dialog stack of a scene: opens dialogs from their templates under the main user-interface
/// root (or the overlay root), keeps track of the one on top, tells each dialog when it comes on
/// top or goes under, and closes them. A fresh, empty manager starts with every scene.
/// </summary>
public sealed partial class UIDialogManager : SceneSingleton<UIDialogManager>
{
    /// <summary>Folder of the dialog templates.</summary>
    public const string PrefabFolder = "DialogPrefab";

    /// <summary>Name of the scene's main user-interface root object, under which dialogs open.</summary>
    public const string MainRootName = "Canvas";

    /// <summary>The template laid behind a dialog's content to cover what is below.</summary>
    public const string BackPanelPath = "DialogPrefab/bg_backBtn";

    /// <summary>The open dialogs, bottom first, top last.</summary>
    public readonly List<UIDialog> dialogs = [];

    /// <summary>The dialog on top; it stays set when the last dialog closes.</summary>
    public UIDialog? topDialog;

    private UIRoot? _mainRoot;
    private OverlayLayer? _overlayLayer;

    /// <summary>The overlay root drawn above the main one, when a scene registered one.</summary>
    public OverlayLayer? OverlayLayer
    {
        get => _overlayLayer is { IsDestroyed: false } ? _overlayLayer : null;
        set => _overlayLayer = value;
    }

    /// <summary>The root dialogs open under.</summary>
    public UIRoot? MainRoot => _mainRoot is { IsDestroyed: false } ? _mainRoot : null;

    public override void Init()
    {
        SceneLoader.TargetSceneName.Subscribe(this, static (_, m) => m.OnSceneChanged()).AddTo(this);
    }

    private void OnSceneChanged()
    {
        dialogs.Clear();
        topDialog = null;
        _mainRoot = FindMainRoot();
    }

    private UIRoot? FindMainRoot()
    {
        UIRoot? found = null;
        foreach (UIRoot root in Engine.FindObjectsOfType<UIRoot>())
            if (root.Name == MainRootName) found = root;
        return found;
    }

    /// <summary>The main root; a scene that has none gets one, so dialogs are always drawn.</summary>
    private Transform MainParent()
    {
        if (MainRoot is null) _mainRoot = FindMainRoot();
        if (MainRoot is null)
        {
            var obj = new SceneObject(Engine, MainRootName);
            _mainRoot = obj.AddComponent<UIRoot>();
            Log.Warning("####> no main UI root in the scene, one was made : " + MainRootName);
        }
        return _mainRoot!.Transform;
    }

    /// <summary>
    /// Opens the dialog of class T from its template: by default "DialogPrefab/" + the class
    /// name; a path without "DialogPrefab" is taken inside that folder. None when the template is
    /// missing (logged) or carries no T.
    /// </summary>
    public T? CreateDialog<T>(string? path = null) where T : UIDialog
    {
        path ??= typeof(T).Name;
        if (!path.Contains(PrefabFolder, StringComparison.Ordinal)) path = PrefabFolder + "/" + path;
        Template? template = Engine.Resources.Load<Template>(path);
        if (template is null)
        {
            Log.Error("dialog prefab none : " + path);
            return null;
        }
        UIDialog? dialog = CreateDialog(template);
        topDialog = dialog;
        return dialog as T;
    }

    /// <summary>Opens a dialog from a loaded template; none when the template's root carries no dialog.</summary>
    public UIDialog? CreateDialog(Template template)
    {
        SceneObject instance = null!;
        UIDialog? dialog = null;
        Transform parent = MainParent();
        Engine.Build(() =>
        {
            instance = Engine.Instantiate(template, parent);
            dialog = instance.GetComponent<UIDialog>();
            OverlayLayer? overlay = OverlayLayer;
            if (dialog is not null && dialog.IsNeedOverlay && overlay is not null)
                instance.Transform.SetParent(overlay.Transform, worldPositionStays: false);
        });
        if (dialog is null) return null;

        instance.Transform.SetAsLastSibling();
        if (dialogs.Count > 0)
        {
            UIDialog below = dialogs[^1];
            below.SceneObject.SetActive(!dialog.IsHideBeforeDialoges);
            below.DialogState.Value = DialogState.OnUnder;
        }
        dialogs.Add(dialog);
        topDialog = dialog;
        dialog.TopSinceFrame = Engine.FrameCount;
        dialog.DialogState.Value = DialogState.OnTop;

        if (!dialog.IsHideBeforeDialoges && !dialog.IsHaveCustomBackButton)
        {
            Template? panel = Engine.Resources.Load<Template>(BackPanelPath);
            if (panel is null) Log.Error("dialog prefab none : " + BackPanelPath);
            else
            {
                SceneObject back = Engine.Instantiate(panel, dialog.Transform);
                back.Transform.SetSiblingIndex(0);
                // A prohibited panel must not take a tap that comes before the dialog's start either.
                if (back.GetComponent<UIButton>() is { } button) button.Interactable = !dialog.ProhibitsBackPanel;
            }
        }
        return dialog;
    }

    /// <summary>Takes the dialog off the stack and destroys it; the dialog below (if any) comes on top.</summary>
    public void CloseDialog(UIDialog? dialog)
    {
        if (dialogs.Count == 0 || dialog is null) return;
        if (ReferenceEquals(dialog, topDialog) && ReferenceEquals(dialogs[^1], dialog)) dialogs.RemoveAt(dialogs.Count - 1);
        else dialogs.Remove(dialog);
        SceneObject.Destroy(dialog.SceneObject);
        if (dialogs.Count == 0) return;
        UIDialog last = dialogs[^1];
        last.SceneObject.SetActive(true);
        if (!ReferenceEquals(topDialog, last) || last.DialogState.Value != DialogState.OnTop) last.TopSinceFrame = Engine.FrameCount;
        last.DialogState.Value = DialogState.OnTop;
        topDialog = last;
    }

    /// <summary>The first dialog from the bottom whose class is T, or none.</summary>
    public T? Find<T>() where T : UIDialog
    {
        string name = typeof(T).Name;
        foreach (UIDialog d in dialogs)
            if (d.GetType().Name == name) return d as T;
        return null;
    }

    public bool IsTopDialog(UIDialog dialog) => ReferenceEquals(topDialog, dialog);

    public UIDialog? GetTopDialog() => topDialog;

    public UIDialog? GetLastDialog() => dialogs.Count > 0 ? dialogs[^1] : null;

    /// <summary>
    /// Closes dialogs from the top down until one carries a T and returns it; when none does,
    /// every dialog is closed and none comes back.
    /// </summary>
    public UIDialog? MoveToDialogWithClose<T>() where T : class
    {
        for (int i = dialogs.Count - 1; i >= 0; i--)
        {
            UIDialog d = dialogs[i];
            if (d.GetComponent<T>() is not null) return d;
            CloseDialog(d);
        }
        return null;
    }

    /// <summary>Shows or hides every dialog on the stack.</summary>
    public void EnableOrDisableBeforeDialogs(bool enable)
    {
        foreach (UIDialog d in dialogs) d.SceneObject.SetActive(enable);
    }
}
