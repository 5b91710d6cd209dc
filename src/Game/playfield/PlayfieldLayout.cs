namespace Dadur;

/// <summary>
/// The shapes of the play field in world units (the camera shows 5.625 x 10; 128 px a unit),
/// matched to the pictures. The autoplayer and the balance checks read the same numbers.
/// </summary>
public static class PlayfieldLayout
{
    /// <summary>The play field's width over its height (9:16), whatever the window's pixels round to.</summary>
    public const float ViewAspect = 9f / 16f;

    /// <summary>Height of an obstacle's root when it spawns: its maces hang just above the top of the screen.</summary>
    public const float SpawnY = 6.2f;

    /// <summary>The pillar picture: 6 x 0.75; its drawn bar is a capsule 5.94 x 0.625, 0.031 above the centre.</summary>
    public const float PillarLength = 6f;
    public const float PillarBarLength = 5.9375f;
    public const float PillarBarHeight = 0.625f;
    public const float PillarBarLift = 0.03125f;

    /// <summary>The mace's pivot sits this far from its half's origin, towards the gap; the pillar's tip reaches <see cref="TipBeyondMace"/> further.</summary>
    public const float MaceInset = 2.1f;
    public const float TipBeyondMace = 0.35f;

    /// <summary>Maces (and sea urchins) are drawn at this scale; their ball is a circle of 0.4 at (0, -1.02) of the picture.</summary>
    public const float MaceScale = 0.7f;
    public const float MaceBallRadius = 0.4f;
    public const float MaceBallDrop = 1.02f;

    /// <summary>The scoring line of an obstacle: above its pillars by more than a bubble, so a pass counts once the bubble is through.</summary>
    public const float ScoreLineY = 1.45f;
    public const float ScoreLineHeight = 0.2f;
    public const float ScoreLineWidth = 12f;

    /// <summary>Half the fixed gap of the long-bar obstacle, between the tips of its two bars.</summary>
    public const float LongBarHalfGap = 0.95f;

    /// <summary>The character's trigger circle, in the model's units (the bubble ring is 0.94 of its 1-unit radius).</summary>
    public const float CharacterRadius = 0.9f;

    /// <summary>The half-width of the clear gap of a swinging-pillar obstacle with half-gap <paramref name="interval"/>, between the pillar tips.</summary>
    public static float ClearHalfGap(float interval) => interval - MaceInset - TipBeyondMace + (PillarLength - PillarBarLength) / 2f;

    /// <summary>Where the pillar's centre sits in its half (left half; the right half mirrors it).</summary>
    public static float PillarCentreInHalf => MaceInset + TipBeyondMace - PillarLength / 2f;
}
