using System.Numerics;
using Dadur.Platform;
using R3;

namespace Dadur;

/// <summary>
/// Builders for the dialog templates: rectangles, pictures, labels and buttons placed in the
/// 720 x 1280 reference space (origin lower-left, y up; anchors are fractions of the parent).
/// </summary>
internal static class DialogUi
{
    public static readonly Color Ink = Color.FromBytes(0x16, 0x32, 0x4F);
    public static readonly Color PanelText = Color.FromBytes(0x16, 0x32, 0x4F);
    public static readonly Color Yellow = Color.FromBytes(0xFF, 0xE1, 0x4D);
    public static readonly Color Veil = new(0.03f, 0.10f, 0.18f, 0.55f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    public const string Common = "RemoteResources/UiResources/common/";

    /// <summary>A child object with a rectangle of the given size, its centre at the offset from the anchor point.</summary>
    public static UIRect Rect(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(parent.Engine, name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj.AddComponent<UIRect>().Place(anchor, size, position);
    }

    /// <summary>A child object whose rectangle fills its parent's.</summary>
    public static UIRect Stretch(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Engine, name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj.AddComponent<UIRect>().Stretch();
    }

    /// <summary>Makes the dialog's own root fill the screen.</summary>
    public static void FillScreen(SceneObject root) => root.AddMissingComponent<UIRect>().Stretch();

    public static UIImage Image(SceneObject parent, string name, string? sprite, Vector2 anchor, Vector2 size, Vector2 position, bool catchesTaps = false)
    {
        UIRect rect = Rect(parent, name, anchor, size, position);
        return AddImage(rect.SceneObject, sprite, catchesTaps);
    }

    public static UIImage AddImage(SceneObject obj, string? sprite, bool catchesTaps = false)
    {
        UIImage image = obj.AddComponent<UIImage>();
        image.Sprite = sprite is null ? null : obj.Engine.Resources.Load<Sprite>(sprite);
        image.RaycastTarget = catchesTaps;
        return image;
    }

    /// <summary>A full-screen veil that catches taps so nothing below reacts.</summary>
    public static UIImage Dim(SceneObject parent, string name, float alpha = 1f)
    {
        UIRect rect = Stretch(parent, name);
        UIImage image = AddImage(rect.SceneObject, Common + "dadur_dim", catchesTaps: true);
        image.Color = Color.White.WithAlpha(alpha);
        return image;
    }

    /// <summary>A text label that fills itself from a UI string key (and again on a language change).</summary>
    public static UIText Label(SceneObject parent, string name, string key, Vector2 anchor, Vector2 size, Vector2 position,
        float fontSize, Color color, bool bold = true, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        UIText text = Text(parent, name, anchor, size, position, fontSize, color, bold, alignment);
        StringKeys.Attach(text.SceneObject, key, bold);
        return text;
    }

    /// <summary>A text label that code fills (numbers, formatted strings).</summary>
    public static UIText Text(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position,
        float fontSize, Color color, bool bold = true, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        UIRect rect = Rect(parent, name, anchor, size, position);
        UIText text = rect.SceneObject.AddComponent<UIText>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Font = bold ? "Font/210_R" : "Font/210_L";
        text.Alignment = alignment;
        text.BestFit = true;
        return text;
    }

    /// <summary>Light lettering with an ink outline and drop shadow, for texts over the play field or the veil.</summary>
    public static UIText Outlined(UIText text, float outline = 4f)
    {
        text.OutlineColor = Ink;
        text.OutlineWidth = outline;
        text.ShadowColor = Ink.WithAlpha(0.35f);
        text.ShadowOffset = new Vector2(0, -outline);
        return text;
    }

    /// <summary>A button with a picture; a click runs the handler.</summary>
    public static UIButton Button(SceneObject parent, string name, string? sprite, Vector2 anchor, Vector2 size, Vector2 position, Action onClick)
    {
        UIRect rect = Rect(parent, name, anchor, size, position);
        AddImage(rect.SceneObject, sprite, catchesTaps: true);
        UIButton button = rect.SceneObject.AddComponent<UIButton>();
        button.OnClick.Subscribe(onClick, static (_, a) => a()).AddTo(button);
        return button;
    }

    /// <summary>Marks the button that the keys and the pad focus first when its dialog comes up.</summary>
    public static UIButton DefaultButton(UIButton button)
    {
        button.IsDefault = true;
        return button;
    }

    /// <summary>A wide plate button with a label from a UI string key.</summary>
    public static UIButton PlateButton(SceneObject parent, string name, string plate, string key, Vector2 anchor, Vector2 size, Vector2 position, Action onClick)
    {
        UIButton button = Button(parent, name, Common + plate, anchor, size, position, onClick);
        Outlined(Label(button.SceneObject, "Label", key, Centre, new Vector2(size.X - 48, size.Y - 36), new Vector2(0, 4), 44, Color.White), 3f);
        return button;
    }

    /// <summary>The dialog panel (with its header band) centred on the screen.</summary>
    public static UIRect Panel(SceneObject parent, string name, bool small, Vector2 position)
    {
        Vector2 size = small ? new Vector2(600, 420) : new Vector2(600, 760);
        UIImage image = Image(parent, name, Common + (small ? "dadur_panel_small" : "dadur_panel"), Centre, size, position, catchesTaps: true);
        return image.SceneObject.GetComponent<UIRect>()!;
    }

    /// <summary>The title in a panel's header band.</summary>
    public static UIText Title(UIRect panel, string key, bool small = false) =>
        Outlined(Label(panel.SceneObject, "Title", key, Top, new Vector2(520, 76), new Vector2(0, small ? -44 : -48), 42, Color.White), 3f);

    public static SceneObject Child(SceneObject parent, string name) =>
        parent.Transform.Find(name)?.SceneObject ?? throw new InvalidOperationException("The template has no child " + name + ".");
}
