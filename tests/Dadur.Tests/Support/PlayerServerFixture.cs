using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dadur.Platform;
using Dadur.PlayerServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Dadur.Tests.Support;

/// <summary>The real player server, in this process on a free 127.0.0.1 port, on a SQLite file of its own.</summary>
public sealed class TestPlayerServer : IAsyncDisposable
{
    private readonly TestFolder _folder;

    private TestPlayerServer(WebApplication app, TestFolder folder)
    {
        App = app;
        _folder = folder;
        BaseUrl = app.Urls.Single().TrimEnd('/');
    }

    public WebApplication App { get; }

    public string BaseUrl { get; }

    public static async Task<TestPlayerServer> StartAsync()
    {
        var folder = new TestFolder("dadur-player-server");
        WebApplication app = await PlayerServerApp.CreateAsync([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["PlayerServer:Listen"] = "http://127.0.0.1:0",
                ["PlayerServer:Database"] = "Sqlite",
                ["PlayerServer:DataFolder"] = folder.Path,
                ["PlayerServer:SqliteFile"] = "players.db",
                ["PlayerServer:RegisterRateLimit:Burst"] = "100000",
                ["PlayerServer:RegisterRateLimit:PerMinute"] = "100000",
            });
            builder.Logging.ClearProviders();
        });
        await app.StartAsync();
        return new TestPlayerServer(app, folder);
    }

    /// <summary>Reads a stored document straight from the server, as another device holding the public key would.</summary>
    public async Task<string> ReadMetaAsync(string publicKey, string fileName)
    {
        using var http = new HttpClient();
        using MultipartFormDataContent form = PlayerApi.BuildForm(
        [
            new PlayerApiField("public_key", publicKey, LoginManager.CONTENT_TYPE),
            new PlayerApiField("key", LoginManager.MetaKey(fileName), LoginManager.CONTENT_TYPE),
        ]);
        using HttpResponseMessage response = await http.PostAsync(BaseUrl + "/player/get_meta/", form);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }
}

/// <summary>How the stand-in server answers.</summary>
public enum FakeServerMode
{
    /// <summary>Records the request and answers with <see cref="FakePlayerServer.Answer"/>.</summary>
    Capture,
    /// <summary>HTTP 500 to everything.</summary>
    Status500,
    /// <summary>HTTP 200 with a body that is no JSON.</summary>
    Garbage,
    /// <summary>HTTP 200 with JSON objects that lack the members the game reads.</summary>
    WrongJson,
    /// <summary>Takes the request and never answers.</summary>
    NeverAnswers,
}

/// <summary>One request as it reached the server: the path, the body's content type and its parts in order.</summary>
public sealed record CapturedRequest(string Path, string Method, string ContentType, List<CapturedPart> Parts);

/// <summary>One multipart part: its disposition name, its own content type (null when it carries none) and its text.</summary>
public sealed record CapturedPart(string Name, string? ContentType, string Value);

/// <summary>A stand-in for the player server on 127.0.0.1 that records what the game sends and answers as told.</summary>
public sealed class FakePlayerServer : IAsyncDisposable
{
    private readonly CancellationTokenSource _stopping = new();

    private FakePlayerServer(WebApplication app, FakeServerMode mode)
    {
        App = app;
        Mode = mode;
    }

    public WebApplication App { get; }

    public FakeServerMode Mode { get; set; }

    public string BaseUrl => App.Urls.Single().TrimEnd('/');

    public ConcurrentQueue<CapturedRequest> Requests { get; } = new();

    /// <summary>The body answered in <see cref="FakeServerMode.Capture"/>, by path.</summary>
    public Func<string, string> Answer { get; set; } = _ => "{\"success\":\"true\"}";

    /// <summary>The status answered in <see cref="FakeServerMode.Capture"/>, by path; a 429 or 503 carries "Retry-After: 7".</summary>
    public Func<string, int> Status { get; set; } = _ => 200;

