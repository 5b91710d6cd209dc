using Dadur.Platform;
using Dadur.Tests.Support;

namespace Dadur.Tests.Services;

/// <summary>What the game puts on the wire for each player-API request, read back part by part by a stand-in server.</summary>
public sealed class PlayerApiRequestTests : IAsyncLifetime
{
    private FakePlayerServer _server = null!;
    private IDisposable _settings = null!;
    private GameTestHost _game = null!;

    public async Task InitializeAsync()
    {
        _server = await FakePlayerServer.StartAsync(FakeServerMode.Capture);
        // A trailing slash in the settings does not double the slash of the request.
        _settings = NetworkDriving.UseServer(_server.BaseUrl + "/");
        _game = new GameTestHost();
    }

    public async Task DisposeAsync()
    {
        // The game goes first, so it is gone before the settings are put back and the server it
        // talks to stops.
        _game.Dispose();
        _settings.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The key parts show what the login code adds: the test passes "userinfo" and the wire carries
    /// "marivelo/userinfo". A new request name also needs its own case in the test's switch, or it
    /// falls into the set_meta default.
    /// </summary>
    public static TheoryData<string, string[]> Requests => new()
    {
        // request, then per part: name | own content type ("-" for the web layer's text default) | value
        { "register", ["realm|-|quorvel_marivelo", "device_id|-|device-42"] },
        { "get_meta", ["public_key|multipart/form-data|pub-key", "key|multipart/form-data|marivelo/userinfo"] },
        { "set_meta", ["private_key|-|priv-key", "key|-|marivelo/int_data", "value|-|{\"a@b\":5,\"text\":\"무\"}"] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_is_a_multipart_post_with_the_fields_in_order(string request, string[] expected)
    {
        _game.Host.Device.UniqueIdentifier = "device-42";
        LoginManager login = LoginManager.instance;
        string? answer = null;
        switch (request)
        {
            case "register": login.RegisterToPlayerAPI(r => answer = r); break;
            case "get_meta": login.GetPlayerMeta("userinfo", "pub-key", r => answer = r); break;
            default: login.SetPlayerMeta("int_data", "priv-key", "{\"a@b\":5,\"text\":\"무\"}", r => answer = r); break;
        }
        Assert.True(_game.Host.StepUntil(() => answer is not null, 600, TimeSpan.FromSeconds(10)));

        CapturedRequest sent = Assert.Single(_server.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("/player/" + request + "/", sent.Path);
        Assert.StartsWith("multipart/form-data; boundary=", sent.ContentType);
        Assert.Equal(expected.Length, sent.Parts.Count);
        // The count was checked just before, so the index stays in range, and comparing by index
        // is what pins the order of the fields.
        for (int i = 0; i < expected.Length; i++)
        {
            // The limit of 3 leaves any further '|' inside the value: "key|-|marivelo/int_data"
            // gives "key", "-" and "marivelo/int_data".
            string[] e = expected[i].Split('|', 3);
            CapturedPart part = sent.Parts[i];
            Assert.Equal(e[0], part.Name);
            if (e[1] == "-") Assert.Equal("text/plain; charset=utf-8", part.ContentType);
            else Assert.Equal(e[1], part.ContentType);
            Assert.Equal(e[2], part.Value);
        }
        Assert.Equal("{\"success\":\"true\"}", answer);
    }

    [Theory]
    [InlineData("register")]
    [InlineData("get_meta")]
    [InlineData("set_meta")]
    public void Without_the_id_or_key_nothing_is_sent_and_the_result_is_empty_at_once(string request)
    {
        _game.Host.Device.UniqueIdentifier = string.Empty;
        LoginManager login = LoginManager.instance;
        string? answer = null;
        bool failure = false;
        // The failure flag is read inside the callback, which pins that it is already set when the
        // caller gets the empty result.
        Action<string> result = r =>
        {
            answer = r;
            failure = login.IsResultFailure;
        };
        switch (request)
        {
            case "register": login.RegisterToPlayerAPI(result); break;
            case "get_meta": login.GetPlayerMeta("userinfo", string.Empty, result); break;
            default: login.SetPlayerMeta("userinfo", string.Empty, "{}", result); break;
        }

        // No frame has been stepped since the call, so this holds only if the callback ran before
        // the call returned.
        Assert.Equal(string.Empty, answer);
        Assert.True(failure);
        // A few paced frames give a request sent by mistake the time to show up at the server.
        _game.Host.StepPaced(5);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void An_error_status_is_one_error_line_and_an_empty_result()
    {
        _server.Mode = FakeServerMode.Status500;
        LoginManager login = LoginManager.instance;
        string? answer = null;
        login.SetPlayerMeta("userinfo", "priv-key", "{}", r => answer = r);
        Assert.True(_game.Host.StepUntil(() => answer is not null, 600, TimeSpan.FromSeconds(10)));

        Assert.Equal(string.Empty, answer);
        string line = Assert.Single(_game.Logs.Errors, l => l.StartsWith("PlayerAPI Failed.", StringComparison.Ordinal));
        Assert.Equal("PlayerAPI Failed.player/set_meta / HTTP 500 Internal Server Error", line);
        // Searches all log lines, not just the errors, for the private key passed above.
        Assert.DoesNotContain(_game.Logs.Lines, l => l.Line.Contains("priv-key", StringComparison.Ordinal));
    }

    [Fact]
    public void Answers_come_on_the_main_thread_in_a_frame_and_not_while_the_request_is_sent()
    {
        LoginManager login = LoginManager.instance;
        int mainThread = Environment.CurrentManagedThreadId;
        int? answeredOn = null;
        login.GetPlayerMeta("userinfo", "pub-key", _ => answeredOn = Environment.CurrentManagedThreadId);
        // Waits for the answer without stepping a frame, so the null below shows that an arrived
        // answer alone does not run the callback.
        PlayerApi.WaitForAnswers(TimeSpan.FromSeconds(10));
        Assert.Null(answeredOn);

        // The outcome needs no check of its own: if the steps run out, answeredOn is still null
        // and the comparison fails.
        _game.Host.StepUntil(() => answeredOn is not null, 600, TimeSpan.FromSeconds(10));
        Assert.Equal(mainThread, answeredOn);
    }
}
