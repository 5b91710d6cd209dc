namespace Dadur.Platform;

/// <summary>
/// What there is to draw: the world's renderers (sorted by sorting order, then depth, farther
/// first, then creation), the camera and the user-interface roots (by sort order, then creation).
/// Hosts read it after each frame; it allocates nothing in steady play.
/// </summary>
public sealed class DrawList
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<Renderer> _visible = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<UIRoot> _roots = [];
    private readonly List<UIRoot> _visibleRoots = [];
    // Comparison delegates made once: List.Sort with an IComparer makes a new delegate on every call.
    private static readonly Comparison<Renderer> RendererComparison = new RendererOrder().Compare;
    private static readonly Comparison<UIRoot> RootComparison = new RootOrder().Compare;

    internal void Add(Renderer r) => _renderers.Add(r);
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void AddCamera(Camera c) => _cameras.Add(c);
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void AddRoot(UIRoot r) => _roots.Add(r);
    internal void RemoveRoot(UIRoot r) => _roots.Remove(r);

    /// <summary>The first active camera, or none.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (Camera c in _cameras)
                if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    public IReadOnlyList<UIRoot> AllRoots => _roots;

    /// <summary>The active renderers in drawing order.</summary>
    public IReadOnlyList<Renderer> VisibleRenderers()
    {
        _visible.Clear();
        foreach (Renderer r in _renderers)
            if (r.IsActiveAndEnabled) _visible.Add(r);
        _visible.Sort(RendererComparison);
        return _visible;
    }

    /// <summary>The active user-interface roots, lowest first.</summary>
    public IReadOnlyList<UIRoot> VisibleRoots()
    {
        _visibleRoots.Clear();
        foreach (UIRoot r in _roots)
            if (r.IsActiveAndEnabled) _visibleRoots.Add(r);
        _visibleRoots.Sort(RootComparison);
        return _visibleRoots;
    }

    private sealed class RendererOrder : IComparer<Renderer>
    {
        public int Compare(Renderer? a, Renderer? b)
        {
            int c = a!.SortingOrder.CompareTo(b!.SortingOrder);
            if (c != 0) return c;
            c = b.Transform.Position.Z.CompareTo(a.Transform.Position.Z);
            return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
        }
    }

    private sealed class RootOrder : IComparer<UIRoot>
    {
        public int Compare(UIRoot? a, UIRoot? b)
        {
            int c = a!.SortOrder.CompareTo(b!.SortOrder);
            return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
        }
    }
}
