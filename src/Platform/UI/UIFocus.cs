using System.Numerics;

namespace Dadur.Platform;

/// <summary>
/// Which button the keys and the pad act on. A button can take the focus when it is active,
/// interactable, <see cref="UIButton.Focusable"/>, smaller than the screen (full-screen buttons
/// are veils and tap areas) and reachable: a press at its centre would go to it, so the buttons of
/// a dialog under a veil are out of reach. When the focus is lost or missing, the reachable button
/// marked <see cref="UIButton.IsDefault"/> (the top-most one) takes it, else the first in reading
/// order. Arrows move it to the nearest button that way, Tab through the reading order; submit
/// presses the focused button as a finger would (down at its centre, up again); with no button
/// to focus it taps the view's centre (the play field's tap), or is the back key where that
/// reaches nothing. Left and right page a reachable page scroller instead of moving the focus.
/// A pointer hides the ring until the next command.
/// </summary>
public sealed class UIFocus
{
    /// <summary>A button this much of the screen wide and tall is a veil or a tap area, not a control.</summary>
    public const float FullScreenShare = 0.9f;

    /// <summary>Frames between looks for a new focus while none is reachable (play, a dialog opening).</summary>
    public const int RescanFrames = 6;

    private readonly Engine _engine;
    private readonly List<UIButton> _buttons = [];
    private readonly List<UIPageScroller> _scrollers = [];
    private readonly List<UIDrawItem> _items = new(256);
    private readonly List<UIDrawItem> _rootItems = new(128);
    private readonly List<UIButton> _candidates = new(32);
    private static readonly Comparison<UIButton> s_readingOrder = ReadingOrder;
    private UIButton? _focused;
    private bool _submitHeld;
    private Vector2 _submitPoint;
    private long _lastScan = long.MinValue;

    internal UIFocus(Engine engine) => _engine = engine;

    /// <summary>True from a key or pad command until the next pointer (the mouse, a touch).</summary>
    public bool RingVisible { get; private set; }

    /// <summary>The focused button, or none.</summary>
    public UIButton? Focused => _focused is { IsDestroyed: false } ? _focused : null;

    /// <summary>The screen rectangle (pixels, origin lower-left) the focus ring goes round, when one is shown.</summary>
    public bool TryGetRing(out UIRectangle screen, out float unit)
    {
        screen = default;
        unit = 1f;
        if (!RingVisible || Focused is not UIButton b || b.GetComponent<UIRect>() is not UIRect rect) return false;
        screen = rect.ScreenRectangle();
        unit = rect.Root?.Scale ?? 1f;
        return true;
    }

    /// <summary>Puts the focus on a button (tests, or a dialog that wants one), showing the ring.</summary>
    public void Focus(UIButton? button)
    {
        _focused = button;
        RingVisible = true;
    }

    /// <summary>The buttons the focus can move to now, in reading order (top row first, left to right).</summary>
    public IReadOnlyList<UIButton> Candidates()
    {
        CollectItems();
        _candidates.Clear();
        for (int i = 0; i < _buttons.Count; i++)
            if (IsCandidate(_buttons[i], requireFocusable: true)) _candidates.Add(_buttons[i]);
        _candidates.Sort(s_readingOrder);
        return _candidates;
    }

    internal void Register(UIButton b) => _buttons.Add(b);
    internal void Unregister(UIButton b)
    {
        _buttons.Remove(b);
        if (ReferenceEquals(_focused, b)) _focused = null;
    }

    internal void Register(UIPageScroller s) => _scrollers.Add(s);
    internal void Unregister(UIPageScroller s) => _scrollers.Remove(s);

    /// <summary>A pointer came from the mouse or a touch: the ring hides until a command.</summary>
    internal void PointerUsed() => RingVisible = false;

    internal void Dispatch(NavCommand command)
    {
        switch (command)
        {
            case NavCommand.SubmitDown: SubmitDown(); break;
            case NavCommand.SubmitUp: SubmitUp(); break;
            case NavCommand.Pause: Shortcut(NavCommand.Pause); break;
            case NavCommand.Mute: break;
            case NavCommand.PagePrevious: Page(-1); break;
            case NavCommand.PageNext: Page(1); break;
            case NavCommand.Left or NavCommand.Right when Page(command == NavCommand.Left ? -1 : 1): RingVisible = true; break;
            default: Move(command); break;
        }
    }

    /// <summary>Once per frame after the commands: a focus that went out of reach is dropped and another found.</summary>
    internal void Frame()
    {
        if (!RingVisible) return;
        if (_focused is not null)
        {
            CollectItems();
            if (IsCandidate(_focused, requireFocusable: true)) return;
            _focused = null;
        }
        if (_engine.FrameCount - _lastScan < RescanFrames) return;
        _focused = PickDefault();
    }

