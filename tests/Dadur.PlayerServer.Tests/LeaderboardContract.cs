/*
 * Runs the score submission, leaderboard and replay requests against a real server, with the tests
 * written once on a generic base class and closed over one fixture per database. The refusal
 * theory takes its cases from a static table: each sends one bad request, then checks the status,
 * the reason and that the stored data is the same as before. The ranking tests need exact totals,
 * so they start a fixture of their own instead of using the shared one, where other tests' players
 * would be counted.
 */
using System.Buffers.Text;
using System.Net;
using System.Text;
using System.Text.Json;
using static Dadur.PlayerServer.Tests.PlayerClient;

namespace Dadur.PlayerServer.Tests;

/// <summary>
/// The leaderboards as the game uses them, with real runs recorded on the headless play scene: a
/// verified best, its rank among all bests of its mode, the top and the reader's own standing, a listed
/// run's replay; and every forgery or malformed submission refused without a change. Run once per backend
/// by the classes at the end.
/// </summary>
public abstract class LeaderboardContract<TFixture>(TFixture fixture) where TFixture : ServerFixture, new()
{
    /// <summary>
    /// The client of the fixture shared by the class's tests, so players registered through it stay
    /// on the board for later tests.
    /// </summary>
    private PlayerClient Api => fixture.Client;

    /// <summary>The best every refused submission is sent beside: nothing may replace it.</summary>
    private static RecordedRun Low => RecordedRuns.Normal(3);

    /// <summary>A better run, which the forgeries start from: accepted, it would become the best.</summary>
    private static RecordedRun High => RecordedRuns.Normal(6, seed: 2);

    /// <summary>
    /// What a case may use to build its request: Player has a current key and the low best, while
    /// Retired holds a key that a second registration of the same device has replaced.
    /// </summary>
    public sealed record Context(PlayerClient Api, Registration Player, Registration Retired, ServerFixture Fixture);

    /// <summary>
    /// Reason is only a part of the error text that must appear in the answer. Send is a delegate,
    /// so the request is built when the case runs, with that run's own players.
    /// </summary>
    public sealed record Refusal(HttpStatusCode Status, string Reason, Func<Context, Task<HttpResponseMessage>> Send);

    /// <summary>
    /// Sends the good run with only the named parts swapped, so the swapped part is what gets
    /// refused. Mode and score are strings so that values such as "6.0" can be sent; text goes out
    /// as it is and wins over bytes, which are encoded first.
    /// </summary>
    private static Task<HttpResponseMessage> SubmitHigh(Context c, string? mode = null, string? score = null, byte[]? bytes = null,
        string? text = null) =>
        c.Api.SubmitScoreAsync(c.Player.PrivateKey, mode ?? "normal", score ?? High.Score.ToString(),
            text ?? Base64Url.EncodeToString(bytes ?? High.Bytes));

    /// <summary>The index in the event list of the n-th tap.</summary>
    private static int IndexOfTap(List<ReplayEvent> events, int n) =>
        events.Select((e, i) => (e, i)).Where(x => x.e.Kind == ReplayEventKind.Tap).Skip(n).First().i;

