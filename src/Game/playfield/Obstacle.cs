using System.Numerics;
using Dadur.Platform;
using R3;

namespace Dadur;

/// <summary>
/// The swinging-pillar obstacle: two halves, each with a pillar and a mace at its inner end,
/// with a gap between them that follows the score at the obstacle's creation. It moves down
/// while play is not stopped and removes itself after ten seconds of unstopped play.
/// </summary>
public sealed class Obstacle : Behaviour, IFallingObstacle
{
    public const string HardPillarSprite = "RemoteResources/ingame/dadur_bar_long_hard";
    public const string HardIronSprite = "RemoteResources/ingame/dadur_seaurchin_hard";

    /// <summary>Seconds of unstopped play after which an obstacle removes itself.</summary>
    public const float LifeSeconds = 10f;

    public SceneObject? _leftObstacle;
    public SceneObject? _rightObstacle;

    /// <summary>The half-gap: each half's distance from the centre, in world units.</summary>
    public float _curInterval = 4f;

    public float _timer;
    public float _speed;

    /// <summary>A developer label with the half-gap; hidden in play.</summary>
    public SceneObject? Interval;

    public SpriteRenderer? LeftPiller;
    public SpriteRenderer? RightPiller;
    public SpriteRenderer? LeftIron;
    public SpriteRenderer? RightIron;

    protected override void Start()
    {
        Interval?.SetActive(false);
        bool hard = Tuning.IsHard;
        if (hard)
        {
            Sprite? pillar = Engine.Resources.Load<Sprite>(HardPillarSprite);
            Sprite? iron = Engine.Resources.Load<Sprite>(HardIronSprite);
            if (LeftPiller is not null) LeftPiller.Sprite = pillar;
            if (RightPiller is not null) RightPiller.Sprite = pillar;
            if (LeftIron is not null) LeftIron.Sprite = iron;
            if (RightIron is not null) RightIron.Sprite = iron;
        }
        _speed = Tuning.Get(hard ? "obstacle_speed_hard" : "obstacle_speed_normal");
        SubscribeMotion(this);

        if (StaticObjects.playerCharacter is { IsDestroyed: false } character)
        {
            character._score.Take(1).Subscribe(this, static (s, o) => o.Place(s)).AddTo(this);
        }
        else
        {
            Place(0);
        }
    }

    /// <summary>The fall while play is not stopped, and the removal after <see cref="LifeSeconds"/>.</summary>
    internal static void SubscribeMotion<T>(T owner) where T : Behaviour, IFallingObstacle
    {
        owner.EveryUpdate()
            .Where(static _ => !StaticObjects.isStop)
            .Subscribe(owner, static (_, o) =>
            {
                float dt = Time.DeltaTime;
                o.Timer += dt;
                o.Transform.Translate(new Vector3(0, -o.Speed * dt, 0));
            })
            .AddTo(owner);
        owner.EveryUpdate()
            .Where(owner, static (_, o) => o.Timer > LifeSeconds)
            .Subscribe(owner, static (_, o) => SceneObject.Destroy(o.SceneObject))
            .AddTo(owner);
    }

    float IFallingObstacle.Speed => _speed;
    float IFallingObstacle.Timer { get => _timer; set => _timer = value; }

    private void Place(int score)
    {
        NarrowInterval(score);
        SetDifficultyInterval(score);
        SetObstaclePosition();
    }

    /// <summary>The gap narrowing: from the reduce count on, the half-gap shrinks with the score down to the min interval.</summary>
    internal void NarrowInterval(int score)
    {
        bool hard = Tuning.IsHard;
        float reduceCount = Tuning.Get(hard ? "reduce_count_hard" : "reduce_count_noraml");
        if (score < reduceCount) return;
        float max = Tuning.Get(hard ? "max_interval_hard" : "max_interval_noraml");
        float reduce = Tuning.Get(hard ? "reduce_interval_hard" : "reduce_interval_noraml");
        float min = Tuning.Get(hard ? "min_interval_hard" : "min_interval_noraml");
        _curInterval = max - score / reduceCount * reduce;
        if (_curInterval <= min) _curInterval = min;
    }

    /// <summary>The relax step: every so many narrowing steps the half-gap widens again.</summary>
    public void SetDifficultyInterval(int score)
    {
        int divisor = (int)Tuning.Get("reduce_count_hard");
        int k = divisor == 0 ? 0 : score / divisor;
        if (k == 0) return;
        bool hard = Tuning.IsHard;
        int n = (int)Tuning.Get(hard ? "relax_interval_count_hard" : "relax_interval_count_normal");
        if (n != 0 && k % n == 0) _curInterval += Tuning.Get(hard ? "hard_relax_interval" : "normal_relax_interval");
    }

    /// <summary>A random sideways offset (-1.0 to 0.9 in tenths) and the halves at minus and plus the half-gap.</summary>
    public void SetObstaclePosition()
    {
        int n = GameRandom.Range(-10, 10);
        Vector3 p = Transform.Position;
        Transform.Position = p with { X = n / 10f };
        if (_leftObstacle is not null) _leftObstacle.Transform.LocalPosition = new Vector3(-_curInterval, 0, 0);
        if (_rightObstacle is not null) _rightObstacle.Transform.LocalPosition = new Vector3(_curInterval, 0, 0);
    }
}

/// <summary>The long-bar obstacle of hard mode: a fixed shape at a random sideways offset.</summary>
public sealed class Obstacle_Hard : Behaviour, IFallingObstacle
{
    public float _speed;
    public float _timer;

    float IFallingObstacle.Speed => _speed;
    float IFallingObstacle.Timer { get => _timer; set => _timer = value; }

    protected override void Start()
    {
        _speed = Tuning.Get("obstacle_speed_hard");
        Obstacle.SubscribeMotion(this);
        SetObstaclePosition();
    }

    /// <summary>A random sideways offset, -1.1 to 1.0 in tenths.</summary>
    public void SetObstaclePosition()
    {
        int n = GameRandom.Range(-11, 11);
        Vector3 p = Transform.Position;
        Transform.Position = p with { X = n / 10f };
    }
}

/// <summary>What the shared fall of the obstacles reads and ages.</summary>
internal interface IFallingObstacle
{
    float Speed { get; }
    float Timer { get; set; }
}