    private void Move(NavCommand command)
    {
        bool wasShown = RingVisible;
        RingVisible = true;
        IReadOnlyList<UIButton> all = Candidates();
        _lastScan = _engine.FrameCount;
        if (_focused is null || IndexOf(all, _focused) < 0)
        {
            _focused = PickDefault(all);
            return;
        }
        // The first command after mouse use shows where the focus is before moving it.
        if (!wasShown) return;
        if (command is NavCommand.Next or NavCommand.Previous)
        {
            int at = IndexOf(all, _focused);
            int step = command == NavCommand.Next ? 1 : -1;
            _focused = all[(at + step + all.Count) % all.Count];
            return;
        }
        Vector2 from = Centre(_focused);
        UIButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < all.Count; i++)
        {
            if (ReferenceEquals(all[i], _focused)) continue;
            Vector2 d = Centre(all[i]) - from;
            (float along, float across) = command switch
            {
                NavCommand.Up => (d.Y, d.X),
                NavCommand.Down => (-d.Y, d.X),
                NavCommand.Left => (-d.X, d.Y),
                _ => (d.X, d.Y),
            };
            if (along <= 1f) continue;
            float score = along + 2f * MathF.Abs(across);
            if (score < bestScore) { bestScore = score; best = all[i]; }
        }
        if (best is not null) _focused = best;
    }

    private void SubmitDown()
    {
        RingVisible = true;
        IReadOnlyList<UIButton> all = Candidates();
        _lastScan = _engine.FrameCount;
        if (_focused is null || IndexOf(all, _focused) < 0) _focused = PickDefault(all);
        if (_focused is not null)
        {
            _submitPoint = Centre(_focused);
        }
        else
        {
            Vector2 centre = new(_engine.Screen.Width / 2f, _engine.Screen.Height / 2f);
            if (HandlerAt(centre) is null)
            {
                // Nothing takes a press there (an announcement with no button): the key closes it.
                _engine.Input.RaiseBackKey();
                return;
            }
            _submitPoint = centre;
        }
        if (_submitHeld) _engine.Pointers.Dispatch(new PointerEvent(PointerPhase.Up, _submitPoint));
        _submitHeld = true;
        _engine.Pointers.Dispatch(new PointerEvent(PointerPhase.Down, _submitPoint));
    }

    private void SubmitUp()
    {
        if (!_submitHeld) return;
        _submitHeld = false;
        _engine.Pointers.Dispatch(new PointerEvent(PointerPhase.Up, _submitPoint));
    }

    /// <summary>Presses the reachable button that carries this shortcut (the pad's Start pauses).</summary>
    private void Shortcut(NavCommand command)
    {
        CollectItems();
        for (int i = _buttons.Count - 1; i >= 0; i--)
        {
            UIButton b = _buttons[i];
            if (b.Shortcut == command && IsCandidate(b, requireFocusable: false))
            {
                b.Press();
                return;
            }
        }
    }

    /// <summary>Pages the reachable scroller that lies highest on the screen; false when there is none.</summary>
    private bool Page(int step)
    {
        CollectItems();
        for (int i = _scrollers.Count - 1; i >= 0; i--)
        {
            UIPageScroller s = _scrollers[i];
            if (!s.IsActiveAndEnabled || s.PageCount < 2 || s.GetComponent<UIRect>() is not UIRect rect) continue;
            UIRectangle r = rect.ScreenRectangle();
            Vector2 centre = new(r.X + r.Width / 2, r.Y + r.Height / 2);
            if (!ReferenceEquals(DragHandlerAt(centre), s)) continue;
            s.GoToPage(s.CurrentPage.CurrentValue + step);
            return true;
        }
        return false;
    }

    private UIButton? PickDefault() => PickDefault(Candidates());

    private UIButton? PickDefault(IReadOnlyList<UIButton> all)
    {
        _lastScan = _engine.FrameCount;
        UIButton? marked = null;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsDefault && (marked is null || all[i].CreationIndex > marked.CreationIndex)) marked = all[i];
        return marked ?? (all.Count > 0 ? all[0] : null);
    }

    private bool IsCandidate(UIButton b, bool requireFocusable)
    {
        if (b.IsDestroyed || !b.IsActiveAndEnabled || !b.Interactable) return false;
        if (requireFocusable && !b.Focusable) return false;
        if (b.GetComponent<UIRect>() is not UIRect rect) return false;
        UIRectangle r = rect.ScreenRectangle();
        ScreenInfo screen = _engine.Screen;
        if (r.Width >= FullScreenShare * screen.Width && r.Height >= FullScreenShare * screen.Height) return false;
        return ReferenceEquals(HandlerAt(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)), b);
    }

    private static Vector2 Centre(UIButton b)
    {
        UIRectangle r = b.GetComponent<UIRect>()!.ScreenRectangle();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>All visible graphics of all roots in drawing order, as the pointer sees them.</summary>
    private void CollectItems()
    {
        _items.Clear();
        IReadOnlyList<UIRoot> roots = _engine.Drawing.VisibleRoots();
        for (int r = 0; r < roots.Count; r++)
        {
            _rootItems.Clear();
            roots[r].CollectGraphics(_rootItems);
            _items.AddRange(_rootItems);
        }
        _rootItems.Clear();
    }

    private UIDrawItem? TopItemAt(Vector2 screen)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            UIDrawItem item = _items[i];
            if (item.Graphic.RaycastTarget && item.Graphic.IsActiveAndEnabled && item.Contains(screen)) return item;
        }
        return null;
    }

    private Behaviour? HandlerAt(Vector2 screen)
    {
        if (TopItemAt(screen) is not UIDrawItem item) return null;
        PointerDispatcher.FindAbove<IPointerHandler>(item.Graphic.SceneObject, out Behaviour? owner);
        return owner;
    }

    private Behaviour? DragHandlerAt(Vector2 screen)
    {
        if (TopItemAt(screen) is not UIDrawItem item) return null;
        PointerDispatcher.FindAbove<IDragHandler>(item.Graphic.SceneObject, out Behaviour? owner);
        return owner;
    }

    private static int IndexOf(IReadOnlyList<UIButton> list, UIButton b)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], b)) return i;
        return -1;
    }

    /// <summary>Rows from the top (within 24 pixels counts as one row), then left to right.</summary>
    private static int ReadingOrder(UIButton a, UIButton b)
    {
        Vector2 ca = Centre(a), cb = Centre(b);
        if (MathF.Abs(ca.Y - cb.Y) > 24f) return cb.Y.CompareTo(ca.Y);
        return ca.X.CompareTo(cb.X);
    }
}
