using System.Numerics;
using Dadur.Platform;

namespace Dadur;

/// <summary>The play scene "PlayScene", the character templates and the tap effect.</summary>
internal sealed class PlaySceneModule : IGameModule
{
    public const string SceneName = "PlayScene";

    /// <summary>The character models by index, as the character table numbers them.</summary>
    public static readonly string[] Roster = ["fish", "turtle", "octopus", "puffer", "crab", "jelly"];

    public const int MoveFrames = 4;
    public const int DieFrames = 3;
    public const float CharacterFps = 8f;
    public const int CharacterOrder = 10;
    public const int BackgroundOrder = -30;
    public const int GroundOrder = -20;

    /// <summary>
    /// Three tiles half a tile apart, each twice the screen's height: the scroller's jump of 1.5 tile
    /// heights then keeps every point of the screen under exactly two of them. Each tile draws only
    /// its band, the half above its centre with the two tiles there already laid over each other,
    /// so every background pixel is drawn once; the tile's own picture gives the scroller its height.
    /// </summary>
    public const int BackgroundTiles = 3;
    public const float BackgroundStretch = 2f;

    public static readonly Color Ink = Color.FromBytes(0x16, 0x32, 0x4F);

    public static string CharacterPath(string model) => "RemoteResources/character/" + model;

    public void Register(Engine engine)
    {
        foreach (string model in Roster)
            engine.RegisterTemplate(new Template(CharacterPath(model), root => BuildCharacter(root, model)));
        // The ring's frames are looked up once, at its first tap, and shared by every ring after.
        SpriteAnimation? click = null;
        engine.RegisterTemplate(new Template(PlayerCharacter.TapEffect,
            root => BuildTapEffect(root, click ??= new SpriteAnimation("click", Frames(root.Engine, "RemoteResources/UiResources/result/click/click_", 4), 20f, loop: false))));
        engine.RegisterScene(SceneName, BuildScene);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Engine, name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj;
    }

    private static Sprite?[] Frames(Engine engine, string prefix, int count)
    {
        var frames = new Sprite?[count];
        for (int i = 0; i < count; i++) frames[i] = engine.Resources.Load<Sprite>(prefix + i);
        return frames;
    }

    /// <summary>
    /// A swimmer: its frames face right and the play scene turns the character half about the
    /// vertical axis, so the model is turned half as well and the swimmer faces where it goes.
    /// The bubble child wobbles and bursts with the crash.
    /// </summary>
    private static void BuildCharacter(SceneObject root, string model)
    {
        Engine engine = root.Engine;
        root.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        SpriteRenderer body = root.AddComponent<SpriteRenderer>();
        body.SortingOrder = CharacterOrder;

        SceneObject bubbleObj = Child(root, "bubble");
        SpriteRenderer bubble = bubbleObj.AddComponent<SpriteRenderer>();
        Sprite? whole = engine.Resources.Load<Sprite>("RemoteResources/character/bubble");
        Sprite?[] pop = [whole, engine.Resources.Load<Sprite>("RemoteResources/character/bubble_pop_0"), engine.Resources.Load<Sprite>("RemoteResources/character/bubble_pop_1")];
        bubble.Sprite = whole;
        bubble.SortingOrder = CharacterOrder + 1;

        string folder = "RemoteResources/character/" + model + "/" + model;
        SpriteAnimator animator = root.AddComponent<SpriteAnimator>();
        animator.AddState(new SpriteAnimation(model + "_move", Frames(engine, folder + "_move_", MoveFrames), CharacterFps, loop: true)
        {
            Sample = (_, _) => bubble.Sprite = whole,
        });
        animator.AddState(new SpriteAnimation(model + "_die", Frames(engine, folder + "_die_", DieFrames), CharacterFps, loop: false)
        {
            Sample = (_, pass) => bubble.Sprite = pop[Math.Min((int)(pass * pop.Length), pop.Length - 1)],
        });
        animator.DefaultState = model + "_move";
    }

    /// <summary>The ring that marks a tap: four frames at 20 a second, played once.</summary>
    private static void BuildTapEffect(SceneObject root, SpriteAnimation click)
    {
        UIRect rect = root.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(160, 160);
        UIImage image = root.AddComponent<UIImage>();
        image.RaycastTarget = false;
        SpriteAnimator animator = root.AddComponent<SpriteAnimator>();
        animator.AddState(click);
        animator.DefaultState = click.Name;
    }

