using Dadur.Platform;
using Tk;

namespace Dadur;

/// <summary>Puts a UI string key on a label: it fills itself when shown and again on a language change.</summary>
internal static class StringKeys
{
    public static void Attach(SceneObject label, string key, bool bold)
    {
        label.AddComponent<FontSetter>()._isBold = bold;
        label.AddComponent<StringSetter>().keyName = key;
    }
}
