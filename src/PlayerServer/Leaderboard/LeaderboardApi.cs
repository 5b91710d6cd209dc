using System.Buffers.Text;
using System.Globalization;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Dadur.PlayerServer.Leaderboard;
using Dadur.PlayerServer.Storage;

namespace Dadur.PlayerServer;

/// <summary>
/// The leaderboards: "player/submit_score/" (a new best with its replay, verified by playing it back),
/// "player/leaderboard/" (a mode's top and the reader's own standing) and "player/replay/" (a listed run's
/// replay). Same forms, answers and refusals as the rest of the API.
/// </summary>
public sealed partial class PlayerApi
{
    /// <summary>Rows of a leaderboard answer.</summary>
    public const int LeaderboardTop = 50;

    /// <summary>The highest score a submission may claim.</summary>
    public const int MaxScore = 100_000;

    private static void MapLeaderboard(WebApplication app)
    {
        app.MapPost("/player/submit_score/", (HttpContext http, PlayerApi api) => api.SubmitScoreAsync(http));
        app.MapPost("/player/leaderboard/", (HttpContext http, PlayerApi api) => api.LeaderboardAsync(http));
        app.MapPost("/player/replay/", (HttpContext http, PlayerApi api) => api.ReplayAsync(http));
    }

    /// <summary>
    /// Fields "private_key", "mode", "score", "replay". Every field is checked before the key is looked up,
    /// the key before the player's rate limit, and only then does the replay go to the verifier; what it
    /// accepts is stored when it beats the player's best of the mode. Nothing changes on a refusal.
    /// </summary>
    public async Task<IResult> SubmitScoreAsync(HttpContext http)
    {
        const string api = "submit_score";
        NoStore(http);
        using var form = await ReadFormAsync(http, api);
        if (form.Error is not null) return form.Error;
        if (!form.TryGetText("private_key", out var privateKey, out var error) || !form.TryGetMode(out var mode, out error)
            || !form.TryGetText("score", out var scoreText, out error) || !form.TryGetText("replay", out var replayText, out error))
            return error;
        if (!ScorePattern().IsMatch(scoreText) || int.Parse(scoreText, CultureInfo.InvariantCulture) > MaxScore)
            return Reject(api, StatusCodes.Status400BadRequest, $"score must be a whole number from 0 to {MaxScore}");
        var score = int.Parse(scoreText, CultureInfo.InvariantCulture);
        if (replayText.Length > _leaderboard.MaxReplayTextLength)
            return Reject(api, StatusCodes.Status413PayloadTooLarge, $"replay is larger than {_leaderboard.MaxReplayBytes} bytes");
        if (!TryDecodeUnpadded(replayText, out var bytes))
            return Reject(api, StatusCodes.Status400BadRequest, "replay must be unpadded base64url text");
        if (!PlayerKeys.LooksLikeKey(privateKey) || await store.FindPlayerAsync(PlayerKeys.Digest(privateKey), http.RequestAborted)
                is not { } playerId)
            return Reject(api, StatusCodes.Status403Forbidden, "unknown private_key");
        if (!submitLimit.TryTake(playerId, out var wait))
            return RejectWithRetry(http, api, StatusCodes.Status429TooManyRequests, wait, "too many submissions from this player; retry later");

        Replay replay;
        try
        {
            replay = ReplayCodec.Read(bytes);
        }
        catch (ReplayFormatException e)
        {
            return Reject(api, StatusCodes.Status400BadRequest, "malformed replay: " + e.Reason);
        }
        if (ModeName(replay.Mode) != mode)
            return Reject(api, StatusCodes.Status422UnprocessableEntity, $"the replay is a run of {ModeName(replay.Mode)} mode, not {mode}");

        if (!verifier.TryQueue(bytes, score, http.RequestAborted, out var pending))
            return RejectWithRetry(http, api, StatusCodes.Status503ServiceUnavailable, verifier.RetryAfter,
                "the verifier is busy; retry later");
        ReplayVerdict verdict;
        try
        {
            verdict = await pending;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The play-back itself failed (a fault of this server, not of the replay): nothing is
            // stored and the client may send the same replay again later.
            LogVerificationFailed(mode, e.GetType().Name);
            return RejectWithRetry(http, api, StatusCodes.Status503ServiceUnavailable, TimeSpan.FromSeconds(60),
                "the verifier failed; retry later");
        }
        if (!verdict.Accepted)
            return Reject(api, StatusCodes.Status422UnprocessableEntity, verdict.Reason);

        var verifyMs = (long)Math.Ceiling(verdict.Elapsed.TotalMilliseconds);
        // Stored whatever became of the request meanwhile: the score was verified.
        var write = await store.SubmitBestAsync(new BestSubmission(playerId, mode, score, bytes, PlayerKeys.NewPlayerId(), verifyMs),
            CancellationToken.None);
        LogScoreVerified(playerId, mode, score, write.Best, verifyMs, verdict.FramesRun);
        var standing = write.Standing;
        return Results.Json(new SubmitScoreResponse(true, write.Best, score, standing.Rank, standing.Total,
            Percentile(standing.Rank, standing.Total), verifyMs), ApiJson.Default.SubmitScoreResponse);
    }