    /// <summary>
    /// Keyed by the name shown for the test case. Only the strings are handed to xUnit as theory
    /// data; the test looks up the delegate here by name.
    /// </summary>
    public static readonly Dictionary<string, Refusal> Refusals = new()
    {
        // Forgeries: well-formed replays that do not prove the claim.
        ["the real replay claiming one more than it reaches"] = new(HttpStatusCode.UnprocessableEntity, "is not the replay's",
            c => SubmitHigh(c, score: (High.Score + 1).ToString())),
        ["the replay's own score raised with the claim"] = new(HttpStatusCode.UnprocessableEntity, "the replay says",
            c => SubmitHigh(c, score: (High.Score + 1).ToString(), bytes: High.Edited(score: High.Score + 1))),
        ["a tap moved 15 frames later"] = new(HttpStatusCode.UnprocessableEntity, "does not play as recorded", c => SubmitHigh(c,
            bytes: High.Edited(e =>
            {
                // Picks by tap number, not by event index: the run needs more taps than a third of
                // its events, or First throws.
                var i = IndexOfTap(e, e.Count / 3);
                // The new frame is capped at that of the next event, which keeps the events in
                // frame order, so that the play-back and not the ordering is what fails. A tap at
                // frame 100 followed by an event at 108 moves to 108, not 115.
                e[i] = e[i] with { Frame = Math.Min(e[i].Frame + 15, e[i + 1].Frame) };
                return e;
            }))),
        ["a tap dropped"] = new(HttpStatusCode.UnprocessableEntity, "does not play as recorded", c => SubmitHigh(c,
            bytes: High.Edited(e => { e.RemoveAt(IndexOfTap(e, e.Count / 2)); return e; }))),
        ["a replay of another build"] = new(HttpStatusCode.UnprocessableEntity, "another build (00000000000000000000000000000000)",
            c => SubmitHigh(c, bytes: High.Edited(hash: new byte[ReplayCodec.BuildHashLength]))),
        ["a run longer than the frame limit"] = new(HttpStatusCode.UnprocessableEntity, $"more than the {LeaderboardSettings.MaxReplayFrames} allowed",
            c => SubmitHigh(c, bytes: High.Edited(endFrame: LeaderboardSettings.MaxReplayFrames + 1))),
        ["a play-back over the time limit"] = new(HttpStatusCode.UnprocessableEntity, "took longer than", async c =>
        {
            // A second server with a limit of one millisecond, so that an honest run exceeds it.
            // It has to know the key registered at the first server, since the refusal expected is
            // about time and not about the key.
            var strict = await c.Fixture.StartAnotherAsync(new Dictionary<string, string?> { ["PlayerServer:Leaderboard:VerifyTimeLimitSeconds"] = "0.001" });
            return await strict.Client.SubmitScoreAsync(c.Player.PrivateKey, High);
        }),
        ["the mode field naming the other mode"] = new(HttpStatusCode.UnprocessableEntity, "a run of normal mode, not hard",
            c => SubmitHigh(c, mode: "hard")),

        // Fields that are not what they must be.
        ["a replay that is not base64url"] = new(HttpStatusCode.BadRequest, "unpadded base64url", c => SubmitHigh(c, text: "ab+/cd")),
        ["a replay with base64 padding"] = new(HttpStatusCode.BadRequest, "unpadded base64url", c => SubmitHigh(c, text: High.Text + "=")),
        ["a replay cut short"] = new(HttpStatusCode.BadRequest, "malformed replay", c => SubmitHigh(c, bytes: High.Bytes[..^6])),
        ["bytes that are not a replay"] = new(HttpStatusCode.BadRequest, "malformed replay: these bytes are not a replay",
            c => SubmitHigh(c, bytes: Encoding.UTF8.GetBytes("a score of 100, honestly: trust me, it was a real run"))),
        ["a replay over the size limit"] = new(HttpStatusCode.RequestEntityTooLarge, "larger than 65536 bytes",
            c => SubmitHigh(c, bytes: new byte[65537])),
        ["an empty replay"] = new(HttpStatusCode.BadRequest, "missing field replay", c => SubmitHigh(c, text: "")),
        ["no replay field"] = new(HttpStatusCode.BadRequest, "missing field replay", c => c.Api.PostAsync("player/submit_score",
            new Field("private_key", c.Player.PrivateKey), new Field("mode", "normal"), new Field("score", "6"))),
        ["a score over 100000"] = new(HttpStatusCode.BadRequest, "score must be", c => SubmitHigh(c, score: "100001")),
        ["a negative score"] = new(HttpStatusCode.BadRequest, "score must be", c => SubmitHigh(c, score: "-1")),
        ["a score that is not a whole number"] = new(HttpStatusCode.BadRequest, "score must be", c => SubmitHigh(c, score: "6.0")),
        ["an unknown mode"] = new(HttpStatusCode.BadRequest, "mode must be normal or hard", c => SubmitHigh(c, mode: "easy")),

        // Keys and limits.
        ["a made-up private key"] = new(HttpStatusCode.Forbidden, "unknown private_key",
            c => c.Api.SubmitScoreAsync(PlayerKeys.NewKey(), High)),
        ["the public key instead of the private one"] = new(HttpStatusCode.Forbidden, "unknown private_key",
            c => c.Api.SubmitScoreAsync(c.Player.PublicKey, High)),
        ["a private key retired by a later register"] = new(HttpStatusCode.Forbidden, "unknown private_key",
            c => c.Api.SubmitScoreAsync(c.Retired.PrivateKey, High)),
        ["more submissions than the rate limit"] = new(HttpStatusCode.TooManyRequests, "too many submissions", async c =>
        {
            // Refused submissions use up the limit too; one was spent on the best before.
            for (var i = 1; i < LeaderboardSettings.SubmitBurst; i++)
                using (var cut = await SubmitHigh(c, bytes: High.Bytes[..^6]))
                    Assert.Equal(HttpStatusCode.BadRequest, cut.StatusCode);
            // The loop sends SubmitBurst - 1 cut replays, which with the earlier best makes
            // SubmitBurst submissions. This one is a valid, better run, so nothing but the limit
            // can refuse it.
            return await c.Api.SubmitScoreAsync(c.Player.PrivateKey, High);
        }),

        // Reading.
        ["a leaderboard for a made-up public key"] = new(HttpStatusCode.Forbidden, "unknown public_key",
            c => c.Api.LeaderboardAsync(PlayerKeys.NewKey(), "normal")),
        ["a leaderboard for the private key"] = new(HttpStatusCode.Forbidden, "unknown public_key",
            c => c.Api.LeaderboardAsync(c.Player.PrivateKey, "normal")),
        ["a leaderboard of an unknown mode"] = new(HttpStatusCode.BadRequest, "mode must be normal or hard",
            c => c.Api.LeaderboardAsync(c.Player.PublicKey, "Normal")),
        ["a replay of an unknown id"] = new(HttpStatusCode.NotFound, "no replay with this replay_id",
            c => c.Api.ReplayAsync(c.Player.PublicKey, PlayerKeys.NewPlayerId())),
        ["a replay for a made-up public key"] = new(HttpStatusCode.Forbidden, "unknown public_key",
            c => c.Api.ReplayAsync(PlayerKeys.NewKey(), PlayerKeys.NewPlayerId())),
    };

