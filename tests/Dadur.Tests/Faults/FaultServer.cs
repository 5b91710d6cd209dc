using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Dadur.Tests.Faults;

/// <summary>What the player server does wrong.</summary>
public enum ServerFault
{
    /// <summary>Nothing listens on the address.</summary>
    Stopped,
    /// <summary>Holds every request until released (after 40 s of the game's time), then answers as a healthy server would.</summary>
    Slow,
    /// <summary>HTTP 500 to everything.</summary>
    Status500,
    /// <summary>HTTP 200 with bytes that are no text the game can read.</summary>
    Garbage,
    /// <summary>HTTP 200 with a body of 32 MiB.</summary>
    HugeBody,
}

/// <summary>
/// A player server gone wrong, on 127.0.0.1: it stalls until told to answer, answers 500, answers
/// garbage or an endless-looking body. Counts the requests it took.
/// </summary>
public sealed class FaultServer : IAsyncDisposable
{
    public const int HugeBodyBytes = 32 << 20;

    private readonly WebApplication _app;
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stopping = new();
    private int _requests;

    private FaultServer(WebApplication app, ServerFault fault)
    {
        _app = app;
        Fault = fault;
    }

    public ServerFault Fault { get; }
    public string BaseUrl => _app.Urls.Single().TrimEnd('/');
    public int Requests => Volatile.Read(ref _requests);

    public static async Task<FaultServer> StartAsync(ServerFault fault)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        WebApplication app = builder.Build();
        var server = new FaultServer(app, fault);
        app.Run(server.Answer);
        await app.StartAsync();
        return server;
    }

    /// <summary>Lets the held requests (and every later one) be answered.</summary>
    public void Release() => _released.TrySetResult();

    private async Task Answer(HttpContext context)
    {
        Interlocked.Increment(ref _requests);
        string path = context.Request.Path.Value ?? string.Empty;
        switch (Fault)
        {
            case ServerFault.Slow:
                try { await _released.Task.WaitAsync(CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, context.RequestAborted).Token); }
                catch (OperationCanceledException) { context.Abort(); return; }
                await context.Response.WriteAsync(path.Contains("register", StringComparison.Ordinal)
                    ? "{\"public_key\":\"late-public\",\"private_key\":\"late-private\",\"name\":\"late-player\"}"
                    : path.Contains("get_meta", StringComparison.Ordinal) ? string.Empty : "{\"success\":\"true\"}");
                break;
            case ServerFault.Status500:
                context.Response.StatusCode = 500;
                await context.Response.WriteAsync("Internal Server Error");
                break;
            case ServerFault.Garbage:
                context.Response.ContentType = "application/octet-stream";
                await context.Response.Body.WriteAsync(new byte[] { 0xff, 0xfe, 0x00, 0x7b, 0x22, 0xc3, 0x28, 0x0a, 0x00, 0x5d });
                break;
            case ServerFault.HugeBody:
                context.Response.ContentType = "application/json";
                byte[] chunk = new byte[64 << 10];
                Array.Fill(chunk, (byte)'[');
                try
                {
                    for (int sent = 0; sent < HugeBodyBytes; sent += chunk.Length)
                        await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                }
                catch (OperationCanceledException) { }
                catch (IOException) { }
                break;
            default:
                throw new InvalidOperationException("a stopped server answers nothing");
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}
