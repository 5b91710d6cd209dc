using System.Globalization;
using System.Text.RegularExpressions;
using Dadur.Platform;
using Dadur.Tests.Support;
using VetraLib;

namespace Dadur.Tests.Services;

/// <summary>The start-up sequence reaches the lobby whatever the player server does, and sends its funnel events once per installation.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly List<IAsyncDisposable> _servers = [];
    private readonly List<GameTestHost> _games = [];
    private IDisposable? _settings;

    public void Dispose()
    {
        foreach (GameTestHost game in _games) game.Dispose();
        _settings?.Dispose();
        foreach (IAsyncDisposable server in _servers) server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private async Task<string> ServerFor(string kind)
    {
        if (kind == "stopped") return NetworkDriving.StoppedServerUrl();
        FakeServerMode mode = Enum.Parse<FakeServerMode>(kind);
        FakePlayerServer server = await FakePlayerServer.StartAsync(mode);
        _servers.Add(server);
        return server.BaseUrl;
    }

    private GameTestHost NewGame()
    {
        var game = new GameTestHost();
        _games.Add(game);
        return game;
    }

    private static List<string> Events(GameTestHost game) =>
        FileAnalyticsService.ReadEvents(Path.Combine(game.DataFolder, FileAnalyticsService.FileName)).Select(e => e.Name).ToList();

    [Theory]
    [InlineData("stopped")]
    [InlineData("Status500")]
    [InlineData("Garbage")]
    [InlineData("WrongJson")]
    public async Task A_failing_server_still_leads_to_the_lobby_with_nothing_applied(string kind)
    {
        _settings = NetworkDriving.UseServer(await ServerFor(kind));
        GameTestHost game = NewGame();
        UserDataManager.instance.Get(UserDataType.BestScoreInNormalMode).Value = 42;

        // Frames run faster than the wall clock here: an analytics check slow to report on a busy
        // machine holds the start-up up to its 30 s limit, so the lobby is given 40 s.
        Assert.True(StartupDriving.RunToLobby(game, 60 * 40));

        UserDataManager manager = UserDataManager.instance;
        Assert.Equal(string.Empty, manager.PublicKey);
        Assert.Equal(string.Empty, manager.PrivateKey);
        Assert.Equal(42, manager[UserDataType.BestScoreInNormalMode]);
        Assert.DoesNotContain(game.Logs.Lines, l => l.Line == "####> Restore user property data");
        Assert.Equal(0, LoadingPanel.StackCount);
        Assert.Equal(0, game.Engine.ExceptionCount);
        Assert.Contains("FUNNEL_RunApp", Events(game));
        Assert.Contains("FUNNEL_Login", Events(game));
        // The copy could not be read: a later launch tries again before anything is uploaded over it.
        Assert.False(VetraOndoGameProperty.instance.GetBool(LoginManager.CheckedCloudDataKey));
        if (kind is "Garbage" or "WrongJson") Assert.Contains(game.Logs.Errors, l => l == "####> register answer unreadable, the player identity is kept");
        else Assert.Contains(game.Logs.Errors, l => l.StartsWith("PlayerAPI Failed.player/register / ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_server_that_never_answers_delays_the_lobby_by_thirty_seconds_of_real_time_even_with_the_game_frozen()
    {
        _settings = NetworkDriving.UseServer(await ServerFor(nameof(FakeServerMode.NeverAnswers)));
        GameTestHost game = NewGame();
        game.Engine.LoadScene("PlayScene");
        game.Host.StepSeconds(1);
        Assert.Equal(1, LoadingPanel.StackCount);
        // The analytics check answers from a worker thread after some wall time; let it land
        // first, so that what is measured below is the registration's limit alone.
        for (int i = 0; i < 500 && !Events(game).Contains("FUNNEL_RunApp"); i++)
        {
            Thread.Sleep(10);
            game.Host.Step();
        }
        Assert.Contains("FUNNEL_RunApp", Events(game));
        double frozenAt = game.Engine.RealTime;
        game.Engine.TimeScale = 0;

        Assert.True(game.Host.StepUntil(() => StartupDriving.LobbyOpen(game), 60 * 40, TimeSpan.Zero));

        double waited = game.Engine.RealTime - frozenAt;
        Assert.InRange(waited, 29, 31);
        Assert.Equal(0, LoadingPanel.StackCount);
        Assert.Equal(0, game.Engine.ExceptionCount);
        Assert.Contains("FUNNEL_RunApp", Events(game));
        // The registration did not report, so no login funnel event.
        Assert.DoesNotContain("FUNNEL_Login", Events(game));
        Assert.Equal(string.Empty, UserDataManager.instance.PublicKey);
        game.Engine.TimeScale = 1;
    }

    [Fact]
    public void The_start_up_goes_on_in_the_frame_each_step_ends_and_logs_where_its_frames_went()
    {
        _settings = NetworkDriving.UseServer(NetworkDriving.StoppedServerUrl());
        GameTestHost game = NewGame();
        Assert.True(StartupDriving.RunToLobby(game));

        string line = Assert.Single(game.Logs.Lines, l => l.Line.StartsWith("####> start-up sequence : ", StringComparison.Ordinal)).Line;
        Dictionary<string, int> frames = Regex.Matches(line, @"(?:: |, )([a-z -]+) (\d+) frames \d+ ms")
            .ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.Equal(["busy wait", "analytics check", "registration", "cloud read", "ad service"], frames.Keys);
        // 0.1 s of game time.
        Assert.Equal(6, frames["busy wait"]);
        // The failed request's answer arrives before the next frame (the stepping lets it) and its task
        // reports after the step's check of that frame has run, so the step sees it one frame later.
        Assert.Equal(2, frames["registration"]);
        // Without an identity the cloud read answers at once, and the ad service starts at once.
        Assert.Equal(0, frames["cloud read"]);
        Assert.Equal(0, frames["ad service"]);
        Match span = Regex.Match(line, @"frames (\d+) to (\d+)$");
        int first = int.Parse(span.Groups[1].Value, CultureInfo.InvariantCulture), last = int.Parse(span.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.Equal(frames.Values.Sum(), last - first);
        // The controller opens the lobby at its next tick.
        Assert.Equal(last + 1, game.Engine.FrameCount);
    }

    /// <summary>
    /// The analytics check, the registration and the data tables are begun when the intro starts.
    /// Whether their answers are in before the sequence asks or come after, the sequence logs,
    /// sends and sees the same as a start-up that begins them itself, in the same order.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Work_begun_at_the_intro_moves_only_the_waiting(bool answeredBeforeTheSequenceAsks)
    {
        (List<string> expectedLines, List<string> expectedRequests, List<string> expectedEvents, _) = await StartWithCapturingServer(intro: false, null);
        using var answerHeld = new ManualResetEventSlim(answeredBeforeTheSequenceAsks);

        (List<string> lines, List<string> requests, List<string> events, Dictionary<string, int> frames) =
            await StartWithCapturingServer(intro: true, answerHeld);

        Assert.Equal(expectedLines, lines);
        Assert.Equal(expectedRequests, requests);
        Assert.Equal(expectedEvents, events);
        Assert.Contains("####> Registered player : player-ahead", lines);
        if (answeredBeforeTheSequenceAsks)
        {
            // Both answers were in: neither step waited a frame.
            Assert.Equal(0, frames["analytics check"]);
            Assert.Equal(0, frames["registration"]);
        }
        else Assert.True(frames["registration"] > 0);
    }

    /// <summary>
    /// One start-up to the lobby against a stand-in server that registers and holds no copy: the
    /// lines logged from the play scene's load on (the sequence's own figures left out), the
    /// requests the server took, the analytics events and the frames of each step. With the
    /// intro, the registration's answer waits for <paramref name="answerHeld"/>, which is let go
    /// before the play scene loads, or once the sequence has asked for the registration.
    /// </summary>
    private async Task<(List<string> Lines, List<string> Requests, List<string> Events, Dictionary<string, int> Frames)> StartWithCapturingServer(
        bool intro, ManualResetEventSlim? answerHeld)
    {
        await using FakePlayerServer server = await FakePlayerServer.StartAsync(FakeServerMode.Capture);
        server.Answer = path =>
        {
            if (path != "/player/register/") return string.Empty;
            answerHeld?.Wait(TimeSpan.FromSeconds(30));
            return "{\"public_key\":\"pk-ahead\",\"private_key\":\"sk-ahead\",\"name\":\"player-ahead\"}";
        };
        using IDisposable settings = NetworkDriving.UseServer(server.BaseUrl);
        using var game = new GameTestHost();
        if (intro)
        {
            game.Engine.LoadScene(GameSetup.FirstScene);
            // The intro's first frame: its start begins the work.
            game.Host.Step(2);
            // Worker threads can be slow to come on a machine busy with other tests: what is not held
            // back is let arrive, so that the registration's answer is the one thing early or late.
            Func<Engine, bool> ready = answerHeld!.IsSet ? StartupAhead.AllAnswered : StartupAhead.AllAsked;
            for (int i = 0; i < 6000 && !ready(game.Engine); i++) Thread.Sleep(10);
            Assert.True(ready(game.Engine));
        }
        int from = game.Logs.Lines.Count;
        game.Engine.LoadScene("PlayScene");
        if (answerHeld is { IsSet: false })
        {
            // The sequence has taken over the request sent ahead, still unanswered.
            Assert.True(game.Host.StepUntil(() => PlayerApi.InFlight > 0, 600, TimeSpan.Zero));
            answerHeld.Set();
        }
        Assert.True(game.Host.StepUntil(() => StartupDriving.LobbyOpen(game), 60 * 40, TimeSpan.FromSeconds(10)));
        game.Host.Step(2);

        List<string> lines = game.Logs.Lines.Skip(from).Select(l => l.Line).ToList();
        string trace = Assert.Single(lines, l => l.StartsWith("####> start-up sequence : ", StringComparison.Ordinal));
        lines.Remove(trace);
        Dictionary<string, int> frames = Regex.Matches(trace, @"(?:: |, )([a-z -]+) (\d+) frames \d+ ms")
            .ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        List<string> requests = server.Requests
            .Select(r => r.Path + " " + string.Join(", ", r.Parts.Select(p => p.Name + "=" + p.Value)))
            .ToList();
        Assert.Equal(0, game.Engine.ExceptionCount);
        return (lines, requests, Events(game), frames);
    }

    [Fact]
    public async Task Funnel_events_go_once_per_installation_and_a_second_lobby_visit_skips_the_start_up()
    {
        await using TestPlayerServer server = await TestPlayerServer.StartAsync();
        _settings = NetworkDriving.UseServer(server.BaseUrl);
        GameTestHost game = NewGame();
        Assert.True(StartupDriving.RunToLobby(game));
        Assert.True(LoginManager.instance.InitializedGame);

        // Back to the lobby in the same launch: straight to the lobby, no busy indicator, no sign-in.
        int registrations = game.Logs.Lines.Count(l => l.Line.StartsWith("####> Registered player", StringComparison.Ordinal));
        game.Engine.LoadScene("PlayScene");
        game.Host.Step(2);
        Assert.Equal(0, LoadingPanel.StackCount);
        Assert.True(game.Host.StepUntil(() => StartupDriving.LobbyOpen(game), 10, TimeSpan.Zero));
        Assert.Equal(registrations, game.Logs.Lines.Count(l => l.Line.StartsWith("####> Registered player", StringComparison.Ordinal)));

        // A later launch of the same installation registers again but sends no funnel event a second time.
        game.Host.Quit();
        GameTestHost later = game.Restart();
        _games.Add(later);
        Assert.True(StartupDriving.RunToLobby(later));
        List<string> events = Events(later);
        foreach (string once in new[] { "FUNNEL_RunApp", "FUNNEL_Login", "FUNNEL_InLobby" })
            Assert.Single(events, once);
        VetraOndoGameProperty prefs = VetraOndoGameProperty.instance;
        Assert.True(prefs.GetBool("funnel_runapp"));
        Assert.True(prefs.GetBool("funnel_login"));
        Assert.Equal(0, later.Engine.ExceptionCount);
    }

    [Fact]
    public async Task The_start_up_keeps_reminders_only_while_the_switch_is_on()
    {
        _settings = NetworkDriving.UseServer(await ServerFor("stopped"));
        GameTestHost game = NewGame();
        // The first launch's settings switch reminders on; this player switched them off since.
        _ = UserDataManager.instance;
        UserSettingData.LocalPushSwitch.Set(false);
        ReminderSchedule.Of(game.Engine).Add(new ScheduledReminder("push_day1", "20250101000000", "old", 1));

        Assert.True(StartupDriving.RunToLobby(game, 60 * 20));

        Assert.Empty(ReminderSchedule.Of(game.Engine).Reminders);
        Assert.Contains(game.Logs.Lines, l => l.Line == "VetraOndoPush.RegisterPush()");
        game.Host.Quit();

        GameTestHost later = game.Restart();
        _games.Add(later);
        _ = UserDataManager.instance;
        UserSettingData.LocalPushSwitch.Set(true);
        Assert.True(StartupDriving.RunToLobby(later, 60 * 20));
        Assert.Equal(4, ReminderSchedule.Of(later.Engine).Reminders.Count);
    }

    [Fact]
    public void The_intro_plays_its_clip_then_loads_the_play_scene()
    {
        GameTestHost game = NewGame();
        game.Engine.RegisterScene(IntroScene.NextScene, _ => { });
        game.Engine.LoadScene(GameSetup.FirstScene);
        game.Host.Step(2);
        ClipPlayer player = Assert.Single(game.Engine.FindObjectsOfType<ClipPlayer>());
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Length, 2.0, 3.0);

        game.Host.StepSeconds(player.Length - 0.2);
        Assert.Equal(GameSetup.FirstScene, game.Engine.ActiveSceneName);
        game.Host.StepSeconds(0.3);
        Assert.Equal(IntroScene.NextScene, game.Engine.ActiveSceneName);
    }

    [Fact]
    public void A_tap_skips_the_intro()
    {
        GameTestHost game = NewGame();
        game.Engine.RegisterScene(IntroScene.NextScene, _ => { });
        game.Engine.LoadScene(GameSetup.FirstScene);
        game.Host.Step(10);
        game.Host.Tap(new System.Numerics.Vector2(270, 480));
        game.Host.Step(2);
        Assert.Equal(IntroScene.NextScene, game.Engine.ActiveSceneName);
    }

    [Fact]
    public void Without_its_clip_the_intro_ends_one_second_after_the_clip_length()
    {
        using var resources = new TestFolder("dadur-resources");
        var game = new GameTestHost(resourceFolder: resources.Path);
        _games.Add(game);
        game.Engine.RegisterScene(IntroScene.NextScene, _ => { });
        game.Engine.LoadScene(GameSetup.FirstScene);
        game.Host.StepSeconds(0.9);
        Assert.Equal(GameSetup.FirstScene, game.Engine.ActiveSceneName);
        game.Host.StepSeconds(0.2);
        Assert.Equal(IntroScene.NextScene, game.Engine.ActiveSceneName);
        Assert.Contains(game.Logs.Lines, l => l.Line == "####> intro clip none : Intro/intro");
    }
}