    public static async Task<FakePlayerServer> StartAsync(FakeServerMode mode)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        WebApplication app = builder.Build();
        FakePlayerServer server = null!;
        app.Run(context => server.Handle(context));
        server = new FakePlayerServer(app, mode);
        await app.StartAsync();
        return server;
    }

    private async Task Handle(HttpContext context)
    {
        HttpRequest request = context.Request;
        var parts = new List<CapturedPart>();
        string contentType = request.ContentType ?? string.Empty;
        if (MediaTypeHeaderValue.TryParse(contentType, out MediaTypeHeaderValue? type) && type.Boundary.HasValue)
        {
            var reader = new MultipartReader(HeaderUtilities.RemoveQuotes(type.Boundary).Value!, request.Body);
            while (await reader.ReadNextSectionAsync() is { } section)
            {
                ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out ContentDispositionHeaderValue? disposition);
                using var text = new StreamReader(section.Body, Encoding.UTF8);
                parts.Add(new CapturedPart(HeaderUtilities.RemoveQuotes(disposition?.Name ?? default).Value ?? string.Empty,
                    section.ContentType, await text.ReadToEndAsync()));
            }
        }
        Requests.Enqueue(new CapturedRequest(request.Path.Value ?? string.Empty, request.Method, contentType, parts));
        switch (Mode)
        {
            case FakeServerMode.Status500:
                context.Response.StatusCode = 500;
                await context.Response.WriteAsync("{\"error\":\"broken\"}");
                break;
            case FakeServerMode.Garbage:
                await context.Response.WriteAsync("<html>Service temporarily unavailable</html>");
                break;
            case FakeServerMode.WrongJson:
                await context.Response.WriteAsync("{\"public_key\":\"only-one\",\"ok\":1}");
                break;
            case FakeServerMode.NeverAnswers:
                try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, context.RequestAborted).Token); }
                catch (OperationCanceledException) { context.Abort(); }
                break;
            default:
                context.Response.StatusCode = Status(request.Path.Value ?? string.Empty);
                if (context.Response.StatusCode is 429 or 503) context.Response.Headers.RetryAfter = "7";
                await context.Response.WriteAsync(Answer(request.Path.Value ?? string.Empty));
                break;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        await App.StopAsync();
        await App.DisposeAsync();
        _stopping.Dispose();
    }
}

/// <summary>Helpers for a game that talks to a server over loopback.</summary>
public static class NetworkDriving
{
    /// <summary>An address on 127.0.0.1 where nothing listens (a stopped server).</summary>
    public static string StoppedServerUrl()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port;
    }

    /// <summary>Points the game at a server for the length of a test; disposing puts the previous settings back.</summary>
    public static IDisposable UseServer(string baseUrl)
    {
        GameSettings previous = GameSettings.Current;
        GameSettings.Current = new GameSettings { PlayerServerBaseUrl = baseUrl, AdMode = AdMode.None };
        PrefSaveKeys._int_keys.Clear();
        PrefSaveKeys._float_keys.Clear();
        PrefSaveKeys._string_keys.Clear();
        return new Restore(() => GameSettings.Current = previous);
    }

    /// <summary>
    /// Steps frames until the condition holds, letting answers of requests in flight arrive
    /// before each frame (up to <paramref name="answerWait"/> of wall time), so that the game's
    /// real-time limits count frames rather than the machine's speed.
    /// </summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, int maxFrames, TimeSpan answerWait)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (answerWait > TimeSpan.Zero) PlayerApi.WaitForAnswers(answerWait);
            host.Step();
        }
        return condition();
    }

    /// <summary>Steps frames, letting answers arrive before each, for this many frames.</summary>
    public static void StepPaced(this HeadlessHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            PlayerApi.WaitForAnswers(TimeSpan.FromSeconds(10));
            host.Step();
        }
    }

    private sealed class Restore(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }
}

/// <summary>Runs the game's start-up in the play scene and tells when the lobby is open.</summary>
public static class StartupDriving
{
    /// <summary>True once the controller is at the lobby step and the lobby dialog is open.</summary>
    public static bool LobbyOpen(GameTestHost game) =>
        StaticObjects.MainGame is { IsDestroyed: false } main
        && ReferenceEquals(main.Engine, game.Engine)
        && main._curStep.Value == MainGame.PlayStep.Step_Ready
        && UIDialogManager.HasInstance
        && UIDialogManager.instance.Find<GameReadyDialog>() is not null;

    /// <summary>Loads the play scene and steps until the lobby is open; false when it did not open within the frames.</summary>
    public static bool RunToLobby(GameTestHost game, int maxFrames = 60 * 40, TimeSpan? answerWait = null)
    {
        game.Engine.LoadScene("PlayScene");
        return game.Host.StepUntil(() => LobbyOpen(game), maxFrames, answerWait ?? TimeSpan.FromSeconds(10));
    }
}
