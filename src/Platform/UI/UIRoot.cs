using System.Numerics;

namespace Dadur.Platform;

/// <summary>
/// A user-interface root. Its children are laid out in reference pixels (720 x 1280 by default,
/// origin at the lower-left, y up), scaled to fit the screen. Roots draw above the world, lower
/// <see cref="SortOrder"/> first.
/// </summary>
public sealed class UIRoot : Behaviour
{
    public float ReferenceWidth { get; set; } = 720f;
    public float ReferenceHeight { get; set; } = 1280f;
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float Scale => MathF.Min(Engine.Screen.Width / ReferenceWidth, Engine.Screen.Height / ReferenceHeight);

    /// <summary>The root's own size in reference pixels (at least the reference size in one direction).</summary>
    public Vector2 Size => new(Engine.Screen.Width / Scale, Engine.Screen.Height / Scale);

    protected internal override void Awake() => Engine.Drawing.AddRoot(this);
    protected internal override void OnDestroy() => Engine.Drawing.RemoveRoot(this);

    /// <summary>Screen pixels (origin lower-left) to this root's reference pixels.</summary>
    public Vector2 ScreenToRoot(Vector2 screen) => screen / Scale;

    public Vector2 RootToScreen(Vector2 root) => root * Scale;

    /// <summary>
    /// Fills <paramref name="items"/> with the visible graphics under this root in drawing order
    /// (hierarchy order), each with its local rectangle and its local-to-screen matrix.
    /// </summary>
    public void CollectGraphics(List<UIDrawItem> items)
    {
        Vector2 size = Size;
        var rootRect = new UIRectangle(0, 0, size.X, size.Y);
        Matrix3x2 toScreen = Matrix3x2.CreateScale(Scale);
        var noClip = new UIClip(false, default);
        for (int i = 0; i < Transform.ChildCount; i++)
            Collect(Transform.GetChild(i).SceneObject, rootRect, toScreen, noClip, 1f, items);
    }

    /// <summary>How a pressed button looks: a little smaller and darker, as under a finger.</summary>
    public const float PressedScale = 0.94f, PressedShade = 0.8f;

    /// <summary>How a hovered button looks: a little brighter.</summary>
    public const float HoverShade = 1.15f;

    private static void Collect(SceneObject obj, UIRectangle parentRect, Matrix3x2 parentToScreen, UIClip clip, float shade, List<UIDrawItem> items)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        UIRect? rect = obj.GetComponent<UIRect>();
        UIRectangle local;
        Matrix3x2 toScreen;
        if (rect is null)
        {
            local = parentRect;
            toScreen = parentToScreen;
        }
        else
        {
            local = rect.LocalRectangle(parentRect.Width, parentRect.Height);
            toScreen = rect.MatrixInParent(parentRect) * parentToScreen;
            if (obj.GetComponent<UIButton>() is { Interactable: true, Enabled: true } button)
            {
                if (button.IsPressed)
                {
                    Vector2 middle = new(local.X + local.Width / 2, local.Y + local.Height / 2);
                    toScreen = Matrix3x2.CreateScale(PressedScale, middle) * toScreen;
                    shade *= PressedShade;
                }
                else if (button.IsHovered) shade *= HoverShade;
            }
        }

        IReadOnlyList<Behaviour> behaviours = obj.Behaviours;
        bool masks = false;
        for (int i = 0; i < behaviours.Count; i++)
        {
            Behaviour b = behaviours[i];
            if (b is UIGraphic g && g.Enabled) items.Add(new UIDrawItem(g, local, toScreen, clip, shade));
            else if (b is UIMask m && m.Enabled) masks = true;
        }
        if (masks) clip = clip.Intersect(ScreenBounds(local, toScreen));
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            Collect(obj.Transform.GetChild(i).SceneObject, local, toScreen, clip, shade, items);
    }

    internal static UIRectangle ScreenBounds(UIRectangle local, Matrix3x2 toScreen)
    {
        Vector2 a = Vector2.Transform(new Vector2(local.X, local.Y), toScreen);
        Vector2 b = Vector2.Transform(new Vector2(local.X + local.Width, local.Y), toScreen);
        Vector2 c = Vector2.Transform(new Vector2(local.X, local.Y + local.Height), toScreen);
        Vector2 d = Vector2.Transform(new Vector2(local.X + local.Width, local.Y + local.Height), toScreen);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new UIRectangle(minX, minY, maxX - minX, maxY - minY);
    }
}

/// <summary>An axis-aligned rectangle: lower-left corner and size.</summary>
public readonly record struct UIRectangle(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public UIRectangle Intersect(UIRectangle o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(X + Width, o.X + o.Width), y1 = MathF.Min(Y + Height, o.Y + o.Height);
        return new UIRectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>A clipping rectangle in screen pixels, when a mask above asks for one.</summary>
public readonly record struct UIClip(bool Active, UIRectangle Rect)
{
    public UIClip Intersect(UIRectangle r) => new(true, Active ? Rect.Intersect(r) : r);
    public bool Allows(Vector2 screen) => !Active || Rect.Contains(screen);
}

/// <summary>One graphic to draw: its rectangle in its own space and the matrix from there to screen pixels.</summary>
/// <remarks><see cref="Shade"/> is the feedback of a button above it: below 1 darker (pressed), above 1 brighter (hovered).</remarks>
public readonly record struct UIDrawItem(UIGraphic Graphic, UIRectangle Rect, Matrix3x2 ToScreen, UIClip Clip, float Shade = 1f)
{
    /// <summary>A colour darkened by the item's shade (a pressed button); other colours as they are.</summary>
    public Color Tint(Color c) => Shade >= 1f ? c : new Color(c.R * Shade, c.G * Shade, c.B * Shade, c.A);

    /// <summary>
    /// How much of the picture a host adds on top of it again (a hovered button): 0 for none. A
    /// colour cannot brighten a white-tinted picture, an added copy can.
    /// </summary>
    public float Glow => Shade > 1f ? Shade - 1f : 0f;

    /// <summary>True when the screen point lies inside the graphic's rectangle and its clip.</summary>
    public bool Contains(Vector2 screen)
    {
        if (!Clip.Allows(screen)) return false;
        if (!Matrix3x2.Invert(ToScreen, out Matrix3x2 inverse)) return false;
        return Rect.Contains(Vector2.Transform(screen, inverse));
    }
}

/// <summary>Clips the drawing and the pointer hits of everything below this object to its rectangle.</summary>
public sealed class UIMask : Behaviour { }
