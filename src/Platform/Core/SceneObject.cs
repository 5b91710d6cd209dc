namespace Dadur.Platform;

/// <summary>
/// An object of a scene: a name, an active flag, a transform with parent and children, and the
/// behaviours attached to it. The object is its own <see cref="Transform"/>.
/// </summary>
public sealed class SceneObject : Transform
{
    // The engine's, lent for the object's life and taken back (emptied) when it is destroyed;
    // it names its engine, so that the object needs no field of its own for it.
    private BehaviourList _behaviours;
    private bool _activeSelf = true;

    /// <summary>Creates an object at the top level of the running engine's scene.</summary>
    public SceneObject(string name = "New Object") : this(Engine.Current, name) { }

    public SceneObject(Engine engine, string name)
    {
        _behaviours = engine.RentObjectBehaviourList();
        Name = name;
        CreationIndex = engine.NextCreationIndex();
        engine.AddRoot(this);
        engine.RegisterObject(this);
    }

    public Engine Engine => _behaviours.Engine;
    public string Name { get; set; }
    public Transform Transform => this;
    public int Layer { get; set; }
    internal int CreationIndex { get; }

    /// <summary>True once the object was destroyed at the end of a frame; searches no longer find it.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to destroy until the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Set on a top-level object that is kept when another scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActivationChanged(wasActive);
    }

    public T AddComponent<T>() where T : Behaviour, new()
    {
        var behaviour = new T();
        Attach(behaviour);
        return behaviour;
    }

    public Behaviour AddComponent(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type)) throw new ArgumentException(type + " is not a behaviour.", nameof(type));
        var behaviour = (Behaviour)Activator.CreateInstance(type)!;
        Attach(behaviour);
        return behaviour;
    }

    private void Attach(Behaviour behaviour)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a behaviour to the destroyed object " + Name + ".");
        behaviour.Bind(this);
        _behaviours.Add(behaviour);
        Engine.RegisterBehaviour(behaviour);
        if (ActiveInHierarchy) Engine.Awaken(behaviour);
    }

    internal void RemoveBehaviour(Behaviour behaviour) => _behaviours.Remove(behaviour);

    /// <summary>
    /// After the object and its subtree were destroyed: its lists go back to the engine for the
    /// next objects. A destroyed object has no behaviours and no children left to find.
    /// </summary>
    internal void ReleaseLists()
    {
        Engine.ReturnObjectBehaviourList(_behaviours);
        _behaviours = Engine.NoBehaviours;
        Transform.ReleaseChildren();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Behaviour b in _behaviours)
            if (b is T t && !b.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Behaviour b in _behaviours)
            if (b is T t && !b.IsDestroyed) results.Add(t);
    }

    /// <summary>The first behaviour of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (Transform child in Transform.Children) child.SceneObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Runs the enable or disable hooks of this subtree after its activation in the hierarchy changed.</summary>
    internal void OnHierarchyActivationChanged(bool wasActive)
    {
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive) return;
        PropagateActivation(isActive, isOrigin: true);
    }

    private void PropagateActivation(bool active, bool isOrigin)
    {
        // Below the object whose flag changed, an inactive object keeps its subtree as it was.
        if (!isOrigin && !_activeSelf) return;
        if (active)
        {
            for (int i = 0; i < _behaviours.Count; i++) Engine.Awaken(_behaviours[i]);
        }
        else
        {
            for (int i = 0; i < _behaviours.Count; i++) _behaviours[i].HandleHierarchyDeactivated();
        }
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.PropagateActivation(active, isOrigin: false);
    }

    public override string ToString() => Name;

    // Unity-style static helpers, reached through the running engine.

    public static SceneObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false) =>
        Engine.Current.Instantiate(template, parent, worldPositionStays);

    public static void Destroy(SceneObject? obj) => obj?.Engine.Destroy(obj);

    public static void DontDestroyOnLoad(SceneObject obj) => obj.Engine.DontDestroyOnLoad(obj);

    public static T? FindObjectOfType<T>() where T : class => Engine.Current.FindObjectOfType<T>();

    public static new SceneObject? Find(string name) => Engine.Current.FindObject(name);
}
