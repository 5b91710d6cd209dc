using System.Collections.Generic;

namespace Dadur;

/// <summary>The sounds of the play field, through the scene's sound manager.</summary>
internal static class GameSound
{
    public static void Play(string name) => TkSoundManager.instance.PlaySound(name, false);

    /// <summary>The looping music of a run.</summary>
    public static void Music(string name) => TkSoundManager.instance.PlayBgm(new List<string> { name });
}
