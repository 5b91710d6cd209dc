using System.Globalization;
using Dadur.Platform;
using R3;

namespace Dadur;

/// <summary>
/// The player's bests on the player server's leaderboards, where the server checks a score by
/// playing its replay. A new best is sent with the mode's kept best-run replay; a send that gets no
/// verdict (no answer, no key yet, rate limit, a full queue, a dead key) is logged and tried again
/// at the next best or the next launch; a verdict (accepted, or refused for good) settles the score
/// so it is not sent again. The last known standing of each mode is kept in the preference store,
/// so the result screen can show it without asking the server.
/// </summary>
public static class VerifiedScores
{
    private static readonly Subject<MainGame.PlayMode> s_standingChanged = new();
    private static readonly HashSet<MainGame.PlayMode> s_sending = [];
    private static readonly HashSet<MainGame.PlayMode> s_again = [];
    private static Engine? s_sendingEngine;

    /// <summary>Told the mode whose known standing changed (after a submission's answer or a leaderboard read).</summary>
    public static Observable<MainGame.PlayMode> StandingChanged => s_standingChanged;

    private static string StandingKey(MainGame.PlayMode mode) => "leaderboard_standing_" + LeaderboardApi.LeaderboardId(mode);

    /// <summary>The plain entry holding the best score that got a verdict (accepted or refused).</summary>
    public static string SettledKey(MainGame.PlayMode mode) => "leaderboard_settled_" + LeaderboardApi.LeaderboardId(mode);

    private static PreferenceStore Store => PreferenceStore.Of(Engine.Current);

    /// <summary>The last known standing of the player's verified best of the mode; null when the player has none.</summary>
    public static LeaderboardStanding? Standing(MainGame.PlayMode mode)
    {
        string[] parts = Store.GetString(StandingKey(mode)).Split(';');
        if (parts.Length != 4) return null;
        CultureInfo c = CultureInfo.InvariantCulture;
        return int.TryParse(parts[0], NumberStyles.None, c, out int rank) && int.TryParse(parts[1], NumberStyles.None, c, out int total)
            && long.TryParse(parts[2], NumberStyles.None, c, out long score) && double.TryParse(parts[3], NumberStyles.Float, c, out double percentile)
            && rank > 0 && total >= rank
            ? new LeaderboardStanding(rank, total, score, percentile)
            : null;
    }

    /// <summary>Keeps what the server said about the player's best of the mode (null: none verified).</summary>
    public static void Remember(MainGame.PlayMode mode, LeaderboardStanding? standing)
    {
        if (standing == Standing(mode)) return;
        if (standing is null) Store.DeleteKey(StandingKey(mode));
        else Store.SetString(StandingKey(mode), string.Create(CultureInfo.InvariantCulture,
            $"{standing.Rank};{standing.Total};{standing.Score};{standing.Percentile:R}"));
        s_standingChanged.OnNext(mode);
    }

    /// <summary>The bridge's report of a new best: the mode's kept replay of that score goes to the server.</summary>
    public static void Submit(MainGame.PlayMode mode, long score)
    {
        byte[]? replay = BestRunReplays.Get(mode);
        if (replay is null || ReplayScore(replay) != score)
        {
            Log.Info("####> leaderboard: no replay of the best " + score + " kept, not sent");
            return;
        }
        Send(mode, score, replay);
    }

    /// <summary>At launch, once the player is registered: every kept best that has no verdict yet is sent.</summary>
    public static void SubmitPending()
    {
        foreach (MainGame.PlayMode mode in (ReadOnlySpan<MainGame.PlayMode>)[MainGame.PlayMode.Mode_Noraml, MainGame.PlayMode.Mode_Hard])
        {
            byte[]? replay = BestRunReplays.Get(mode);
            if (replay is null || !ReplayWatch.CanWatch(replay)) continue;
            int score = ReplayScore(replay);
            if (score > Store.GetInt(SettledKey(mode))) Send(mode, score, replay);
        }
    }

    private static int ReplayScore(byte[] replay)
    {
        try { return ReplayCodec.Read(replay).Score; }
        catch (ReplayFormatException) { return -1; }
    }

    private static void Send(MainGame.PlayMode mode, long score, byte[] replay)
    {
        Engine engine = Engine.Current;
        if (!ReferenceEquals(s_sendingEngine, engine))
        {
            s_sending.Clear();
            s_again.Clear();
            s_sendingEngine = engine;
        }
        string privateKey = UserDataManager.instance.PrivateKey;
        if (privateKey.Length == 0)
        {
            Log.Info("####> leaderboard: not registered, the best " + score + " is sent at a later launch");
            return;
        }
        // One submission per mode at a time; a better best made meanwhile goes once the earlier one has its answer.
        if (!s_sending.Add(mode))
        {
            s_again.Add(mode);
            return;
        }
        LeaderboardApi.SubmitScore(engine, privateKey, mode, score, replay, answer =>
        {
            s_sending.Remove(mode);
            if (Engine.CurrentOrNull != engine) return;
            if (answer.Accepted)
            {
                Log.Info("####> leaderboard: best " + score + " verified, rank " + answer.Standing!.Rank + " of " + answer.Standing.Total);
                Store.SetInt(SettledKey(mode), (int)Math.Min(score, int.MaxValue));
                Remember(mode, answer.Standing);
            }
            else if (answer.Refused)
            {
                Log.Error("####> leaderboard: best " + score + " refused: " + answer.Reason);
                Store.SetInt(SettledKey(mode), (int)Math.Min(score, int.MaxValue));
            }
            else Log.Warning("####> leaderboard: best " + score + " not sent, tried again later: " + answer.Reason);
            if (s_again.Remove(mode) && BestRunReplays.Get(mode) is { } kept && ReplayScore(kept) > Store.GetInt(SettledKey(mode)))
                Send(mode, ReplayScore(kept), kept);
        });
    }
}
