namespace Dadur.Platform;

/// <summary>
/// What a key or a pad button asks of the user interface, whatever the device: move the focus,
/// press the focused control (down, then up), page a scroller, the game's pause or mute shortcuts.
/// </summary>
public enum NavCommand
{
    Up,
    Down,
    Left,
    Right,
    Next,
    Previous,
    SubmitDown,
    SubmitUp,
    PagePrevious,
    PageNext,
    Pause,
    Mute,
}
