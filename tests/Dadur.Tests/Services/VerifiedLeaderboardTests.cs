/*
 * Runs the leaderboard end to end against a player server process started for each test. The first
 * test registers, plays a short run, waits for the verified standing, then opens the board and
 * watches the listed replay to its end. The second stores a recorded run in the preferences as an
 * earlier launch would have left it, and lets the start-up upload it. Answers arrive while frames
 * are stepped, so each stage waits on visible state before the next one reads it.
 */
using Dadur.Platform;
using Dadur.Tests.Gameplay;
using Dadur.Tests.Replay;
using Dadur.Tests.Support;

namespace Dadur.Tests.Services;

/// <summary>
/// The leaderboard against the real player server, which verifies every best by playing its replay:
/// a run's new best reaches the board and the result screen's line, the board lists it with the
/// player's rank and Watch plays the replay the server hands out; a best kept from an earlier launch
/// goes up at the next launch and the lobby's button shows it.
/// </summary>
public sealed class VerifiedLeaderboardTests : IAsyncLifetime
{
    /// <summary>
    /// Upper limit passed to each wait that depends on the server's answer.
    /// </summary>
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(20);
    private PlayerServerProcess _server = null!;

    public async Task InitializeAsync() => _server = await PlayerServerProcess.StartAsync();

    public async Task DisposeAsync()
    {
        // The watch is static state that outlives a test, so one still running, as at the end of
        // the first test, is left here before the server stops.
        if (ReplayWatch.IsWatching) ReplayWatch.Exit();
        await _server.DisposeAsync();
    }

    [Fact]
    public void A_new_best_is_verified_listed_with_the_players_rank_and_watched_from_the_board()
    {
        using var play = new PlayHost(seed: 31);
        using IDisposable settings = NetworkDriving.UseServer(_server.BaseUrl);
        UserDataManager manager = UserDataManager.instance;
        // No callback is passed, so the private key turning non-empty is the sign that the
        // registration has been applied.
        manager.RegisterPlayer(null);
        Assert.True(play.Host.StepUntil(() => manager.PrivateKey.Length > 0, 600, AnswerWait), "not registered\n" + _server.Output);

        play.PlayToResult(cap: 4);
        // Taken before the watch starts, as the figure that the standing, the board row and the
        // replayed run must all match.
        int score = StaticObjects.playerCharacter!._score.Value;
        GameResultDialog result = play.Dialog<GameResultDialog>()!;
        Assert.True(play.Host.StepUntil(() => result.LeaderboardText!.SceneObject.ActiveSelf, 600, AnswerWait), play.LogText + "\n" + _server.Output);
        // The only player on the board has rank 1, and 1 of 1 is the top 100%.
        Assert.Equal(new LeaderboardStanding(1, 1, score, 100), VerifiedScores.Standing(MainGame.PlayMode.Mode_Noraml));
        Assert.Equal("Leaderboard #1 · top 100%", result.LeaderboardText!.Text);

        LeaderboardDialog board = UIDialogManager.instance.CreateDialog<LeaderboardDialog>()!;
        Assert.True(play.Host.StepUntil(() => board.Shown is not null, 600, AnswerWait), play.LogText);
        LeaderboardRow top = Assert.Single(board.Shown!.Top);
        Assert.Equal((1, score), (top.Rank, top.Score));
        Assert.Equal(new LeaderboardStanding(1, 1, score, 100), board.Shown.Me);
        Assert.Equal(LeaderboardRowView.Own, board.Rows[0].Back!.Color);

        board.Rows[0].WatchBtn!.GetComponent<UIButton>()!.Press();
        Assert.True(play.Host.StepUntil(() => ReplayWatch.Playback is { IsPlaying: true }, 600, AnswerWait), "the watch did not begin\n" + play.LogText);
        ReplayPlayback playback = ReplayWatch.Playback!;
        Assert.True(play.StepUntil(() => playback.IsOver, 60 * 60), "the watched run did not end");
        // IsOver says only that playback stopped; the state tells that it got to Finished.
        Assert.Equal(ReplayPlayback.PlaybackState.Finished, playback.State);
        Assert.Equal(score, playback.Score);
    }

    [Fact]
    public void A_best_kept_from_an_earlier_launch_goes_up_at_the_next_start_up_and_the_lobby_shows_it()
    {
        RecordedRun run = ReplayRecording.Record(MainGame.PlayMode.Mode_Hard, seed: 8, AutoRun.Bot(), OfferAnswer.Decline, cap: 2);
        using IDisposable settings = NetworkDriving.UseServer(_server.BaseUrl);
        using var game = new GameTestHost();
        // The best score and the replay bytes must come from the same run and mode, since the
        // server checks the score by playing the replay.
        UserDataManager.instance[UserDataType.BestScoreInHardMode] = run.Score;
        ProtectedPrefs.SetString(BestRunReplays.KeyFor(MainGame.PlayMode.Mode_Hard), Convert.ToBase64String(run.Bytes));

        Assert.True(StartupDriving.RunToLobby(game, answerWait: AnswerWait), "no lobby\n" + string.Join("\n", game.Logs.Lines.Select(l => l.Line)));
        // The lobby can open before the server has verified the run, so the standing gets its own
        // wait.
        Assert.True(game.Host.StepUntil(() => VerifiedScores.Standing(MainGame.PlayMode.Mode_Hard) is not null, 600, AnswerWait),
            string.Join("\n", game.Logs.Lines.Select(l => l.Line)) + "\n" + _server.Output);
        Assert.Equal(run.Score, VetraLib.VetraOndoGameProperty.instance.GetInt(VerifiedScores.SettledKey(MainGame.PlayMode.Mode_Hard)));

        // Set before the press because the dialog opens on the current mode, as the check of
        // board.Mode confirms.
        UserDataManager.Mode = MainGame.PlayMode.Mode_Hard;
        Assert.True(game.Host.Press("GameCenterBtn"));
        LeaderboardDialog board = UIDialogManager.instance.Find<LeaderboardDialog>()!;
        Assert.True(game.Host.StepUntil(() => board.Shown is not null, 600, AnswerWait));
        Assert.Equal(MainGame.PlayMode.Mode_Hard, board.Mode);
        Assert.Equal(run.Score, board.Shown!.Me!.Score);
        game.Host.Press("NormalTab");
        // A Hard list still in Shown would end this wait at once and fail the checks below, so the
        // tab press has to clear it.
        Assert.True(game.Host.StepUntil(() => board.Shown is not null, 600, AnswerWait));
        // Only a Hard run was uploaded, so the Normal board has neither an own standing nor rows.
        Assert.Null(board.Shown!.Me);
        Assert.Empty(board.Shown.Top);
    }
}
