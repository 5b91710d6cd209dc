/*
 * Drives the headless game against a local capturing server and follows a new best from its report
 * to the HTTP request, the answer and the stored standing. The tests point the network settings at
 * the server and set its answer, and a submission needs a private key and a kept replay that
 * matches the score. They then step frames until the request has ended and read what the server
 * captured. The server is new for each test, while the recorded run and `LeaderboardApi.Limit` are
 * static and outlive it.
 */
using System.Buffers.Text;
using Dadur.Platform;
using Dadur.Tests.Gameplay;
using Dadur.Tests.Replay;
using Dadur.Tests.Support;
using VetraLib;

namespace Dadur.Tests.Services;

/// <summary>
/// New bests reported through the game-services bridge to the player server's verified leaderboard,
/// against a stand-in server: what goes on the wire, which answers settle a best and which send it
/// again at the next launch, and the result screen's line beside the balloon.
/// </summary>
public sealed class VerifiedScoreTests : IAsyncLifetime
{
    /// <summary>
    /// Recorded on first use and shared, because xUnit makes a new instance of the class for each
    /// test. Tests read `Value` before they create their `GameTestHost`, so the recording never
    /// runs in the middle of a test's game.
    /// </summary>
    private static readonly Lazy<RecordedRun> s_run = new(() =>
        ReplayRecording.Record(MainGame.PlayMode.Mode_Noraml, seed: 5, AutoRun.Bot(), OfferAnswer.Decline, cap: 3));

    private FakePlayerServer _server = null!;

    public async Task InitializeAsync() => _server = await FakePlayerServer.StartAsync(FakeServerMode.Capture);

    public async Task DisposeAsync()
    {
        // The limit is static and one test shortens it to 400 ms; without this reset, tests that
        // run later would give up on slow answers.
        LeaderboardApi.Limit = TimeSpan.FromSeconds(GameUtils.Timeout);
        await _server.DisposeAsync();
    }

    private const string Accepted = "{\"accepted\":true,\"best\":true,\"score\":3,\"rank\":3,\"total\":40,\"percentile\":7.5,\"verify_ms\":41}";

    /// <summary>
    /// Filtered anew on every read, so a waiting condition sees requests as they arrive, and calls
    /// to other paths of the server do not count.
    /// </summary>
    private List<CapturedRequest> Submissions => [.. _server.Requests.Where(r => r.Path == "/player/submit_score/")];

    [Fact]
    public void A_new_best_on_the_result_screen_goes_with_its_kept_replay_and_its_standing_shows_beside_the_balloon()
    {
        using var play = new PlayHost(seed: 31);
        using IDisposable settings = NetworkDriving.UseServer(_server.BaseUrl);
        UserDataManager.instance.PrivateKey = "priv-key";
        _server.Answer = _ => Accepted;

        play.PlayToResult(cap: 3);
        GameResultDialog result = play.Dialog<GameResultDialog>()!;
        // No verified best yet: only the grade's balloon.
        Assert.False(result.LeaderboardText!.SceneObject.ActiveSelf);
        Assert.True(play.Host.StepUntil(() => result.LeaderboardText.SceneObject.ActiveSelf, 600, TimeSpan.FromSeconds(10)), play.LogText);
        Assert.Equal("Leaderboard #3 · top 7.5%", result.LeaderboardText.Text);

        CapturedRequest sent = Assert.Single(Submissions);
        int score = StaticObjects.playerCharacter!._score.Value;
        // The order matters as well as the names, as the parts are read by index from here on.
        Assert.Equal(["private_key", "mode", "score", "replay"], sent.Parts.Select(p => p.Name));
        Assert.Equal(["priv-key", "normal", score.ToString()], sent.Parts.Take(3).Select(p => p.Value));
        // Checked apart because `Base64Url` decodes padded text too, so the comparison below would
        // not notice padding.
        Assert.DoesNotContain('=', sent.Parts[3].Value);
        Assert.Equal(BestRunReplays.Get(MainGame.PlayMode.Mode_Noraml), Base64Url.DecodeFromChars(sent.Parts[3].Value));
        Assert.Equal(new LeaderboardStanding(3, 40, 3, 7.5), VerifiedScores.Standing(MainGame.PlayMode.Mode_Noraml));
    }

