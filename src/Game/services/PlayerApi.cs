using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;
using Dadur.Platform;

namespace Dadur;

/// <summary>One text field of a player-API form; a part content type of its own only where the request carries one.</summary>
public readonly record struct PlayerApiField(string Name, string Value, string? PartContentType = null);

/// <summary>
/// How a player-API request ended: the body, or the web layer's error text. <paramref name="Status"/> is
/// the HTTP status (0 when no answer came), <paramref name="Refusal"/> the "error" member of a refusal's
/// JSON body, <paramref name="RetryAfter"/> the wait a 429 or 503 asked for.
/// </summary>
public sealed record PlayerApiResponse(bool Failed, string Body, string Error, int Status = 0, string Refusal = "", TimeSpan? RetryAfter = null);

/// <summary>
/// The HTTP side of the player API: one HttpClient for the whole process, multipart forms of
/// UTF-8 text fields, no retry. The progress requests have no time-out; the leaderboard's carry one
/// (<see cref="Send(Engine, string, IReadOnlyList{PlayerApiField}, TimeSpan?, Action{PlayerApiResponse})"/>).
/// Answers are handed to the engine's main thread.
/// </summary>
public static class PlayerApi
{
    /// <summary>The largest answer read; the server's documents are far smaller.</summary>
    public const int MaxResponseBytes = 4 << 20;

    // Made at the first request, on the thread that sends it (a worker for a request sent ahead), not
    // when another member of the class is first used.
    private static class Transport
    {
        public static readonly HttpClient Http = new(new SocketsHttpHandler
        {
            // New addresses (a server moved behind another name) are picked up without a restart.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    private static readonly object Gate = new();
    private static int s_inFlight;

    /// <summary>Requests sent whose answer has not been handed to the main thread yet.</summary>
    public static int InFlight
    {
        get { lock (Gate) return s_inFlight; }
    }

    /// <summary>Blocks until no request is in flight or the time is up; false when some still are. For drivers that pace frames with the network.</summary>
    public static bool WaitForAnswers(TimeSpan limit)
    {
        DateTime end = DateTime.UtcNow + limit;
        lock (Gate)
        {
            while (s_inFlight > 0)
            {
                TimeSpan left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(Gate, left);
            }
            return true;
        }
    }

    /// <summary>The multipart body of a form: its fields in order, each a UTF-8 text.</summary>
    public static MultipartFormDataContent BuildForm(IEnumerable<PlayerApiField> fields)
    {
        var form = new MultipartFormDataContent();
        foreach (PlayerApiField field in fields)
        {
            var part = new StringContent(field.Value, Encoding.UTF8);
            if (field.PartContentType is not null) part.Headers.ContentType = new MediaTypeHeaderValue(field.PartContentType);
            form.Add(part, field.Name);
        }
        return form;
    }

    /// <summary>Posts the form; <paramref name="done"/> runs on the engine's main thread with the outcome.</summary>
    public static void Send(Engine engine, string url, IReadOnlyList<PlayerApiField> fields, Action<PlayerApiResponse> done) =>
        Send(engine, url, fields, null, done);

    /// <summary>
    /// Posts the form, given up after <paramref name="limit"/> (none when null); <paramref name="done"/> runs on the engine's
    /// main thread. A request of this engine sent ahead (<see cref="SendAhead"/>) to the same address with the same fields
    /// is not sent again: its answer is the one handed, at once when it is in already.
    /// </summary>
    public static void Send(Engine engine, string url, IReadOnlyList<PlayerApiField> fields, TimeSpan? limit, Action<PlayerApiResponse> done)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https"))
        {
            done(new PlayerApiResponse(true, string.Empty, "not an http address: " + url));
            return;
        }
        Task<PlayerApiResponse>? ahead = limit is null ? TakeAhead(engine, url, fields) : null;
        if (ahead is { IsCompleted: true })
        {
            done(ResponseOf(ahead));
            return;
        }
        lock (Gate) s_inFlight++;
        _ = (ahead ?? SendAsync(uri, fields, limit)).ContinueWith(task =>
        {
            PlayerApiResponse response = ResponseOf(task);
            engine.Post(() => done(response));
            lock (Gate)
            {
                s_inFlight--;
                Monitor.PulseAll(Gate);
            }
        }, TaskScheduler.Default);
    }

    private static PlayerApiResponse ResponseOf(Task<PlayerApiResponse> task) =>
        task.IsCompletedSuccessfully
            ? task.Result
            : new PlayerApiResponse(true, string.Empty, task.Exception?.GetBaseException().Message ?? "cancelled");

    /// <summary>A request sent before its caller asks for it: the address, the fields and the answer to come.</summary>
    private sealed record Ahead(string Url, PlayerApiField[] Fields, Task<PlayerApiResponse> Answer);

    private static readonly ConditionalWeakTable<Engine, Ahead> SentAhead = new();

    /// <summary>
    /// Sends a request now, from a worker (the first request of a process also loads the HTTP
    /// stack), for a caller that will ask for it later: the next <see cref="Send(Engine, string, IReadOnlyList{PlayerApiField}, Action{PlayerApiResponse})"/>
    /// of this engine with the same address and fields takes its answer. Nothing reaches the main
    /// thread before that; an answer nobody asks for is dropped. One request ahead per engine.
    /// </summary>
    public static void SendAhead(Engine engine, string url, IReadOnlyList<PlayerApiField> fields)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https")) return;
        PlayerApiField[] copy = [.. fields];
        SentAhead.AddOrUpdate(engine, new Ahead(url, copy, Task.Run(() => SendAsync(uri, copy, null))));
    }

