using System.Net.Http.Headers;
using System.Text;
using Dadur.Platform;

namespace Dadur;

/// <summary>One text field of a player-API form; a part content type of its own only where the request carries one.</summary>
public readonly record struct PlayerApiField(string Name, string Value, string? PartContentType = null);

/// <summary>How a player-API request ended: the body, or the web layer's error text.</summary>
public sealed record PlayerApiResponse(bool Failed, string Body, string Error);

/// <summary>
/// The HTTP side of the player API: one HttpClient for the whole process, multipart forms of
/// UTF-8 text fields, no time-out and no retry. Answers are handed to the engine's main thread.
/// </summary>
public static class PlayerApi
{
    /// <summary>The largest answer read; the server's documents are far smaller.</summary>
    public const int MaxResponseBytes = 4 << 20;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        // New addresses (a server moved behind another name) are picked up without a restart.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxResponseBytes,
    };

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
    public static void Send(Engine engine, string url, IReadOnlyList<PlayerApiField> fields, Action<PlayerApiResponse> done)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https"))
        {
            done(new PlayerApiResponse(true, string.Empty, "not an http address: " + url));
            return;
        }
        lock (Gate) s_inFlight++;
        _ = SendAsync(uri, fields).ContinueWith(task =>
        {
            PlayerApiResponse response = task.IsCompletedSuccessfully
                ? task.Result
                : new PlayerApiResponse(true, string.Empty, task.Exception?.GetBaseException().Message ?? "cancelled");
            engine.Post(() => done(response));
            lock (Gate)
            {
                s_inFlight--;
                Monitor.PulseAll(Gate);
            }
        }, TaskScheduler.Default);
    }

    private static async Task<PlayerApiResponse> SendAsync(Uri uri, IReadOnlyList<PlayerApiField> fields)
    {
        try
        {
            using MultipartFormDataContent form = BuildForm(fields);
            using HttpResponseMessage response = await Http.PostAsync(uri, form).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new PlayerApiResponse(true, string.Empty, "HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
            return new PlayerApiResponse(false, body, string.Empty);
        }
        catch (HttpRequestException e) { return new PlayerApiResponse(true, string.Empty, e.Message); }
        catch (TaskCanceledException e) { return new PlayerApiResponse(true, string.Empty, e.Message); }
        catch (InvalidOperationException e) { return new PlayerApiResponse(true, string.Empty, e.Message); }
    }
}
