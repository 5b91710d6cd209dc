using System.Numerics;

namespace Dadur.Platform.Tests.Physics;

public class PhysicsTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _f.Dispose();

    private SceneObject Player(Vector2 at)
    {
        var obj = new SceneObject("player");
        obj.Transform.LocalPosition = new Vector3(at, 0);
        Rigidbody2D rb = obj.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        obj.AddComponent<CircleCollider2D>().IsTrigger = true;
        Probe p = obj.AddComponent<Probe>();
        p.Journal = _journal;
        p.Tag = "player";
        return obj;
    }

    private SceneObject Box(string name, Vector2 at, Vector2 size, bool trigger = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        BoxCollider2D box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        Probe p = obj.AddComponent<Probe>();
        p.Journal = _journal;
        p.Tag = name;
        return obj;
    }

    private List<string> Triggers() => _journal.Where(j => j.Contains("Trigger")).ToList();

    [Fact]
    public void A_trigger_contact_reaches_both_objects_once_while_it_lasts()
    {
        Player(Vector2.Zero);
        SceneObject gate = Box("gate", new Vector2(0, 3), new Vector2(4, 0.5f));
        for (int i = 0; i < 60; i++)
        {
            gate.Transform.Translate(new Vector3(0, -0.1f, 0));
            _f.Host.Step();
        }
        Assert.Equal(["player.Trigger:gate", "gate.Trigger:player"], Triggers());
    }

    [Fact]
    public void A_turning_trigger_that_keeps_touching_reports_its_contact_once()
    {
        Player(Vector2.Zero);
        SceneObject mace = Box("iron", new Vector2(0.3f, 0), new Vector2(0.4f, 1.2f));
        for (int i = 0; i < 90; i++)
        {
            mace.Transform.Rotate(new Vector3(0, 0, 7f));
            _f.Host.Step();
        }
        Assert.Equal(["player.Trigger:iron", "iron.Trigger:player"], Triggers());
    }

    [Fact]
    public void Two_triggers_passed_in_one_step_report_two_contacts()
    {
        Player(Vector2.Zero);
        SceneObject a = Box("a", new Vector2(-0.2f, 2), new Vector2(1, 1));
        SceneObject b = Box("b", new Vector2(0.2f, 2), new Vector2(1, 1));
        _f.Host.Step(2);
        a.Transform.LocalPosition = new Vector3(-0.2f, 0, 0);
        b.Transform.LocalPosition = new Vector3(0.2f, 0, 0);
        _f.Host.Step(3);
        Assert.Equal(2, Triggers().Count(t => t.StartsWith("player.")));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void Contacts_begun_in_one_step_are_heard_in_the_order_the_objects_were_made(int bodiesBefore)
    {
        // A world that held other bodies before (made and destroyed) finds its pairs in another order.
        var before = new List<SceneObject>();
        for (int i = 0; i < bodiesBefore; i++) before.Add(Box("old" + i, new Vector2(i % 7 - 3, 20 + i / 7), new Vector2(0.5f, 0.5f)));
        _f.Host.Step();
        for (int i = before.Count - 1; i >= 0; i -= 2) SceneObject.Destroy(before[i]);
        _f.Host.Step();
        foreach (SceneObject obj in before) if (!obj.IsDestroyed) SceneObject.Destroy(obj);
        _f.Host.Step();
        _journal.Clear();

        Player(Vector2.Zero);
        string[] names = ["e", "b", "d", "a", "c"];
        SceneObject[] boxes = [.. names.Select((n, i) => Box(n, new Vector2(i - 2, 5), new Vector2(0.3f, 0.3f)))];
        _f.Host.Step(2);
        foreach (SceneObject box in boxes) box.Transform.LocalPosition = new Vector3(0, 0, 0);
        _f.Host.Step(2);
        Assert.Equal(names.Select(n => "player.Trigger:" + n), Triggers().Where(t => t.StartsWith("player.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_disabled_collider_touches_nothing_and_a_destroyed_object_leaves_the_world()
    {
        Player(Vector2.Zero);
        SceneObject off = Box("off", new Vector2(0, 0), new Vector2(2, 2));
        off.GetComponent<BoxCollider2D>()!.Enabled = false;
        _f.Host.Step(5);
        Assert.Empty(Triggers());

        off.GetComponent<BoxCollider2D>()!.Enabled = true;
        _f.Host.Step(3);
        Assert.Equal(["player.Trigger:off", "off.Trigger:player"], Triggers());

        SceneObject.Destroy(off);
        _f.Host.Step(3);
        Assert.Equal(1, _f.Engine.PhysicsWorld.BodyCount);
    }

    [Fact]
    public void A_dynamic_body_falls_with_its_gravity_scale_and_takes_forces_and_a_moved_object_takes_its_body_along()
    {
        SceneObject player = Player(Vector2.Zero);
        Rigidbody2D rb = player.GetComponent<Rigidbody2D>()!;
        _f.Host.Step(30);
        Assert.Equal(0f, player.Transform.Position.Y, 4);

        player.Transform.Position = new Vector3(1, 0, 0);
        rb.GravityScale = 3;
        _f.Host.Step(60);
        // One second of fall at 3 g lands near -0.5 * 29.4 * 1^2; the solver integrates a step at a time.
        Assert.InRange(player.Transform.Position.Y, -15.5f, -14.0f);
        Assert.Equal(1f, player.Transform.Position.X, 3);

        rb.GravityScale = 0;
        rb.Velocity = Vector2.Zero;
        rb.AddForce(new Vector2(60, 0));
        _f.Host.Step(1);
        Assert.True(rb.Velocity.X > 0.5f, "a force of 60 on a mass of 1 for one step must move it");
    }

    [Fact]
    public void Edge_colliders_report_contacts_with_a_trigger_that_crosses_them()
    {
        SceneObject player = Player(new Vector2(-1, 0));
        var wall = new SceneObject("Boundary");
        EdgeCollider2D edge = wall.AddComponent<EdgeCollider2D>();
        edge.Points = [new Vector2(-2, -5), new Vector2(-2, 5)];
        Probe p = wall.AddComponent<Probe>();
        p.Journal = _journal;
        p.Tag = "wall";
        _f.Host.Step(2);
        Assert.Empty(Triggers());
        player.Transform.Position = new Vector3(-1.8f, 0, 0);
        _f.Host.Step(3);
        Assert.Equal(["player.Trigger:Boundary", "wall.Trigger:player"], Triggers());
    }
    [Fact]
    public void Only_bodies_whose_objects_moved_are_placed_and_a_still_trigger_still_meets_a_moving_one()
    {
        SceneObject player = Player(new Vector2(-3, 0));
        Box("still-a", new Vector2(0, 0), new Vector2(1, 1));
        Box("still-b", new Vector2(5, 5), new Vector2(1, 1));
        SceneObject mover = Box("mover", new Vector2(0, 6), new Vector2(1, 1));
        _f.Host.Step(2);
        PhysicsWorld world = _f.Engine.PhysicsWorld;

        long before = world.PlacedCount;
        for (int i = 0; i < 10; i++)
        {
            mover.Transform.Translate(new Vector3(0, -0.1f, 0));
            _f.Host.Step();
        }
        // The player's body moves itself; the two still boxes stay where they were put.
        Assert.Equal(10, world.PlacedCount - before);

        // A box that stood still for many steps is placed again once its object moves onto the player.
        _f.Engine.FindObject("still-b")!.Transform.Position = new Vector3(-3, 0, 0);
        _f.Host.Step(2);
        Assert.Equal(["player.Trigger:still-b", "still-b.Trigger:player"], Triggers());

        // The player moved by hand into a box that never moved meets it too.
        player.Transform.Position = Vector3.Zero;
        _f.Host.Step(2);
        Assert.Contains("player.Trigger:still-a", Triggers());
    }

    [Fact]
    public void A_trigger_swimming_through_overlapping_shapes_is_not_pushed_and_its_steps_allocate_nothing()
    {
        SceneObject player = Player(new Vector2(-1, 0));
        Rigidbody2D body = player.GetComponent<Rigidbody2D>()!;
        body.Velocity = new Vector2(1.2f, 0);
        // A trigger box, a trigger circle and a solid box, all overlapping the player's circle for the whole test.
        Box("pillar", Vector2.Zero, new Vector2(4, 3));
        Box("wall", new Vector2(0, 0.5f), new Vector2(4, 3), trigger: false);
        var bubble = new SceneObject("bubble");
        bubble.AddComponent<CircleCollider2D>().IsTrigger = true;
        _f.Host.Step(3);
        PhysicsWorld world = _f.Engine.PhysicsWorld;
        world.Step(1 / 60.0);

        float x = player.Transform.Position.X;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) world.Step(1 / 60.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Nothing pushed it: it swam on at its own speed, straight through.
        Assert.Equal(new Vector2(1.2f, 0), body.Velocity);
        Assert.Equal(x + 1.2f, player.Transform.Position.X, 3);
        Assert.Equal(0, player.Transform.Position.Y, 5);
    }

    /// <summary>
    /// One small scene, played for 40 steps: a falling dynamic player, a trigger gate sinking
    /// onto it, a trigger ring it passes, a solid box that never moves and a solid crate that
    /// falls on the box's edge and tips over. Returns the contacts heard, the player's height and
    /// turn after every step, and how far the crate turned; leaves every body in a state a new one
    /// is not in (the ring's collider off, the crate spinning, the player pushed), then destroys
    /// the scene. (Solid bodies that push each other do not repeat exactly in a world that held
    /// others before, so the crate's path is not compared.)
    /// </summary>
    private (List<string> Contacts, List<Vector2> Track, float CrateTurn) PlayScene()
    {
        _journal.Clear();
        SceneObject player = Player(Vector2.Zero);
        Rigidbody2D rb = player.GetComponent<Rigidbody2D>()!;
        rb.GravityScale = 0.5f;
        SceneObject gate = Box("gate", new Vector2(0, 3), new Vector2(4, 0.5f));
        var ring = new SceneObject("ring");
        ring.Transform.LocalPosition = new Vector3(0, -1, 0);
        CircleCollider2D circle = ring.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        circle.Radius = 0.3f;
        Probe p = ring.AddComponent<Probe>();
        p.Journal = _journal;
        p.Tag = "ring";
        SceneObject still = Box("still", new Vector2(6, 0), new Vector2(1, 1), trigger: false);
        SceneObject crate = Box("crate", new Vector2(6.6f, 1.2f), new Vector2(0.6f, 0.6f), trigger: false);
        crate.AddComponent<Rigidbody2D>().GravityScale = 2;
        var track = new List<Vector2>();
        for (int i = 0; i < 40; i++)
        {
            gate.Transform.Translate(new Vector3(0, -0.1f, 0));
            _f.Host.Step();
            track.Add(new Vector2(player.Transform.Position.Y, player.Transform.EulerAngles.Z));
        }
        float crateTurn = crate.Transform.EulerAngles.Z;
        List<string> contacts = Triggers();

        circle.Enabled = false;
        rb.FreezeRotation = true;
        rb.Velocity = new Vector2(5, 9);
        rb.AddForce(new Vector2(300, 0), ForceMode2D.Impulse);
        gate.Transform.Rotate(new Vector3(0, 0, 30));
        _f.Host.Step();
        foreach (SceneObject obj in new[] { player, gate, ring, still, crate }) SceneObject.Destroy(obj);
        _f.Host.Step(2);
        return (contacts, track, crateTurn);
    }

    [Fact]
    public void A_body_and_fixtures_kept_from_destroyed_objects_act_as_new_ones()
    {
        PhysicsWorld world = _f.Engine.PhysicsWorld;
        (List<string> contacts, List<Vector2> track, float crateTurn) = PlayScene();
        Assert.Contains("player.Trigger:gate", contacts);
        Assert.Contains("player.Trigger:ring", contacts);
        Assert.True(track[^1].X < -0.05f, "the player falls");
        Assert.True(crateTurn is > 5f and < 355f, "the crate tips over the box's edge, turned " + crateTurn);
        long bodies = world.BodiesMade, fixtures = world.FixturesMade;

        // The same scene again takes the kept bodies (each to another object: the player the
        // spinning crate's, a kinematic gate a static box's and back) and the kept fixtures, and
        // plays as the first time.
        for (int round = 0; round < 2; round++)
        {
            (List<string> again, List<Vector2> againTrack, _) = PlayScene();
            Assert.Equal(contacts, again);
            Assert.Equal(track, againTrack);
        }
        Assert.Equal(bodies, world.BodiesMade);
        Assert.Equal(fixtures, world.FixturesMade);
        Assert.Equal(0, world.BodyCount);
    }
}
