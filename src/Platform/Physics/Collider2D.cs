using System.Numerics;

namespace Dadur.Platform;

/// <summary>
/// The base of 2D colliders. Its shape is given in its object's own units and scaled by the
/// object's world scale. A trigger reports the beginning of each contact to the behaviours of
/// both objects through their trigger hook; it pushes nothing.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private bool _isTrigger;
    private Vector2 _offset;

    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; ShapeVersion++; } }

    /// <summary>Offset of the shape from the object's position, in its own units.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; ShapeVersion++; } }

    /// <summary>Grows whenever the shape changes, so the physics world rebuilds it.</summary>
    internal int ShapeVersion { get; set; }

    protected void ShapeChanged() => ShapeVersion++;

    protected internal override void Awake() => Engine.PhysicsWorld.Add(this);
    protected internal override void OnDestroy() => Engine.PhysicsWorld.Remove(this);
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;
    public Vector2 Size { get => _size; set { _size = value; ShapeChanged(); } }
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
}

/// <summary>A convex polygon (up to 8 points, counter-clockwise or clockwise).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    public Vector2[] Points { get => _points; set { _points = value; ShapeChanged(); } }
}

/// <summary>A chain of line segments through the points.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, 0), new(0.5f, 0)];
    public Vector2[] Points { get => _points; set { _points = value; ShapeChanged(); } }
}

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A physics body on an object: dynamic bodies fall with <see cref="GravityScale"/> and take
/// forces, and the object follows them; kinematic and static bodies follow their object. Moving
/// the object of a dynamic body places the body there. Objects with colliders and no body get a
/// kinematic one.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;

    public RigidbodyType2D BodyType { get => _bodyType; set { _bodyType = value; Version++; } }
    public float GravityScale { get; set; } = 1f;
    public float Mass { get; set; } = 1f;
    public bool FreezeRotation { get; set; }
    public Vector2 Velocity { get; set; }
    internal Vector2 PendingForce;
    internal Vector2 PendingImpulse;
    internal int Version;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Force) PendingForce += force;
        else PendingImpulse += force;
    }

    protected internal override void Awake() => Engine.PhysicsWorld.AddBody(this);
    protected internal override void OnDestroy() => Engine.PhysicsWorld.RemoveBody(this);
}
