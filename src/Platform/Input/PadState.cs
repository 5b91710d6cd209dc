namespace Dadur.Platform;

/// <summary>The buttons of a game pad that the game uses; the left stick counts as the d-pad.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    Start = 1 << 2,
    Up = 1 << 3,
    Down = 1 << 4,
    Left = 1 << 5,
    Right = 1 << 6,
    LeftShoulder = 1 << 7,
    RightShoulder = 1 << 8,
}

/// <summary>
/// Turns successive snapshots of a pad into engine input: A presses the focused control (or taps
/// in play), B is the back key, Start pauses, the d-pad (or the stick) moves the focus, the
/// shoulders page. A snapshot is compared with the one before, so a held button acts once.
/// </summary>
public sealed class PadMapper
{
    /// <summary>How far the stick must lean to count as a d-pad direction.</summary>
    public const float StickThreshold = 0.5f;

    private PadButtons _held;

    public PadButtons Held => _held;

    /// <summary>The buttons a stick position adds to the pressed ones.</summary>
    public static PadButtons WithStick(PadButtons pressed, float stickX, float stickY)
    {
        if (stickX <= -StickThreshold) pressed |= PadButtons.Left;
        else if (stickX >= StickThreshold) pressed |= PadButtons.Right;
        if (stickY >= StickThreshold) pressed |= PadButtons.Up;
        else if (stickY <= -StickThreshold) pressed |= PadButtons.Down;
        return pressed;
    }

    /// <summary>Queues what changed since the last snapshot; true when any button went down.</summary>
    public bool Apply(PadButtons now, InputState input)
    {
        PadButtons went = now & ~_held, released = _held & ~now;
        _held = now;
        if ((went & PadButtons.A) != 0) input.QueueCommand(NavCommand.SubmitDown);
        if ((released & PadButtons.A) != 0) input.QueueCommand(NavCommand.SubmitUp);
        if ((went & PadButtons.B) != 0) input.QueueBackKey();
        if ((went & PadButtons.Start) != 0) input.QueueCommand(NavCommand.Pause);
        if ((went & PadButtons.Up) != 0) input.QueueCommand(NavCommand.Up);
        if ((went & PadButtons.Down) != 0) input.QueueCommand(NavCommand.Down);
        if ((went & PadButtons.Left) != 0) input.QueueCommand(NavCommand.Left);
        if ((went & PadButtons.Right) != 0) input.QueueCommand(NavCommand.Right);
        if ((went & PadButtons.LeftShoulder) != 0) input.QueueCommand(NavCommand.PagePrevious);
        if ((went & PadButtons.RightShoulder) != 0) input.QueueCommand(NavCommand.PageNext);
        return went != PadButtons.None;
    }

    /// <summary>Forgets the held buttons (the pad was disconnected); a held A is released.</summary>
    public void Reset(InputState input)
    {
        if ((_held & PadButtons.A) != 0) input.QueueCommand(NavCommand.SubmitUp);
        _held = PadButtons.None;
    }
}
