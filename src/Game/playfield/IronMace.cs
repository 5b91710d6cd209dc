using System.Numerics;
using Dadur.Platform;
using R3;

namespace Dadur;

/// <summary>
/// The mace (the sea urchin in hard mode) at the inner end of a pillar. Once the run's score has
/// passed the mode's start score it swings about its pivot between -bound and +bound degrees.
/// </summary>
public sealed class IronMace : Behaviour
{
    /// <summary>True turns with increasing z angle (counter-clockwise on screen).</summary>
    public bool _right = true;

    protected override void Start()
    {
        if (Tuning.IsHard)
        {
            _right = GameRandom.Range(0, 100) > 50;
            MaceRotateHard();
        }
        else
        {
            MaceRotate();
        }
    }

    /// <summary>The normal-mode swing.</summary>
    public void MaceRotate()
    {
        this.EveryUpdate()
            .Where(this, static (_, m) => m.Score > Tuning.Get("start_mace_rotation_score_normal"))
            .Subscribe(this, static (_, m) => m.Swing(Tuning.Get("mace_rotation_speed_normal"), Tuning.Get("mace_ratation_max_normal")))
            .AddTo(this);
    }

    /// <summary>The hard-mode swing; it rests in a frame where the mode is not hard.</summary>
    public void MaceRotateHard()
    {
        this.EveryUpdate()
            .Where(this, static (_, m) => m.Score > Tuning.Get("start_mace_rotation_score"))
            .Subscribe(this, static (_, m) =>
            {
                if (!Tuning.IsHard) return;
                m.Swing(Tuning.Get("mace_rotation_speed"), Tuning.Get("mace_ratation_max"));
            })
            .AddTo(this);
    }

    /// <summary>The live character's score; with no character there is nothing to swing for.</summary>
    private int Score => StaticObjects.playerCharacter is { IsDestroyed: false } p ? p._score.Value : int.MinValue;

    private void Swing(float speed, float bound)
    {
        float step = speed * Time.DeltaTime;
        Vector3 angles = Transform.LocalEulerAngles;
        if (_right)
        {
            Transform.LocalEulerAngles = angles with { Z = angles.Z + step };
            if (WorldAngle > bound) _right = false;
        }
        else
        {
            Transform.LocalEulerAngles = angles with { Z = angles.Z - step };
            if (WorldAngle < -bound) _right = true;
        }
    }

    /// <summary>The world turn about the viewing axis in degrees, -180 to 180, 0 the template's pose.</summary>
    public float WorldAngle
    {
        get
        {
            float z = Transform.EulerAngles.Z;
            return z > 180f ? z - 360f : z;
        }
    }
}
