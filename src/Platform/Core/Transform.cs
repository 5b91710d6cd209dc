using System.Numerics;

namespace Dadur.Platform;

/// <summary>
/// Placement of a scene object: local position (z is depth), Euler angles in degrees and scale,
/// relative to the parent. World values follow from the chain of parents. Rotations apply in
/// the order Z, then X, then Y, so a turn of 180 degrees about Y mirrors a 2D drawing left to right.
/// </summary>
/// <remarks>
/// Every object is its own transform (<see cref="Dadur.Platform.SceneObject"/> derives from it), so
/// that an object of a clone is one allocation and not two that point at each other.
/// </remarks>
public abstract class Transform
{
    // Made when the first child comes (most objects never have one) and given back to the
    // engine when the object is destroyed.
    private List<Transform>? _children;
    private Vector3 _localPosition;
    private Vector3 _localEulerAngles;
    private Vector3 _localScale = Vector3.One;

    private protected Transform() { }

    public SceneObject SceneObject => (SceneObject)this;
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children ?? (IReadOnlyList<Transform>)[];
    public int ChildCount => _children?.Count ?? 0;
    public Transform GetChild(int index) => (_children ?? throw new ArgumentOutOfRangeException(nameof(index)))[index];

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Vector3 LocalEulerAngles { get => _localEulerAngles; set => _localEulerAngles = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Local-to-parent matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * LocalRotationMatrix * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalRotationMatrix => RotationOf(_localEulerAngles);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Matrix4x4 m = LocalMatrix;
            for (Transform? p = Parent; p is not null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (Parent is null) return _localPosition;
            return Vector3.Transform(_localPosition, Parent.LocalToWorld);
        }
        set
        {
            if (Parent is null) { _localPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out Matrix4x4 inverse);
            _localPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>World scale, as the product of the local scales up the chain (sign included).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = _localScale;
            for (Transform? p = Parent; p is not null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>World Euler angles as the sum of the local angles up the chain.</summary>
    /// <remarks>Exact for the rotations a 2D game uses (about Z, and 0/180 about Y).</remarks>
    public Vector3 EulerAngles
    {
        get
        {
            Vector3 a = _localEulerAngles;
            for (Transform? p = Parent; p is not null; p = p.Parent) a += p._localEulerAngles;
            return new Vector3(Wrap(a.X), Wrap(a.Y), Wrap(a.Z));
        }
        set
        {
            Vector3 parentAngles = Parent?.EulerAngles ?? Vector3.Zero;
            _localEulerAngles = value - parentAngles;
        }
    }

    public void Translate(Vector3 delta) => _localPosition += delta;

    public void Rotate(Vector3 eulerDelta) => _localEulerAngles += eulerDelta;

    /// <summary>Turns a local point into a world point.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>
    /// Moves this transform under a new parent (or to the top level for null). With
    /// <paramref name="worldPositionStays"/> the world position, angles and scale are kept;
    /// otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (Transform? p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot become its own descendant.");

        Vector3 worldPosition = Position;
        Vector3 worldAngles = EulerAngles;
        Vector3 worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        if (Parent is null) SceneObject.Engine.RemoveRoot(SceneObject);
        else Parent._children!.Remove(this);

        Parent = parent;
        if (parent is null) SceneObject.Engine.AddRoot(SceneObject);
        else (parent._children ??= SceneObject.Engine.RentChildList()).Add(this);

        if (worldPositionStays)
        {
            Position = worldPosition;
            EulerAngles = worldAngles;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }
        SceneObject.OnHierarchyActivationChanged(wasActive);
    }

    /// <summary>Moves this transform to the given index among its siblings (drawing order).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent?._children is not { } siblings) return;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public int GetSiblingIndex() => Parent?._children?.IndexOf(this) ?? 0;

    /// <summary>The direct child with the given name, or a deeper one for a path "a/b".</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            if (current._children is { } children)
                foreach (Transform child in children)
                {
                    if (child.SceneObject.Name == part) { next = child; break; }
                }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    internal void DetachForDestroy()
    {
        Parent?._children?.Remove(this);
        Parent = null;
    }

    /// <summary>Gives the list of children back to the engine once the whole subtree is destroyed.</summary>
    internal void ReleaseChildren()
    {
        if (_children is null) return;
        SceneObject.Engine.ReturnChildList(_children);
        _children = null;
    }

    public static Matrix4x4 RotationOf(Vector3 eulerDegrees)
    {
        const float toRad = MathF.PI / 180f;
        return Matrix4x4.CreateRotationZ(eulerDegrees.Z * toRad)
             * Matrix4x4.CreateRotationX(eulerDegrees.X * toRad)
             * Matrix4x4.CreateRotationY(eulerDegrees.Y * toRad);
    }

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
