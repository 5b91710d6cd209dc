/*
 * Runs the player server as a child process on a loopback port and gives tests HTTP clients for
 * it. StartAsync is the way in: it picks a port, passes the settings as environment variables,
 * starts draining both console streams and returns once the health request answers 200. The stream
 * handlers fill a queue from other threads while tests read snapshots of it. The caller owns the
 * result and must dispose it, which kills the process.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Dadur.PlayerServer.Tests;

/// <summary>
/// The player server as a process of its own (the build beside the tests, run by the dotnet host), as a
/// second machine behind a load balancer would run it. Settings go in through the environment.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Http = new HttpClient { BaseAddress = address };
        Client = new PlayerClient(Http);
    }

    public HttpClient Http { get; }

    public PlayerClient Client { get; }

    /// <summary>What the process wrote to its console (its JSON log lines), so far.</summary>
    public IReadOnlyList<string> Output => [.. _output];

    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string?> settings)
    {
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Dadur.PlayerServer.dll")])
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Configuration reads "__" in a variable name as ":", so "PlayerServer:DataFolder" travels
        // as "PlayerServer__DataFolder".
        foreach (var (key, value) in settings)
            start.Environment[key.Replace(":", "__")] = value;
        // Written after the caller's settings so that it replaces any listen address among them;
        // the clients' base address uses the same port.
        start.Environment["PlayerServer__Listen"] = $"http://127.0.0.1:{port}";

        var process = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/"));
        process.OutputDataReceived += (_, line) => { if (line.Data is not null) server._output.Enqueue(line.Data); };
        process.ErrorDataReceived += (_, line) => { if (line.Data is not null) server._output.Enqueue(line.Data); };
        // Both streams must be read all the time, or the child would block once a redirected pipe
        // is full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await server.WaitUntilHealthyAsync();
        return server;
    }

    private async Task WaitUntilHealthyAsync()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Ends early when the process exits, so a failed start does not cost the full 60 seconds.
        // An answer other than 200 is retried just like a refused connection.
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            try
            {
                using var response = await Http.GetAsync("health");
                if (response.StatusCode == HttpStatusCode.OK)
                    return;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            await Task.Delay(100);
        }
        // The caller never receives the instance on this path, so it is cleaned up here. The
        // collected output outlives the process and goes into the message.
        await DisposeAsync();
        throw new InvalidOperationException("the server process did not become healthy:\n" + string.Join("\n", Output));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. Leaving the method closes the listener, so
        // the server can bind that number.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
