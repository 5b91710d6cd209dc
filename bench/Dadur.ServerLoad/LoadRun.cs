using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Dadur.ServerLoad;

/// <summary>Registers one player per client, then runs the timed set_meta and get_meta phases.</summary>
public sealed class LoadRun(Uri baseAddress, LoadOptions options)
{
    public const string Realm = "quorvel_marivelo";
    private const string Key = "marivelo/userinfo";
    private const int WarmUpRequests = 20;

    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients })
    {
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(30),
    };

    private (string Public, string Private)[] _players = [];

    public async Task PrepareAsync()
    {
        _players = await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(async i =>
        {
            using var response = await Post("player/register/", ("realm", Realm, null), ("device_id", $"load-device-{i}-{Guid.NewGuid():N}", null));
            response.EnsureSuccessStatusCode();
            using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return (json.RootElement.GetProperty("public_key").GetString()!, json.RootElement.GetProperty("private_key").GetString()!);
        }));
    }

    public async Task<LoadResult[]> RunPhasesAsync()
    {
        await RunPhaseAsync("set_meta", WarmUpRequests, SetMeta);
        await RunPhaseAsync("get_meta", WarmUpRequests, GetMeta);
        return
        [
            await RunPhaseAsync("set_meta", options.RequestsPerClient, SetMeta),
            await RunPhaseAsync("get_meta", options.RequestsPerClient, GetMeta),
        ];
    }

    private Task<HttpResponseMessage> SetMeta(int client, int request) =>
        Post("player/set_meta/", ("private_key", _players[client].Private, null), ("key", Key, null),
            ("value", Document(client, request), null));

    private Task<HttpResponseMessage> GetMeta(int client, int request) =>
        Post("player/get_meta/", ("public_key", _players[client].Public, "multipart/form-data"),
            ("key", Key, "multipart/form-data"));

    /// <summary>A progress document of the size the game uploads (about 1 KB), different on every write.</summary>
    private static string Document(int client, int request)
    {
        var text = new StringBuilder("{");
        for (var slot = 0; slot < 40; slot++)
            text.Append(CultureInfo.InvariantCulture, $"\"Slot{slot:00}Value\":{client * 1000 + request + slot * 0.5},");
        return text.Append("\"PlayGameCount\":").Append(request).Append('}').ToString();
    }

    private async Task<LoadResult> RunPhaseAsync(string name, int requestsPerClient,
        Func<int, int, Task<HttpResponseMessage>> send)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(options.Seconds));
        var latencies = new long[options.Clients][];
        var errors = 0;
        var started = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(async client =>
        {
            var own = new List<long>(requestsPerClient);
            for (var request = 0; request < requestsPerClient && !deadline.IsCancellationRequested; request++)
            {
                var sent = Stopwatch.GetTimestamp();
                using var response = await send(client, request);
                await response.Content.ReadAsByteArrayAsync();
                own.Add(Stopwatch.GetTimestamp() - sent);
                if (response.StatusCode != HttpStatusCode.OK)
                    Interlocked.Increment(ref errors);
            }
            latencies[client] = [.. own];
        }));
        var elapsed = Stopwatch.GetElapsedTime(started);
        return LoadResult.From(name, latencies.SelectMany(l => l).ToArray(), elapsed, errors);
    }

    private Task<HttpResponseMessage> Post(string path, params (string Name, string Value, string? PartType)[] fields)
    {
        var form = new MultipartFormDataContent();
        foreach (var (fieldName, value, partType) in fields)
        {
            var part = new StringContent(value, Encoding.UTF8);
            if (partType is not null)
                part.Headers.ContentType = new MediaTypeHeaderValue(partType);
            form.Add(part, fieldName);
        }
        return _http.PostAsync(path, form);
    }
}

/// <summary>One phase's figures.</summary>
public sealed record LoadResult(string Operation, int Requests, TimeSpan Elapsed, double P50Ms, double P99Ms, int Errors)
{
    public const string Header = "backend  | operation | requests | seconds | req/s   | p50 ms | p99 ms | errors";

    public static LoadResult From(string operation, long[] ticks, TimeSpan elapsed, int errors)
    {
        Array.Sort(ticks);
        double Percentile(double p) => ticks.Length == 0
            ? 0
            : ticks[Math.Min(ticks.Length - 1, (int)Math.Ceiling(p * ticks.Length) - 1)] * 1000.0 / Stopwatch.Frequency;
        return new LoadResult(operation, ticks.Length, elapsed, Percentile(0.50), Percentile(0.99), errors);
    }

    public string Row(string backend) => string.Create(CultureInfo.InvariantCulture,
        $"{backend,-8} | {Operation,-9} | {Requests,8} | {Elapsed.TotalSeconds,7:0.00} | {Requests / Elapsed.TotalSeconds,7:0} | {P50Ms,6:0.00} | {P99Ms,6:0.00} | {Errors,6}");
}
