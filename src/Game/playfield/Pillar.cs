using System.Numerics;
using Dadur.Platform;

namespace Dadur;

/// <summary>A pillar of an obstacle; it hides itself when it would lie wholly outside the screen.</summary>
public sealed class Pillar : Behaviour
{
    /// <summary>World units a pillar must reach into the screen to stay.</summary>
    public const float CLEARANCE = 0.1f;

    /// <summary>True for a left pillar (its inner end is its right end).</summary>
    public bool IsLeft = true;

    public SpriteRenderer? spriteRenderer;

    protected override void Start()
    {
        Camera? camera = StaticObjects.MainCamera;
        if (camera is null || camera.IsDestroyed || spriteRenderer?.Sprite is not { } sprite) return;
        float left = camera.ViewportToWorldPoint(Vector3.Zero).X;
        float width = sprite.WorldWidth * MathF.Abs(spriteRenderer.Transform.LossyScale.X);
        float x = Transform.Position.X;
        bool outside = IsLeft
            ? left > x + 0.5f * width - CLEARANCE
            : x - 0.5f * width + CLEARANCE > -left;
        if (outside) SceneObject.SetActive(false);
    }
}
