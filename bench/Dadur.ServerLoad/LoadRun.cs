using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Dadur.ServerLoad;

/// <summary>One request as bytes on the wire: a multipart body and its content type, built once and sent many times.</summary>
public sealed record PreparedForm(byte[] Body, MediaTypeHeaderValue ContentType)
{
    /// <summary>Builds the form as the game does (MultipartFormDataContent of UTF-8 string parts) and keeps its bytes.</summary>
    public static async Task<PreparedForm> BuildAsync(params (string Name, string Value, string? PartType)[] fields)
    {
        using var form = new MultipartFormDataContent();
        foreach (var (name, value, partType) in fields)
        {
            var part = new StringContent(value, Encoding.UTF8);
            if (partType is not null)
                part.Headers.ContentType = new MediaTypeHeaderValue(partType);
            form.Add(part, name);
        }
        return new PreparedForm(await form.ReadAsByteArrayAsync(), form.Headers.ContentType!);
    }

    public HttpContent Content()
    {
        var content = new ByteArrayContent(Body);
        content.Headers.ContentType = ContentType;
        return content;
    }
}

/// <summary>
/// The load: one player per client, registered on the player server, then timed phases of set_meta,
/// get_meta or leaderboard reads from every client at once against a base address (the player server, or
/// the bare reference).
/// </summary>
public sealed class LoadRun(LoadOptions options)
{
    public const string Realm = "quorvel_marivelo";
    private const string Key = "marivelo/userinfo";
    private const int Documents = 16;

    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    private PreparedForm[][] _setMeta = [];
    private PreparedForm[] _getMeta = [];
    private PreparedForm[] _leaderboard = [];
    private (string Public, string Private)[] _players = [];

    /// <summary>Registers the players and builds every client's requests (set_meta: a few different documents each).</summary>
    public async Task PrepareAsync(Uri server)
    {
        var players = await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(async i =>
        {
            var form = await PreparedForm.BuildAsync(("realm", Realm, null), ("device_id", $"load-device-{i}-{Guid.NewGuid():N}", null));
            using var response = await _http.PostAsync(new Uri(server, "player/register/"), form.Content());
            response.EnsureSuccessStatusCode();
            using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return (Public: json.RootElement.GetProperty("public_key").GetString()!,
                Private: json.RootElement.GetProperty("private_key").GetString()!);
        }));
        _players = players;
        _setMeta = await Task.WhenAll(players.Select((player, client) => Task.WhenAll(Enumerable.Range(0, Documents)
            .Select(n => PreparedForm.BuildAsync(("private_key", player.Private, null), ("key", Key, null),
                ("value", Document(client, n), null))))));
        _getMeta = await Task.WhenAll(players.Select(player => PreparedForm.BuildAsync(
            ("public_key", player.Public, "multipart/form-data"), ("key", Key, "multipart/form-data"))));
        _leaderboard = await Task.WhenAll(players.Select(player => PreparedForm.BuildAsync(
            ("public_key", player.Public, null), ("mode", "normal", null))));
    }

    /// <summary>
    /// Fills the normal leaderboard with verified bests: every client, and as many players again, submits one
    /// of the runs, one submission at a time (the server verifies one at a time). Answers the verification
    /// times the server reported, in ms, and the frames of each run.
    /// </summary>
    public async Task<List<(long VerifyMs, int Frames)>> SubmitBestsAsync(Uri server, IReadOnlyList<Dadur.PlayerServer.Tests.RecordedRun> runs)
    {
        var submitters = new List<string>(_players.Select(p => p.Private));
        for (var i = 0; i < options.Clients; i++)
        {
            var form = await PreparedForm.BuildAsync(("realm", Realm, null), ("device_id", $"load-best-{i}-{Guid.NewGuid():N}", null));
            using var response = await _http.PostAsync(new Uri(server, "player/register/"), form.Content());
            response.EnsureSuccessStatusCode();
            using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            submitters.Add(json.RootElement.GetProperty("private_key").GetString()!);
        }
        var times = new List<(long, int)>();
        for (var i = 0; i < submitters.Count; i++)
        {
            var run = runs[i % runs.Count];
            var form = await PreparedForm.BuildAsync(("private_key", submitters[i], null), ("mode", "normal", null),
                ("score", run.Score.ToString(CultureInfo.InvariantCulture), null), ("replay", run.Text, null));
            using var response = await _http.PostAsync(new Uri(server, "player/submit_score/"), form.Content());
            var body = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != HttpStatusCode.OK)
                throw new InvalidOperationException($"submit_score answered {response.StatusCode}: {body}");
            using var json = JsonDocument.Parse(body);
            times.Add((json.RootElement.GetProperty("verify_ms").GetInt64(), run.Replay.EndFrame));
        }
        return times;
    }

    /// <summary>A progress document of the size the game uploads (about 1 KB).</summary>
    private static string Document(int client, int n)
    {
        var text = new StringBuilder("{");
        for (var slot = 0; slot < 40; slot++)
            text.Append(CultureInfo.InvariantCulture, $"\"Slot{slot:00}Value\":{client * 1000 + n + slot * 0.5},");
        return text.Append("\"PlayGameCount\":").Append(n).Append('}').ToString();
    }

    /// <summary>Every client sends <paramref name="operation"/> back to back for the given time.</summary>
    public async Task<PhaseResult> RunPhaseAsync(Uri target, string operation, TimeSpan length)
    {
        var path = new Uri(target, $"player/{operation}/");
        var latencies = new List<long>[options.Clients];
        var errors = 0;
        var started = Stopwatch.GetTimestamp();
        var end = started + (long)(length.TotalSeconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(client => Task.Run(async () =>
        {
            var own = latencies[client] = new List<long>(4096);
            for (var request = 0; Stopwatch.GetTimestamp() < end; request++)
            {
                var form = operation switch
                {
                    "set_meta" => _setMeta[client][request % Documents],
                    "leaderboard" => _leaderboard[client],
                    _ => _getMeta[client],
                };
                var sent = Stopwatch.GetTimestamp();
                using var response = await _http.PostAsync(path, form.Content());
                await response.Content.ReadAsByteArrayAsync();
                own.Add(Stopwatch.GetTimestamp() - sent);
                if (response.StatusCode != HttpStatusCode.OK)
                    Interlocked.Increment(ref errors);
            }
        })));
        var elapsed = Stopwatch.GetElapsedTime(started);
        return PhaseResult.From(latencies.SelectMany(l => l).ToArray(), elapsed, errors);
    }
}

/// <summary>One phase's figures.</summary>
public sealed record PhaseResult(int Requests, TimeSpan Elapsed, double P50Ms, double P99Ms, double MaxMs, int Errors)
{
    public double PerSecond => Requests / Elapsed.TotalSeconds;

    public static PhaseResult From(long[] ticks, TimeSpan elapsed, int errors)
    {
        Array.Sort(ticks);
        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        double Percentile(double p) => ticks.Length == 0 ? 0 : Ms(ticks[Math.Min(ticks.Length - 1, (int)Math.Ceiling(p * ticks.Length) - 1)]);
        return new PhaseResult(ticks.Length, elapsed, Percentile(0.50), Percentile(0.99), ticks.Length == 0 ? 0 : Ms(ticks[^1]), errors);
    }
}
