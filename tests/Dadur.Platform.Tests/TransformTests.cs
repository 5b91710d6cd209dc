/*
 * Checks how a transform's local placement and its parent's combine into a world placement, and
 * how setting the world position or changing the parent writes the local one back. Most tests
 * build a small parent and child by hand and compare positions; one spawns a template through the
 * engine instead. xUnit makes a new instance of the class for each test, so each gets its own
 * engine fixture, disposed afterwards.
 */
using System.Numerics;

namespace Dadur.Platform.Tests;

public class TransformTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Compares by distance, since rotations leave small float errors that an exact comparison
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4, "expected " + expected + " but was " + actual);

    [Fact]
    public void World_position_follows_parent_translation_rotation_and_scale()
    {
        // The point is scaled, then turned, then moved: (1,0,0) becomes (2,0,0), then (0,2,0),
        // then (10,2,0).
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        Near(new Vector3(10, 2, 0), child.Transform.Position);
        // Writing the world position runs the steps backwards: (10,4,0) less the parent's position
        // is (0,4,0), turned back (4,0,0), halved (2,0,0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void A_half_turn_about_the_vertical_axis_mirrors_left_and_right()
    {
        var obj = new SceneObject("o");
        obj.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Near(new Vector3(-1, 1, 0), obj.Transform.TransformPoint(new Vector3(1, 1, 0)));
        Matrix4x4 m = obj.Transform.LocalToWorld;
        Assert.True(m.M11 * m.M22 - m.M12 * m.M21 < 0, "the 2D part of the matrix must be mirrored");
    }

    /// <summary>
    /// With the parent at x = 3, keeping the world place turns local 5 into 5 - 3 = 2, while
    /// keeping the local 4 moves the world place to 7.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 5f, 2f)]
    [InlineData(false, 4f, 7f, 4f)]
    public void Reparenting_keeps_the_world_or_the_local_placement(bool worldPositionStays, float startX, float worldX, float localX)
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(3, 0, 0);
        var obj = new SceneObject("o");
        obj.Transform.LocalPosition = new Vector3(startX, 0, 0);
        obj.Transform.SetParent(parent.Transform, worldPositionStays);
        Assert.Equal(worldX, obj.Transform.Position.X, 4);
        Assert.Equal(localX, obj.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_the_template_placement_locally_or_in_the_world()
    {
        var template = new Template("Things/Dot", root => root.Transform.LocalPosition = new Vector3(1, 2, 0));
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 10, 0);

        // Without the flag the template's (1,2,0) is taken as local, giving (11,12,0) under this
        // parent.
        SceneObject local = _f.Engine.Instantiate(template, parent.Transform);
        SceneObject world = _f.Engine.Instantiate(template, parent.Transform, worldPositionStays: true);

        Near(new Vector3(11, 12, 0), local.Transform.Position);
        Near(new Vector3(1, 2, 0), world.Transform.Position);
        Assert.Same(parent.Transform, world.Transform.Parent);
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // The second link would close a loop of parents, so it must throw.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
