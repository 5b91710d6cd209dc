using System.Numerics;

namespace Dadur.Platform;

/// <summary>One quad of a batch: a sprite (or a plain square), a world position, size, rotation and colour.</summary>
public struct Quad
{
    public Vector2 Position;
    public float Size;
    public float Rotation;
    public Color Color;
}

/// <summary>
/// Many small quads of one sprite drawn together in world space (particles, sparkles). The
/// owner fills <see cref="Quads"/> each frame; the list keeps its capacity, so refilling it
/// allocates nothing.
/// </summary>
public sealed class QuadBatchRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public List<Quad> Quads { get; } = [];

    /// <summary>Additive blending (glows) instead of normal blending.</summary>
    public bool Additive { get; set; }
}
