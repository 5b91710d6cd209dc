using System.Numerics;

namespace Dadur.Platform;

/// <summary>
/// Sends pointer events to the user interface: a press goes to the top-most raycast target under
/// it (roots from the top, graphics in reverse drawing order) and from there to the nearest
/// pointer handler above it. Moving past <see cref="DragThreshold"/> pixels hands the press to
/// the nearest drag handler instead, and the release then clicks nothing.
/// </summary>
public sealed class PointerDispatcher
{
    public const float DragThreshold = 16f;

    private readonly Engine _engine;
    private readonly List<UIDrawItem> _items = [];
    private IPointerHandler? _pressed;
    private Behaviour? _pressedTarget;
    private IDragHandler? _dragging;
    private Vector2 _downPosition;
    private bool _dragStarted;
    private UIButton? _hovered;

    internal PointerDispatcher(Engine engine) => _engine = engine;

    /// <summary>The graphic hit by the last press, for tests.</summary>
    public UIGraphic? LastHit { get; private set; }

    internal void Dispatch(in PointerEvent e)
    {
        switch (e.Phase)
        {
            case PointerPhase.Down: Down(e.Position); break;
            case PointerPhase.Move: Move(e.Position); break;
            case PointerPhase.Up: Up(e.Position); break;
        }
    }

    /// <summary>The top-most raycast target at a screen point, or none.</summary>
    public UIGraphic? HitTest(Vector2 screen)
    {
        IReadOnlyList<UIRoot> roots = _engine.Drawing.VisibleRoots();
        for (int r = roots.Count - 1; r >= 0; r--)
        {
            _items.Clear();
            roots[r].CollectGraphics(_items);
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                UIDrawItem item = _items[i];
                if (item.Graphic.RaycastTarget && item.Graphic.IsActiveAndEnabled && item.Contains(screen)) return item.Graphic;
            }
        }
        return null;
    }

    private void Down(Vector2 screen)
    {
        LastHit = HitTest(screen);
        _pressed = null;
        _pressedTarget = null;
        _dragging = null;
        _dragStarted = false;
        _downPosition = screen;
        if (LastHit is null) return;
        _pressed = FindAbove<IPointerHandler>(LastHit.SceneObject, out _pressedTarget);
        _dragging = FindAbove<IDragHandler>(LastHit.SceneObject, out _);
        if (_pressed is UIButton { Interactable: true } button) button.IsPressed = true;
        _pressed?.OnPointerDown(screen);
    }

    private void Move(Vector2 screen)
    {
        if (_dragging is null) return;
        if (!_dragStarted)
        {
            if (Vector2.Distance(screen, _downPosition) < DragThreshold) return;
            _dragStarted = true;
            if (_pressed is UIButton button) button.IsPressed = false;
            _dragging.OnBeginDrag(_downPosition);
        }
        _dragging.OnDrag(screen);
    }

    private void Up(Vector2 screen)
    {
        if (_pressed is UIButton button) button.IsPressed = false;
        if (_dragStarted && _dragging is not null)
        {
            _dragging.OnEndDrag(screen);
            _pressed?.OnPointerUp(screen, false);
        }
        else if (_pressed is not null && _pressedTarget is not null)
        {
            bool inside = !_pressedTarget.IsDestroyed && _pressedTarget.IsActiveAndEnabled && Contains(_pressedTarget.SceneObject, screen);
            _pressed.OnPointerUp(screen, inside);
        }
        _pressed = null;
        _pressedTarget = null;
        _dragging = null;
        _dragStarted = false;
    }

    /// <summary>The mouse rests at a point (none: it left): the button under it is hovered.</summary>
    internal void Hover(Vector2? screen)
    {
        UIButton? now = null;
        if (screen is Vector2 at && HitTest(at) is UIGraphic hit)
            now = FindAbove<IPointerHandler>(hit.SceneObject, out _) as UIButton;
        if (ReferenceEquals(now, _hovered)) return;
        if (_hovered is not null) _hovered.IsHovered = false;
        _hovered = now;
        if (now is not null) now.IsHovered = true;
    }

    private static bool Contains(SceneObject obj, Vector2 screen)
    {
        UIRect? rect = obj.GetComponent<UIRect>();
        if (rect is null) return true;
        (UIRectangle local, Matrix3x2 toScreen) = rect.Placement();
        return new UIDrawItem(null!, local, toScreen, default).Contains(screen);
    }

    internal static T? FindAbove<T>(SceneObject start, out Behaviour? owner) where T : class
    {
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Behaviour> list = t.SceneObject.Behaviours;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is T handler && list[i].IsActiveAndEnabled)
                {
                    owner = list[i];
                    return handler;
                }
            }
        }
        owner = null;
        return null;
    }
}
