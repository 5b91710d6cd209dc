using Dadur.Platform;

namespace Dadur;

/// <summary>Puts a UI string key on a label.</summary>
internal static class StringKeys
{
    public static void Attach(SceneObject label, string key, bool bold)
    {
        label.AddComponent<LabelKey>().Key = key;
    }
}

/// <summary>The key of a label (until the string table's setter is in).</summary>
internal sealed class LabelKey : Behaviour
{
    public string Key = string.Empty;
}
