/*
 * Plays short runs to the result screen on a headless host, then starts the recorded replay from
 * the result screen or the lobby and checks both what the watcher meets and what must stay
 * unchanged. The tests act through named buttons, taps, the back key and stepped frames, and read
 * the outcome from shared statics such as ReplayWatch, RunReplays and UserDataManager. Since that
 * state outlives a single host, the clean-up leaves a running watch before it disposes the host.
 */
using System.Numerics;
using Dadur.Platform;
using Dadur.Tests.Gameplay;

namespace Dadur.Tests.Replay;

/// <summary>Watching a run in the game: from the result screen and the lobby, the way out, the speed, and that nothing is booked.</summary>
public sealed class ReplayWatchTests : IDisposable
{
    private PlayHost? _host;

    /// <summary>
    /// Built on first use with a fixed seed, so a test that never touches it leaves _host null,
    /// which Dispose allows for.
    /// </summary>
    private PlayHost _play => _host ??= new PlayHost(seed: 31);

    public void Dispose()
    {
        if (ReplayWatch.IsWatching) ReplayWatch.Exit();
        _host?.Dispose();
    }

    private HeadlessHost Host => _play.Host;

    private void PlayToResult(int cap) => _play.PlayToResult(cap);

    // The lobby after a watch is this launch's first, so the start-up runs: its analytics check answers
    // from a worker thread in wall time and may hold it for its 30 s limit, and the sign-in as long.
    private void StepUntilLobby() =>
        Assert.True(_play.StepUntil(() => _play.Dialog<GameReadyDialog>() is not null, 60 * 90), "the lobby did not open\n" + _play.LogText);

    [Fact]
    public void Watching_the_run_just_played_replays_it_books_nothing_and_leads_to_the_lobby()
    {
        PlayToResult(cap: 6);
        // The score is what the replay must reach again; the three stored values below are the
        // baseline that watching must leave alone.
        int score = StaticObjects.playerCharacter!._score.Value;
        Assert.NotNull(Host.FindButton("WatchBtn"));
        double best = UserDataManager.instance[UserDataType.BestScoreInNormalMode];
        double total = UserDataManager.instance[UserDataType.TotalScore];
        double plays = UserDataManager.instance[UserDataType.PlayCount];

        Assert.True(Host.Press("WatchBtn"));
        Assert.True(_play.StepUntil(() => ReplayWatch.Playback is { IsPlaying: true }, 600), "the watch did not begin");
        Assert.NotNull(Host.FindButton("WatchExitBtn"));
        Assert.Null(_play.Dialog<TutoDialog>());
        var centre = new Vector2(_play.Engine.Screen.Width / 2f, _play.Engine.Screen.Height / 2f);
        ReplayPlayback playback = ReplayWatch.Playback!;
        // Gathered on each frame, because a result screen that opened and closed again during the
        // watch would be gone by the final checks.
        bool resultOpened = false;
        // The watcher's taps on the play field (and the pause button's corner) reach nothing.
        for (int f = 0; f < 60 * 60 && !playback.IsOver; f++)
        {
            if (f % 7 == 0) Host.Tap(centre);
            if (f % 50 == 0) Host.TapObject("PauseBtn");
            resultOpened |= _play.Dialog<GameResultDialog>() is not null;
            _play.Step();
        }
        // The loop also ends after 3,600 frames or on a failed playback, so the state is checked
        // before the score, with the playback's own failure as the message.
        Assert.True(playback.State == ReplayPlayback.PlaybackState.Finished, playback.Failure);
        Assert.Equal(score, playback.Score);

        StepUntilLobby();
        Assert.False(resultOpened);
        Assert.False(ReplayWatch.IsWatching);
        Assert.Equal(best, UserDataManager.instance[UserDataType.BestScoreInNormalMode]);
        Assert.Equal(total, UserDataManager.instance[UserDataType.TotalScore]);
        Assert.Equal(plays, UserDataManager.instance[UserDataType.PlayCount]);
    }

    [Fact]
    public void The_best_run_is_kept_protected_and_the_lobby_offers_it_at_double_speed_with_a_way_out()
    {
        PlayToResult(cap: 4);
        // Taken before the retry, because the next run replaces LastRun.
        byte[] best = RunReplays.LastRun!;
        Assert.Equal(best, BestRunReplays.Get(MainGame.PlayMode.Mode_Noraml));
        Assert.False(PreferenceStore.Of(_play.Engine).HasKey(BestRunReplays.KeyFor(MainGame.PlayMode.Mode_Noraml)), "the replay is stored under its plain key");

        // A lower run keeps the best one.
        Assert.True(Host.Press("RetryBtn"));
        PlayToResult(cap: 1);
        // Shows that the second run was recorded as a replay of its own; without this, the
        // unchanged best replay below would prove nothing.
        Assert.NotEqual(best, RunReplays.LastRun);
        Assert.Equal(best, BestRunReplays.Get(MainGame.PlayMode.Mode_Noraml));

        Assert.True(Host.Press("BackBtn"));
        StepUntilLobby();
        Assert.True(Host.Press("WatchBestBtn"));
        Assert.True(_play.StepUntil(() => ReplayWatch.Playback is { IsPlaying: true }, 600), "the watch did not begin");
        // Encoding the loaded replay again allows a byte-by-byte comparison with the stored best
        // run.
        Assert.Equal(best, ReplayCodec.Write(ReplayWatch.Playback!.Replay));
        Assert.True(Host.Press("WatchSpeedBtn"));
        Assert.Equal(2, _play.Engine.FramesPerTick);
        // At two frames per tick the button reads 1×, so its label is not the speed now running.
        Assert.Equal("1\u00D7", Host.ReadText("WatchSpeedBtn"));
        _play.Step(30);

        // During a watch the back key is the way out: it must lead to the lobby and restore one
        // frame per tick, not open the in-game menu.
        Host.PressBack();
        StepUntilLobby();
        Assert.False(ReplayWatch.IsWatching);
        Assert.Equal(1, _play.Engine.FramesPerTick);
        Assert.Null(_play.Dialog<IngameOptionDialog>());
    }

    [Fact]
    public void The_lobby_offers_no_watch_before_a_best_run_and_the_result_none_for_another_builds_replay()
    {
        Assert.False(ReplayWatch.CanWatch(null));
        Assert.False(ReplayWatch.Watch([1, 2, 3]));
        using var lobby = new PlayHost(retry: false);
        Assert.True(lobby.StepUntil(() => lobby.Dialog<GameReadyDialog>() is not null, 60 * 90), "the lobby did not open");
        // Two further frames give a late button the chance to appear, so its absence is not just a
        // matter of looking too early.
        lobby.Step(2);
        Assert.Null(lobby.Host.FindButton("WatchBestBtn"));
    }
}
