using Tk;

namespace Dadur;

/// <summary>Tuning values of the settings table, read where the play field needs them.</summary>
internal static class Tuning
{
    /// <summary>The value of a setting every build ships; a missing one is a packaging fault and says which key.</summary>
    public static float Get(string key) =>
        SettingData.Get(key)?.value ?? throw new InvalidOperationException("####> setting none : " + key);

    public static bool IsHard => UserDataManager.Mode == MainGame.PlayMode.Mode_Hard;

    /// <summary>The key of the current mode: <paramref name="normal"/> in normal mode, <paramref name="hard"/> in hard mode.</summary>
    public static float ByMode(string normal, string hard) => Get(IsHard ? hard : normal);
}

/// <summary>
/// The random numbers of the play field (obstacle offsets, bubbles, mace directions, starting
/// pictures). One generator for the whole game, so a test or a balance run can seed a whole run.
/// </summary>
public static class GameRandom
{
    private static Random s_random = new();

    /// <summary>Starts a repeatable sequence.</summary>
    public static void Seed(int seed) => s_random = new Random(seed);

    /// <summary>A uniform integer with min &lt;= n &lt; maxExclusive.</summary>
    public static int Range(int min, int maxExclusive) => s_random.Next(min, maxExclusive);
}
