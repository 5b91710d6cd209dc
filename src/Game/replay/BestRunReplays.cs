namespace Dadur;

/// <summary>
/// The replay of the player's best run of each mode, kept in a protected preference entry (so it
/// cannot be edited by hand) and written with the rest of the progress at the next flush. A run
/// is kept when it beats the mode's best score; a best score restored from the server copy keeps
/// the replay of the best run played on this device.
/// </summary>
public static class BestRunReplays
{
    public static string KeyFor(MainGame.PlayMode mode) =>
        mode == MainGame.PlayMode.Mode_Hard ? "best_run_replay_hard" : "best_run_replay_normal";

    private static UserDataType BestSlot(MainGame.PlayMode mode) =>
        mode == MainGame.PlayMode.Mode_Hard ? UserDataType.BestScoreInHardMode : UserDataType.BestScoreInNormalMode;

    /// <summary>A run that just ended: kept when it beats the best score of its mode (read before the result screen books it).</summary>
    internal static void Offer(Replay replay, byte[] bytes)
    {
        if (replay.Score <= UserDataManager.instance[BestSlot(replay.Mode)]) return;
        ProtectedPrefs.SetString(KeyFor(replay.Mode), Convert.ToBase64String(bytes));
    }

    /// <summary>The kept replay of the mode's best run, or null (none yet, or an entry that does not read).</summary>
    public static byte[]? Get(MainGame.PlayMode mode)
    {
        string text = ProtectedPrefs.GetString(KeyFor(mode));
        if (text.Length == 0) return null;
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
    }

    /// <summary>What the lobby's "watch your best" plays: the normal mode's best run, else the hard mode's; only one this build can play.</summary>
    public static byte[]? Best =>
        Get(MainGame.PlayMode.Mode_Noraml) is { } normal && ReplayWatch.CanWatch(normal) ? normal
        : Get(MainGame.PlayMode.Mode_Hard) is { } hard && ReplayWatch.CanWatch(hard) ? hard
        : null;
}
