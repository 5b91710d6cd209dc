/*
 * Registers the templates that the play field instantiates by path, and builds each one's object
 * tree in code. The two obstacle builders share the helpers for children, pillars and the scoring
 * line, taking their measures from PlayfieldLayout so that colliders match the pictures. The
 * builders set only starting positions and references; the obstacle components choose speed,
 * sideways offset and, for the swinging pillars, the final gap in their Start.
 */
using System.Numerics;
using Dadur.Platform;

namespace Dadur;

/// <summary>The play-field templates: the two obstacles, the rising bubble and the rising star.</summary>
internal sealed class PlayfieldTemplates : IGameModule
{
    /// <summary>
    /// The normal-mode pictures; in hard mode Obstacle.Start replaces the pillar and mace sprites
    /// through the renderers stored on the obstacle.
    /// </summary>
    public const string PillarSprite = "RemoteResources/ingame/dadur_pillar";
    public const string MaceSprite = "RemoteResources/ingame/dadur_mace";
    public const string BubbleSprite = "RemoteResources/ingame/dadur_bubble";
    public const string StarSprite = "RemoteResources/ingame/dadur_star";

    public const int PillarOrder = 0;
    public const int MaceOrder = 1;
    public const int RisingOrder = -10;

    public void Register(Engine engine)
    {
        engine.RegisterTemplate(new Template("RemoteResources/Obstacle", BuildObstacle));
        // The character tells the long bar by the name "Obstacle_hard(Clone)".
        engine.RegisterTemplate(new Template("RemoteResources/Obstacle_Hard", BuildLongBar, name: "Obstacle_hard"));
        engine.RegisterTemplate(new Template("RemoteResources/bubble", root => BuildRising(root, BubbleSprite)));
        engine.RegisterTemplate(new Template("RemoteResources/Star", root => BuildRising(root, StarSprite)));
    }

