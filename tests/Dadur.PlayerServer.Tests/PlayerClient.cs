using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Dadur.PlayerServer.Tests;

/// <summary>One form field; a part content type of its own only where the game sends one.</summary>
public readonly record struct Field(string Name, string Value, string? PartContentType = null);

public sealed record Registration(string Name, string PublicKey, string PrivateKey);

/// <summary>Talks to a running player server the way the game does: multipart forms, trailing slashes.</summary>
public sealed class PlayerClient(HttpClient http)
{
    public const string Realm = "quorvel_marivelo";

    /// <summary>The game's get_meta parts each carry this content type.</summary>
    public const string GetMetaPartType = "multipart/form-data";

    public static string MetaKey(string fileName) => "marivelo/" + fileName;

    public static string NewDeviceId() => "device-" + Guid.NewGuid().ToString("N");

    public HttpClient Http => http;

    public Task<HttpResponseMessage> PostAsync(string api, params Field[] fields)
    {
        var form = new MultipartFormDataContent();
        foreach (var field in fields)
        {
            var part = new StringContent(field.Value, Encoding.UTF8);
            if (field.PartContentType is not null)
                part.Headers.ContentType = new MediaTypeHeaderValue(field.PartContentType);
            form.Add(part, field.Name);
        }
        return PostAsync(api, form);
    }

    public Task<HttpResponseMessage> PostAsync(string api, HttpContent body) => http.PostAsync(api + "/", body);

    /// <summary>A form whose fields are raw bytes, for values that no .NET string can carry (invalid UTF-8).</summary>
    public Task<HttpResponseMessage> PostBytesAsync(string api, params (string Name, byte[] Value)[] fields)
    {
        var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields)
            form.Add(new ByteArrayContent(value), name);
        return PostAsync(api, form);
    }

    /// <summary>A body written by hand, with the content type given; <paramref name="body"/> is sent as UTF-8.</summary>
    public Task<HttpResponseMessage> PostRawAsync(string api, string contentType, string body)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return PostAsync(api, content);
    }

    /// <summary>
    /// Sends a request whose Content-Length promises more than the body holds, then closes its side of the
    /// connection, as a client that dies mid-upload does; whatever comes back on the socket, as text.
    /// </summary>
    public async Task<string> SendCutShortAsync(string api, string boundary, string partialBody, int announcedLength)
    {
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync(http.BaseAddress!.Host, http.BaseAddress.Port);
        var stream = socket.GetStream();
        var request = $"POST /{api}/ HTTP/1.1\r\nHost: {http.BaseAddress.Authority}\r\n"
            + $"Content-Type: multipart/form-data; boundary={boundary}\r\nContent-Length: {announcedLength}\r\n\r\n{partialBody}";
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        socket.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        using var reply = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            for (int read; (read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(30))) > 0;)
                reply.Write(buffer, 0, read);
        }
        catch (IOException)
        {
            // The server may reset a connection whose request it could not finish reading.
        }
        return Encoding.UTF8.GetString(reply.ToArray());
    }

    public Task<HttpResponseMessage> RegisterAsync(string deviceId, string realm) =>
        PostAsync("player/register", new Field("realm", realm), new Field("device_id", deviceId));

    public Task<HttpResponseMessage> SetMetaAsync(string privateKey, string key, string value) =>
        PostAsync("player/set_meta", new Field("private_key", privateKey), new Field("key", key), new Field("value", value));

    public Task<HttpResponseMessage> GetMetaAsync(string publicKey, string key) =>
        PostAsync("player/get_meta", new Field("public_key", publicKey, GetMetaPartType), new Field("key", key, GetMetaPartType));

    public Task<HttpResponseMessage> SubmitScoreAsync(string privateKey, string mode, string score, string replay) =>
        PostAsync("player/submit_score", new Field("private_key", privateKey), new Field("mode", mode), new Field("score", score),
            new Field("replay", replay));

    public Task<HttpResponseMessage> SubmitScoreAsync(string privateKey, RecordedRun run) =>
        SubmitScoreAsync(privateKey, run.Replay.Mode == MainGame.PlayMode.Mode_Hard ? "hard" : "normal", run.Score.ToString(), run.Text);

    public Task<HttpResponseMessage> LeaderboardAsync(string publicKey, string mode) =>
        PostAsync("player/leaderboard", new Field("public_key", publicKey), new Field("mode", mode));

    public Task<HttpResponseMessage> ReplayAsync(string publicKey, string replayId) =>
        PostAsync("player/replay", new Field("public_key", publicKey), new Field("replay_id", replayId));

    /// <summary>Submits a real run and checks it was accepted; the answer's members.</summary>
    public async Task<JsonElement> SubmitOkAsync(string privateKey, RecordedRun run)
    {
        using var response = await SubmitScoreAsync(privateKey, run);
        return await JsonOkAsync(response, "submit_score");
    }

    /// <summary>A mode's leaderboard as the player with this public key reads it.</summary>
    public async Task<JsonElement> ReadLeaderboardAsync(string publicKey, string mode)
    {
        using var response = await LeaderboardAsync(publicKey, mode);
        return await JsonOkAsync(response, "leaderboard");
    }

    private static async Task<JsonElement> JsonOkAsync(HttpResponseMessage response, string api)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{api} answered {response.StatusCode}: {body}");
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>Registers and checks the answer has the three text members the game reads.</summary>
    public async Task<Registration> RegisterOkAsync(string deviceId, string realm = Realm)
    {
        using var response = await RegisterAsync(deviceId, realm);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"register answered {response.StatusCode}: {body}");
        using var json = JsonDocument.Parse(body);
        return new Registration(Text(json, "name"), Text(json, "public_key"), Text(json, "private_key"));
    }

    public Task<Registration> RegisterNewAsync() => RegisterOkAsync(NewDeviceId());

    /// <summary>Stores a value and checks the answer reads {"success":"true"} as the game parses it.</summary>
    public async Task StoreAsync(string privateKey, string key, string value)
    {
        using var response = await SetMetaAsync(privateKey, key, value);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"set_meta answered {response.StatusCode}: {body}");
        using var json = JsonDocument.Parse(body);
        Assert.Equal("true", Text(json, "success").ToLowerInvariant());
    }

    /// <summary>Reads a value back; the empty text when nothing is stored.</summary>
    public async Task<string> ReadAsync(string publicKey, string key)
    {
        using var response = await GetMetaAsync(publicKey, key);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"get_meta answered {response.StatusCode}: {body}");
        return body;
    }

    private static string Text(JsonDocument json, string member)
    {
        Assert.True(json.RootElement.TryGetProperty(member, out var value), $"no member {member} in {json.RootElement}");
        Assert.Equal(JsonValueKind.String, value.ValueKind);
        return value.GetString()!;
    }
}