    private static UIText Label(SceneObject parent, string name, float y, Vector2 size, float fontSize, Color color)
    {
        SceneObject obj = Child(parent, name);
        obj.AddComponent<UIRect>().Place(new Vector2(0.5f, 1f), size, new Vector2(0, y));
        UIText text = obj.AddComponent<UIText>();
        text.FontSize = fontSize;
        text.Color = color;
        text.OutlineColor = Ink;
        text.OutlineWidth = fontSize / 10f;
        text.ShadowColor = Ink.WithAlpha(0.35f);
        text.ShadowOffset = new Vector2(0, -fontSize / 12f);
        text.Text = "0";
        return text;
    }

    private static void BuildScene(Engine engine)
    {
        var root = new SceneObject(engine, "MainGame");
        MainGame game = root.AddComponent<MainGame>();

        SceneObject cameraObj = Child(root, "Main Camera");
        cameraObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera camera = cameraObj.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        // The walls and every viewport point of play stay where they are whatever the window's size.
        camera.FixedAspect = PlayfieldLayout.ViewAspect;
        camera.BackgroundColor = HexToColor.HexToRgbColor(GroundSetter.NormalColors[0]);

        SceneObject canvas = Child(root, UIDialogManager.MainRootName);
        canvas.AddComponent<UIRoot>();
        SceneObject tap = Child(canvas, "TapBtn");
        tap.AddComponent<UIRect>().Stretch();
        tap.AddComponent<UIImage>().Color = Color.Clear;
        game.TapBtn = tap.AddComponent<UIButton>();
        tap.SetActive(false);
        game.CurScore = Label(canvas, "CurScore", -200, new Vector2(600, 140), 96, Color.White);
        game.BestScore = Label(canvas, "BestScore", -290, new Vector2(400, 60), 40, Color.FromBytes(0xFF, 0xE1, 0x4D));
        game.BestScore.SceneObject.SetActive(false);

        foreach (string model in Roster)
            if (engine.FindTemplate(CharacterPath(model)) is { } t) game._Characters.Add(t);

        var background = new SceneObject(engine, "Background");
        // Only a retry keeps the last mode; every other load starts in normal mode.
        bool hard = UserDataManager.Retry && UserDataManager.Mode == MainGame.PlayMode.Mode_Hard;
        Sprite? tile = engine.Resources.Load<Sprite>(hard ? GroundSetter.HardTile : GroundSetter.NormalTile);
        Sprite? band = engine.Resources.Load<Sprite>(hard ? GroundSetter.HardBand : GroundSetter.NormalBand);
        float tileHeight = (tile?.WorldHeight ?? 10f) * BackgroundStretch;
        for (int i = 0; i < BackgroundTiles; i++)
        {
            SceneObject t = Child(background, "Tile" + i);
            t.Transform.LocalPosition = new Vector3(0, (i - 1) * tileHeight / 2f, 0);
            t.Transform.LocalScale = new Vector3(1, BackgroundStretch, 1);
            SpriteRenderer r = t.AddComponent<SpriteRenderer>();
            r.Sprite = tile;
            r.SortingOrder = BackgroundOrder;
            r.Enabled = false;
            SpriteRenderer b = Child(t, "Band").AddComponent<SpriteRenderer>();
            b.Sprite = band;
            b.SortingOrder = BackgroundOrder;
            b.Pivot = new Vector2(0.5f, 0f);
            t.AddComponent<BgSetter>().Band = b;
        }

        var scenery = new SceneObject(engine, "StartScenery");
        SceneObject ground = Child(scenery, "Ground");
        SpriteRenderer groundRenderer = ground.AddComponent<SpriteRenderer>();
        groundRenderer.Sprite = engine.Resources.Load<Sprite>(GroundSetter.NormalPicture(1));
        groundRenderer.SortingOrder = GroundOrder;
        ground.AddComponent<GroundSetter>().GroundSprite = groundRenderer;

        var walls = new SceneObject(engine, "Boundary");
        Boundary boundary = walls.AddComponent<Boundary>();
        boundary.leftCollider2D = walls.AddComponent<EdgeCollider2D>();
        boundary.rightCollider2D = walls.AddComponent<EdgeCollider2D>();

        var player = new SceneObject(engine, "PlayerObject");
        player.SetActive(false);
        PlayerCharacter character = player.AddComponent<PlayerCharacter>();
        character.BtnShoot = game.TapBtn;
        Rigidbody2D body = player.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Dynamic;
        body.GravityScale = 0f;
        body.FreezeRotation = true;
        CircleCollider2D circle = player.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        circle.Radius = PlayfieldLayout.CharacterRadius;
        game.PlayerObject = player;
    }
}
