namespace Dadur.Platform;

public sealed partial class Engine
{
    private DrawList? _drawing;
    private PointerDispatcher? _pointers;

    /// <summary>What the host draws after each frame.</summary>
    public DrawList Drawing => _drawing ??= new DrawList();

    /// <summary>Routes pointer events to the user interface.</summary>
    public PointerDispatcher Pointers => _pointers ??= new PointerDispatcher(this);

    private void DispatchInput()
    {
        List<PointerEvent> events = Input.BeginFrame();
        for (int i = 0; i < events.Count; i++)
        {
            try { Pointers.Dispatch(events[i]); }
            catch (Exception e) { Log.Exception(e, "pointer input"); CountException(); }
        }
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
                Physics ??= _physicsWorld;
            }
            return _physicsWorld;
        }
    }
}
