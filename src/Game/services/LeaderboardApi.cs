using System.Buffers.Text;
using System.Globalization;
using System.Text.Json;
using Dadur.Platform;

namespace Dadur;

/// <summary>Where the player's verified best of a mode stands: rank 1 is the highest; the percentile is the top share, 100 × rank / total.</summary>
public sealed record LeaderboardStanding(int Rank, int Total, long Score, double Percentile);

/// <summary>One row of a leaderboard's top.</summary>
public sealed record LeaderboardRow(int Rank, string Name, long Score, string ReplayId);

/// <summary>A leaderboard as the server read it: its top (at most 50 rows), how many verified bests it holds, and the player's own.</summary>
public sealed record LeaderboardPage(MainGame.PlayMode Mode, int Total, IReadOnlyList<LeaderboardRow> Top, LeaderboardStanding? Me);

/// <summary>
/// How a score submission ended. <see cref="Accepted"/>: the server played the replay to the score
/// (<see cref="Standing"/> is then the player's stored best). <see cref="Refused"/>: the server will never
/// take this replay (it does not reach the score, diverges, another build, malformed, too large).
/// Anything else (no answer, a dead key, rate limit, a full queue) is worth sending again later.
/// </summary>
public sealed record SubmitAnswer(bool Accepted, bool Refused, LeaderboardStanding? Standing, string Reason, TimeSpan? RetryAfter);

/// <summary>
/// The player server's leaderboard: submitting a best with its replay (the server verifies it by
/// playing it back), reading a mode's top with the player's own rank, and fetching a listed replay.
/// Multipart forms as the rest of the player API; each request is given up after
/// <see cref="GameUtils.Timeout"/> seconds; every answer reaches its caller on the main thread.
/// </summary>
public static class LeaderboardApi
{
    /// <summary>How long a request may take before it is given up; tests shorten it.</summary>
    public static TimeSpan Limit { get; internal set; } = TimeSpan.FromSeconds(GameUtils.Timeout);

    /// <summary>The mode's name on the wire, which is also its leaderboard's id for the game-services bridge.</summary>
    public static string LeaderboardId(MainGame.PlayMode mode) => mode == MainGame.PlayMode.Mode_Hard ? "hard" : "normal";

    /// <summary>The mode of a leaderboard id; null for an id that is none of ours.</summary>
    public static MainGame.PlayMode? ModeOf(string leaderboardId) => leaderboardId switch
    {
        "normal" => MainGame.PlayMode.Mode_Noraml,
        "hard" => MainGame.PlayMode.Mode_Hard,
        _ => null,
    };

    private static string Url(string api) => string.Format("{0}/{1}/", LoginManager.PLAYER_API_URL, api);

    /// <summary>"player/submit_score": the score and the replay that reaches it.</summary>
    public static void SubmitScore(Engine engine, string privateKey, MainGame.PlayMode mode, long score, byte[] replay, Action<SubmitAnswer> done)
    {
        PlayerApi.Send(engine, Url("player/submit_score"),
        [
            new("private_key", privateKey),
            new("mode", LeaderboardId(mode)),
            new("score", score.ToString(CultureInfo.InvariantCulture)),
            new("replay", Base64Url.EncodeToString(replay)),
        ], Limit, r => done(ReadSubmit(r)));
    }

    internal static SubmitAnswer ReadSubmit(PlayerApiResponse r)
    {
        if (r.Failed)
        {
            // 400, 413 and 422 say what is wrong with this replay; sending it again gets the same answer.
            bool refused = r.Status is 400 or 413 or 422;
            string reason = r.Refusal.Length > 0 ? r.Status + " " + r.Refusal : r.Error;
            return new SubmitAnswer(false, refused, null, reason, r.RetryAfter);
        }
        try
        {
            using var json = JsonDocument.Parse(r.Body);
            JsonElement root = json.RootElement;
            if (!root.GetProperty("accepted").GetBoolean()) return new SubmitAnswer(false, false, null, "not accepted: " + r.Body, null);
            var standing = new LeaderboardStanding(root.GetProperty("rank").GetInt32(), root.GetProperty("total").GetInt32(),
                root.GetProperty("score").GetInt64(), root.GetProperty("percentile").GetDouble());
            return new SubmitAnswer(true, false, standing, string.Empty, null);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return new SubmitAnswer(false, false, null, "unreadable answer: " + e.Message, null);
        }
    }

    /// <summary>"player/leaderboard": the mode's top and the player's own standing; null when it could not be read.</summary>
    public static void Read(Engine engine, string publicKey, MainGame.PlayMode mode, Action<LeaderboardPage?, string> done)
    {
        if (publicKey.Length == 0)
        {
            done(null, "no player key");
            return;
        }
        PlayerApi.Send(engine, Url("player/leaderboard"), [new("public_key", publicKey), new("mode", LeaderboardId(mode))], Limit, r =>
        {
            if (r.Failed) done(null, r.Refusal.Length > 0 ? r.Status + " " + r.Refusal : r.Error);
            else if (ReadPage(mode, r.Body) is { } page) done(page, string.Empty);
            else done(null, "unreadable leaderboard");
        });
    }

    internal static LeaderboardPage? ReadPage(MainGame.PlayMode mode, string body)
    {
        try
        {
            using var json = JsonDocument.Parse(body);
            JsonElement root = json.RootElement;
            int total = root.GetProperty("total").GetInt32();
            var top = new List<LeaderboardRow>();
            foreach (JsonElement row in root.GetProperty("top").EnumerateArray())
                top.Add(new LeaderboardRow(row.GetProperty("rank").GetInt32(), row.GetProperty("name").GetString() ?? string.Empty,
                    row.GetProperty("score").GetInt64(), row.GetProperty("replay_id").GetString() ?? string.Empty));
            LeaderboardStanding? me = null;
            if (root.TryGetProperty("me", out JsonElement m) && m.ValueKind == JsonValueKind.Object)
                me = new LeaderboardStanding(m.GetProperty("rank").GetInt32(), total, m.GetProperty("score").GetInt64(), m.GetProperty("percentile").GetDouble());
            return new LeaderboardPage(mode, total, top, me);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>"player/replay": a listed run's replay bytes; null when it could not be fetched.</summary>
    public static void FetchReplay(Engine engine, string publicKey, string replayId, Action<byte[]?, string> done)
    {
        PlayerApi.Send(engine, Url("player/replay"), [new("public_key", publicKey), new("replay_id", replayId)], Limit, r =>
        {
            if (r.Failed)
            {
                done(null, r.Refusal.Length > 0 ? r.Status + " " + r.Refusal : r.Error);
                return;
            }
            try { done(Base64Url.DecodeFromChars(r.Body.Trim()), string.Empty); }
            catch (FormatException) { done(null, "the replay is no base64url text"); }
        });
    }
}
