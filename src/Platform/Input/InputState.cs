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
    private bool _backQueued;

    /// <summary>True during the frame in which the back key went down.</summary>
    public bool BackKeyDown { get; private set; }

    /// <summary>True during a frame in which a pointer went down anywhere.</summary>
    public bool PointerWentDown { get; private set; }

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
