using System.Numerics;
using Dadur.Platform;
using static Dadur.DialogUi;

namespace Dadur;

/// <summary>Registers the template of every dialog under "DialogPrefab/" + its class name.</summary>
internal sealed partial class DialogTemplates : IGameModule
{
    public void Register(Engine engine)
    {
        Add(engine, "bg_backBtn", BackPanel);
        Add(engine, nameof(LoadingPanel), BuildLoadingPanel);
        RegisterScreens(engine);
        RegisterLeaderboard(engine);
    }

    private static void Add(Engine engine, string name, Action<SceneObject> build) =>
        engine.RegisterTemplate(new Template(UIDialogManager.PrefabFolder + "/" + name, build));

    partial void RegisterScreens(Engine engine);

    partial void RegisterLeaderboard(Engine engine);

    /// <summary>The veil laid behind a dialog: it covers what is below, and a tap on it closes the dialog.</summary>
    private static void BackPanel(SceneObject root)
    {
        root.AddComponent<UIRect>().Stretch();
        UIImage veil = AddImage(root, Common + "dadur_dim", catchesTaps: true);
        veil.Color = Color.White.WithAlpha(0.9f);
        root.AddComponent<UIButton>();
        root.AddComponent<OnBtnClose>();
    }

    private static void BuildLoadingPanel(SceneObject root)
    {
        LoadingPanel panel = root.AddComponent<LoadingPanel>();
        // The veil only blocks taps while something loads; it must not close the panel.
        panel.SetProhibitBackBtnPanel(true);
        FillScreen(root);
        panel.Procceed = Image(root, "Procceed", Common + "dadur_loading", Centre, new Vector2(128, 128), Vector2.Zero);
    }
}
