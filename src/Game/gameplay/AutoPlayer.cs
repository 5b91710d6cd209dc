using System.Numerics;
using Dadur.Platform;
using Tk;

namespace Dadur;

/// <summary>
/// A bot that plays a run: it reads the scene (the character, the obstacles with their pillars
/// and maces, the walls) after a frame and says whether to tap in the next one. It looks ahead
/// about a second: it predicts where every hazard will be, tries tap sequences for the
/// character (a decision every few frames) and keeps the first that touches nothing, preferring
/// to head for the gap of the next obstacle. The test support and the desktop automation call it;
/// it allocates nothing once it is made.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>Frames looked ahead, and frames between two possible taps within the look-ahead.</summary>
    public int Horizon { get; init; } = 66;
    public int DecisionEvery { get; init; } = 3;

    /// <summary>Extra distance kept from every hazard, in world units.</summary>
    public float Margin { get; init; } = 0.05f;

    /// <summary>Search nodes per decision; the deepest plan found wins when it runs out.</summary>
    public int NodeBudget { get; init; } = 4000;

    private const int MaxHazards = 48;

    // Hazards per look-ahead frame: kind 0 a capsule along x (centre, half length, radius), 1 a circle.
    private readonly byte[] _kind = new byte[MaxHazards];
    private readonly float[] _halfLength = new float[MaxHazards];
    private readonly float[] _radius = new float[MaxHazards];
    private float[] _hx = [];
    private float[] _hy = [];
    private int _hazards;

    private float _targetX;
    private float _targetY;
    private int _nodes;
    private int _bestDepth;
    private bool _bestFirstTap;

    private float _speed;
    private float _accDivisor;
    private float _dt;
    private float _wall;
    private float _stopX;
    private float _characterRadius;
    private float _y;

    /// <summary>How many decisions found a plan that touches nothing (for the balance figures).</summary>
    public int SafePlans { get; private set; }
    public int Decisions { get; private set; }

    /// <summary>Whether to tap in the next frame. False when there is no run to play.</summary>
    public bool Decide(Engine engine)
    {
        PlayerCharacter? c = StaticObjects.playerCharacter;
        MainGame? game = StaticObjects.MainGame;
        Camera? camera = StaticObjects.MainCamera;
        if (c is null || c.IsDestroyed || game is null || game.IsDestroyed || camera is null || camera.IsDestroyed) return false;
        if (game._curStep.Value != MainGame.PlayStep.Step_Play || c.isDead || StaticObjects.isStop) return false;
        if (engine.TimeScale <= 0) return false;

        Decisions++;
        bool hard = UserDataManager.Mode == MainGame.PlayMode.Mode_Hard;
        _speed = Tuning.Get(hard ? "player_speed_hard" : "player_speed_normal");
        _accDivisor = Player.GetCharacterAcc();
        _dt = (float)(Engine.FixedStepSeconds * engine.TimeScale);
        _wall = -camera.ViewportToWorldPoint(Vector3.Zero).X;
        float scale = MathF.Abs(c.Transform.LocalScale.X);
        _characterRadius = PlayfieldLayout.CharacterRadius * scale + Margin;
        float bubbleHalf = c._bubbleSprite?.Sprite is { } b ? 0.5f * b.WorldWidth * scale : 0.5f * scale * 2f;
        _stopX = _wall - bubbleHalf;
        Vector3 p = c.Transform.Position;
        _y = p.Y;

        ReadHazards(engine, hard);

        _nodes = 0;
        _bestDepth = -1;
        _bestFirstTap = false;
        bool tapFirst = PreferTap(p.X, c._playerDir.X, c._isWallConflict);
        if (Search(0, p.X, c._playerDir.X, c._accSpeed, c._isWallConflict, tapFirst, firstTap: tapFirst)
            || Search(0, p.X, c._playerDir.X, c._accSpeed, c._isWallConflict, !tapFirst, firstTap: !tapFirst))
        {
            SafePlans++;
            return _bestFirstTap;
        }
        return _bestFirstTap;
    }

    /// <summary>Tries the rest of a plan from frame <paramref name="t"/>; true when it reaches the horizon untouched.</summary>
    private bool Search(int t, float x, float dir, float acc, bool wall, bool tap, bool firstTap)
    {
        if (++_nodes > NodeBudget) return false;
        int end = Math.Min(Horizon, t + DecisionEvery);
        for (int f = t; f < end; f++)
        {
            if (f == t && tap)
            {
                dir = dir >= 0 ? -1f : 1f;
                acc = 0;
                wall = false;
            }
            // The walls and the hazards meet the character where the last frame left it.
            if (!wall && MathF.Abs(x) + _characterRadius - Margin >= _wall)
            {
                wall = true;
                x = dir > 0 ? _stopX : -_stopX;
            }
            if (Touches(f, x))
            {
                if (f > _bestDepth) { _bestDepth = f; _bestFirstTap = firstTap; }
                return false;
            }
            if (!wall)
            {
                x += dir * _speed * _dt;
                acc += _dt / _accDivisor;
                if (_dt > 0) dir += dir >= 0 ? acc : -acc;
            }
        }
        if (end > _bestDepth) { _bestDepth = end; _bestFirstTap = firstTap; }
        if (end >= Horizon) return true;
        bool preferTap = PreferTap(x, dir, wall);
        return Search(end, x, dir, acc, wall, preferTap, firstTap) || Search(end, x, dir, acc, wall, !preferTap, firstTap);
    }

    /// <summary>Tap first when the character heads away from the next gap, or rushes at it too fast to stop there.</summary>
    private bool PreferTap(float x, float dir, bool wall)
    {
        float toTarget = _targetX - x;
        if (wall) return MathF.Abs(toTarget) > 0.3f && MathF.Sign(toTarget) != MathF.Sign(x);
        if (MathF.Abs(toTarget) < 0.25f) return MathF.Abs(dir) > 1.6f;
        return MathF.Sign(toTarget) != MathF.Sign(dir == 0 ? 1 : dir);
    }

    private bool Touches(int f, float x)
    {
        int row = f * MaxHazards;
        for (int i = 0; i < _hazards; i++)
        {
            float dx = x - _hx[row + i];
            float dy = _y - _hy[row + i];
            if (_kind[i] == 0)
            {
                float h = _halfLength[i];
                dx = dx > h ? dx - h : dx < -h ? dx + h : 0;
            }
            float reach = _radius[i] + _characterRadius;
            if (dx * dx + dy * dy < reach * reach) return true;
        }
        return false;
    }

    /// <summary>Every pillar and mace of the live obstacles, predicted frame by frame over the look-ahead.</summary>
    private void ReadHazards(Engine engine, bool hard)
    {
        int need = (Horizon + 1) * MaxHazards;
        if (_hx.Length < need)
        {
            _hx = new float[need];
            _hy = new float[need];
        }
        _hazards = 0;
        _targetX = 0;
        _targetY = float.MaxValue;
        int score = StaticObjects.playerCharacter?._score.Value ?? 0;
        float maceStart = Tuning.Get(hard ? "start_mace_rotation_score" : "start_mace_rotation_score_normal");
        float maceSpeed = Tuning.Get(hard ? "mace_rotation_speed" : "mace_rotation_speed_normal");
        float maceBound = Tuning.Get(hard ? "mace_ratation_max" : "mace_ratation_max_normal");
        IReadOnlyList<SceneObject> roots = engine.Roots;
        for (int r = 0; r < roots.Count; r++)
        {
            SceneObject root = roots[r];
            if (root.IsDestroyed || root.IsDestroyPending || !root.ActiveInHierarchy) continue;
            float fall;
            if (root.GetComponent<Obstacle>() is { } o) fall = o._speed;
            else if (root.GetComponent<Obstacle_Hard>() is { } l) fall = l._speed;
            else continue;
            float oy = root.Transform.Position.Y;
            // The next gap to head for: the lowest obstacle whose pillars have not yet passed the character.
            if (oy + 0.6f > _y - _characterRadius && oy < _targetY)
            {
                _targetY = oy;
                _targetX = root.Transform.Position.X;
            }
            AddHazards(root.Transform, fall, score > maceStart, maceSpeed, maceBound, hard);
        }
    }

    private void AddHazards(Transform t, float fall, bool swinging, float maceSpeed, float maceBound, bool hard)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            SceneObject obj = child.SceneObject;
            if (!obj.ActiveInHierarchy) continue;
            if (obj.Name is "pillar_l" or "pillar_r") AddPillar(child, fall);
            else if (obj.Name == "iron") AddMace(child, fall, swinging, maceSpeed, maceBound, hard);
            else AddHazards(child, fall, swinging, maceSpeed, maceBound, hard);
        }
    }

    private void AddPillar(Transform pillar, float fall)
    {
        if (_hazards >= MaxHazards) return;
        int i = _hazards++;
        Vector3 p = pillar.Position;
        float r = PlayfieldLayout.PillarBarHeight / 2f;
        _kind[i] = 0;
        _radius[i] = r;
        _halfLength[i] = (PlayfieldLayout.PillarBarLength - PlayfieldLayout.PillarBarHeight) / 2f * MathF.Abs(pillar.LossyScale.X);
        float y = p.Y + PlayfieldLayout.PillarBarLift;
        for (int f = 0; f <= Horizon; f++)
        {
            _hx[f * MaxHazards + i] = p.X;
            _hy[f * MaxHazards + i] = y - fall * _dt * f;
        }
    }

    private void AddMace(Transform iron, float fall, bool swinging, float speed, float bound, bool hard)
    {
        if (_hazards >= MaxHazards) return;
        int i = _hazards++;
        IronMace? mace = iron.SceneObject.GetComponent<IronMace>();
        Vector3 pivot = iron.Position;
        float scale = MathF.Abs(iron.LossyScale.Y);
        float drop = PlayfieldLayout.MaceBallDrop * scale;
        _kind[i] = 1;
        _radius[i] = PlayfieldLayout.MaceBallRadius * scale;
        float angle = mace?.WorldAngle ?? 0f;
        bool right = mace?._right ?? true;
        for (int f = 0; f <= Horizon; f++)
        {
            float rad = angle * MathF.PI / 180f;
            _hx[f * MaxHazards + i] = pivot.X + drop * MathF.Sin(rad);
            _hy[f * MaxHazards + i] = pivot.Y - drop * MathF.Cos(rad) - fall * _dt * f;
            if (!swinging || (hard && UserDataManager.Mode != MainGame.PlayMode.Mode_Hard)) continue;
            // The mace's own swing, a frame at a time: turn, then reverse past the bound.
            if (right) { angle += speed * _dt; if (angle > bound) right = false; }
            else { angle -= speed * _dt; if (angle < -bound) right = true; }
        }
    }
}
