/*
 * Serves each POST in the same steps: the handler marks the answer uncacheable, reads the
 * multipart form, checks the fields, then goes to the store with digests of the keys rather than
 * the keys themselves. ReadFormAsync yields a Form holding either the parsed fields or a finished
 * refusal, so a handler returns Error first and only then asks for fields. The field getters work
 * alike: on false, their out error is the answer to return. Refusals are built and logged by
 * Reject, which the leaderboard handlers share along with Form and NoStore. The records at the end
 * fix the JSON names and are serialized through ApiJson.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using System.Text.Unicode;
using Dadur.PlayerServer.Http;
using Dadur.PlayerServer.Leaderboard;
using Dadur.PlayerServer.Storage;

namespace Dadur.PlayerServer;

/// <summary>
/// The requests the game sends ("player/register/", "player/get_meta/", "player/set_meta/" and the
/// leaderboards'), each a multipart form of UTF-8 text fields, and the health check. Anything that is not a
/// well-formed call is answered with a 4xx and <c>{"error":"..."}</c>, logged once, and changes nothing.
/// </summary>
public sealed partial class PlayerApi(PlayerStore store, PlayerServerOptions options, Database database,
    ScoreVerifier verifier, SubmitRateLimiter submitLimit, ILogger<PlayerApi> log)
{
    /// <summary>
    /// Ties the register route to its rate limit policy; Refusals logs a 429 under the same name.
    /// </summary>
    public const string RegisterRateLimitPolicy = "register";

    /// <summary>
    /// Compared ordinally, so a realm differing only in case is unknown.
    /// </summary>
    private readonly HashSet<string> _realms = new(options.Realms, StringComparer.Ordinal);

    private readonly FormLimits _formLimits = new(options.MaxRequestBytes);

    private readonly LeaderboardOptions _leaderboard = options.Leaderboard;

    /// <summary>Every endpoint of the server; the one place where routes meet their handlers.</summary>
    public static void Map(WebApplication app)
    {
        // PlayerApi comes from the service container. The rate limit policy is attached to this
        // route alone; submit_score takes its token inside the handler, once the player is known.
        app.MapPost("/player/register/", (HttpContext http, PlayerApi api) => api.RegisterAsync(http))
            .RequireRateLimiting(RegisterRateLimitPolicy);
        app.MapPost("/player/get_meta/", (HttpContext http, PlayerApi api) => api.GetMetaAsync(http));
        app.MapPost("/player/set_meta/", (HttpContext http, PlayerApi api) => api.SetMetaAsync(http));
        MapLeaderboard(app);
        app.MapGet("/health", (HttpContext http, PlayerApi api) => api.HealthAsync(http.RequestAborted));
    }

    /// <summary>Fields "realm", "device_id"; answers the player id and a new pair of keys.</summary>
    public async Task<IResult> RegisterAsync(HttpContext http)
    {
        const string api = "register";
        // Set before the form is read, so that refusals carry the header as well as successes.
        NoStore(http);
        using var form = await ReadFormAsync(http, api);
        if (form.Error is not null) return form.Error;
        // The chain stops at the first field that fails, so error holds that field's refusal and
        // just one refusal is logged.
        if (!form.TryGetText("realm", out var realm, out var error) || !form.TryGetText("device_id", out var deviceId, out error))
            return error;
        if (!_realms.Contains(realm))
            return Reject(api, StatusCodes.Status400BadRequest, "unknown realm");
        // Length counts UTF-16 units, not bytes; an id of exactly the maximum passes.
        if (deviceId.Length > options.MaxDeviceIdLength)
            return Reject(api, StatusCodes.Status400BadRequest, "device_id is too long");

        // The plain keys exist only here and in the answer: the store is given their digests, so a
        // lost key cannot be read back from it.
        var publicKey = PlayerKeys.NewKey();
        var privateKey = PlayerKeys.NewKey();
        // The new player id is only a proposal. The answer and the log use player.PlayerId, the id
        // the store returns, which need not be the proposed one when IsNew is false.
        var player = await store.RegisterAsync(realm, PlayerKeys.Digest(deviceId), PlayerKeys.NewPlayerId(),
            PlayerKeys.Digest(publicKey), PlayerKeys.Digest(privateKey), http.RequestAborted);
        LogRegistered(player.PlayerId, realm, player.IsNew);
        return Results.Json(new RegisterResponse(publicKey, privateKey, player.PlayerId), ApiJson.Default.RegisterResponse);
    }

    /// <summary>Fields "public_key", "key"; answers the stored value's bytes themselves, or an empty body.</summary>
    public async Task<IResult> GetMetaAsync(HttpContext http)
    {
        const string api = "get_meta";
        NoStore(http);
        using var form = await ReadFormAsync(http, api);
        if (form.Error is not null) return form.Error;
        if (!form.TryGetText("public_key", out var publicKey, out var error) || !form.TryGetMetaKey(out var key, out error))
            return error;
        // Text that cannot be a key is refused without a database query, in the same words as a
        // key the store does not find.
        if (!PlayerKeys.LooksLikeKey(publicKey))
            return Reject(api, StatusCodes.Status403Forbidden, "unknown public_key");

        var read = await store.ReadMetaAsync(PlayerKeys.Digest(publicKey), key, http.RequestAborted);
        if (!read.Found)
            return Reject(api, StatusCodes.Status403Forbidden, "unknown public_key");
        LogMetaRead(read.PlayerId!, key, read.Value is not null);
        // A key with no stored value answers 200 with an empty body, just as a stored empty value
        // does; only the debug log tells them apart.
        return Results.Bytes(read.Value ?? [], "text/plain; charset=utf-8");
    }

    /// <summary>Fields "private_key", "key", "value"; answers {"success":"true"} once the value is committed.</summary>
    public async Task<IResult> SetMetaAsync(HttpContext http)
    {
        const string api = "set_meta";
        NoStore(http);
        using var form = await ReadFormAsync(http, api);
        if (form.Error is not null) return form.Error;
        if (!form.TryGetText("private_key", out var privateKey, out var error) || !form.TryGetMetaKey(out var key, out error)
            || !form.TryGetValue(out var value, out error))
            return error;
        // Counts the bytes of the field itself, apart from the limit on the whole request given to
        // FormLimits; a value of exactly MaxValueBytes is accepted.
        if (value.Length > options.MaxValueBytes)
            return Reject(api, StatusCodes.Status413PayloadTooLarge, $"value is larger than {options.MaxValueBytes} bytes");
        if (!PlayerKeys.LooksLikeKey(privateKey))
            return Reject(api, StatusCodes.Status403Forbidden, "unknown private_key");

        var write = await store.WriteMetaAsync(PlayerKeys.Digest(privateKey), key, value, options.MaxKeysPerPlayer,
            http.RequestAborted);
        // Outcomes not listed here fall through to the success answer, so a new refusing outcome
        // needs its own case.
        switch (write.Outcome)
        {
            case MetaWriteOutcome.UnknownKey:
                return Reject(api, StatusCodes.Status403Forbidden, "unknown private_key");
            case MetaWriteOutcome.TooManyKeys:
                return Reject(api, StatusCodes.Status409Conflict, $"a player holds at most {options.MaxKeysPerPlayer} keys");
        }
        LogMetaStored(write.PlayerId!, key, value.Length);
        // The flag is the string "true", not a JSON boolean, because Success is declared as a
        // string.
        return Results.Json(new SuccessResponse("true"), ApiJson.Default.SuccessResponse);
    }

    /// <summary>
    /// Healthy means that the store answers a ping: true gives 200 "ok", false gives 503
    /// "unavailable", both naming the kind of database in lower case.
    /// </summary>
    public async Task<IResult> HealthAsync(CancellationToken ct)
    {
        var kind = database.Kind.ToString().ToLowerInvariant();
        return await store.PingAsync(ct)
            ? Results.Json(new HealthResponse("ok", kind), ApiJson.Default.HealthResponse)
            : Results.Json(new HealthResponse("unavailable", kind), ApiJson.Default.HealthResponse,
                statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>Answers about a player's keys and data are never kept by a cache on the way.</summary>
    private static void NoStore(HttpContext http) => http.Response.Headers.CacheControl = "no-store";

    /// <summary>
    /// Exactly one of Fields and Error is set in the result. Only a FormRefusal becomes an answer;
    /// other exceptions, such as a cancelled request, pass to the caller.
    /// </summary>
    private async Task<Form> ReadFormAsync(HttpContext http, string api)
    {
        try
        {
            return new Form(this, api, await MultipartForm.ReadAsync(http.Request, _formLimits, http.RequestAborted), null);
        }
        catch (FormRefusal refusal)
        {
            return new Form(this, api, null, Reject(api, refusal.Status, refusal.Message));
        }
    }

    /// <summary>
    /// The reason goes to both the client and the log, so it must not quote a key or a field's
    /// value. Nothing is sent until the handler returns the result.
    /// </summary>
    internal IResult Reject(string api, int status, string reason)
    {
        LogRejected(api, status, reason);
        return Results.Json(new ErrorResponse(reason), ApiJson.Default.ErrorResponse, statusCode: status);
    }

    /// <summary>A read form, or the answer that refuses it.</summary>
    private readonly record struct Form(PlayerApi Api, string Name, MultipartForm? Fields, IResult? Error) : IDisposable
    {
        /// <summary>The one value of a field as bytes; refused when absent, given twice, not UTF-8 or (unless allowed) empty.</summary>
        private bool TryGetBytes(string field, out ReadOnlySpan<byte> bytes, [NotNullWhen(false)] out IResult? error,
            bool allowEmpty)
        {
            error = null;
            var count = Fields!.CountOf(field);
            // An empty field counts as missing unless allowed: an empty "realm" gives "missing
            // field realm", while an empty "value" passes with zero bytes. Fields is dereferenced
            // unchecked, hence the handlers' earlier test of Error.
            if (count == 0 || !Fields.TryGetBytes(field, out bytes) || (!allowEmpty && bytes.IsEmpty))
            {
                bytes = default;
                error = Api.Reject(Name, StatusCodes.Status400BadRequest, $"missing field {field}");
            }
            else if (count > 1)
                error = Api.Reject(Name, StatusCodes.Status400BadRequest, $"field {field} given more than once");
            else if (!Utf8.IsValid(bytes))
                error = Api.Reject(Name, StatusCodes.Status400BadRequest, $"field {field} is not valid UTF-8");
            // After a duplicate or invalid UTF-8, bytes may still hold content; callers use it
            // only when this returns true.
            return error is null;
        }

        /// <summary>The one value of a field as text; refused when absent, empty, given twice or not UTF-8.</summary>
        public bool TryGetText(string field, out string value, [NotNullWhen(false)] out IResult? error)
        {
            value = TryGetBytes(field, out var bytes, out error, allowEmpty: false) ? MultipartForm.Text(bytes)! : "";
            return error is null;
        }

        /// <summary>The "value" field: its exact bytes, which may be empty.</summary>
        public bool TryGetValue(out byte[] value, [NotNullWhen(false)] out IResult? error)
        {
            // Copied to an array because a span cannot live across the await of the store call
            // that follows.
            value = TryGetBytes("value", out var bytes, out error, allowEmpty: true) ? bytes.ToArray() : [];
            return error is null;
        }

        /// <summary>The "key" field, which must read prefix "/" name.</summary>
        public bool TryGetMetaKey(out string key, [NotNullWhen(false)] out IResult? error)
        {
            if (!TryGetText("key", out key, out error))
                return false;
            if (MetaKeyPattern().IsMatch(key))
                return true;
            // The text was read but does not match, so key still holds it while the method returns
            // false.
            error = Api.Reject(Name, StatusCodes.Status400BadRequest, "key must be prefix/name of letters, digits, '_', '-', '.'");
            return false;
        }

        /// <summary>The "mode" field: "normal" or "hard".</summary>
        public bool TryGetMode(out string mode, [NotNullWhen(false)] out IResult? error)
        {
            if (!TryGetText("mode", out mode, out error))
                return false;
            // Case-sensitive, so "Hard" is refused. ModeName returns these same two words and
            // SubmitScoreAsync compares them, so they must change together.
            if (mode is "normal" or "hard")
                return true;
            error = Api.Reject(Name, StatusCodes.Status400BadRequest, "mode must be normal or hard");
            return false;
        }

        /// <summary>
        /// Fields is null after a refused read, when there is nothing to release.
        /// </summary>
        public void Dispose() => Fields?.Dispose();
    }

    /// <summary>
    /// Exactly one slash with 1 to 64 characters on each side, 129 at most: "a/b" matches, "/b" and
    /// "a/b/c" do not. \z, unlike $, also rejects a trailing line break, which keeps line breaks
    /// out of the logged key.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_.\-]{1,64}/[A-Za-z0-9_.\-]{1,64}\z", RegexOptions.CultureInvariant)]
    private static partial Regex MetaKeyPattern();

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Registered player {PlayerId} in realm {Realm} (new: {IsNew})")]
    private partial void LogRegistered(string playerId, string realm, bool isNew);

    [LoggerMessage(EventId = 2, Level = LogLevel.Debug, Message = "Player {PlayerId} stored {MetaKey} ({Bytes} bytes)")]
    private partial void LogMetaStored(string playerId, string metaKey, int bytes);

    [LoggerMessage(EventId = 3, Level = LogLevel.Debug, Message = "Player {PlayerId} read {MetaKey} (found: {Found})")]
    private partial void LogMetaRead(string playerId, string metaKey, bool found);

    /// <summary>
    /// Shares its event id and message with the refusals logged in Refusals, so one log filter
    /// finds both.
    /// </summary>
    [LoggerMessage(EventId = 4, Level = LogLevel.Information, Message = "Refused {Api} with {Status}: {Reason}")]
    internal partial void LogRejected(string api, int status, string reason);
}

/// <summary>
/// The player id is sent as "name", as it is in leaderboard rows.
/// </summary>
public sealed record RegisterResponse(
    [property: JsonPropertyName("public_key")] string PublicKey,
    [property: JsonPropertyName("private_key")] string PrivateKey,
    [property: JsonPropertyName("name")] string Name);

public sealed record SuccessResponse([property: JsonPropertyName("success")] string Success);

/// <summary>
/// Refusals writes this record too, so errors raised outside the handlers have the same body.
/// </summary>
public sealed record ErrorResponse([property: JsonPropertyName("error")] string Error);

public sealed record HealthResponse(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("database")] string Database);

[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(SuccessResponse))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSerializable(typeof(HealthResponse))]
[JsonSerializable(typeof(SubmitScoreResponse))]
[JsonSerializable(typeof(LeaderboardResponse))]
internal sealed partial class ApiJson : JsonSerializerContext;
