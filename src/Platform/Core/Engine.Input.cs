/*
 * Takes one frame's input to the pointer dispatcher and the focus, and creates those helpers, the
 * draw list and the physics world on first access. Frame runs DispatchInput after posted callbacks
 * and before fixed steps, so hooks and tasks later in that frame see its effects.
 */
namespace Dadur.Platform;

public sealed partial class Engine
{
    private DrawList? _drawing;
    private PointerDispatcher? _pointers;
    private UIFocus? _focus;

    /// <summary>The button that keys and the pad act on.</summary>
    public UIFocus Focus => _focus ??= new UIFocus(this);

    /// <summary>What the host draws after each frame.</summary>
    public DrawList Drawing => _drawing ??= new DrawList();

    /// <summary>Routes pointer events to the user interface.</summary>
    public PointerDispatcher Pointers => _pointers ??= new PointerDispatcher(this);

    private void DispatchInput()
    {
        List<PointerEvent> events = Input.BeginFrame();
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Phase == PointerPhase.Down) Focus.PointerUsed();
            // Caught per event: a throwing handler is logged and counted, and the remaining events
            // still go out.
            try { Pointers.Dispatch(events[i]); }
            catch (Exception e) { Log.Exception(e, "pointer input"); CountException(); }
        }
        if (Input.HoverChanged)
        {
            // A null position still reaches Hover below, but does not count as pointer use.
            if (Input.HoverPosition is not null) Focus.PointerUsed();
            Pointers.Hover(Input.HoverPosition);
        }
        // Runs after the pointer events, so a Down has already called PointerUsed before this
        // frame's commands reach the focus.
        List<NavCommand> commands = Input.FrameCommands();
        for (int i = 0; i < commands.Count; i++)
        {
            try { Focus.Dispatch(commands[i]); }
            catch (Exception e) { Log.Exception(e, "focus input"); CountException(); }
        }
        try { Focus.Frame(); }
        catch (Exception e) { Log.Exception(e, "focus"); CountException(); }
    }
}

public sealed partial class Engine
{
    private PhysicsWorld? _physicsWorld;

    /// <summary>The 2D physics world, made when the first collider or body appears.</summary>
    public PhysicsWorld PhysicsWorld
    {
        get
        {
            if (_physicsWorld is null)
            {
                _physicsWorld = new PhysicsWorld(this);
                // A stepper assigned earlier stays, and FixedStep then steps that one, not this
                // world.
                Physics ??= _physicsWorld;
            }
            return _physicsWorld;
        }
    }
}
