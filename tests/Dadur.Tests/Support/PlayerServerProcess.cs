/*
 * Starts the player server as a child process for tests and hands back an instance once it answers
 * on loopback. StartAsync picks a port, passes the settings through environment variables,
 * collects both output streams and polls the health address. The caller must dispose the instance,
 * which ends the process before its data folder is deleted. If the server does not come up,
 * StartAsync does that cleanup itself and throws with the collected output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dadur.Tests.Support;

/// <summary>
/// The real player server as a process of its own (the build beside the tests), on a SQLite file of
/// its own. The server plays submitted replays back with the game's engine, which cannot share a
/// process with the engine a test runs, so the leaderboard tests talk to it over loopback.
/// </summary>
public sealed class PlayerServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly TestFolder _folder;
    /// <summary>
    /// Also serves as its own lock, because the output handlers append on background threads while
    /// a test may be reading Output.
    /// </summary>
    private readonly StringBuilder _output = new();

    private PlayerServerProcess(Process process, TestFolder folder, string baseUrl)
    {
        _process = process;
        _folder = folder;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public static async Task<PlayerServerProcess> StartAsync()
    {
        var folder = new TestFolder("dadur-player-server");
        int port;
        // Port 0 lets the system choose a free port. The probe is closed before the server starts,
        // because the server has to bind that same port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { WorkingDirectory = AppContext.BaseDirectory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dadur.PlayerServer.dll"));
        // A double underscore in a variable name stands for the colon of a configuration key, so
        // this sets PlayerServer:Listen.
        start.Environment["PlayerServer__Listen"] = "http://127.0.0.1:" + port;
        start.Environment["PlayerServer__Database"] = "Sqlite";
        start.Environment["PlayerServer__DataFolder"] = folder.Path;
        start.Environment["PlayerServer__SqliteFile"] = "players.db";
        var server = new PlayerServerProcess(Process.Start(start) ?? throw new InvalidOperationException("the player server did not start"), folder, "http://127.0.0.1:" + port);
        server._process.OutputDataReceived += (_, e) => server.Append(e.Data);
        server._process.ErrorDataReceived += (_, e) => server.Append(e.Data);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        using var http = new HttpClient();
        DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // A refused connection is retried after 100 ms; an early exit of the process ends the wait
        // at once.
        while (DateTime.UtcNow < deadline && !server._process.HasExited)
        {
            try
            {
                using HttpResponseMessage health = await http.GetAsync(server.BaseUrl + "/health");
                if (health.StatusCode == HttpStatusCode.OK) return server;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        string output = server.Output;
        await server.DisposeAsync();
        throw new InvalidOperationException("the player server did not become healthy:\n" + output);
    }

    private void Append(string? line)
    {
        // A null line marks the end of a redirected stream.
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Files still held by a dying process could make the folder's deletion fail, and
            // TestFolder swallows that IOException.
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        _folder.Dispose();
    }
}