    /// <summary>Whether this engine has a request sent ahead whose answer is in and not yet taken.</summary>
    internal static bool HasAnswerAhead(Engine engine) => SentAhead.TryGetValue(engine, out Ahead? ahead) && ahead.Answer.IsCompleted;

    private static Task<PlayerApiResponse>? TakeAhead(Engine engine, string url, IReadOnlyList<PlayerApiField> fields)
    {
        if (!SentAhead.TryGetValue(engine, out Ahead? ahead) || ahead.Url != url || !ahead.Fields.SequenceEqual(fields)) return null;
        SentAhead.Remove(engine);
        return ahead.Answer;
    }

    private static async Task<PlayerApiResponse> SendAsync(Uri uri, IReadOnlyList<PlayerApiField> fields, TimeSpan? limit)
    {
        using var cancel = new CancellationTokenSource();
        if (limit is { } l) cancel.CancelAfter(l);
        try
        {
            using MultipartFormDataContent form = BuildForm(fields);
            using HttpResponseMessage response = await Transport.Http.PostAsync(uri, form, cancel.Token).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return new PlayerApiResponse(true, string.Empty, "HTTP " + status + " " + response.ReasonPhrase, status, RefusalOf(body), RetryAfterOf(response));
            return new PlayerApiResponse(false, body, string.Empty, status);
        }
        catch (HttpRequestException e) { return new PlayerApiResponse(true, string.Empty, e.Message); }
        catch (OperationCanceledException e) when (cancel.IsCancellationRequested)
        {
            return new PlayerApiResponse(true, string.Empty, "no answer within " + limit!.Value.TotalSeconds + " s (" + e.Message + ")");
        }
        catch (TaskCanceledException e) { return new PlayerApiResponse(true, string.Empty, e.Message); }
        catch (InvalidOperationException e) { return new PlayerApiResponse(true, string.Empty, e.Message); }
    }

    /// <summary>The reason a refusal gives in its <c>{"error":"..."}</c> body; empty for any other body.</summary>
    private static string RefusalOf(string body)
    {
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(body);
            return json.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && json.RootElement.TryGetProperty("error", out var error) && error.ValueKind == System.Text.Json.JsonValueKind.String
                ? error.GetString() ?? string.Empty : string.Empty;
        }
        catch (System.Text.Json.JsonException) { return string.Empty; }
    }

    private static TimeSpan? RetryAfterOf(HttpResponseMessage response) =>
        response.Headers.RetryAfter is { } retry
            ? retry.Delta ?? (retry.Date is { } date ? date - DateTimeOffset.UtcNow : null)
            : null;
}
