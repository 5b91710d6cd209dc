using System.Collections.Generic;

namespace Dadur;

/// <summary>The game's sounds by name, through the scene's sound manager: effects and the looping music.</summary>
internal static class GameSound
{
    public static void Play(string name) => TkSoundManager.instance.PlaySound(name, false);

    /// <summary>The looping music of a run.</summary>
    public static void Music(string name) => TkSoundManager.instance.PlayBgm(new List<string> { name });
}
