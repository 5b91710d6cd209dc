/*
 * Checks how TkResourceManager creates effects and template objects, and how ParticleAutoDestory
 * and AutoDestroy remove objects that have run out. The constructor starts a headless host with
 * the game's registrations and an empty scene, so a test steps little besides the objects it
 * makes. xUnit builds the class anew for each case, which gives every case a fresh host that
 * Dispose shuts down.
 */
using System.Numerics;
using Dadur.Platform;

namespace Dadur.Tests.Media;

public class ResourceManagerTests : IDisposable
{
    private readonly HeadlessHost _host;

    public ResourceManagerTests()
    {
        _host = new HeadlessHost(new HeadlessOptions
        {
            ResourceFolder = GameSetup.ResourceFolder,
            Register = e =>
            {
                GameSetup.Register(e);
                e.RegisterScene("MediaTest", _ => { });
            },
        });
        _host.Start("MediaTest");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_effect_with_a_parent_sits_at_the_parent_at_depth_minus_four_and_without_one_where_its_template_put_it()
    {
        var parent = new SceneObject("anchor");
        // The anchor is moved and turned so that the local values checked below cannot be mistaken
        // for world ones.
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 45);

        SceneObject with = TkResourceManager.instance.LoadEffect(EffectTemplates.Fireworks, parent.Transform, true, true)!;
        SceneObject without = TkResourceManager.instance.LoadEffect(EffectTemplates.Fireworks, null, false, true)!;

        Assert.Same(parent.Transform, with.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, -4), with.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, with.Transform.LocalEulerAngles);
        Assert.NotNull(with.GetComponent<ParticleAutoDestory>());
        Assert.Null(without.Transform.Parent);
        Assert.Equal(Vector3.Zero, without.Transform.Position);
        Assert.Null(without.GetComponent<ParticleAutoDestory>());
    }

    [Fact]
    public void A_one_shot_effect_with_automatic_removal_goes_once_its_last_particle_is_gone()
    {
        SceneObject effect = TkResourceManager.instance.LoadEffect(EffectTemplates.Fireworks, null, true, true)!;
        // Collected while the effect is whole, because the loop reads the list once more after the
        // frame that removes it.
        List<ParticleEmitter> emitters = effect.GetComponentsInChildren<ParticleEmitter>();
        int frames = 0;
        bool sawParticles = false;
        while (!effect.IsDestroyed && frames < 600)
        {
            _host.Step();
            frames++;
            sawParticles |= emitters.Any(e => e.ParticleCount > 0);
            // While the effect remains, its first emitter must report alive, so removal may not
            // come a frame late.
            if (!effect.IsDestroyed) Assert.True(emitters[0].IsAlive(), "removed only after every shell has finished");
        }
        Assert.True(sawParticles);
        Assert.True(effect.IsDestroyed);
        // The last shell bursts at 0.65 s and its particles live at most 1.4 s.
        Assert.InRange(frames, 60, (int)((0.65 + 1.4) * 60) + 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_with_auto_destroy_goes_when_its_state_passes_0_99_of_its_length(bool loop)
    {
        var obj = new SceneObject("tap");
        obj.AddComponent<SpriteRenderer>();
        SpriteAnimator animator = obj.AddComponent<SpriteAnimator>();
        var frame = new Sprite("f", "f.svg", 8, 8);
        animator.AddState(new SpriteAnimation("click", [frame, frame, frame], 6f, loop));
        animator.Play("click");
        obj.AddComponent<AutoDestroy>();

        // Three frames at 6 per second: half a second, 30 frames at 60 Hz.
        _host.Step(29);
        // 29 frames are 0.967 of the length, under the limit, and 31 are 1.033, over it. A looping
        // state must go just the same.
        Assert.False(obj.IsDestroyed);
        _host.Step(2);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Instancing_a_missing_template_logs_and_gives_none()
    {
        // The caller gets null rather than an exception, and the logged path has the
        // RemoteResources folder before the template name.
        Assert.Null(TkResourceManager.instance.InstanceTemplate("NoSuchThing", null));
        Assert.Contains(_host.Logs.Errors, l => l.Contains("RemoteResources/NoSuchThing"));
    }
}
