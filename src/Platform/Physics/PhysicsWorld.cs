using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Dadur.Platform;

/// <summary>
/// The 2D physics of the loaded scene on Aether.Physics2D. Each object with colliders has one
/// body (its <see cref="Rigidbody2D"/>'s, or a kinematic one). Every fixed step: bodies that
/// follow their objects are placed from the transforms, forces and gravity scales apply, the
/// world steps, dynamic bodies move their objects, and the trigger contacts that began in the
/// step are reported to both objects, once each, after the world is unlocked.
/// The world's bodies, box and circle fixtures and its own bookkeeping of an object are kept
/// when the object goes and used again for the next one (a new body and two fixtures cost about
/// 2 KB); behaviours never see them, and what is used again is reset to what a new one is.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepper
{
    public static readonly NVector2 Gravity = new(0, -9.81f);

    private readonly Engine _engine;
    private readonly World _world;
    private readonly Dictionary<SceneObject, Entry> _entries = [];
    private readonly List<Entry> _entryList = [];
    private readonly List<(Collider2D A, Collider2D B)> _began = [];
    private readonly List<Entry> _removed = new(16);
    // Room up front, so that keeping one more never grows a list in the frame an object goes.
    private readonly Stack<Entry> _freeEntries = new(64);
    private readonly Stack<Body> _freeBodies = new(64);
    private readonly Dictionary<FixtureShape, Stack<Fixture>> _freeFixtures = [];
    private readonly Dictionary<Fixture, FixtureShape> _shapes = [];

    /// <summary>How many of each thing are kept for later at most (more than a scene of this game holds at once).</summary>
    private const int KeptAtMost = 256;

    private sealed class Entry
    {
        public SceneObject Object = null!;
        public readonly List<Collider2D> Colliders = [];
        public readonly List<(Collider2D Collider, int Version, NVector2 Scale, Fixture? Fixture)> Built = [];
        public Rigidbody2D? Rigidbody;
        public Body? Body;
        public int RigidbodyVersion = -1;
        public NVector2 LastWrittenPosition;
        public float LastWrittenAngle;
        public bool HasWritten;

        /// <summary>Back to what a new entry is, for the object given.</summary>
        public void Reset(SceneObject obj)
        {
            Object = obj;
            Colliders.Clear();
            Built.Clear();
            Rigidbody = null;
            Body = null;
            RigidbodyVersion = -1;
            LastWrittenPosition = default;
            LastWrittenAngle = 0;
            HasWritten = false;
        }
    }

    /// <summary>The shape of a box or circle fixture as built (scaled), which a kept fixture must match exactly.</summary>
    private readonly record struct FixtureShape(bool Circle, float Width, float Height, float X, float Y);

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World(new AVector2(0, 0));
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.PreSolve = OnPreSolve;
        // Aether grows lists of its own the first time a fixture and a body leave the world: once
        // here, not in the frame the first object goes.
        Body first = _world.CreateBody();
        first.Remove(first.CreateCircle(1f, 1f));
        _world.Remove(first);
    }

    public int BodyCount => _entryList.Count;

    /// <summary>Bodies and fixtures made new since the world was made (those used again are not counted).</summary>
    public long BodiesMade { get; private set; }
    public long FixturesMade { get; private set; }

    /// <summary>Bodies placed from their objects' transforms since the world was made (only those that moved).</summary>
    public long PlacedCount { get; private set; }

    internal void Add(Collider2D c) => GetEntry(c.SceneObject).Colliders.Add(c);

    internal void Remove(Collider2D c)
    {
        if (_entries.TryGetValue(c.SceneObject, out Entry? e)) e.Colliders.Remove(c);
    }

    internal void AddBody(Rigidbody2D rb) => GetEntry(rb.SceneObject).Rigidbody = rb;

    internal void RemoveBody(Rigidbody2D rb)
    {
        if (_entries.TryGetValue(rb.SceneObject, out Entry? e) && ReferenceEquals(e.Rigidbody, rb)) e.Rigidbody = null;
    }

    private Entry GetEntry(SceneObject obj)
    {
        if (!_entries.TryGetValue(obj, out Entry? e))
        {
            e = _freeEntries.Count > 0 ? _freeEntries.Pop() : new Entry();
            e.Reset(obj);
            _entries.Add(obj, e);
            _entryList.Add(e);
        }
        return e;
    }

    public void Step(double seconds)
    {
        Sync();
        _began.Clear();
        _world.Step((float)seconds);
        WriteBack();
        // Aether finds contacts in the order of its broad phase, which depends on every body the
        // world has held before; sorting by the colliders' creation makes the order a matter of
        // the scene alone, so a run played again in a fresh engine hears its contacts the same way.
        if (_began.Count > 1) _began.Sort(ByCreation);
        for (int i = 0; i < _began.Count; i++)
        {
            (Collider2D a, Collider2D b) = _began[i];
            if (a.IsActiveAndEnabled && b.IsActiveAndEnabled) _engine.ReportTriggerBegin(a, b);
        }
        _began.Clear();
    }

    private static readonly Comparison<(Collider2D A, Collider2D B)> ByCreation = static (x, y) =>
    {
        int c = x.A.CreationIndex.CompareTo(y.A.CreationIndex);
        return c != 0 ? c : x.B.CreationIndex.CompareTo(y.B.CreationIndex);
    };

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b && (a.IsTrigger || b.IsTrigger))
        {
            // The object made first hears of the contact first, so runs repeat exactly.
            _began.Add(a.SceneObject.CreationIndex <= b.SceneObject.CreationIndex ? (a, b) : (b, a));
        }
        return true;
    }

    // Trigger fixtures are solid fixtures to Aether (its sensor test builds new distance proxies
    // for every overlapping pair, every step; the manifold of a solid pair costs nothing), and
    // every contact with a trigger is switched off here, each step, before the solver sees it:
    // a trigger touches, begins and ends as a sensor would, and never pushes.
    private static void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is Collider2D { IsTrigger: true } || contact.FixtureB.Tag is Collider2D { IsTrigger: true })
            contact.Enabled = false;
    }

    private void Sync()
    {
        _removed.Clear();
        foreach (Entry e in _entryList)
        {
            if (e.Object.IsDestroyed || (e.Colliders.Count == 0 && e.Rigidbody is null)) { _removed.Add(e); continue; }
            bool active = e.Object.ActiveInHierarchy && e.Colliders.Count > 0;
            if (e.Body is null && !active) continue;
            EnsureBody(e);
            Body body = e.Body!;
            body.Enabled = active;
            if (!active) continue;
            SyncFixtures(e);
            PlaceFromTransform(e);
            ApplyForces(e);
        }
        foreach (Entry e in _removed)
        {
            if (e.Body is not null) Release(e);
            _entries.Remove(e.Object);
            _entryList.Remove(e);
            if (_freeEntries.Count < KeptAtMost)
            {
                e.Reset(null!);
                _freeEntries.Push(e);
            }
        }
    }

    private void EnsureBody(Entry e)
    {
        int version = e.Rigidbody?.Version ?? 0;
        if (e.Body is not null && e.RigidbodyVersion == version) return;
        BodyType type = e.Rigidbody is null ? BodyType.Kinematic : e.Rigidbody.BodyType switch
        {
            RigidbodyType2D.Dynamic => BodyType.Dynamic,
            RigidbodyType2D.Static => BodyType.Static,
            _ => BodyType.Kinematic,
        };
        if (e.Body is null)
        {
            e.Body = NewBody(ToAether(Position2D(e.Object)), Angle(e.Object), type);
            e.Body.Tag = e.Object;
            e.Body.IgnoreGravity = true;
            e.Body.SleepingAllowed = false;
        }
        else e.Body.BodyType = type;
        e.RigidbodyVersion = version;
        // A new body, or one of another kind, is placed from its object in this step.
        e.HasWritten = false;
    }

    private void SyncFixtures(Entry e)
    {
        NVector2 scale = Scale2D(e.Object);
        bool changed = e.Built.Count != e.Colliders.Count;
        for (int i = 0; !changed && i < e.Colliders.Count; i++)
        {
            var built = e.Built[i];
            changed = !ReferenceEquals(built.Collider, e.Colliders[i]) || built.Version != e.Colliders[i].ShapeVersion
                   || !SameScale(ShapeScale(built.Collider, built.Scale), ShapeScale(e.Colliders[i], scale));
        }
        if (changed)
        {
            foreach (var built in e.Built)
                if (built.Fixture is not null) RemoveFixture(e.Body!, built.Fixture);
            e.Built.Clear();
            foreach (Collider2D c in e.Colliders)
            {
                Fixture? f = CreateFixture(e.Body!, c, scale);
                e.Built.Add((c, c.ShapeVersion, scale, f));
            }
            if (e.Body!.BodyType == BodyType.Dynamic && e.Rigidbody is not null) e.Body.Mass = Math.Max(1e-4f, e.Rigidbody.Mass);
        }
        for (int i = 0; i < e.Built.Count; i++)
        {
            var built = e.Built[i];
            if (built.Fixture is null) continue;
            bool on = built.Collider.IsActiveAndEnabled;
            // A disabled collider stops touching anything; enabling it again begins new contacts.
            // Setting the filter makes Aether re-check the fixture's contacts: only on a change.
            Category wanted = on ? Category.All : Category.None;
            if (built.Fixture.CollidesWith != wanted) built.Fixture.CollidesWith = wanted;
        }
    }

    private Fixture? CreateFixture(Body body, Collider2D c, NVector2 scale)
    {
        NVector2 s = new(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        // A mirrored object (negative x scale or a half turn about the vertical axis) flips offsets.
        AVector2 offset = new(c.Offset.X * scale.X, c.Offset.Y * scale.Y);
        Fixture? f = c switch
        {
            BoxCollider2D box when box.Size.X > 0 && box.Size.Y > 0 =>
                KeptFixture(body, new FixtureShape(false, box.Size.X * s.X, box.Size.Y * s.Y, offset.X, offset.Y)),
            CircleCollider2D circle when circle.Radius > 0 =>
                KeptFixture(body, new FixtureShape(true, circle.Radius * MathF.Max(s.X, s.Y), 0, offset.X, offset.Y)),
            PolygonCollider2D poly when poly.Points.Length >= 3 => Made(body.CreatePolygon(Vertices(poly.Points, scale, offset), 1f)),
            EdgeCollider2D edge when edge.Points.Length >= 2 => Made(edge.Points.Length == 2
                ? body.CreateEdge(Point(edge.Points[0], scale, offset), Point(edge.Points[1], scale, offset))
                : body.CreateChainShape(Vertices(edge.Points, scale, offset))),
            _ => null,
        };
        if (f is null) return null;
        f.Tag = c;
        return f;
    }

    // ---- bodies and fixtures kept for later ----

    /// <summary>A body at the place given: one kept from a removed object, reset, or a new one.</summary>
    private Body NewBody(AVector2 position, float angle, BodyType type)
    {
        if (!_freeBodies.TryPop(out Body? body))
        {
            BodiesMade++;
            return _world.CreateBody(position, angle, type);
        }
        // A kept body has no fixtures and is in no world. What the steps leave on a body is set
        // back here; what the engine sets on every body it places (awake, never sleeping, no
        // gravity of the library's own) and every step (enabled, the filter of its fixtures, a
        // dynamic body's velocity and fixed rotation) it sets again before the next step.
        body.BodyType = type;
        body.ResetDynamics();
        _world.Add(body);
        body.SetTransform(position, angle);
        return body;
    }

    /// <summary>A box or circle fixture of exactly that shape on the body: a kept one, or a new one.</summary>
    private Fixture KeptFixture(Body body, FixtureShape shape)
    {
        if (_freeFixtures.TryGetValue(shape, out Stack<Fixture>? kept) && kept.TryPop(out Fixture? f))
        {
            body.Add(f);
            return f;
        }
        AVector2 offset = new(shape.X, shape.Y);
        f = Made(shape.Circle ? body.CreateCircle(shape.Width, 1f, offset) : body.CreateRectangle(shape.Width, shape.Height, 1f, offset));
        _shapes.Add(f, shape);
        // Its place among the kept ones is made with it, so that keeping it costs nothing when its object goes.
        if (kept is null) _freeFixtures.Add(shape, new Stack<Fixture>(32));
        return f;
    }

    private Fixture Made(Fixture f)
    {
        FixturesMade++;
        return f;
    }

    /// <summary>Takes the fixture off its body; a box or circle is kept for a later one of its shape.</summary>
    private void RemoveFixture(Body body, Fixture f)
    {
        // A kept fixture holds on to no collider of a destroyed object.
        f.Tag = null;
        body.Remove(f);
        if (!_shapes.TryGetValue(f, out FixtureShape shape)) return;
        Stack<Fixture> kept = _freeFixtures[shape];
        if (kept.Count < KeptAtMost) kept.Push(f);
        else _shapes.Remove(f);
    }

    /// <summary>The body of a removed object leaves the world, its fixtures and itself kept for later.</summary>
    private void Release(Entry e)
    {
        Body body = e.Body!;
        // Every fixture of an engine's body is in its entry's built list.
        foreach (var built in e.Built)
            if (built.Fixture is not null) RemoveFixture(body, built.Fixture);
        _world.Remove(body);
        body.Tag = null;
        if (_freeBodies.Count < KeptAtMost) _freeBodies.Push(body);
    }

    /// <summary>
    /// The part of the scale that shapes the fixture. A centred box or circle looks the same
    /// mirrored, so turning its object about the vertical axis keeps the fixture and its
    /// contacts; rebuilding it would begin every contact it already has once more.
    /// </summary>
    /// <summary>
    /// Scales read back from a turning object's matrix differ in their last bits from step to
    /// step; only a real change rebuilds a shape (and restarts its contacts).
    /// </summary>
    private static bool SameScale(NVector2 a, NVector2 b) =>
        MathF.Abs(a.X - b.X) <= 1e-4f * MathF.Max(1f, MathF.Abs(a.X)) && MathF.Abs(a.Y - b.Y) <= 1e-4f * MathF.Max(1f, MathF.Abs(a.Y));

    private static NVector2 ShapeScale(Collider2D c, NVector2 scale) =>
        c is BoxCollider2D or CircleCollider2D && c.Offset.X == 0 ? new NVector2(MathF.Abs(scale.X), scale.Y) : scale;

    private static AVector2 Point(NVector2 p, NVector2 scale, AVector2 offset) => new(p.X * scale.X + offset.X, p.Y * scale.Y + offset.Y);

    private static Vertices Vertices(NVector2[] points, NVector2 scale, AVector2 offset)
    {
        var v = new Vertices(points.Length);
        foreach (NVector2 p in points) v.Add(Point(p, scale, offset));
        return v;
    }

    private void PlaceFromTransform(Entry e)
    {
        Body body = e.Body!;
        NVector2 position = Position2D(e.Object);
        float angle = Angle(e.Object);
        bool dynamic = body.BodyType == BodyType.Dynamic;
        // Dynamic bodies move their objects; they only jump when the game moved the object itself.
        // Other bodies follow their objects, and only when those moved: placing a body moves its
        // proxies in the broad phase and looks for new contacts.
        if (!e.HasWritten || position != e.LastWrittenPosition || MathF.Abs(angle - e.LastWrittenAngle) > 1e-5f)
        {
            body.SetTransform(ToAether(position), angle);
            PlacedCount++;
            if (!dynamic)
            {
                body.LinearVelocity = AVector2.Zero;
                e.LastWrittenPosition = position;
                e.LastWrittenAngle = angle;
                e.HasWritten = true;
            }
        }
        if (dynamic && e.Rigidbody is not null)
        {
            body.FixedRotation = e.Rigidbody.FreezeRotation;
            body.LinearVelocity = ToAether(e.Rigidbody.Velocity);
        }
    }

    private static void ApplyForces(Entry e)
    {
        Rigidbody2D? rb = e.Rigidbody;
        Body body = e.Body!;
        if (rb is null || body.BodyType != BodyType.Dynamic) return;
        NVector2 gravity = Gravity * rb.GravityScale * body.Mass;
        body.ApplyForce(ToAether(gravity + rb.PendingForce));
        if (rb.PendingImpulse != NVector2.Zero) body.ApplyLinearImpulse(ToAether(rb.PendingImpulse));
        rb.PendingForce = NVector2.Zero;
        rb.PendingImpulse = NVector2.Zero;
    }

    private static void WriteBack(Entry e)
    {
        Body body = e.Body!;
        if (body.BodyType != BodyType.Dynamic || !body.Enabled || e.Rigidbody is null) return;
        Transform t = e.Object.Transform;
        AVector2 p = body.Position;
        Vector3 world = t.Position;
        t.Position = new Vector3(p.X, p.Y, world.Z);
        if (!e.Rigidbody.FreezeRotation)
        {
            Vector3 angles = t.EulerAngles;
            t.EulerAngles = new Vector3(angles.X, angles.Y, body.Rotation * 180f / MathF.PI);
        }
        e.Rigidbody.Velocity = new NVector2(body.LinearVelocity.X, body.LinearVelocity.Y);
        e.LastWrittenPosition = Position2D(e.Object);
        e.LastWrittenAngle = Angle(e.Object);
        e.HasWritten = true;
    }

    private void WriteBack()
    {
        foreach (Entry e in _entryList)
            if (e.Body is not null && !e.Object.IsDestroyed) WriteBack(e);
    }

    private static NVector2 Position2D(SceneObject obj)
    {
        Vector3 p = obj.Transform.Position;
        return new NVector2(p.X, p.Y);
    }

    /// <summary>The object's turn about z in radians, as the 2D world sees it (mirroring is left to the shapes).</summary>
    private static float Angle(SceneObject obj)
    {
        System.Numerics.Matrix4x4 m = obj.Transform.LocalToWorld;
        float sign = m.M11 * m.M22 - m.M12 * m.M21 < 0 ? -1f : 1f;
        return MathF.Atan2(m.M12, m.M11 * sign);
    }

    /// <summary>World scale with the sign of mirroring on x.</summary>
    private static NVector2 Scale2D(SceneObject obj)
    {
        System.Numerics.Matrix4x4 m = obj.Transform.LocalToWorld;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (m.M11 * m.M22 - m.M12 * m.M21 < 0) sx = -sx;
        return new NVector2(sx, sy);
    }

    private static AVector2 ToAether(NVector2 v) => new(v.X, v.Y);
}
