using System.Collections.Generic;

namespace Dadur;

/// <summary>The sounds the screens play, through the scene's sound manager.</summary>
internal static class Sounds
{
    public static void Effect(string name) => TkSoundManager.instance.PlaySound(name, false);

    public static void Music(string name) => TkSoundManager.instance.PlayBgm(new List<string> { name });
}
