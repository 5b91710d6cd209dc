/*
 * Registers a named scene with the engine and supplies the method that builds it. Build makes the
 * camera and the world sprites first, then a canvas whose images and texts all go through AddRect,
 * which parents and places them. A SmokeCounter on the canvas joins the two halves of the button:
 * it holds the label, and the tap subscriptions call it, so it has to exist before they are made.
 * Pictures loaded from the game's resources may be missing and are skipped or replaced by a plain
 * colour, while the marker is written to disk on each build.
 */
using System.Numerics;
using Dadur.Platform;
using R3;

namespace Dadur.Desktop;

/// <summary>
/// A scene of the desktop host for smoke tests and automation: a camera, sprites (one mirrored,
/// one rotated), Korean and English text with outline and shadow, wrapped mixed text, a
/// radially and a horizontally filled image and a button that counts taps. It uses the game's
/// pictures where they exist and always draws a marker picture of its own, written into the data
/// folder, so a test knows one place that must show.
/// </summary>
public static class SmokeScene
{
    public const string Name = "DesktopSmoke";

    /// <summary>Where the marker's centre is in the world, and its colour (#FF00FF).</summary>
    public static readonly Vector2 MarkerPosition = new(0f, -0.6f);
    /// <summary>
    /// Differs from the marker's #FF00FF in every channel (0x12, 0x3C, 0x69 against 0xFF, 0x00,
    /// 0xFF), so a sampled pixel tells the two apart.
    /// </summary>
    public static readonly Color Background = Color.FromBytes(0x12, 0x3C, 0x69);

    public const string KoreanText = "다두르 스모크 테스트";
    public const string EnglishText = "Hello, Dadur! 0123";
    public const string MixedText = "한국어와 English가 섞인 긴 문장은 상자의 너비에 맞춰 줄이 바뀝니다.";

    /// <summary>The text rectangles' centres and sizes in reference pixels (origin lower-left).</summary>
    public static readonly (Vector2 Centre, Vector2 Size) KoreanRect = (new(360, 1170), new(660, 100));
    public static readonly (Vector2 Centre, Vector2 Size) EnglishRect = (new(360, 1070), new(660, 90));
    public static readonly (Vector2 Centre, Vector2 Size) RadialRect = (new(170, 300), new(200, 200));
    /// <summary>
    /// Spans x 200 to 520 and y 75 to 185, counted from the bottom; in a 1280-high view measured
    /// from the top, the centre is at y = 1280 - 130 = 1150.
    /// </summary>
    public static readonly (Vector2 Centre, Vector2 Size) ButtonRect = (new(360, 130), new(320, 110));

    public static readonly Color RadialColour = Color.FromBytes(0xFF, 0x8C, 0x00);
    /// <summary>
    /// 0.7 of a full turn is 252 degrees, which leaves a gap of 108 degrees.
    /// </summary>
    public const float RadialAmount = 0.7f;

    /// <summary>
    /// The circle's radius of 60 in a 128 box leaves a clear margin of 4 on each side. WriteMarker
    /// passes the same 128 by 128 to the sprite, so change the sizes together.
    /// </summary>
    private const string MarkerSvg =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 128 128\" width=\"128\" height=\"128\">" +
        "<circle cx=\"64\" cy=\"64\" r=\"60\" fill=\"#FF00FF\"/></svg>";

    public static void Register(Engine engine) => engine.RegisterScene(Name, Build);