    /// <summary>
    /// Attaches before placing, so the position given is read in the parent's space and the child
    /// moves with it.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var obj = new SceneObject(parent.Engine, name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = local;
        return obj;
    }

    /// <summary>
    /// A trigger strip from 1.35 to 1.55 above the root. At 12 units wide it still spans the
    /// 5.625-unit view when the root is shifted sideways by up to 1.1.
    /// </summary>
    private static void AddScoreLine(SceneObject root)
    {
        BoxCollider2D line = root.AddComponent<BoxCollider2D>();
        line.IsTrigger = true;
        line.Size = new Vector2(PlayfieldLayout.ScoreLineWidth, PlayfieldLayout.ScoreLineHeight);
        line.Offset = new Vector2(0, PlayfieldLayout.ScoreLineY);
    }

    /// <summary>A pillar: the picture and a capsule collider along its drawn bar.</summary>
    private static SpriteRenderer AddPillar(SceneObject parent, string name, bool isLeft, float x, string sprite)
    {
        SceneObject pillar = Child(parent, name, new Vector3(x, 0, 0));
        SpriteRenderer renderer = pillar.AddComponent<SpriteRenderer>();
        renderer.Sprite = parent.Engine.Resources.Load<Sprite>(sprite);
        renderer.SortingOrder = PillarOrder;
        // Box and caps together form the capsule: the body is 5.9375 - 0.625 = 5.3125 long, the
        // caps sit at ±2.65625 with radius 0.3125, and so the ends reach ±2.96875, half the bar
        // length.
        float r = PlayfieldLayout.PillarBarHeight / 2f;
        float body = PlayfieldLayout.PillarBarLength - PlayfieldLayout.PillarBarHeight;
        BoxCollider2D box = pillar.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(body, PlayfieldLayout.PillarBarHeight);
        box.Offset = new Vector2(0, PlayfieldLayout.PillarBarLift);
        // The caps at both ends, the left one first.
        for (int side = -1; side <= 1; side += 2)
        {
            float end = side * body / 2f;
            CircleCollider2D cap = pillar.AddComponent<CircleCollider2D>();
            cap.IsTrigger = true;
            cap.Radius = r;
            cap.Offset = new Vector2(end, PlayfieldLayout.PillarBarLift);
        }
        // Pillar.Start needs both values: the side decides which screen edge it tests, and without
        // a renderer it skips the test and the pillar stays visible.
        Pillar p = pillar.AddComponent<Pillar>();
        p.IsLeft = isLeft;
        p.spriteRenderer = renderer;
        return renderer;
    }

    /// <summary>A mace hanging from its pivot: the picture's centre is the chain's anchor.</summary>
    private static SpriteRenderer AddMace(SceneObject half, float x)
    {
        SceneObject iron = Child(half, "iron", new Vector3(x, 0, 0));
        // The scale also shrinks the collider set below: radius 0.4 becomes 0.28 and the drop 1.02
        // becomes 0.714 world units.
        iron.Transform.LocalScale = new Vector3(PlayfieldLayout.MaceScale, PlayfieldLayout.MaceScale, 1);
        SpriteRenderer renderer = iron.AddComponent<SpriteRenderer>();
        renderer.Sprite = half.Engine.Resources.Load<Sprite>(MaceSprite);
        renderer.SortingOrder = MaceOrder;
        CircleCollider2D ball = iron.AddComponent<CircleCollider2D>();
        ball.IsTrigger = true;
        ball.Radius = PlayfieldLayout.MaceBallRadius;
        // The offset is local to the pivot, so when IronMace turns this object the ball's collider
        // swings along with the picture.
        ball.Offset = new Vector2(0, -PlayfieldLayout.MaceBallDrop);
        iron.AddComponent<IronMace>();
        return renderer;
    }

    private static void BuildObstacle(SceneObject root)
    {
        // Only the height matters for long: SetObstaclePosition later overwrites X and keeps Y.
        root.Transform.LocalPosition = new Vector3(0, PlayfieldLayout.SpawnY, 0);
        Obstacle obstacle = root.AddComponent<Obstacle>();
        AddScoreLine(root);

        // The halves start at the default half-gap of 4, and Obstacle moves them once it has
        // worked out the gap for the score. Pillar and mace hang below their half, so moving the
        // half moves both.
        SceneObject left = Child(root, "left", new Vector3(-obstacle._curInterval, 0, 0));
        SceneObject right = Child(root, "right", new Vector3(obstacle._curInterval, 0, 0));
        obstacle._leftObstacle = left;
        obstacle._rightObstacle = right;
        // This is 2.1 + 0.35 - 3 = -0.55. With the half at -4 the left pillar is centred at -4.55
        // and its drawn bar ends at -1.58125, which is minus ClearHalfGap(4); the right side
        // mirrors it.
        float pillarX = PlayfieldLayout.PillarCentreInHalf;
        obstacle.LeftPiller = AddPillar(left, "pillar_l", isLeft: true, pillarX, PillarSprite);
        obstacle.RightPiller = AddPillar(right, "pillar_r", isLeft: false, -pillarX, PillarSprite);
        obstacle.LeftIron = AddMace(left, PlayfieldLayout.MaceInset);
        obstacle.RightIron = AddMace(right, -PlayfieldLayout.MaceInset);

        SceneObject label = Child(root, "Interval", new Vector3(0, 0.8f, 0));
        label.AddComponent<UIText>().Text = "4";
        obstacle.Interval = label;
    }

    private static void BuildLongBar(SceneObject root)
    {
        root.Transform.LocalPosition = new Vector3(0, PlayfieldLayout.SpawnY, 0);
        root.AddComponent<Obstacle_Hard>();
        AddScoreLine(root);
        // Centre distance 0.95 + 2.96875 = 3.91875 puts the inner bar tips at ±0.95. The pillars
        // hang directly on the root, so the random offset shifts the gap without changing its
        // width.
        float x = PlayfieldLayout.LongBarHalfGap + PlayfieldLayout.PillarBarLength / 2f;
        // The hard picture is given here because Obstacle_Hard, unlike Obstacle, swaps no sprites.
        AddPillar(root, "pillar_l", isLeft: true, -x, Obstacle.HardPillarSprite);
        AddPillar(root, "pillar_r", isLeft: false, x, Obstacle.HardPillarSprite);
    }

    private static void BuildRising(SceneObject root, string sprite)
    {
        SpriteRenderer renderer = root.AddComponent<SpriteRenderer>();
        renderer.Sprite = root.Engine.Resources.Load<Sprite>(sprite);
        renderer.SortingOrder = RisingOrder;
        root.AddComponent<bubble>();
    }
}