    /// <summary>
    /// 400, 413 and 422 judge the submission itself, which would be the same if sent again, so they
    /// settle it. The last row shows that status 200 alone is not enough: the body must also be a
    /// readable answer.
    /// </summary>
    public static TheoryData<int, string, bool> Verdicts => new()
    {
        // status, body, settled (not sent again at the next launch)
        { 200, Accepted, true },
        { 422, "{\"error\":\"the replay does not reach the claimed score\"}", true },
        { 400, "{\"error\":\"malformed form\"}", true },
        { 413, "{\"error\":\"too large\"}", true },
        { 429, "{\"error\":\"too many submissions\"}", false },
        { 503, "{\"error\":\"verification queue full\"}", false },
        { 403, "{\"error\":\"unknown key\"}", false },
        { 500, "{\"error\":\"broken\"}", false },
        { 200, "<html>proxy error</html>", false },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void A_verdict_settles_a_best_and_anything_else_sends_it_again_at_the_next_launch(int status, string body, bool settled)
    {
        byte[] replay = s_run.Value.Bytes;
        using IDisposable settings = NetworkDriving.UseServer(_server.BaseUrl);
        using var game = new GameTestHost();
        UserDataManager.instance.PrivateKey = "priv-key";
        // No run is played in this game, so the replay is put where a finished run would leave it,
        // before the score is reported.
        ProtectedPrefs.SetString(BestRunReplays.KeyFor(MainGame.PlayMode.Mode_Noraml), Convert.ToBase64String(replay));
        _server.Status = _ => status;
        _server.Answer = _ => body;

        VetraOndoGameCenter.instance.SetLeaderboardScore("normal", s_run.Value.Score);
        // Both conditions are needed: nothing is in flight before the request starts, and the
        // server has captured it before its answer is back.
        Assert.True(game.Host.StepUntil(() => PlayerApi.InFlight == 0 && Submissions.Count == 1, 600, TimeSpan.FromSeconds(10)));
        game.Host.Step();
        // A refusal such as 422 settles the best but gives no standing, so only the accepted row
        // expects one.
        Assert.Equal(status == 200 && settled, VerifiedScores.Standing(MainGame.PlayMode.Mode_Noraml) is not null);
        // Splitting `{"error":"unknown key"}` at the quotes puts `unknown key` at index 3. The
        // HTML row contains "error" but has no quotes, and the status check keeps it away from the
        // split.
        if (status != 200) Assert.Contains(game.Logs.Lines.Select(l => l.Line), l => l.Contains(body.Contains("error") ? body.Split('"')[3] : "HTTP"));

        // Stands in for the next launch within the same game. After a 422 the count stays at 1;
        // after a 503 it becomes 2.
        VerifiedScores.SubmitPending();
        game.Host.StepUntil(() => PlayerApi.InFlight == 0, 600, TimeSpan.FromSeconds(10));
        Assert.Equal(settled ? 1 : 2, Submissions.Count);
    }

    /// <summary>A phone platform's game service that nobody is signed in to.</summary>
    private sealed class SignedOut : ISocialPlatform
    {
        /// <summary>
        /// Stays at 0 unless the bridge reports to a service whose user is not signed in.
        /// </summary>
        public int Reports;
        public void Authenticate(Action<bool> completion) => completion(false);
        public bool IsLocalUserAuthenticated => false;
        public string LocalUserId => string.Empty;
        public void ReportScore(long score, string leaderboardId, Action<bool> completion) => Reports++;
    }

    [Fact]
    public void Nothing_is_sent_without_a_key_a_kept_replay_of_that_score_or_on_a_signed_out_game_service()
    {
        int score = s_run.Value.Score;
        using IDisposable settings = NetworkDriving.UseServer(_server.BaseUrl);
        using var game = new GameTestHost();
        _server.Answer = _ => Accepted;
        VetraOndoGameCenter bridge = VetraOndoGameCenter.instance;

        // Neither key nor replay exists yet; each later call lacks just one condition.
        bridge.SetLeaderboardScore("normal", score);
        ProtectedPrefs.SetString(BestRunReplays.KeyFor(MainGame.PlayMode.Mode_Noraml), Convert.ToBase64String(s_run.Value.Bytes));
        // Not registered yet: the best waits for the launch that has the keys.
        bridge.SetLeaderboardScore("normal", score);
        UserDataManager.instance.PrivateKey = "priv-key";
        // The key is there now, but the kept replay belongs to `score`, not to `score + 1`.
        bridge.SetLeaderboardScore("normal", score + 1);
        bridge.SetLeaderboardScore("hard", score);
        bridge.SetLeaderboardScore("weekly", score);
        ISocialPlatform desktop = VetraOndoGameCenter.Social;
        var phone = new SignedOut();
        // Key, replay and score all match here, so only the signed-out service can hold the best
        // back. The property is static, hence the `finally`.
        VetraOndoGameCenter.Social = phone;
        try { bridge.SetLeaderboardScore("normal", score); }
        finally { VetraOndoGameCenter.Social = desktop; }
        // Gives a wrongly sent request time to reach the server before the list is checked for
        // being empty.
        game.Host.StepPaced(3);
        Assert.Empty(_server.Requests);
        Assert.Equal(0, phone.Reports);

        VerifiedScores.SubmitPending();
        Assert.True(game.Host.StepUntil(() => VerifiedScores.Standing(MainGame.PlayMode.Mode_Noraml) is not null, 600, TimeSpan.FromSeconds(10)));
        Assert.Equal(score.ToString(), Assert.Single(Submissions).Parts[2].Value);
    }

    [Fact]
    public void A_better_best_made_while_one_is_being_verified_goes_after_its_answer()
    {
        RecordedRun first = s_run.Value;
        RecordedRun better = ReplayRecording.Record(MainGame.PlayMode.Mode_Noraml, seed: 6, AutoRun.Bot(), OfferAnswer.Decline, cap: first.Score + 2);
        // Guards the premise: the second run must beat the first, or it would be no new best.
        Assert.True(better.Score > first.Score);
        using IDisposable settings = NetworkDriving.UseServer(_server.BaseUrl);
        using var game = new GameTestHost();
        UserDataManager.instance.PrivateKey = "priv-key";
        _server.Answer = _ => Accepted;
        string key = BestRunReplays.KeyFor(MainGame.PlayMode.Mode_Noraml);

        ProtectedPrefs.SetString(key, Convert.ToBase64String(first.Bytes));
        VerifiedScores.Submit(MainGame.PlayMode.Mode_Noraml, first.Score);
        // No frame is stepped between the two submissions, so the second arrives while the first
        // is still open, with the kept replay already replaced.
        ProtectedPrefs.SetString(key, Convert.ToBase64String(better.Bytes));
        VerifiedScores.Submit(MainGame.PlayMode.Mode_Noraml, better.Score);
        Assert.True(game.Host.StepUntil(() => Submissions.Count == 2 && PlayerApi.InFlight == 0, 600, TimeSpan.FromSeconds(10)));
        game.Host.Step();
        Assert.Equal([first.Score.ToString(), better.Score.ToString()], Submissions.Select(r => r.Parts[2].Value));
        Assert.Equal(better.Bytes, Base64Url.DecodeFromChars(Submissions[1].Parts[3].Value));
        // The settled mark must end at the higher score, or the better run would count as pending.
        Assert.Equal(better.Score, VetraOndoGameProperty.instance.GetInt(VerifiedScores.SettledKey(MainGame.PlayMode.Mode_Noraml)));
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_after_the_limit_while_frames_go_on()
    {
        RecordedRun run = s_run.Value;
        using IDisposable settings = NetworkDriving.UseServer(_server.BaseUrl);
        using var game = new GameTestHost();
        _server.Mode = FakeServerMode.NeverAnswers;
        // Must be set before the submission; it also keeps the test short.
        LeaderboardApi.Limit = TimeSpan.FromMilliseconds(400);
        UserDataManager.instance.PrivateKey = "priv-key";
        ProtectedPrefs.SetString(BestRunReplays.KeyFor(MainGame.PlayMode.Mode_Noraml), Convert.ToBase64String(run.Bytes));

        VerifiedScores.Submit(MainGame.PlayMode.Mode_Noraml, run.Score);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long frames = game.Engine.FrameCount;
        bool given = false;
        while (!given && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            game.Host.Step();
            // At 5 ms or more a frame, 400 ms leaves room for up to about 80 frames, well above
            // the 10 required below.
            Thread.Sleep(5);
            given = game.Logs.Lines.Any(l => l.Level == LogLevel.Warning && l.Line.Contains("not sent, tried again later"));
        }
        Assert.True(given, "the request was not given up");
        // The frames ran on while the request waited: nothing blocked the main thread.
        Assert.True(game.Engine.FrameCount - frames > 10);
        // The lower bound sits under the 400 ms limit because the clock starts only after the
        // submission.
        Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(20));
        Assert.Null(VerifiedScores.Standing(MainGame.PlayMode.Mode_Noraml));
    }
}