    private static void Build(Engine engine)
    {
        var cameraObject = new SceneObject(engine, "Main Camera");
        // The sprites all lie at z = 0, ten units in front of the camera, so their sorting orders,
        // not depth, say which covers which: the marker has the highest, 5.
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Background;

        Sprite marker = WriteMarker(engine);
        AddSprite(engine, "Marker", marker, new Vector3(MarkerPosition, 0), Vector3.Zero, 1f, 5);
        Sprite? fish = engine.Resources.Load<Sprite>("RemoteResources/character/fish/fish_move_0");
        if (fish is not null)
        {
            AddSprite(engine, "Fish", fish, new Vector3(-1.5f, 2.0f, 0), Vector3.Zero, 1f, 3);
            // Mirrored by half a turn about the y axis, not by a negative scale, so the camera
            // sees the back of the quad.
            AddSprite(engine, "FishMirrored", fish, new Vector3(1.5f, 2.0f, 0), new Vector3(0, 180, 0), 1f, 3);
        }
        Sprite? pillar = engine.Resources.Load<Sprite>("RemoteResources/ingame/dadur_pillar");
        if (pillar is not null) AddSprite(engine, "Pillar", pillar, new Vector3(0.9f, -1.75f, 0), new Vector3(0, 0, -20), 0.4f, 2);
        Sprite? bubble = engine.Resources.Load<Sprite>("RemoteResources/ingame/dadur_bubble");
        if (bubble is not null) AddSprite(engine, "Bubble", bubble, new Vector3(-1.8f, -0.5f, 0), Vector3.Zero, 1.5f, 4);

        var canvas = new SceneObject(engine, "Canvas");
        canvas.AddComponent<UIRoot>();
        Transform root = canvas.Transform;

        // A clear image over the whole view (as the play field's tap area): it draws nothing but takes taps.
        UIImage clearArea = AddImage(engine, root, ClearAreaName, (new(360, 640), new(720, 1280)), ButtonArt(engine), new Color(1, 1, 1, 0));
        UIButton clearButton = clearArea.SceneObject.AddComponent<UIButton>();

        UIText korean = AddText(engine, root, "KoreanText", KoreanRect, KoreanText, "Font/210_R", 64);
        korean.Color = Color.White;
        korean.OutlineColor = Color.FromBytes(0x08, 0x1C, 0x33);
        korean.OutlineWidth = 3;

        UIText english = AddText(engine, root, "EnglishText", EnglishRect, EnglishText, "Font/210_L", 56);
        english.Color = Color.FromBytes(0xFF, 0xE0, 0x40);
        english.ShadowColor = new Color(0, 0, 0, 0.6f);

        UIText mixed = AddText(engine, root, "MixedText", (new(360, 745), new(560, 150)), MixedText, "Font/210_L", 36);
        mixed.Color = Color.White;

        UIImage radial = AddImage(engine, root, "RadialFill", RadialRect, null, RadialColour);
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = RadialAmount;

        UIImage bar = AddImage(engine, root, "HorizontalFill", (new(540, 290), new(260, 60)), null, Color.FromBytes(0x3C, 0xC8, 0x64));
        bar.FillMethod = FillMethod.Horizontal;
        // Half of the 260 width is 130, so the edge of the fill falls on the rectangle's centre, x
        // = 540.
        bar.FillAmount = 0.5f;

        Sprite? buttonArt = engine.Resources.Load<Sprite>("RemoteResources/UiResources/common/dadur_btn_orange");
        // White leaves the art's own colours; the orange is used only when there is no art to
        // show.
        UIImage buttonImage = AddImage(engine, root, "SmokeButton", ButtonRect, buttonArt, buttonArt is null ? Color.FromBytes(0xF0, 0x80, 0x30) : Color.White);
        UIButton button = buttonImage.SceneObject.AddComponent<UIButton>();
        UIText label = AddText(engine, buttonImage.Transform, "SmokeButtonLabel", (Vector2.Zero, Vector2.Zero), "Tap", "Font/210_R", 44);
        // The label was placed with zero size; stretching it over its parent, the button image,
        // gives it its real rectangle. AddRect has already added the UIRect, so the look-up finds
        // one.
        label.SceneObject.GetComponent<UIRect>()!.Stretch();
        label.Color = Color.White;

        SmokeCounter counter = canvas.AddComponent<SmokeCounter>();
        counter.Label = label;
        button.OnClick.Subscribe(_ => counter.Tapped()).AddTo(counter);
        // Only logs and leaves Taps alone, so a tap that misses the button shows in the log but
        // not in the count.
        clearButton.OnClick.Subscribe(_ => Log.Info("####> smoke clear area tapped")).AddTo(counter);
    }

    /// <summary>The clear full-view image that takes taps outside the button.</summary>
    public const string ClearAreaName = "ClearTapArea";

    /// <summary>
    /// Null when the picture is missing. Build loads the same path again for the visible button, so
    /// a renamed picture must be changed in both places.
    /// </summary>
    private static Sprite? ButtonArt(Engine engine) => engine.Resources.Load<Sprite>("RemoteResources/UiResources/common/dadur_btn_orange");

    private static Sprite WriteMarker(Engine engine)
    {
        string folder = Path.Combine(engine.DataFolder, "smoke");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "marker.svg");
        // Overwrites the file of an earlier run, so the picture always matches MarkerSvg. A failed
        // write is not caught and ends Build before any sprite is added.
        File.WriteAllText(file, MarkerSvg);
        return new Sprite("smoke/marker", file, 128, 128);
    }

    /// <summary>
    /// The object gets no parent, so the local position given here is also its world position,
    /// which MarkerPosition relies on.
    /// </summary>
    private static void AddSprite(Engine engine, string name, Sprite sprite, Vector3 position, Vector3 euler, float scale, int order)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = euler;
        obj.Transform.LocalScale = new Vector3(scale, scale, 1);
        SpriteRenderer r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
    }

    private static UIRect AddRect(Engine engine, Transform parent, string name, (Vector2 Centre, Vector2 Size) place)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.SetParent(parent, false);
        // The tuple holds the centre first, but Place takes the size before the centre; both are
        // Vector2, so the compiler would not notice a swap.
        return obj.AddComponent<UIRect>().Place(Vector2.Zero, place.Size, place.Centre);
    }

    private static UIText AddText(Engine engine, Transform parent, string name, (Vector2, Vector2) place, string text, string font, float size)
    {
        UIText t = AddRect(engine, parent, name, place).SceneObject.AddComponent<UIText>();
        t.Text = text;
        t.Font = font;
        t.FontSize = size;
        return t;
    }

    /// <summary>
    /// A null sprite is allowed: the two fill images pass none and show their colour alone.
    /// </summary>
    private static UIImage AddImage(Engine engine, Transform parent, string name, (Vector2, Vector2) place, Sprite? sprite, Color colour)
    {
        UIImage image = AddRect(engine, parent, name, place).SceneObject.AddComponent<UIImage>();
        image.Sprite = sprite;
        image.Color = colour;
        return image;
    }
}

/// <summary>Counts the smoke scene's button taps and back keys on its label, and logs them.</summary>
public sealed class SmokeCounter : Behaviour
{
    /// <summary>
    /// Null until Build assigns it just after adding the component, hence the checks before each
    /// use.
    /// </summary>
    public UIText? Label { get; set; }
    public int Taps { get; private set; }

    /// <summary>
    /// Counts and logs even without a label; the first tap gives "Taps: 1".
    /// </summary>
    public void Tapped()
    {
        Taps++;
        if (Label is not null) Label.Text = "Taps: " + Taps;
        Log.Info("####> smoke tap " + Taps);
    }

    /// <summary>
    /// Back replaces the label's text but keeps the count: after two taps and a back key, the next
    /// tap shows "Taps: 3".
    /// </summary>
    protected override void Update()
    {
        if (!Engine.Input.BackKeyDown) return;
        if (Label is not null) Label.Text = "Back";
        Log.Info("####> smoke back");
    }
}
