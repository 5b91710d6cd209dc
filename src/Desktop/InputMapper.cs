using Vector2 = System.Numerics.Vector2;
using Dadur.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Dadur.Desktop;

/// <summary>
/// Turns the window's input into engine input once per frame. A left mouse press or a touch is a
/// pointer going down; moving and releasing follow; a mouse resting over the view is a hover.
/// Keys come from the window's key events (<see cref="KeyEvents"/>), so a press shorter than a frame
/// still counts: arrows and Tab move the focus (left and right page a character list), Enter and
/// space press the focused control or tap the play field, Escape and Backspace are the back key,
/// M mutes; F11 and Alt+Enter toggle fullscreen and F12 takes a screenshot for the host. The first
/// connected game pad goes through the engine's <see cref="PadMapper"/>. Presses on the black bars
/// are ignored. Touches that the system also reports as a mouse are taken once.
/// </summary>
public sealed class InputMapper
{
    private const double MouseAfterTouchSeconds = 0.5;

    private readonly List<KeyEdge> _edges = new(16);
    private readonly PadMapper _pad = new();
    private bool _mouseDown;
    private Keys _submitKey;
    private bool _alt, _shift;
    private int? _touchId;
    private double _sinceTouch = double.MaxValue;
    private Vector2 _lastPointer;
    private Point? _lastMouse;
    private int _padIndex = -1;

    /// <summary>The window's key events land here between updates.</summary>
    public KeyEdgeQueue KeyEvents { get; } = new();

    /// <summary>True since the last key or pad press, until the mouse moves or a touch comes: the cursor hides.</summary>
    public bool UsingKeys { get; private set; }

    /// <summary>Set when F11 or Alt+Enter asked for fullscreen to be toggled; the host clears it.</summary>
    public bool FullscreenWanted { get; set; }

    /// <summary>Set when F12 asked for a screenshot; the host clears it.</summary>
    public bool ScreenshotWanted { get; set; }

    /// <summary>A pad state an automation script presses instead of the real pad (none: read the real one).</summary>
    public PadButtons? FakePad { get; set; }

    public void Poll(InputState input, Letterbox box, bool windowActive, double seconds)
    {
        _sinceTouch += seconds;
        PollTouch(input, box);
        if (windowActive) PollMouse(input, box);
        KeyEvents.Drain(_edges);
        for (int i = 0; i < _edges.Count; i++) Map(_edges[i], input);
        PollPad(input, windowActive);
    }

    /// <summary>One key edge as engine input.</summary>
    public void Map(KeyEdge e, InputState input)
    {
        if (e.Down) UsingKeys = true;
        Keys key = e.Key;
        // Modifiers as they were at this edge, so Alt+Enter counts even when both came in one frame.
        if (key is Keys.LeftAlt or Keys.RightAlt) { _alt = e.Down; return; }
        if (key is Keys.LeftShift or Keys.RightShift) { _shift = e.Down; return; }
        if (!e.Down)
        {
            if (key == _submitKey && _submitKey != Keys.None)
            {
                _submitKey = Keys.None;
                input.QueueCommand(NavCommand.SubmitUp);
            }
            return;
        }
        bool alt = _alt, shift = _shift;
        switch (key)
        {
            // Moving the focus repeats while the key is held; everything else acts once per press.
            case Keys.Up: input.QueueCommand(NavCommand.Up); return;
            case Keys.Down: input.QueueCommand(NavCommand.Down); return;
            case Keys.Left: input.QueueCommand(NavCommand.Left); return;
            case Keys.Right: input.QueueCommand(NavCommand.Right); return;
            case Keys.Tab: input.QueueCommand(shift ? NavCommand.Previous : NavCommand.Next); return;
        }
        if (e.Repeat) return;
        switch (key)
        {
            case Keys.Enter when alt:
            case Keys.F11:
                FullscreenWanted = true;
                break;
            case Keys.Enter or Keys.Space:
                if (_submitKey != Keys.None) input.QueueCommand(NavCommand.SubmitUp);
                _submitKey = key;
                input.QueueCommand(NavCommand.SubmitDown);
                break;
            case Keys.Escape or Keys.Back:
                input.QueueBackKey();
                break;
            case Keys.M:
                input.QueueCommand(NavCommand.Mute);
                break;
            case Keys.F12:
                ScreenshotWanted = true;
                break;
        }
    }

    /// <summary>The first connected pad (or the script's fake one) through the pad mapping.</summary>
    private void PollPad(InputState input, bool windowActive)
    {
        PadButtons now;
        if (FakePad is PadButtons fake) now = fake;
        else if (!windowActive || !ReadPad(out now))
        {
            if (_pad.Held != PadButtons.None) _pad.Reset(input);
            return;
        }
        if (_pad.Apply(now, input)) UsingKeys = true;
    }

    private bool ReadPad(out PadButtons buttons)
    {
        buttons = PadButtons.None;
        if (_padIndex >= 0 && GamePad.GetState(_padIndex) is { IsConnected: true } kept)
        {
            buttons = Read(kept);
            return true;
        }
        _padIndex = -1;
        for (int i = 0; i < GamePad.MaximumGamePadCount && i < 4; i++)
        {
            GamePadState state = GamePad.GetState(i);
            if (!state.IsConnected) continue;
            _padIndex = i;
            buttons = Read(state);
            return true;
        }
        return false;
    }

    /// <summary>A MonoGame pad state as the engine's pad buttons.</summary>
    public static PadButtons Read(GamePadState s)
    {
        PadButtons b = PadButtons.None;
        if (s.Buttons.A == ButtonState.Pressed) b |= PadButtons.A;
        if (s.Buttons.B == ButtonState.Pressed) b |= PadButtons.B;
        if (s.Buttons.Start == ButtonState.Pressed) b |= PadButtons.Start;
        if (s.DPad.Up == ButtonState.Pressed) b |= PadButtons.Up;
        if (s.DPad.Down == ButtonState.Pressed) b |= PadButtons.Down;
        if (s.DPad.Left == ButtonState.Pressed) b |= PadButtons.Left;
        if (s.DPad.Right == ButtonState.Pressed) b |= PadButtons.Right;
        if (s.Buttons.LeftShoulder == ButtonState.Pressed) b |= PadButtons.LeftShoulder;
        if (s.Buttons.RightShoulder == ButtonState.Pressed) b |= PadButtons.RightShoulder;
        return PadMapper.WithStick(b, s.ThumbSticks.Left.X, s.ThumbSticks.Left.Y);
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
            UsingKeys = false;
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
        // Only a mouse that really moves hovers (a window that opens under a resting pointer does not).
        var at0 = new Point(mouse.X, mouse.Y);
        if (_lastMouse is Point before && before != at0 && !fromTouch)
        {
            UsingKeys = false;
            input.QueueHover(box.WindowToScreen(mouse.X, mouse.Y));
        }
        _lastMouse = at0;
        if (pressed && !_mouseDown)
        {
            if (fromTouch) return;
            UsingKeys = false;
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

    /// <summary>A window point moved onto the view's edge when it lies on a bar.</summary>
    private static Vector2 Clamp(Letterbox box, float x, float y) =>
        box.WindowToScreen(Math.Clamp(x, box.X, box.X + box.Width - 1), Math.Clamp(y, box.Y, box.Y + box.Height - 1)) ?? box.Centre;
}
