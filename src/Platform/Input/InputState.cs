using System.Numerics;

namespace Dadur.Platform;

public enum PointerPhase { Down, Move, Up }

/// <summary>A pointer event as hosts deliver it: screen pixels, origin at the lower-left corner of the view.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position);

/// <summary>
/// The input of a frame. Hosts queue pointer events and the back key between frames; the engine
/// dispatches them at the start of the next frame.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> _queued = [];
    private readonly List<PointerEvent> _frame = [];
    private readonly List<NavCommand> _commandsQueued = [];
    private readonly List<NavCommand> _commands = [];
    private bool _backQueued;
    private bool _hoverQueued;
    private Vector2? _hover;

    /// <summary>True during the frame in which the back key went down.</summary>
    public bool BackKeyDown { get; private set; }

    /// <summary>True during a frame in which a pointer went down anywhere.</summary>
    public bool PointerWentDown { get; private set; }

    /// <summary>True during the frame in which the mute key went down.</summary>
    public bool MuteKeyDown { get; private set; }

    /// <summary>Where a mouse rests over the view without a press (hover), or none.</summary>
    public Vector2? HoverPosition { get; private set; }

    /// <summary>True when the hover position changed for this frame (the mouse moved, entered or left).</summary>
    public bool HoverChanged { get; private set; }

    public Vector2 PointerPosition { get; private set; }
    public bool IsPointerHeld { get; private set; }

    public void QueuePointer(PointerPhase phase, Vector2 screenPosition)
    {
        lock (_queued) _queued.Add(new PointerEvent(phase, screenPosition));
    }

    /// <summary>A press and release at one point, as a tap.</summary>
    public void QueueTap(Vector2 screenPosition)
    {
        QueuePointer(PointerPhase.Down, screenPosition);
        QueuePointer(PointerPhase.Up, screenPosition);
    }

    public void QueueBackKey() => _backQueued = true;

    /// <summary>The back key for this frame, from a command that found nothing else to do.</summary>
    internal void RaiseBackKey() => BackKeyDown = true;

    /// <summary>A key or pad command for the user interface's focus, dispatched in the next frame in queue order.</summary>
    public void QueueCommand(NavCommand command)
    {
        lock (_commandsQueued) _commandsQueued.Add(command);
    }

    /// <summary>The mouse now rests at this screen point (none: it left the view or stopped counting).</summary>
    public void QueueHover(Vector2? screenPosition)
    {
        _hover = screenPosition;
        _hoverQueued = true;
    }

    /// <summary>The key and pad commands of this frame, in the order they came.</summary>
    public IReadOnlyList<NavCommand> Commands => _commands;

    internal List<NavCommand> FrameCommands()
    {
        _commands.Clear();
        lock (_commandsQueued)
        {
            _commands.AddRange(_commandsQueued);
            _commandsQueued.Clear();
        }
        MuteKeyDown = _commands.Contains(NavCommand.Mute);
        return _commands;
    }

    internal List<PointerEvent> BeginFrame()
    {
        _frame.Clear();
        lock (_queued)
        {
            _frame.AddRange(_queued);
            _queued.Clear();
        }
        BackKeyDown = _backQueued;
        _backQueued = false;
        HoverChanged = _hoverQueued && _hover != HoverPosition;
        if (_hoverQueued) HoverPosition = _hover;
        _hoverQueued = false;
        PointerWentDown = false;
        foreach (PointerEvent e in _frame)
        {
            PointerPosition = e.Position;
            if (e.Phase == PointerPhase.Down) { PointerWentDown = true; IsPointerHeld = true; }
            else if (e.Phase == PointerPhase.Up) IsPointerHeld = false;
        }
        return _frame;
    }

    internal void EndFrame() { }
}