    public static TheoryData<string> RefusalNames => new(Refusals.Keys);

    /// <summary>
    /// Each case registers new players, because the submission limit and the best belong to a
    /// player and a case that uses them up must not disturb the next.
    /// </summary>
    [BackendTheory]
    [MemberData(nameof(RefusalNames))]
    public async Task Refusal_AnswersItsStatusAndReason_AndChangesNothing(string name)
    {
        var player = await Api.RegisterNewAsync();
        await Api.SubmitOkAsync(player.PrivateKey, Low);
        // Registering the same device twice retires the key from the first call, which is the one
        // kept for the case.
        var device = NewDeviceId();
        var retired = await Api.RegisterOkAsync(device);
        await Api.RegisterOkAsync(device);
        // Taken after the whole setup, so a difference later can only come from the refused
        // request. A snapshot taken earlier would differ through the registrations alone.
        var before = await fixture.SnapshotAsync();
        var refusal = Refusals[name];

        using var response = await refusal.Send(new Context(Api, player, retired, fixture));

        var body = await response.Content.ReadAsStringAsync();
        // Uses a condition with a message instead of Assert.Equal, so a failure shows the case and
        // the server's own answer.
        Assert.True(refusal.Status == response.StatusCode, $"{name}: {response.StatusCode} {body}");
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using (var json = JsonDocument.Parse(body))
            Assert.Contains(refusal.Reason, json.RootElement.GetProperty("error").GetString());
        if (refusal.Status == HttpStatusCode.TooManyRequests)
            Assert.True(response.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), "a 429 says when to retry");
        // The better run would have replaced the low best, so an unchanged snapshot shows that the
        // refusal stored nothing.
        Assert.Equal(before, await fixture.SnapshotAsync());
        // A refusal may be logged, but the player's private key must not appear in the log lines.
        Assert.DoesNotContain(fixture.Server.Logs.Lines, line => line.Contains(player.PrivateKey, StringComparison.Ordinal));
    }

    /// <summary>A fixture of its own, for figures that other tests' players would change.</summary>
    private static async Task<T> WithFreshLeaderboardAsync<T>(Func<TFixture, Task<T>> test)
    {
        // xUnit sets up only the fixtures it creates itself, so this one is initialized and
        // disposed by hand; the finally block disposes it when an assertion fails too.
        var fresh = new TFixture();
        await fresh.InitializeAsync();
        try
        {
            return await test(fresh);
        }
        finally
        {
            await fresh.DisposeAsync();
        }
    }

    /// <summary>
    /// Score is that of the run just sent, while rank and percentile are those of the player's
    /// best, which may be another run. The percentile is rank / total * 100 rounded up to one
    /// decimal: rank 1 of 3 is 33.33, answered as 33.4. A smaller figure is therefore better.
    /// </summary>
    private static void AssertStanding(JsonElement answer, bool best, int score, int rank, int total, double percentile)
    {
        Assert.True(answer.GetProperty("accepted").GetBoolean());
        Assert.Equal(best, answer.GetProperty("best").GetBoolean());
        Assert.Equal(score, answer.GetProperty("score").GetInt32());
        Assert.Equal(rank, answer.GetProperty("rank").GetInt32());
        Assert.Equal(total, answer.GetProperty("total").GetInt32());
        Assert.Equal(percentile, answer.GetProperty("percentile").GetDouble());
        Assert.True(answer.GetProperty("verify_ms").GetInt64() > 0, "the verification time is answered");
    }

    /// <summary>
    /// Keeps the rows in the order the server sent them, since the tests check the order among ties
    /// as well as the ranks.
    /// </summary>
    private static List<(int Rank, string Name, int Score, string ReplayId)> Top(JsonElement board) =>
        [.. board.GetProperty("top").EnumerateArray().Select(row => (row.GetProperty("rank").GetInt32(),
            row.GetProperty("name").GetString()!, row.GetProperty("score").GetInt32(), row.GetProperty("replay_id").GetString()!))];

    [BackendFact]
    public Task Bests_AreRankedWithTiesSharingARank_AndOnlyAHigherScoreReplacesOne() => WithFreshLeaderboardAsync(async server =>
    {
        var api = server.Client;
        RecordedRun three = RecordedRuns.Normal(3), sixA = High, sixB = RecordedRuns.Normal(6, seed: 4), eight = RecordedRuns.Normal(8, seed: 3);
        // Guards the recordings: the ranks expected below hold only for these scores, with two
        // different runs that tie at 6.
        Assert.Equal((3, 6, 6, 8), (three.Score, sixA.Score, sixB.Score, eight.Score));
        // The fourth player submits nothing until the end, and so reads the board as someone
        // without a best.
        var (a, b, c, d) = (await api.RegisterNewAsync(), await api.RegisterNewAsync(), await api.RegisterNewAsync(), await api.RegisterNewAsync());

        AssertStanding(await api.SubmitOkAsync(a.PrivateKey, sixA), best: true, 6, rank: 1, total: 1, 100);
        AssertStanding(await api.SubmitOkAsync(b.PrivateKey, three), best: true, 3, rank: 2, total: 2, 100);
        // The tie with the first player's 6 gives rank 1 again, and the 3 drops from rank 2 to
        // rank 3.
        AssertStanding(await api.SubmitOkAsync(c.PrivateKey, sixB), best: true, 6, rank: 1, total: 3, 33.4);

        var board = await api.ReadLeaderboardAsync(b.PublicKey, "normal");
        Assert.Equal("normal", board.GetProperty("mode").GetString());
        Assert.Equal(3, board.GetProperty("total").GetInt32());
        var top = Top(board);
        // Two players at rank 1 use up rank 2, so the next is 3. Among equals the one verified
        // first is listed first.
        Assert.Equal(new[] { (1, a.Name, 6), (1, c.Name, 6), (3, b.Name, 3) }, top.Select(r => (r.Rank, r.Name, r.Score)));
        Assert.Equal(3, top.Select(r => r.ReplayId).Distinct().Count());
        var me = board.GetProperty("me");
        Assert.Equal((3, 3, 100.0), (me.GetProperty("rank").GetInt32(), me.GetProperty("score").GetInt32(), me.GetProperty("percentile").GetDouble()));

        // A higher run replaces b's best and its replay; a lower one of a's keeps a's.
        AssertStanding(await api.SubmitOkAsync(b.PrivateKey, eight), best: true, 8, rank: 1, total: 3, 33.4);
        // The answer names the 3 just played, but the rank is that of the kept 6: one score is
        // higher, so rank 2 of 3, and 66.67 rounds up to 66.7.
        AssertStanding(await api.SubmitOkAsync(a.PrivateKey, three), best: false, 3, rank: 2, total: 3, 66.7);
        var after = Top(await api.ReadLeaderboardAsync(d.PublicKey, "normal"));
        Assert.Equal(new[] { (1, b.Name, 8), (2, a.Name, 6), (2, c.Name, 6) }, after.Select(r => (r.Rank, r.Name, r.Score)));
        // The first player moved from the first row to the second, but the id is the same, so the
        // lower run did not touch the stored replay.
        Assert.Equal(top[0].ReplayId, after[1].ReplayId);

        // The replays come back as submitted; a replaced one is gone.
        foreach (var (id, run) in new[] { (after[0].ReplayId, eight), (after[1].ReplayId, sixA), (after[2].ReplayId, sixB) })
        {
            // Read with the fourth player's key: a listed replay is open to players other than its
            // owner.
            using var replay = await api.ReplayAsync(d.PublicKey, id);
            Assert.Equal(HttpStatusCode.OK, replay.StatusCode);
            Assert.Equal("text/plain", replay.Content.Headers.ContentType?.MediaType);
            Assert.Equal(run.Text, await replay.Content.ReadAsStringAsync());
        }
        // The third row of the earlier board was the second player's run of 3, since replaced by
        // the 8, so its id must no longer be found.
        using (var replaced = await api.ReplayAsync(d.PublicKey, top[2].ReplayId))
            Assert.Equal(HttpStatusCode.NotFound, replaced.StatusCode);

        // Each row keeps its verification: the replay's bytes, when and how long.
        var rows = await server.ReadTableAsync("bests");
        // The name on the board is the stored player_id. Single also proves that the lower second
        // run added no row for this player.
        var kept = Assert.Single(rows, row => row["player_id"] == a.Name);
        Assert.Equal(("normal", "6", Convert.ToHexString(sixA.Bytes)), (kept["mode"], kept["score"], kept["replay"]));
        Assert.True(long.Parse(kept["verify_ms"]) > 0 && long.Parse(kept["verified_at"]) > 0);

        // Modes are ranked apart; a player without a verified best reads the board with "me" null.
        var empty = await api.ReadLeaderboardAsync(d.PublicKey, "hard");
        // This player has no best in either mode yet, and the three normal bests must not show up
        // under hard.
        Assert.Equal((0, 0, JsonValueKind.Null), (empty.GetProperty("total").GetInt32(), empty.GetProperty("top").GetArrayLength(),
            empty.GetProperty("me").ValueKind));
        // The first hard run ranks 1 of 1 although three normal bests exist, and the lines after
        // it check that the normal board still counts three and gives this player no standing.
        AssertStanding(await api.SubmitOkAsync(d.PrivateKey, RecordedRuns.Hard(2)), best: true, 2, rank: 1, total: 1, 100);
        Assert.Equal(JsonValueKind.Null, (await api.ReadLeaderboardAsync(d.PublicKey, "normal")).GetProperty("me").ValueKind);
        Assert.Equal(3, (await api.ReadLeaderboardAsync(d.PublicKey, "normal")).GetProperty("total").GetInt32());
        // The value is unused: the helper's delegate has to return some result.
        return true;
    });

    [BackendFact]
    public Task Leaderboard_ListsTheTop50_AndThePlayersOwnRankBeyondIt() => WithFreshLeaderboardAsync(async server =>
    {
        var api = server.Client;
        var players = new List<Registration>();
        // The 52 equal runs come first and the higher one last, so the leader must pass players
        // who were verified earlier. That makes 53 bests, and 1 / 53 is 1.89 percent, rounded up
        // to 1.9.
        for (var i = 0; i < 52; i++)
        {
            var player = await api.RegisterNewAsync();
            await api.SubmitOkAsync(player.PrivateKey, Low);
            players.Add(player);
        }
        var leader = await api.RegisterNewAsync();
        AssertStanding(await api.SubmitOkAsync(leader.PrivateKey, High), best: true, 6, rank: 1, total: 53, 1.9);

        // The last of the tied players falls outside the list, so their standing can be read only
        // from "me".
        var last = players[^1];
        var board = await api.ReadLeaderboardAsync(last.PublicKey, "normal");
        var top = Top(board);
        Assert.Equal(53, board.GetProperty("total").GetInt32());
        // The leader and the first 49 of the tied players fill the list, which is why 49 are
        // compared below.
        Assert.Equal(PlayerApi.LeaderboardTop, top.Count);
        Assert.Equal((1, leader.Name), (top[0].Rank, top[0].Name));
        // Equal scores in the order they were verified, all at the rank of the first of them.
        Assert.Equal(players.Take(49).Select(p => (2, p.Name)), top.Skip(1).Select(r => (r.Rank, r.Name)));
        var me = board.GetProperty("me");
        // Only one score is higher, so the rank is 2 even for the last of the 52, and 2 / 53 is
        // 3.77 percent, rounded up to 3.8.
        Assert.Equal((2, 3, 3.8), (me.GetProperty("rank").GetInt32(), me.GetProperty("score").GetInt32(), me.GetProperty("percentile").GetDouble()));
        return true;
    });
}

/// <summary>
/// Inherits the tests and runs them on SQLite; the class fixture gives them one shared server.
/// </summary>
public sealed class SqliteLeaderboardTests(SqliteServerFixture fixture)
    : LeaderboardContract<SqliteServerFixture>(fixture), IClassFixture<SqliteServerFixture>;

/// <summary>
/// The attribute is read from this class, not from the base, so only this run is skipped when no
/// PostgreSQL is configured. Under CI there is no skip reason, so the tests run there regardless.
/// </summary>
[RequiresPostgres]
public sealed class PostgresLeaderboardTests(PostgresServerFixture fixture)
    : LeaderboardContract<PostgresServerFixture>(fixture), IClassFixture<PostgresServerFixture>;
