using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Dadur.Tests.Services;

/// <summary>What the proxy does to the reads of "userinfo".</summary>
public enum ReadFault
{
    /// <summary>Passed to the real server.</summary>
    Pass,
    /// <summary>HTTP 500, the real server never asked.</summary>
    Status500,
    /// <summary>HTTP 200 with a body that is no document.</summary>
    Garbage,
    /// <summary>Held until <see cref="PlayerServerProxy.Release"/>, then passed to the real server.</summary>
    Hold,
}

/// <summary>One request as the proxy passed it on: the API, the meta key and, for a write, the document.</summary>
public sealed record ProxiedRequest(string Api, string Key, string? Value);

/// <summary>
/// Stands in front of the real player server on 127.0.0.1 and passes every request on, except the
/// reads of "userinfo", which it can fail, garble or hold. Records what went through in order.
/// </summary>
public sealed class PlayerServerProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _upstream = new();
    private readonly string _upstreamUrl;
    private readonly CancellationTokenSource _stopping = new();
    private TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _held;

    private PlayerServerProxy(WebApplication app, string upstreamUrl)
    {
        _app = app;
        _upstreamUrl = upstreamUrl;
    }

    public string BaseUrl => _app.Urls.Single().TrimEnd('/');

    /// <summary>What happens to the next reads of "userinfo".</summary>
    public ReadFault UserInfoRead { get; set; }

    /// <summary>Holds the next upload of "userinfo" (only that one) until <see cref="Release"/>.</summary>
    public bool HoldNextUpload { get; set; }

    /// <summary>Reads or uploads of "userinfo" held right now.</summary>
    public int Held => Volatile.Read(ref _held);

    public ConcurrentQueue<ProxiedRequest> Requests { get; } = new();

    /// <summary>The "userinfo" documents uploaded, in the order they reached the server.</summary>
    public List<JsonElement> UserInfoUploads =>
        [.. Requests.Where(r => r.Api == "set_meta" && r.Key.EndsWith("/userinfo", StringComparison.Ordinal)).Select(r => JsonDocument.Parse(r.Value!).RootElement)];

    public static async Task<PlayerServerProxy> StartAsync(string upstreamUrl)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        WebApplication app = builder.Build();
        var proxy = new PlayerServerProxy(app, upstreamUrl.TrimEnd('/'));
        app.Run(proxy.Handle);
        await app.StartAsync();
        return proxy;
    }

    /// <summary>Lets the held reads (and the next ones) through; later reads are held again while the fault stays Hold.</summary>
    public void Release()
    {
        TaskCompletionSource released = _released;
        _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        released.TrySetResult();
    }

    private async Task Handle(HttpContext context)
    {
        HttpRequest request = context.Request;
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body);
        byte[] bytes = body.ToArray();
        string contentType = request.ContentType ?? string.Empty;
        Dictionary<string, string> fields = await ReadFields(contentType, bytes);
        string api = (request.Path.Value ?? string.Empty).Trim('/').Replace("player/", string.Empty, StringComparison.Ordinal);
        string key = fields.GetValueOrDefault("key", string.Empty);

        bool userInfo = key.EndsWith("/userinfo", StringComparison.Ordinal);
        if (api == "set_meta" && userInfo && HoldNextUpload)
        {
            HoldNextUpload = false;
            if (!await Hold(context)) return;
        }
        if (api == "get_meta" && userInfo)
        {
            switch (UserInfoRead)
            {
                case ReadFault.Status500:
                    Requests.Enqueue(new ProxiedRequest(api, key, null));
                    context.Response.StatusCode = 500;
                    await context.Response.WriteAsync("Internal Server Error");
                    return;
                case ReadFault.Garbage:
                    Requests.Enqueue(new ProxiedRequest(api, key, null));
                    await context.Response.WriteAsync("<html>Service temporarily unavailable</html>");
                    return;
                case ReadFault.Hold:
                    if (!await Hold(context)) return;
                    break;
            }
        }

        Requests.Enqueue(new ProxiedRequest(api, key, fields.GetValueOrDefault("value")));
        using var forward = new ByteArrayContent(bytes);
        forward.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using HttpResponseMessage answer = await _upstream.PostAsync(_upstreamUrl + request.Path.Value, forward);
        context.Response.StatusCode = (int)answer.StatusCode;
        await context.Response.Body.WriteAsync(await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>Waits for <see cref="Release"/>; false when the proxy stops or the client leaves first.</summary>
    private async Task<bool> Hold(HttpContext context)
    {
        Interlocked.Increment(ref _held);
        try
        {
            await _released.Task.WaitAsync(CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, context.RequestAborted).Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            context.Abort();
            return false;
        }
        finally { Interlocked.Decrement(ref _held); }
    }

    private static async Task<Dictionary<string, string>> ReadFields(string contentType, byte[] bytes)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!MediaTypeHeaderValue.TryParse(contentType, out MediaTypeHeaderValue? type) || !type.Boundary.HasValue) return fields;
        var reader = new MultipartReader(HeaderUtilities.RemoveQuotes(type.Boundary).Value!, new MemoryStream(bytes));
        while (await reader.ReadNextSectionAsync() is { } section)
        {
            ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out ContentDispositionHeaderValue? disposition);
            using var text = new StreamReader(section.Body, Encoding.UTF8);
            fields[HeaderUtilities.RemoveQuotes(disposition?.Name ?? default).Value ?? string.Empty] = await text.ReadToEndAsync();
        }
        return fields;
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _upstream.Dispose();
        _stopping.Dispose();
    }
}
