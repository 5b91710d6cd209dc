/*
 * Ties each sound's file name and kind to the method that renders it. Building the list renders
 * nothing: Cli.Run later calls each Render, stores the result under the entry's name and lets the
 * kind choose the checks and whether a picture is drawn.
 */
namespace SoundGen;

/// <summary>
/// Music is judged on its RMS level and its join, an effect on its loudest 100 ms and its quiet
/// edges; each kind also has its own length limits.
/// </summary>
public enum SoundKind
{
    Music,
    Effect,
}

/// <summary>
/// Render is called in parallel with that of other entries, so it must not change state they share.
/// </summary>
public sealed record SoundEntry(string Name, SoundKind Kind, string Use, Func<Rendered> Render)
{
    public string FileName => Name + ".wav";
}

/// <summary>Every sound the game plays, under the name the game asks for.</summary>
public static class Catalog
{
    /// <summary>
    /// Names must be unique, since two equal ones would write the same file. The order here is kept
    /// in the report rows.
    /// </summary>
    public static readonly IReadOnlyList<SoundEntry> All =
    [
        new("bgm_lobby3", SoundKind.Music, "lobby: sunny marimba tune in F, 96 BPM", Songs.Lobby),
        new("bgm_lobby4", SoundKind.Music, "normal-mode play: bouncy pluck tune in G, 120 BPM", Songs.Play),
        new("hardmode", SoundKind.Music, "hard-mode play: D minor at night, pulsing bass, 132 BPM", Songs.Hard),
        new("bgm_gameover", SoundKind.Music, "result screen: calm music box in C, 84 BPM", Songs.GameOver),
        new("effect_button", SoundKind.Effect, "any button: soft wooden tick", Effects.Button),
        new("effect_popup", SoundKind.Effect, "point scored, pause and options: bubble pop with sparkle", Effects.Popup),
        new("effect_dingling", SoundKind.Effect, "every tap that turns the swimmer: tiny two-note chime", Effects.Dingling),
        new("falling", SoundKind.Effect, "death fall: slide whistle down with bubbles", Effects.Falling),
        new("crash", SoundKind.Effect, "hitting an obstacle: thump and clang", Effects.Crash),
        new("effect_whale", SoundKind.Effect, "touching the side wall: short whale call", Effects.Whale),
        new("effect_bubble", SoundKind.Effect, "a rising bubble bursting", Effects.Bubble),
        new("newrecord", SoundKind.Effect, "new best score: fanfare into a shimmering chord", Effects.NewRecord),
        new("gameovergood", SoundKind.Effect, "result of 10 or more: cheerful ta-da", Effects.GameOverGood),
        new("gameoverbad", SoundKind.Effect, "result below 10: gentle sinking wah-wah", Effects.GameOverBad),
    ];
}
