/*
 * Drives the leaderboard dialog against a local fake server that records requests and sends back
 * canned answers. InitializeAsync starts the server and points the network settings at it; a test
 * then calls Start to build the host in its language, sets the server's Answer, Status or Mode,
 * and opens the dialog. Replies arrive outside the frame loop, so the tests step until the dialog
 * shows a result, within a limit of frames and of real time. The checks cover both sides: the
 * requests that were sent, and the texts, rows, buttons and remembered standing that came of the
 * replies.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using Dadur.Platform;
using Dadur.Tests.Support;

namespace Dadur.Tests.Dialogs;

/// <summary>The leaderboard screen against a stand-in server: pages, the player's own row and line, tabs, failures, the way out.</summary>
public sealed class LeaderboardDialogTests : IAsyncLifetime
{
    private FakePlayerServer _server = null!;
    private IDisposable _settings = null!;
    /// <summary>
    /// Created by Start and not in InitializeAsync, because the language differs from test to test.
    /// </summary>
    private DialogHost _host = null!;

    public async Task InitializeAsync()
    {
        _server = await FakePlayerServer.StartAsync(FakeServerMode.Capture);
        _settings = NetworkDriving.UseServer(_server.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        // The host is null if a test failed before Start. It goes first, while the settings and
        // the server it talks to still exist.
        _host?.Dispose();
        _settings.Dispose();
        await _server.DisposeAsync();
    }

    private void Start(string language = "en")
    {
        _host = new DialogHost(language);
        // This key and the mode below are what the expected request parts "public_key=pub-key" and
        // "mode=normal" come from.
        UserDataManager.instance.PublicKey = "pub-key";
        UserDataManager.Mode = MainGame.PlayMode.Mode_Noraml;
    }

    /// <summary>A leaderboard answer with <paramref name="rows"/> rows (rank i has score 1000 - i) and the player at <paramref name="me"/>.</summary>
    private static string Board(string mode, int rows, int total, int? me, double percentile = 0)
    {
        // The JSON is built by hand with the invariant culture, so 3.5 keeps its decimal point on
        // a machine that writes a comma.
        var top = new StringBuilder();
        for (int i = 1; i <= rows; i++)
            top.Append(i > 1 ? "," : "").Append(CultureInfo.InvariantCulture, $"{{\"rank\":{i},\"name\":\"player{i}\",\"score\":{1000 - i},\"replay_id\":\"r{i}\"}}");
        // The player's score follows the same rule as the rows, so rank 12 gives 988. Without a
        // rank the field is a JSON null, which stands for no verified best.
        string meJson = me is { } r ? string.Create(CultureInfo.InvariantCulture, $"{{\"rank\":{r},\"score\":{1000 - r},\"percentile\":{percentile}}}") : "null";
        return $"{{\"mode\":\"{mode}\",\"total\":{total},\"top\":[{top}],\"me\":{meJson}}}";
    }

    private LeaderboardDialog OpenAndRead()
    {
        LeaderboardDialog d = _host.Open<LeaderboardDialog>();
        // Done means either a board was taken in or the status line holds something other than the
        // loading text in English or Korean. Failures therefore end the wait too, and the caller
        // has to check which outcome it got.
        Assert.True(_host.Host.StepUntil(() => d.Shown is not null || Text("StatusText") is { Length: > 0 } t && !t.StartsWith("Loading") && !t.StartsWith("불러"), 600, TimeSpan.FromSeconds(10)),
            "the leaderboard did not answer");
        return d;
    }

    /// <summary>
    /// Counts only texts that are visible, so null means hidden as well as absent.
    /// </summary>
    private string? Text(string name) =>
        _host.Engine.FindObjectsOfType<UIText>().FirstOrDefault(t => t.Name == name && t.SceneObject.ActiveInHierarchy)?.Text;

    /// <summary>
    /// Takes the index of a row on the current page, not a rank: the same views are filled again
    /// when the page turns.
    /// </summary>
    private LeaderboardRowView Row(int i) => _host.Manager.Find<LeaderboardDialog>()!.Rows[i];

    [Fact]
    public void The_top_shows_in_pages_of_ten_with_the_players_own_row_and_line()
    {
        Start();
        _server.Answer = path => path == "/player/leaderboard/" ? Board("normal", 23, 340, me: 12, percentile: 3.5) : "";
        LeaderboardDialog d = OpenAndRead();

        CapturedRequest read = Assert.Single(_server.Requests);
        Assert.Equal("/player/leaderboard/", read.Path);
        // The order of the parts is checked as well; other tests here rely on the mode being the
        // second part.
        Assert.Equal(["public_key=pub-key", "mode=normal"], read.Parts.Select(p => p.Name + "=" + p.Value));
        Assert.Equal(("1", "player1", "999"), (Row(0).RankText!.Text, Row(0).NameText!.Text, Row(0).ScoreText!.Text));
        Assert.True(Row(9).SceneObject.ActiveSelf);
        // 23 rows at ten a page make pages of 10, 10 and 3.
        Assert.Equal("1 / 3", Text("PageText"));
        Assert.Null(_host.Host.FindButton("PrevPageBtn"));
        Assert.Equal("Your best: #12 of 340 · top 3.5%", Text("MeText"));
        Assert.Null(Text("StatusText"));

        _host.Press("NextPageBtn");
        Assert.Equal("11", Row(0).RankText!.Text);
        // Page two starts at rank 11, so the player's rank 12 sits at index 1 and gets the own-row
        // colour.
        Assert.Equal(LeaderboardRowView.Own, Row(1).Back!.Color);
        Assert.Equal(LeaderboardRowView.Plain, Row(0).Back!.Color);
        _host.Press("NextPageBtn");
        Assert.Equal("3 / 3", Text("PageText"));
        Assert.True(Row(2).SceneObject.ActiveSelf);
        // Ranks 21 to 23 fill indexes 0 to 2; the views left over from the full page have to be
        // hidden.
        Assert.False(Row(3).SceneObject.ActiveSelf);
        Assert.Null(_host.Host.FindButton("NextPageBtn"));
        _host.Press("PrevPageBtn");
        Assert.Equal("11", Row(0).RankText!.Text);

        // What the read said about the player is kept for the result screen.
        Assert.Equal(new LeaderboardStanding(12, 340, 988, 3.5), VerifiedScores.Standing(MainGame.PlayMode.Mode_Noraml));
        Assert.Same(d, _host.Manager.Find<LeaderboardDialog>());
    }

    [Fact]
    public void Each_mode_is_read_once_per_opening_and_a_player_without_a_verified_best_is_told_so()
    {
        Start("ko");
        // Planted so that its removal can be seen once the server answers without a player entry.
        VerifiedScores.Remember(MainGame.PlayMode.Mode_Hard, new LeaderboardStanding(2, 2, 5, 100));
        // Echoes the mode asked for by reading the newest request, so the request must already be
        // recorded when the answer is made.
        _server.Answer = path => Board(_server.Requests.Last().Parts[1].Value, 3, 3, me: null);
        OpenAndRead();
        _host.Press("HardTab");
        // Waits for the second request and for the line about the player, as the request alone
        // does not mean its answer has been shown.
        Assert.True(_host.Host.StepUntil(() => _server.Requests.Count == 2 && Text("MeText") is not null, 600, TimeSpan.FromSeconds(10)));
        Assert.Equal("hard", _server.Requests.Last().Parts[1].Value);
        Assert.Equal("이 모드에서 검증된 내 기록이 아직 없어요", Text("MeText"));
        // The server knows no verified best of hard mode: the kept standing goes.
        Assert.Null(VerifiedScores.Standing(MainGame.PlayMode.Mode_Hard));
        Assert.Null(Text("PageText"));

        // Both modes have been read by now, so going back and forth has to use the kept boards;
        // the frames below give an unwanted third request time to show up.
        _host.Press("NormalTab");
        _host.Press("HardTab");
        _host.Host.StepPaced(5);
        Assert.Equal(2, _server.Requests.Count);
    }

    public static TheoryData<string, string, string> Failures => new()
    {
        // how the server fails, language, the line shown
        { "500", "en", "The leaderboard can't be reached right now.\nTry again in a moment." },
        { "garbage", "en", "The leaderboard can't be reached right now.\nTry again in a moment." },
        { "stopped", "ko", "지금은 리더보드를 불러올 수 없어요.\n잠시 후 다시 열어 주세요." },
        { "empty", "en", "No scores yet.\nBe the first!" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_leaderboard_that_cannot_be_read_or_is_empty_says_so_in_a_line(string failure, string language, string line)
    {
        // Lays a dead address over the one from InitializeAsync, before the host exists. The
        // finally block takes it off again before DisposeAsync undoes the outer setting.
        IDisposable? stopped = failure == "stopped" ? NetworkDriving.UseServer(NetworkDriving.StoppedServerUrl()) : null;
        try
        {
            Start(language);
            // "stopped" and "empty" both leave the server working: the first never reaches it, and
            // the second gets the empty board set below.
            _server.Mode = failure switch { "500" => FakeServerMode.Status500, "garbage" => FakeServerMode.Garbage, _ => FakeServerMode.Capture };
            _server.Answer = _ => Board("normal", 0, 0, me: null);
            OpenAndRead();
            Assert.Equal(line, Text("StatusText"));
            Assert.False(Row(0).SceneObject.ActiveSelf);
            Assert.Null(_host.Host.FindButton("NextPageBtn"));
            // An empty board is still a successful read, so the line about the player is only
            // required to be absent when the read failed.
            if (failure != "empty") Assert.Null(Text("MeText"));
        }
        finally { stopped?.Dispose(); }
    }

    /// <summary>
    /// Refuses each sign-in and score report. Being installed in place of the desktop platform is
    /// what hides the lobby button, not a signed-in player.
    /// </summary>
    private sealed class PhoneGameService : VetraLib.ISocialPlatform
    {
        public void Authenticate(Action<bool> completion) => completion(false);
        public bool IsLocalUserAuthenticated => false;
        public string LocalUserId => string.Empty;
        public void ReportScore(long score, string leaderboardId, Action<bool> completion) => completion(false);
    }

    [Theory]
    [InlineData("en", "Leaderboard")]
    [InlineData("ko", "리더보드")]
    public void The_lobbys_game_service_button_opens_it_on_the_desktop_and_stays_hidden_where_a_game_service_exists(string language, string label)
    {
        Start(language);
        _server.Answer = _ => Board("normal", 1, 1, me: null);
        GameReadyDialog lobby = _host.Open<GameReadyDialog>();
        _host.Step();
        Assert.Equal(label, lobby.GameCenterBtn!.GetComponentInChildren<UIText>()!.Text);
        _host.Press("GameCenterBtn");
        Assert.NotNull(_host.Manager.Find<LeaderboardDialog>());

        VetraLib.ISocialPlatform desktop = VetraLib.VetraOndoGameCenter.Social;
        VetraLib.VetraOndoGameCenter.Social = new PhoneGameService();
        try
        {
            // The button is decided for a lobby as it opens, so the first lobby is removed and a
            // new one opened under the phone service.
            _host.Engine.Destroy(lobby.SceneObject);
            _host.Step();
            GameReadyDialog phone = _host.Open<GameReadyDialog>();
            _host.Step();
            Assert.False(phone.GameCenterBtn!.ActiveSelf);
        }
        finally { VetraLib.VetraOndoGameCenter.Social = desktop; }
    }

    [Fact]
    public void The_back_key_and_the_close_button_close_it()
    {
        Start();
        _server.Answer = _ => Board("normal", 1, 1, me: 1, percentile: 100);
        OpenAndRead();
        _host.Back();
        _host.Step();
        Assert.Null(_host.Manager.Find<LeaderboardDialog>());
        // Opened a second time on the same host, so the close button is tried on a dialog that
        // follows a closed one.
        OpenAndRead();
        _host.Press("CloseBtn");
        _host.Step();
        Assert.Null(_host.Manager.Find<LeaderboardDialog>());
    }

    /// <summary>
    /// The notice depends on where it breaks: an error status or a body that is not base64 counts
    /// as a failed fetch, while bytes that decode but form no replay count as unplayable.
    /// </summary>
    public static TheoryData<int, string, string> BadReplays => new()
    {
        { 404, "{\"error\":\"unknown replay\"}", "The leaderboard can't be reached right now.\nTry again in a moment." },
        { 200, Base64Url.EncodeToString("not a replay at all"u8), "This replay can't be played." },
        { 200, "%%% no base64 %%%", "The leaderboard can't be reached right now.\nTry again in a moment." },
    };

    [Theory]
    [MemberData(nameof(BadReplays))]
    public void Watch_on_a_row_whose_replay_does_not_come_or_does_not_play_gives_a_notice(int status, string body, string notice)
    {
        Start();
        _server.Answer = path => path == "/player/replay/" ? body : Board("normal", 2, 2, me: null);
        // Only the replay path gets the status under test; the board must load with 200 or there
        // would be no row to press.
        _server.Status = path => path == "/player/replay/" ? status : 200;
        OpenAndRead();
        Assert.True(_host.Host.Press("WatchBtn"));
        Assert.True(_host.Host.StepUntil(() => _host.Manager.Find<ConfirmDialog>() is not null, 600, TimeSpan.FromSeconds(10)), "no notice");
        CapturedRequest fetch = _server.Requests.Last();
        Assert.Equal("/player/replay/", fetch.Path);
        // Both rows have a watch button; r1 shows that the press went to the first row.
        Assert.Equal(["public_key=pub-key", "replay_id=r1"], fetch.Parts.Select(p => p.Name + "=" + p.Value));
        Assert.Equal(notice, _host.Manager.Find<ConfirmDialog>()!.MainText!.Text);
        Assert.False(ReplayWatch.IsWatching);
        // The loading panel must not stay up behind the notice after a failure.
        Assert.Null(_host.Engine.FindObjectsOfType<LoadingPanel>().FirstOrDefault(p => p.SceneObject.ActiveInHierarchy));
    }
}