    /// <summary>Fields "public_key", "mode"; the top of the mode and the reader's own standing (null without a verified best).</summary>
    public async Task<IResult> LeaderboardAsync(HttpContext http)
    {
        const string api = "leaderboard";
        NoStore(http);
        using var form = await ReadFormAsync(http, api);
        if (form.Error is not null) return form.Error;
        if (!form.TryGetText("public_key", out var publicKey, out var error) || !form.TryGetMode(out var mode, out error))
            return error;
        if (!PlayerKeys.LooksLikeKey(publicKey))
            return Reject(api, StatusCodes.Status403Forbidden, "unknown public_key");

        var read = await store.ReadLeaderboardAsync(PlayerKeys.Digest(publicKey), mode, LeaderboardTop, http.RequestAborted);
        if (!read.Found)
            return Reject(api, StatusCodes.Status403Forbidden, "unknown public_key");
        var me = read.Me is { } own ? new LeaderboardMe(own.Rank, own.Score, Percentile(own.Rank, own.Total)) : null;
        return Results.Json(new LeaderboardResponse(mode, read.Total,
            [.. read.Top.Select(row => new LeaderboardEntry(row.Rank, row.PlayerId, row.Score, row.ReplayId))], me),
            ApiJson.Default.LeaderboardResponse);
    }

    /// <summary>Fields "public_key", "replay_id"; the replay of a listed best as unpadded base64url text.</summary>
    public async Task<IResult> ReplayAsync(HttpContext http)
    {
        const string api = "replay";
        NoStore(http);
        using var form = await ReadFormAsync(http, api);
        if (form.Error is not null) return form.Error;
        if (!form.TryGetText("public_key", out var publicKey, out var error) || !form.TryGetText("replay_id", out var replayId, out error))
            return error;
        if (!PlayerKeys.LooksLikeKey(publicKey))
            return Reject(api, StatusCodes.Status403Forbidden, "unknown public_key");

        var read = await store.ReadReplayAsync(PlayerKeys.Digest(publicKey), replayId, http.RequestAborted);
        if (!read.Found)
            return Reject(api, StatusCodes.Status403Forbidden, "unknown public_key");
        if (read.Replay is null)
            return Reject(api, StatusCodes.Status404NotFound, "no replay with this replay_id");
        return Results.Text(Base64Url.EncodeToString(read.Replay), "text/plain; charset=utf-8");
    }

    /// <summary>Top percent: 100 × rank / total, rounded up to one decimal (rank 1 of 3 is 33.4).</summary>
    public static double Percentile(long rank, long total) => total <= 0 ? 0 : (1000 * rank + total - 1) / total / 10.0;

    public static string ModeName(MainGame.PlayMode mode) => mode == MainGame.PlayMode.Mode_Hard ? "hard" : "normal";

    /// <summary>Unpadded base64url only: no padding, no white space, no other alphabet.</summary>
    private static bool TryDecodeUnpadded(string text, out byte[] bytes)
    {
        bytes = [];
        if (text.Length % 4 == 1 || !UnpaddedBase64UrlPattern().IsMatch(text))
            return false;
        bytes = new byte[Base64Url.GetMaxDecodedLength(text.Length)];
        if (!Base64Url.TryDecodeFromChars(text, bytes, out var written))
            return false;
        bytes = bytes[..written];
        return true;
    }

    private IResult RejectWithRetry(HttpContext http, string api, int status, TimeSpan wait, string reason)
    {
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Reject(api, status, reason);
    }

    [GeneratedRegex(@"^(0|[1-9][0-9]{0,5})\z", RegexOptions.CultureInvariant)]
    private static partial Regex ScorePattern();

    [GeneratedRegex(@"^[A-Za-z0-9_\-]*\z", RegexOptions.CultureInvariant)]
    private static partial Regex UnpaddedBase64UrlPattern();

    [LoggerMessage(EventId = 6, Level = LogLevel.Information,
        Message = "Player {PlayerId} verified {Mode} score {Score} (best: {Best}) in {VerifyMs} ms, {Frames} frames")]
    private partial void LogScoreVerified(string playerId, string mode, int score, bool best, long verifyMs, long frames);

    [LoggerMessage(EventId = 7, Level = LogLevel.Error, Message = "Verification of a {Mode} score failed ({Failure})")]
    private partial void LogVerificationFailed(string mode, string failure);
}

public sealed record SubmitScoreResponse(
    [property: JsonPropertyName("accepted")] bool Accepted,
    [property: JsonPropertyName("best")] bool Best,
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("rank")] long Rank,
    [property: JsonPropertyName("total")] long Total,
    [property: JsonPropertyName("percentile")] double Percentile,
    [property: JsonPropertyName("verify_ms")] long VerifyMs);

public sealed record LeaderboardEntry(
    [property: JsonPropertyName("rank")] long Rank,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("replay_id")] string ReplayId);

public sealed record LeaderboardMe(
    [property: JsonPropertyName("rank")] long Rank,
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("percentile")] double Percentile);

public sealed record LeaderboardResponse(
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("total")] long Total,
    [property: JsonPropertyName("top")] IReadOnlyList<LeaderboardEntry> Top,
    [property: JsonPropertyName("me")] LeaderboardMe? Me);
