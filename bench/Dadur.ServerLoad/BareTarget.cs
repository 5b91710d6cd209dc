using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Dadur.ServerLoad;

/// <summary>
/// The reference: a bare ASP.NET Core minimal-API server on the same framework and in the same process,
/// taking the same requests on the same paths and answering a fixed body without reading the form.
/// </summary>
public sealed class BareTarget : IAsyncDisposable
{
    private readonly WebApplication _app;

    private BareTarget(WebApplication app)
    {
        _app = app;
        BaseAddress = new Uri(app.Urls.Single().TrimEnd('/') + "/");
    }

    public Uri BaseAddress { get; }

    public static async Task<BareTarget> StartAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        var app = builder.Build();
        app.MapPost("/player/set_meta/", () => Results.Text("""{"success":"true"}""", "application/json"));
        app.MapPost("/player/get_meta/", () => Results.Text("{}", "text/plain; charset=utf-8"));
        var board = LeaderboardBody();
        app.MapPost("/player/leaderboard/", () => Results.Text(board, "application/json"));
        await app.StartAsync();
        return new BareTarget(app);
    }

    /// <summary>A leaderboard answer of the player server's shape and size: 50 rows and the reader's own.</summary>
    private static string LeaderboardBody()
    {
        var rows = Enumerable.Range(1, 50).Select(rank =>
            $$"""{"rank":{{rank}},"name":"AAAAAAAAAAAAAAAAAAAAAA","score":{{100 - rank}},"replay_id":"BBBBBBBBBBBBBBBBBBBBBB"}""");
        return $$$"""{"mode":"normal","total":100,"top":[{{{string.Join(",", rows)}}}],"me":{"rank":51,"score":49,"percentile":51}}""";
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
