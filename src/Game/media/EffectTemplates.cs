/*
 * Registers the celebration effect as a template whose callback builds one child object per entry
 * of the shell table under the root. Each child pairs an additive renderer with an emitter that
 * fires a single delayed burst, so the staggered delays make up the sequence. TkResourceManager
 * loads the template by its path and places the root, and the shells follow because their
 * positions are local to it.
 */
using System.Numerics;
using Dadur.Platform;

namespace Dadur;

/// <summary>The particle effects under "EFFECT/".</summary>
internal sealed class EffectTemplates : IGameModule
{
    /// <summary>
    /// Callers of LoadEffect pass this bare name; the "EFFECT/" prefix is added there and again at
    /// registration, so both must agree.
    /// </summary>
    public const string Fireworks = "Eff_Best_fireworks_01";

    // Shells of the celebration: where each bursts (world units from the effect's origin), when, and its colours.
    private static readonly (Vector2 At, float Delay, Color A, Color B)[] Shells =
    [
        (new Vector2(0f, 1.6f), 0f, Color.FromBytes(0xFF, 0xE1, 0x4D), Color.FromBytes(0xFF, 0x8A, 0x2A)),
        (new Vector2(-1.5f, 2.4f), 0.22f, Color.FromBytes(0xFF, 0x8A, 0xC0), Color.FromBytes(0xFF, 0xF6, 0xC8)),
        (new Vector2(1.4f, 2.6f), 0.42f, Color.FromBytes(0x6F, 0xF2, 0xFF), Color.FromBytes(0xC9, 0xA6, 0xFF)),
        (new Vector2(-0.4f, 3.3f), 0.65f, Color.FromBytes(0x5F, 0xE0, 0x9A), Color.FromBytes(0xFF, 0xE1, 0x4D)),
    ];

    public void Register(Engine engine)
    {
        engine.RegisterTemplate(new Template("EFFECT/" + Fireworks, root =>
        {
            Sprite? spark = root.Engine.Resources.Load<Sprite>("EFFECT/spark");
            for (int i = 0; i < Shells.Length; i++)
            {
                (Vector2 at, float delay, Color a, Color b) = Shells[i];
                var shell = new SceneObject(root.Engine, "shell" + i);
                shell.Transform.SetParent(root.Transform, worldPositionStays: false);
                shell.Transform.LocalPosition = new Vector3(at, 0);
                QuadBatchRenderer renderer = shell.AddComponent<QuadBatchRenderer>();
                renderer.Sprite = spark;
                renderer.Additive = true;
                renderer.DrawAboveUI = true;
                renderer.SortingOrder = 100;
                ParticleEmitter emitter = shell.AddComponent<ParticleEmitter>();
                // The duration runs just past the burst's own time, so the burst falls inside it:
                // the last shell fires at 0.65 s of 0.66 s.
                emitter.Duration = delay + 0.01f;
                emitter.Bursts = [new ParticleBurst(delay, 48)];
                // Leaves room for the whole burst of 48.
                emitter.MaxParticles = 64;
                // A different seed per shell, 17 to 20, keeps the four bursts from sharing one
                // random sequence.
                emitter.Seed = 17 + i;
                emitter.LifetimeMin = 0.9f;
                emitter.LifetimeMax = 1.4f;
                emitter.SpeedMin = 1.6f;
                emitter.SpeedMax = 2.8f;
                emitter.SizeMin = 0.16f;
                emitter.SizeMax = 0.26f;
                emitter.EndSizeFactor = 0.3f;
                emitter.GravityModifier = 0.08f;
                emitter.Drag = 1.2f;
                emitter.StartColorA = a;
                emitter.StartColorB = b;
            }
        }));
    }
}
