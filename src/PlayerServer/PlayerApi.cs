using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Dadur.PlayerServer.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Dadur.PlayerServer;

/// <summary>
/// The three requests the game sends ("player/register/", "player/get_meta/", "player/set_meta/"),
/// each a multipart form of UTF-8 text fields, and the health check.
/// </summary>
public sealed partial class PlayerApi(PlayerStore store, PlayerServerOptions options, Database database,
    ILogger<PlayerApi> log)
{
    public const string RegisterRateLimitPolicy = "register";

    private readonly HashSet<string> _realms = new(options.Realms, StringComparer.Ordinal);

    private readonly FormOptions _formOptions = new()
    {
        MultipartBodyLengthLimit = options.MaxRequestBytes,
        ValueLengthLimit = options.MaxRequestBytes,
        ValueCountLimit = 16,
        KeyLengthLimit = 64,
    };

    public static void Map(WebApplication app)
    {
        app.MapPost("/player/register/", (HttpContext http, PlayerApi api) => api.RegisterAsync(http))
            .RequireRateLimiting(RegisterRateLimitPolicy);
        app.MapPost("/player/get_meta/", (HttpContext http, PlayerApi api) => api.GetMetaAsync(http));
        app.MapPost("/player/set_meta/", (HttpContext http, PlayerApi api) => api.SetMetaAsync(http));
        app.MapGet("/health", (HttpContext http, PlayerApi api) => api.HealthAsync(http.RequestAborted));
    }

    /// <summary>Fields "realm", "device_id"; answers the player id and a new pair of keys.</summary>
    public async Task<IResult> RegisterAsync(HttpContext http)
    {
        const string api = "register";
        var form = await ReadFormAsync(http.Request, api);
        if (form.Error is not null) return form.Error;
        if (!form.TryGet("realm", out var realm, out var error) || !form.TryGet("device_id", out var deviceId, out error))
            return error;
        if (!_realms.Contains(realm))
            return Reject(api, StatusCodes.Status400BadRequest, "unknown realm");
        if (deviceId.Length > options.MaxDeviceIdLength)
            return Reject(api, StatusCodes.Status400BadRequest, "device_id is too long");

        var publicKey = PlayerKeys.NewKey();
        var privateKey = PlayerKeys.NewKey();
        var player = await store.RegisterAsync(realm, PlayerKeys.Digest(deviceId), PlayerKeys.NewPlayerId(),
            PlayerKeys.Digest(publicKey), PlayerKeys.Digest(privateKey), http.RequestAborted);
        LogRegistered(player.PlayerId, realm, player.IsNew);
        http.Response.Headers.CacheControl = "no-store";
        return Results.Json(new RegisterResponse(publicKey, privateKey, player.PlayerId), ApiJson.Default.RegisterResponse);
    }

    /// <summary>Fields "public_key", "key"; answers the stored value itself, or an empty body.</summary>
    public async Task<IResult> GetMetaAsync(HttpContext http)
    {
        const string api = "get_meta";
        var form = await ReadFormAsync(http.Request, api);
        if (form.Error is not null) return form.Error;
        if (!form.TryGet("public_key", out var publicKey, out var error) || !form.TryGetMetaKey(out var key, out error))
            return error;
        if (!PlayerKeys.LooksLikeKey(publicKey))
            return Reject(api, StatusCodes.Status403Forbidden, "unknown public_key");

        var (found, playerId, value) = await store.ReadMetaAsync(PlayerKeys.Digest(publicKey), key, http.RequestAborted);
        if (!found)
            return Reject(api, StatusCodes.Status403Forbidden, "unknown public_key");
        LogMetaRead(playerId!, key, value is not null);
        return Results.Text(value ?? "", "text/plain; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>Fields "private_key", "key", "value"; answers {"success":"true"}.</summary>
    public async Task<IResult> SetMetaAsync(HttpContext http)
    {
        const string api = "set_meta";
        var form = await ReadFormAsync(http.Request, api);
        if (form.Error is not null) return form.Error;
        if (!form.TryGet("private_key", out var privateKey, out var error) || !form.TryGetMetaKey(out var key, out error)
            || !form.TryGet("value", out var value, out error, allowEmpty: true))
            return error;
        var bytes = Encoding.UTF8.GetByteCount(value);
        if (bytes > options.MaxValueBytes)
            return Reject(api, StatusCodes.Status413PayloadTooLarge, $"value is larger than {options.MaxValueBytes} bytes");
        if (!PlayerKeys.LooksLikeKey(privateKey))
            return Reject(api, StatusCodes.Status403Forbidden, "unknown private_key");

        var playerId = await store.FindByPrivateKeyAsync(PlayerKeys.Digest(privateKey), http.RequestAborted);
        if (playerId is null)
            return Reject(api, StatusCodes.Status403Forbidden, "unknown private_key");
        var write = await store.WriteMetaAsync(playerId, key, value, options.MaxKeysPerPlayer, http.RequestAborted);
        if (write == MetaWrite.TooManyKeys)
            return Reject(api, StatusCodes.Status409Conflict, $"a player holds at most {options.MaxKeysPerPlayer} keys");
        LogMetaStored(playerId, key, bytes);
        return Results.Json(new SuccessResponse("true"), ApiJson.Default.SuccessResponse);
    }

    public async Task<IResult> HealthAsync(CancellationToken ct)
    {
        var kind = database.Kind.ToString().ToLowerInvariant();
        return await store.PingAsync(ct)
            ? Results.Json(new HealthResponse("ok", kind), ApiJson.Default.HealthResponse)
            : Results.Json(new HealthResponse("unavailable", kind), ApiJson.Default.HealthResponse,
                statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    private async Task<Form> ReadFormAsync(HttpRequest request, string api)
    {
        if (!request.HasFormContentType)
            return new Form(this, api, null, Reject(api, StatusCodes.Status415UnsupportedMediaType, "expected a multipart form"));
        try
        {
            return new Form(this, api, await request.ReadFormAsync(_formOptions, request.HttpContext.RequestAborted), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return new Form(this, api, null, Reject(api, e.StatusCode, $"request is larger than {options.MaxRequestBytes} bytes"));
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
        {
            return new Form(this, api, null, Reject(api, StatusCodes.Status400BadRequest, "malformed form"));
        }
    }

    private IResult Reject(string api, int status, string reason)
    {
        LogRejected(api, status, reason);
        return Results.Json(new ErrorResponse(reason), ApiJson.Default.ErrorResponse, statusCode: status);
    }

    /// <summary>A read form, or the answer that refuses it.</summary>
    private readonly record struct Form(PlayerApi Api, string Name, IFormCollection? Fields, IResult? Error)
    {
        /// <summary>The one value of a field; refused when it is absent, given twice or (unless allowed) empty.</summary>
        public bool TryGet(string field, out string value, [NotNullWhen(false)] out IResult? error, bool allowEmpty = false)
        {
            value = "";
            error = null;
            if (!Fields!.TryGetValue(field, out var values) || values.Count == 0 || (!allowEmpty && string.IsNullOrEmpty(values[0])))
                error = Api.Reject(Name, StatusCodes.Status400BadRequest, $"missing field {field}");
            else if (values.Count > 1)
                error = Api.Reject(Name, StatusCodes.Status400BadRequest, $"field {field} given more than once");
            else
                value = values[0] ?? "";
            return error is null;
        }

        /// <summary>The "key" field, which must read prefix "/" name.</summary>
        public bool TryGetMetaKey(out string key, [NotNullWhen(false)] out IResult? error)
        {
            if (!TryGet("key", out key, out error))
                return false;
            if (MetaKeyPattern().IsMatch(key))
                return true;
            error = Api.Reject(Name, StatusCodes.Status400BadRequest, "key must be prefix/name of letters, digits, '_', '-', '.'");
            return false;
        }
    }

    [GeneratedRegex(@"^[A-Za-z0-9_.\-]{1,64}/[A-Za-z0-9_.\-]{1,64}\z", RegexOptions.CultureInvariant)]
    private static partial Regex MetaKeyPattern();

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Registered player {PlayerId} in realm {Realm} (new: {IsNew})")]
    private partial void LogRegistered(string playerId, string realm, bool isNew);

    [LoggerMessage(EventId = 2, Level = LogLevel.Debug, Message = "Player {PlayerId} stored {MetaKey} ({Bytes} bytes)")]
    private partial void LogMetaStored(string playerId, string metaKey, int bytes);

    [LoggerMessage(EventId = 3, Level = LogLevel.Debug, Message = "Player {PlayerId} read {MetaKey} (found: {Found})")]
    private partial void LogMetaRead(string playerId, string metaKey, bool found);

    [LoggerMessage(EventId = 4, Level = LogLevel.Information, Message = "Refused {Api} with {Status}: {Reason}")]
    private partial void LogRejected(string api, int status, string reason);
}

public sealed record RegisterResponse(
    [property: JsonPropertyName("public_key")] string PublicKey,
    [property: JsonPropertyName("private_key")] string PrivateKey,
    [property: JsonPropertyName("name")] string Name);

public sealed record SuccessResponse([property: JsonPropertyName("success")] string Success);

public sealed record ErrorResponse([property: JsonPropertyName("error")] string Error);

public sealed record HealthResponse(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("database")] string Database);

[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(SuccessResponse))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSerializable(typeof(HealthResponse))]
internal sealed partial class ApiJson : JsonSerializerContext;
