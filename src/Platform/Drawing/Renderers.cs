using System.Numerics;

namespace Dadur.Platform;

/// <summary>Something drawn in the world by the camera, ordered by <see cref="SortingOrder"/>.</summary>
public abstract class Renderer : Behaviour
{
    // Nearly every renderer of a clone draws white, centred, unmirrored and under the user
    // interface: what differs from that is kept apart, made at the first setting that differs.
    private RendererLook? _look;

    public int SortingOrder { get; set; }

    public Color Color
    {
        get => _look?.Color ?? Color.White;
        set { if (_look is not null || value != Color.White) Look.Color = value; }
    }

    /// <summary>Drawn with the camera after the user-interface roots, for effects that celebrate over a screen.</summary>
    public bool DrawAboveUI
    {
        get => _look?.DrawAboveUI ?? false;
        set { if (_look is not null || value) Look.DrawAboveUI = value; }
    }

    private protected RendererLook? LookIfMade => _look;

    private protected RendererLook Look => _look ??= new RendererLook();

    protected internal override void Awake() => Engine.Drawing.Add(this);
    protected internal override void OnDestroy() => Engine.Drawing.Remove(this);
}

/// <summary>The settings of a renderer that most renderers leave as they are.</summary>
internal sealed class RendererLook
{
    public static readonly Vector2 CentrePivot = new(0.5f, 0.5f);

    public Color Color = Color.White;
    public bool DrawAboveUI;
    public bool FlipX;
    public Vector2 Pivot = CentrePivot;
}

/// <summary>Draws a sprite at its object's world transform, centred on the pivot.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Mirrors the drawing left to right (in addition to any mirroring by the transform).</summary>
    public bool FlipX
    {
        get => LookIfMade?.FlipX ?? false;
        set { if (LookIfMade is not null || value) Look.FlipX = value; }
    }

    /// <summary>Pivot of the picture, (0.5, 0.5) for its centre.</summary>
    public Vector2 Pivot
    {
        get => LookIfMade?.Pivot ?? RendererLook.CentrePivot;
        set { if (LookIfMade is not null || value != RendererLook.CentrePivot) Look.Pivot = value; }
    }
}

/// <summary>
/// An orthographic camera looking along +z. <see cref="OrthographicSize"/> is half the view's
/// height in world units; the width follows from the screen's aspect.
/// </summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>An offset added when drawing only, for a short shake.</summary>
    public Vector2 ShakeOffset { get; set; }

    public static Camera? Main => Engine.CurrentOrNull?.Drawing.MainCamera;

    /// <summary>
    /// The width of the view over its height, in world units. By default the screen's; a scene
    /// that must not depend on the window's pixel rounding fixes it (the play field is 9:16).
    /// </summary>
    public float? FixedAspect { get; set; }

    public float Aspect => FixedAspect ?? (float)Engine.Screen.Width / Engine.Screen.Height;
    public float HalfWidth => OrthographicSize * Aspect;

    protected internal override void Awake() => Engine.Drawing.AddCamera(this);
    protected internal override void OnDestroy() => Engine.Drawing.RemoveCamera(this);

    /// <summary>Viewport (0..1, origin lower-left) to world; z of the result is the camera's z plus the given depth.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector3 p = Transform.Position;
        return new Vector3(
            p.X + (viewport.X - 0.5f) * 2f * HalfWidth,
            p.Y + (viewport.Y - 0.5f) * 2f * OrthographicSize,
            p.Z + viewport.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 p = Transform.Position;
        return new Vector3(
            (world.X - p.X) / (2f * HalfWidth) + 0.5f,
            (world.Y - p.Y) / (2f * OrthographicSize) + 0.5f,
            world.Z - p.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Engine.Screen.Width, screen.Y / Engine.Screen.Height, screen.Z));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * Engine.Screen.Width, v.Y * Engine.Screen.Height, v.Z);
    }
}
