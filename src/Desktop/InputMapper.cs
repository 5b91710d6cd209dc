using System.Numerics;
using Dadur.Platform;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Dadur.Desktop;

/// <summary>
/// Turns the window's input into engine input once per frame: a left mouse press, a touch or
/// the space bar is a pointer going down (the space bar at the centre of the play field);
/// moving and releasing follow; Escape and Backspace are the back key. Presses on the black bars
/// are ignored. Touches that the system also reports as a mouse are taken once.
/// </summary>
public sealed class InputMapper
{
    private const double MouseAfterTouchSeconds = 0.5;

    private bool _mouseDown;
    private bool _spaceDown;
    private int? _touchId;
    private bool _backHeld;
    private double _sinceTouch = double.MaxValue;
    private Vector2 _lastPointer;

    public void Poll(InputState input, Letterbox box, bool windowActive, double seconds)
    {
        _sinceTouch += seconds;
        PollTouch(input, box);
        if (windowActive) PollMouse(input, box);
        KeyboardState keys = Keyboard.GetState();
        PollSpace(input, box, keys.IsKeyDown(Keys.Space));
        bool back = keys.IsKeyDown(Keys.Escape) || keys.IsKeyDown(Keys.Back);
        if (back && !_backHeld) input.QueueBackKey();
        _backHeld = back;
    }

    private void PollTouch(InputState input, Letterbox box)
    {
        TouchCollection touches;
        try { touches = TouchPanel.GetState(); }
        catch (InvalidOperationException) { return; }
        for (int i = 0; i < touches.Count; i++)
        {
            TouchLocation t = touches[i];
            _sinceTouch = 0;
            Vector2? p = box.WindowToScreen(t.Position.X, t.Position.Y);
            if (_touchId is null)
            {
                if (t.State == TouchLocationState.Pressed && p is Vector2 down)
                {
                    _touchId = t.Id;
                    _lastPointer = down;
                    input.QueuePointer(PointerPhase.Down, down);
                }
                continue;
            }
            if (t.Id != _touchId) continue;
            Vector2 at = p ?? Clamp(box, t.Position.X, t.Position.Y);
            if (t.State == TouchLocationState.Moved && at != _lastPointer)
            {
                _lastPointer = at;
                input.QueuePointer(PointerPhase.Move, at);
            }
            else if (t.State is TouchLocationState.Released or TouchLocationState.Invalid)
            {
                input.QueuePointer(PointerPhase.Up, at);
                _touchId = null;
            }
        }
    }

    private void PollMouse(InputState input, Letterbox box)
    {
        MouseState mouse = Mouse.GetState();
        bool pressed = mouse.LeftButton == ButtonState.Pressed;
        bool fromTouch = _sinceTouch < MouseAfterTouchSeconds || _touchId is not null;
        if (pressed && !_mouseDown)
        {
            if (fromTouch) return;
            if (box.WindowToScreen(mouse.X, mouse.Y) is not Vector2 down) return;
            _mouseDown = true;
            _lastPointer = down;
            input.QueuePointer(PointerPhase.Down, down);
        }
        else if (_mouseDown)
        {
            Vector2 at = Clamp(box, mouse.X, mouse.Y);
            if (!pressed)
            {
                _mouseDown = false;
                input.QueuePointer(PointerPhase.Up, at);
            }
            else if (at != _lastPointer)
            {
                _lastPointer = at;
                input.QueuePointer(PointerPhase.Move, at);
            }
        }
    }

    private void PollSpace(InputState input, Letterbox box, bool held)
    {
        if (held && !_spaceDown) input.QueuePointer(PointerPhase.Down, box.Centre);
        else if (!held && _spaceDown) input.QueuePointer(PointerPhase.Up, box.Centre);
        _spaceDown = held;
    }

    /// <summary>A window point moved onto the view's edge when it lies on a bar.</summary>
    private static Vector2 Clamp(Letterbox box, float x, float y) =>
        box.WindowToScreen(Math.Clamp(x, box.X, box.X + box.Width - 1), Math.Clamp(y, box.Y, box.Y + box.Height - 1)) ?? box.Centre;
}
