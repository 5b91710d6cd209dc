using System.Numerics;

namespace Dadur.Platform;

/// <summary>
/// The rectangle of a user-interface object inside its parent's: anchors (fractions of the
/// parent's rectangle), pivot (a fraction of its own), size added to the anchors' span, and the
/// pivot's offset from the anchors' reference point. The object's local scale and its rotation
/// about z apply about the pivot.
/// </summary>
public sealed class UIRect : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Fills the parent's rectangle entirely.</summary>
    public UIRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Centres a rectangle of the given size at the given offset from the parent's anchor point.</summary>
    public UIRect Place(Vector2 anchor, Vector2 size, Vector2 position)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    public Vector2 SizeIn(float parentWidth, float parentHeight) =>
        new((AnchorMax.X - AnchorMin.X) * parentWidth + SizeDelta.X, (AnchorMax.Y - AnchorMin.Y) * parentHeight + SizeDelta.Y);

    /// <summary>The rectangle in its own space, whose origin is the pivot.</summary>
    public UIRectangle LocalRectangle(float parentWidth, float parentHeight)
    {
        Vector2 size = SizeIn(parentWidth, parentHeight);
        return new UIRectangle(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>From its own space to the parent's space, given the parent's local rectangle.</summary>
    public Matrix3x2 MatrixInParent(UIRectangle parent)
    {
        Vector2 anchorRef = new(
            parent.X + (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X) * parent.Width,
            parent.Y + (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y) * parent.Height);
        Vector3 scale = Transform.LocalScale;
        float rotation = Transform.LocalEulerAngles.Z * MathF.PI / 180f;
        return Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(rotation) * Matrix3x2.CreateTranslation(anchorRef + AnchoredPosition);
    }

    /// <summary>The root this object is drawn under, or none.</summary>
    public UIRoot? Root => SceneObject.GetComponentInParent<UIRoot>();

    /// <summary>The parent's local rectangle and the matrix from this object's space to screen pixels.</summary>
    public (UIRectangle Rect, Matrix3x2 ToScreen) Placement()
    {
        // First walk: up to the root, counting the objects below it. Second walk: from the
        // outermost of them down to this one, each found by climbing from here (chains are short).
        UIRoot? root = null;
        int depth = 0;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            root = t.SceneObject.GetComponent<UIRoot>();
            if (root is not null) break;
            depth++;
        }
        Vector2 rootSize = root?.Size ?? Engine.Screen.Size;
        UIRectangle rect = new(0, 0, rootSize.X, rootSize.Y);
        Matrix3x2 toScreen = Matrix3x2.CreateScale(root?.Scale ?? 1f);
        for (int level = depth - 1; level >= 0; level--)
        {
            Transform t = Transform;
            for (int up = 0; up < level; up++) t = t.Parent!;
            UIRect? r = t.SceneObject.GetComponent<UIRect>();
            if (r is null) continue;
            toScreen = r.MatrixInParent(rect) * toScreen;
            rect = r.LocalRectangle(rect.Width, rect.Height);
        }
        return (rect, toScreen);
    }

    /// <summary>The rectangle's bounds in screen pixels.</summary>
    public UIRectangle ScreenRectangle()
    {
        (UIRectangle rect, Matrix3x2 toScreen) = Placement();
        return UIRoot.ScreenBounds(rect, toScreen);
    }

    /// <summary>Moves the pivot to a screen point (origin lower-left).</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        (_, Matrix3x2 toScreen) = Placement();
        Matrix3x2.Invert(toScreen, out Matrix3x2 inverse);
        Vector2 localOffset = Vector2.Transform(screen, inverse);
        // The offset is in this object's own space; carry it to the parent's space.
        Vector3 s = Transform.LocalScale;
        float rotation = Transform.LocalEulerAngles.Z * MathF.PI / 180f;
        Vector2 inParent = Vector2.Transform(localOffset, Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(rotation));
        AnchoredPosition += inParent;
    }
}
