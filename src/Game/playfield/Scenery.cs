using System.Numerics;
using Dadur.Platform;
using R3;

namespace Dadur;

#pragma warning disable CS8981 // the template behaviour keeps the name the game gives it
/// <summary>A rising bubble (a star in hard mode): it rises 1/speed units a frame and bursts after ten seconds of game time.</summary>
public sealed class bubble : Behaviour
{
    public const float LifeSeconds = 10f;

    /// <summary>Seconds of game time since the bubble started.</summary>
    public float _timer;

    /// <summary>The divisor of the rise per frame (the spawner gives 20 to 49).</summary>
    public int _speed = 30;

    public void SetBubbleSpeed(int speed) => _speed = speed;

    protected override void Start()
    {
        this.EveryUpdate()
            .Subscribe(this, static (_, b) =>
            {
                // The rise is per frame, whatever the game-time scale; only the life is game time.
                b.Transform.Translate(new Vector3(0, 1f / Math.Max(1, b._speed), 0));
                b._timer += Time.DeltaTime;
            })
            .AddTo(this);
        this.EveryUpdate()
            .Where(this, static (_, b) => b._timer > LifeSeconds)
            .Subscribe(this, static (_, b) =>
            {
                GameSound.Play("effect_bubble");
                SceneObject.Destroy(b.SceneObject);
            })
            .AddTo(this);
    }
}
#pragma warning restore CS8981

/// <summary>
/// A scrolling background tile: it moves down 2 units a second and jumps up 1.5 of its heights once
/// it has left the screen. Its picture gives its height; what it draws is its band (the half above
/// its centre, where it and the tile above overlap, made as one picture), so that the tiles draw
/// each pixel once.
/// </summary>
public sealed class BgSetter : Behaviour
{
    public const float _bgspeed = 2f;

    public SpriteRenderer? _sr;

    /// <summary>The renderer of the tile's band, on a child object (set in the scene).</summary>
    public SpriteRenderer? Band;
    private float _bottom;

    protected override void Start()
    {
        _sr = GetComponent<SpriteRenderer>();
        _bottom = StaticObjects.MainCamera is { IsDestroyed: false } camera ? camera.ViewportToWorldPoint(Vector3.Zero).Y : -5f;
        this.EveryUpdate()
            .Subscribe(this, static (_, t) => t.Transform.Translate(new Vector3(0, -_bgspeed * Time.DeltaTime, 0)))
            .AddTo(this);
        this.EveryUpdate()
            .Where(this, static (_, t) => t.Transform.Position.Y + 0.5f * t.Height < t._bottom)
            .Subscribe(this, static (_, t) => t.Transform.Translate(new Vector3(0, 1.5f * t.Height, 0)))
            .AddTo(this);
    }

    /// <summary>The tile's height in world units.</summary>
    public float Height => _sr?.Sprite is { } s ? s.WorldHeight * MathF.Abs(Transform.LossyScale.Y) : 0f;

    /// <summary>Shows another tile: its picture for the height, its band for the drawing.</summary>
    public void SetTile(Sprite? tile, Sprite? band)
    {
        if (GetComponent<SpriteRenderer>() is { } r) r.Sprite = tile;
        if (Band is not null) Band.Sprite = band;
    }
}

/// <summary>
/// The starting scenery: a sea-floor picture and camera colour by mode (a random one of three in
/// normal mode). Once play starts it sinks and, when it has left the screen, removes its parent.
/// </summary>
public sealed class GroundSetter : Behaviour
{
    public const string HardPicture = "RemoteResources/background/dadur04_bg";
    public const string HardColor = "#123b5d";
    public const string HardTile = "RemoteResources/background/dadur_bg_tile_hard";
    public const string HardBand = "RemoteResources/background/dadur_bg_band_hard";
    public const string NormalTile = "RemoteResources/background/dadur_bg_tile_normal";
    public const string NormalBand = "RemoteResources/background/dadur_bg_band_normal";

    /// <summary>The camera colours of the normal-mode pictures 1, 2 and 3.</summary>
    public static readonly string[] NormalColors = ["#1280bf", "#9478b2", "#00acb1"];

    public static string NormalPicture(int number) => "RemoteResources/background/dadur0" + number + "_bg";

    /// <summary>True once the picture has left the screen.</summary>
    public bool _isDown;

    /// <summary>The picture whose height decides when the scenery has left the screen (set in the scene).</summary>
    public SpriteRenderer? GroundSprite;

    private float _bottom;

    /// <summary>The starting picture's number, 1 to 3 in normal mode, 4 in hard mode.</summary>
    public int PictureNumber { get; private set; }

    protected override void Start()
    {
        if (Tuning.IsHard)
        {
            ChangeBgForHardMode();
        }
        else
        {
            int n = GameRandom.Range(1, 4);
            Apply(NormalPicture(n), NormalColors[n - 1]);
            PictureNumber = n;
        }
        _bottom = StaticObjects.MainCamera is { IsDestroyed: false } camera ? camera.ViewportToWorldPoint(Vector3.Zero).Y : -5f;
        this.EveryUpdate()
            .Where(this, static (_, g) => !g._isDown && StaticObjects.MainGame is { IsDestroyed: false } game
                                        && game._curStep.Value == MainGame.PlayStep.Step_Play)
            .Subscribe(this, static (_, g) => g.Sink())
            .AddTo(this);
    }

    private void Sink()
    {
        Transform.LocalPosition -= new Vector3(0, 0.5f * Time.DeltaTime, 0);
        if (GroundSprite?.Sprite is { } sprite && _bottom > Transform.LocalPosition.Y + 0.5f * sprite.WorldHeight * MathF.Abs(GroundSprite.Transform.LossyScale.Y))
        {
            if (Transform.Parent is { } parent) SceneObject.Destroy(parent.SceneObject);
            _isDown = true;
        }
    }

    /// <summary>The hard-mode picture and colour, for a hard run started from a scene loaded in normal mode.</summary>
    public void ChangeBgForHardMode()
    {
        Apply(HardPicture, HardColor);
        PictureNumber = 4;
        // The night tiles go with the night picture.
        Sprite? tile = Engine.Resources.Load<Sprite>(HardTile);
        Sprite? band = Engine.Resources.Load<Sprite>(HardBand);
        foreach (BgSetter setter in Engine.FindObjectsOfType<BgSetter>()) setter.SetTile(tile, band);
    }

    private void Apply(string picture, string color)
    {
        if (GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = Engine.Resources.Load<Sprite>(picture);
        if (StaticObjects.MainCamera is { IsDestroyed: false } camera) camera.BackgroundColor = HexToColor.HexToRgbColor(color);
    }
}

/// <summary>The side walls along the screen's left and right edges; the character stops at them.</summary>
public sealed class Boundary : Behaviour
{
    public EdgeCollider2D? leftCollider2D;
    public EdgeCollider2D? rightCollider2D;

    protected override void Start()
    {
        if (StaticObjects.MainCamera is not { IsDestroyed: false } camera) return;
        if (leftCollider2D is not null)
            leftCollider2D.Points = [Flat(camera.ViewportToWorldPoint(new Vector3(0, 0, 0))), Flat(camera.ViewportToWorldPoint(new Vector3(0, 1, 0)))];
        if (rightCollider2D is not null)
            rightCollider2D.Points = [Flat(camera.ViewportToWorldPoint(new Vector3(1, 0, 0))), Flat(camera.ViewportToWorldPoint(new Vector3(1, 1, 0)))];
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
