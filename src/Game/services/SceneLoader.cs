using Dadur.Platform;

namespace Dadur;

/// <summary>
/// Loads a scene by name for controls that offer it, and keeps the name of the scene it loaded
/// last where others can watch it (the dialog manager forgets its dialogs when it changes).
/// </summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>The name of the scene last loaded through <see cref="LoadScene"/>; empty until then.</summary>
    public static readonly ObservableValue<string> TargetSceneName = new(string.Empty);

    /// <summary>Loads the named scene (replacing the current one at the end of the frame) and publishes its name.</summary>
    public void LoadScene(string targetSceneName)
    {
        SceneManager.LoadScene(targetSceneName);
        if (TargetSceneName.Value != targetSceneName) TargetSceneName.Value = targetSceneName;
    }
}
