using System.Buffers.Text;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Xunit;
using static Dadur.PlayerServer.Tests.PlayerClient;

namespace Dadur.PlayerServer.Tests;

/// <summary>The player API as the game uses it, run once per backend by the classes at the end.</summary>
public abstract class PlayerServerContract(ServerFixture fixture)
{
    private PlayerClient Api => fixture.Client;

    /// <summary>Documents as the game writes them: the slot values and the three preference dictionaries.</summary>
    public static TheoryData<string, string> Documents => new()
    {
        { "userinfo", """{"BestScoreInNormalMode":42.0,"BestScoreInHardMode":7.5,"PlayGameCount":3.0}""" },
        { "int_data", """{"tutorial@seen":1,"hard@unlocked":2147483647}""" },
        { "float_data", """{"volume@bgm":0.75,"volume@effect":1E-05}""" },
        { "string_data", """{"nick@name":"다두르 \"quoted\" \\ / é","empty":""}""" },
    };

    [BackendTheory]
    [MemberData(nameof(Documents))]
    public async Task Document_RoundTripsExactly_AndIsReplacedByTheNextWrite(string fileName, string document)
    {
        var player = await Api.RegisterNewAsync();
        var key = MetaKey(fileName);

        Assert.Equal("", await Api.ReadAsync(player.PublicKey, key));
        await Api.StoreAsync(player.PrivateKey, key, document);
        Assert.Equal(document, await Api.ReadAsync(player.PublicKey, key));

        var next = document.Replace("\"", " \"");
        await Api.StoreAsync(player.PrivateKey, key, next);
        Assert.Equal(next, await Api.ReadAsync(player.PublicKey, key));
    }

    [BackendFact]
    public async Task Register_GivesAPlayerIdAndTwoRandomUrlSafeKeysOfAtLeast128Bits()
    {
        var first = await Api.RegisterNewAsync();
        var second = await Api.RegisterNewAsync();

        foreach (var token in new[] { first.Name, first.PublicKey, first.PrivateKey })
        {
            Assert.True(Base64Url.IsValid(token.AsSpan(), out var bytes), $"{token} is not URL-safe base64");
            Assert.True(bytes >= 16, $"{token} carries {bytes * 8} bits");
        }
        Assert.Equal(6, new[] { first.Name, first.PublicKey, first.PrivateKey, second.Name, second.PublicKey, second.PrivateKey }
            .Distinct().Count());
    }

    [BackendFact]
    public async Task Register_OfTheSameDeviceAgain_KeepsThePlayerAndItsDataButRetiresTheOldKeys()
    {
        var device = NewDeviceId();
        var key = MetaKey("userinfo");
        var before = await Api.RegisterOkAsync(device);
        await Api.StoreAsync(before.PrivateKey, key, "saved before the reinstall");

        var after = await Api.RegisterOkAsync(device);

        Assert.Equal(before.Name, after.Name);
        Assert.NotEqual(before.PublicKey, after.PublicKey);
        Assert.NotEqual(before.PrivateKey, after.PrivateKey);
        Assert.Equal("saved before the reinstall", await Api.ReadAsync(after.PublicKey, key));
        Assert.Equal(HttpStatusCode.Forbidden, (await Api.GetMetaAsync(before.PublicKey, key)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Api.SetMetaAsync(before.PrivateKey, key, "stale")).StatusCode);
        Assert.Equal("saved before the reinstall", await Api.ReadAsync(after.PublicKey, key));

        var elsewhere = await Api.RegisterOkAsync(device, "other_realm");
        Assert.NotEqual(before.Name, elsewhere.Name);
    }

    [BackendFact]
    public async Task Register_OfOneDeviceManyTimesAtOnce_MakesOnePlayerWithOneLiveKeyPair()
    {
        var device = NewDeviceId();
        var registrations = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Api.RegisterOkAsync(device)));

        Assert.Single(registrations.Select(r => r.Name).Distinct());
        var live = 0;
        foreach (var registration in registrations)
        {
            using var response = await Api.SetMetaAsync(registration.PrivateKey, MetaKey("userinfo"), "{}");
            if (response.StatusCode == HttpStatusCode.OK)
                live++;
        }
        Assert.Equal(1, live);
    }

    [BackendFact]
    public async Task TwoDevices_NeverSeeEachOthersData()
    {
        var key = MetaKey("userinfo");
        var a = await Api.RegisterNewAsync();
        var b = await Api.RegisterNewAsync();

        await Api.StoreAsync(a.PrivateKey, key, "A's progress");
        Assert.Equal("", await Api.ReadAsync(b.PublicKey, key));
        await Api.StoreAsync(b.PrivateKey, key, "B's progress");

        Assert.Equal("A's progress", await Api.ReadAsync(a.PublicKey, key));
        Assert.Equal("B's progress", await Api.ReadAsync(b.PublicKey, key));
    }

    /// <summary>A value of exactly this many UTF-8 bytes, mostly three-byte characters when asked.</summary>
    private static string ValueOfBytes(int bytes, bool multiByte) =>
        multiByte ? new string('가', bytes / 3) + new string('x', bytes % 3) : new string('x', bytes);

    [BackendTheory]
    [InlineData(0, false)]
    [InlineData(65536, false)]
    [InlineData(65536, true)]
    public async Task SetMeta_AcceptsValuesUpToTheLimit(int bytes, bool multiByte)
    {
        var player = await Api.RegisterNewAsync();
        var value = ValueOfBytes(bytes, multiByte);
        await Api.StoreAsync(player.PrivateKey, MetaKey("string_data"), value);
        Assert.Equal(value, await Api.ReadAsync(player.PublicKey, MetaKey("string_data")));
    }

    public sealed record BadRequest(HttpStatusCode Status, Func<PlayerClient, Registration, Task<HttpResponseMessage>> Send);

    private static readonly string Saved = MetaKey("userinfo");

    /// <summary>Requests that must be refused; each is sent by a player who has "original" stored under <see cref="Saved"/>.</summary>
    public static readonly Dictionary<string, BadRequest> BadRequests = new()
    {
        ["register without realm"] = new(HttpStatusCode.BadRequest, (api, _) =>
            api.PostAsync("player/register", new Field("device_id", NewDeviceId()))),
        ["register without device_id"] = new(HttpStatusCode.BadRequest, (api, _) =>
            api.PostAsync("player/register", new Field("realm", Realm))),
        ["register with an empty device_id"] = new(HttpStatusCode.BadRequest, (api, _) => api.RegisterAsync("", Realm)),
        ["register in an unknown realm"] = new(HttpStatusCode.BadRequest, (api, _) => api.RegisterAsync(NewDeviceId(), "some_other_game")),
        ["register with a device_id over 256 characters"] = new(HttpStatusCode.BadRequest, (api, _) =>
            api.RegisterAsync(new string('d', 257), Realm)),
        ["register with realm given twice"] = new(HttpStatusCode.BadRequest, (api, _) => api.PostAsync("player/register",
            new Field("realm", Realm), new Field("realm", "other_realm"), new Field("device_id", NewDeviceId()))),
        ["set_meta with a made-up private key"] = new(HttpStatusCode.Forbidden, (api, _) =>
            api.SetMetaAsync(PlayerKeys.NewKey(), Saved, "changed")),
        ["set_meta with the public key"] = new(HttpStatusCode.Forbidden, (api, p) => api.SetMetaAsync(p.PublicKey, Saved, "changed")),
        ["set_meta with a private key that is not one of ours"] = new(HttpStatusCode.Forbidden, (api, _) =>
            api.SetMetaAsync("' OR '1'='1", Saved, "changed")),
        ["set_meta without private_key"] = new(HttpStatusCode.BadRequest, (api, _) =>
            api.PostAsync("player/set_meta", new Field("key", Saved), new Field("value", "changed"))),
        ["set_meta without key"] = new(HttpStatusCode.BadRequest, (api, p) =>
            api.PostAsync("player/set_meta", new Field("private_key", p.PrivateKey), new Field("value", "changed"))),
        ["set_meta without value"] = new(HttpStatusCode.BadRequest, (api, p) =>
            api.PostAsync("player/set_meta", new Field("private_key", p.PrivateKey), new Field("key", Saved))),
        ["set_meta with value given twice"] = new(HttpStatusCode.BadRequest, (api, p) => api.PostAsync("player/set_meta",
            new Field("private_key", p.PrivateKey), new Field("key", Saved), new Field("value", "a"), new Field("value", "b"))),
        ["set_meta with a key without a slash"] = new(HttpStatusCode.BadRequest, (api, p) => api.SetMetaAsync(p.PrivateKey, "userinfo", "changed")),
        ["set_meta with an empty prefix"] = new(HttpStatusCode.BadRequest, (api, p) => api.SetMetaAsync(p.PrivateKey, "/userinfo", "changed")),
        ["set_meta with an empty name"] = new(HttpStatusCode.BadRequest, (api, p) => api.SetMetaAsync(p.PrivateKey, "marivelo/", "changed")),
        ["set_meta with a key of three parts"] = new(HttpStatusCode.BadRequest, (api, p) =>
            api.SetMetaAsync(p.PrivateKey, Saved + "/x", "changed")),
        ["set_meta with a space in the key"] = new(HttpStatusCode.BadRequest, (api, p) =>
            api.SetMetaAsync(p.PrivateKey, "marivelo/user info", "changed")),
        ["set_meta with a value one byte over 64 KiB"] = new(HttpStatusCode.RequestEntityTooLarge, (api, p) =>
            api.SetMetaAsync(p.PrivateKey, Saved, ValueOfBytes(65537, multiByte: false))),
        ["set_meta with a value over 64 KiB in UTF-8 though not in characters"] = new(HttpStatusCode.RequestEntityTooLarge,
            (api, p) => api.SetMetaAsync(p.PrivateKey, Saved, ValueOfBytes(65538, multiByte: true))),
        ["set_meta with a body over the request limit"] = new(HttpStatusCode.RequestEntityTooLarge, (api, p) =>
            api.SetMetaAsync(p.PrivateKey, Saved, ValueOfBytes(200_000, multiByte: false))),
        ["set_meta as JSON instead of a form"] = new(HttpStatusCode.UnsupportedMediaType, (api, p) => api.PostAsync("player/set_meta",
            JsonContent.Create(new Dictionary<string, string> { ["private_key"] = p.PrivateKey, ["key"] = Saved, ["value"] = "changed" }))),
        ["get_meta with a made-up public key"] = new(HttpStatusCode.Forbidden, (api, _) => api.GetMetaAsync(PlayerKeys.NewKey(), Saved)),
        ["get_meta with the private key"] = new(HttpStatusCode.Forbidden, (api, p) => api.GetMetaAsync(p.PrivateKey, Saved)),
        ["get_meta without public_key"] = new(HttpStatusCode.BadRequest, (api, _) =>
            api.PostAsync("player/get_meta", new Field("key", Saved, GetMetaPartType))),
        ["get_meta without key"] = new(HttpStatusCode.BadRequest, (api, p) =>
            api.PostAsync("player/get_meta", new Field("public_key", p.PublicKey, GetMetaPartType))),
        ["get_meta with a key without a slash"] = new(HttpStatusCode.BadRequest, (api, p) => api.GetMetaAsync(p.PublicKey, "userinfo")),

        // Bodies that are not a complete multipart form.
        ["set_meta whose boundary does not match the body's"] = new(HttpStatusCode.BadRequest, (api, p) =>
            api.PostRawAsync("player/set_meta", "multipart/form-data; boundary=expected", SetMetaBody("sent", p.PrivateKey, "changed"))),
        ["set_meta cut in the middle of a part"] = new(HttpStatusCode.BadRequest, (api, p) =>
            api.PostRawAsync("player/set_meta", "multipart/form-data; boundary=b", SetMetaBody("b", p.PrivateKey, "changed")[..150])),
        ["set_meta without the final boundary"] = new(HttpStatusCode.BadRequest, (api, p) =>
            api.PostRawAsync("player/set_meta", "multipart/form-data; boundary=b", SetMetaBody("b", p.PrivateKey, "changed")[..^8])),
        ["set_meta with a multipart content type but no boundary"] = new(HttpStatusCode.BadRequest, (api, p) =>
            api.PostRawAsync("player/set_meta", "multipart/form-data", SetMetaBody("b", p.PrivateKey, "changed"))),
        ["set_meta with a part without Content-Disposition"] = new(HttpStatusCode.BadRequest, (api, p) =>
            api.PostRawAsync("player/set_meta", "multipart/form-data; boundary=b",
                SetMetaBody("b", p.PrivateKey, "changed").Replace("Content-Disposition: form-data; name=\"value\"", "X-Other: 1"))),
        ["set_meta with the value sent as a file"] = new(HttpStatusCode.BadRequest, (api, p) =>
            api.PostRawAsync("player/set_meta", "multipart/form-data; boundary=b",
                SetMetaBody("b", p.PrivateKey, "changed").Replace("name=\"value\"", "name=\"value\"; filename=\"v.txt\""))),
        ["set_meta with more than 16 fields"] = new(HttpStatusCode.BadRequest, (api, p) => api.PostAsync("player/set_meta",
            [new Field("private_key", p.PrivateKey), new Field("key", Saved), new Field("value", "changed"),
             .. Enumerable.Range(0, 14).Select(i => new Field("extra" + i, "x"))])),
        ["set_meta with a field name of 65 characters"] = new(HttpStatusCode.BadRequest, (api, p) => api.PostAsync("player/set_meta",
            new Field("private_key", p.PrivateKey), new Field("key", Saved), new Field("value", "changed"), new Field(new string('n', 65), "x"))),
        ["set_meta with a field name of 10,000 characters"] = new(HttpStatusCode.BadRequest, (api, p) => api.PostAsync("player/set_meta",
            new Field("private_key", p.PrivateKey), new Field("key", Saved), new Field("value", "changed"), new Field(new string('n', 10_000), "x"))),

        // Media types other than a multipart form.
        ["register as a urlencoded form"] = new(HttpStatusCode.UnsupportedMediaType, (api, _) => api.PostAsync("player/register",
            new FormUrlEncodedContent([new("realm", Realm), new("device_id", NewDeviceId())]))),
        ["get_meta as a urlencoded form"] = new(HttpStatusCode.UnsupportedMediaType, (api, p) => api.PostAsync("player/get_meta",
            new FormUrlEncodedContent([new("public_key", p.PublicKey), new("key", Saved)]))),
        ["set_meta as a urlencoded form"] = new(HttpStatusCode.UnsupportedMediaType, (api, p) => api.PostAsync("player/set_meta",
            new FormUrlEncodedContent([new("private_key", p.PrivateKey), new("key", Saved), new("value", "changed")]))),
        ["set_meta as multipart/mixed"] = new(HttpStatusCode.UnsupportedMediaType, (api, p) =>
            api.PostRawAsync("player/set_meta", "multipart/mixed; boundary=b", SetMetaBody("b", p.PrivateKey, "changed"))),

        // Text that is not UTF-8 is refused rather than repaired into another text.
        ["set_meta with a value that is not UTF-8"] = new(HttpStatusCode.BadRequest, (api, p) => api.PostBytesAsync("player/set_meta",
            ("private_key", Encoding.UTF8.GetBytes(p.PrivateKey)), ("key", Encoding.UTF8.GetBytes(Saved)), ("value", [0x7B, 0xC3, 0x28, 0x7D]))),
        ["register with a device_id that is not UTF-8"] = new(HttpStatusCode.BadRequest, (api, _) => api.PostBytesAsync("player/register",
            ("realm", Encoding.UTF8.GetBytes(Realm)), ("device_id", [.. "device-"u8, 0xFF, 0xFE]))),
        ["get_meta with a key that is not UTF-8"] = new(HttpStatusCode.BadRequest, (api, p) => api.PostBytesAsync("player/get_meta",
            ("public_key", Encoding.UTF8.GetBytes(p.PublicKey)), ("key", [.. "marivelo/"u8, 0xED, 0xA0, 0x80]))),

        // Requests no endpoint serves.
        ["set_meta with GET"] = new(HttpStatusCode.MethodNotAllowed, (api, _) => api.Http.GetAsync("player/set_meta/")),
        ["a path that is not the API"] = new(HttpStatusCode.NotFound, (api, p) =>
            api.PostAsync("player/set_meta_all", new Field("private_key", p.PrivateKey))),
    };

    /// <summary>A set_meta body written out by hand, with the boundary given.</summary>
    private static string SetMetaBody(string boundary, string privateKey, string value) =>
        $"--{boundary}\r\nContent-Disposition: form-data; name=\"private_key\"\r\n\r\n{privateKey}\r\n"
        + $"--{boundary}\r\nContent-Disposition: form-data; name=\"key\"\r\n\r\n{Saved}\r\n"
        + $"--{boundary}\r\nContent-Disposition: form-data; name=\"value\"\r\n\r\n{value}\r\n--{boundary}--\r\n";

    public static TheoryData<string> BadRequestNames => new(BadRequests.Keys);

    [BackendTheory]
    [MemberData(nameof(BadRequestNames))]
    public async Task BadRequest_IsRefusedWith4xxAndAJsonError_LoggedOnce_AndChangesNothing(string name)
    {
        var player = await Api.RegisterNewAsync();
        await Api.StoreAsync(player.PrivateKey, Saved, "original");
        var before = await fixture.SnapshotAsync();
        var logged = fixture.Server.Logs.Lines.Count;

        using var response = await BadRequests[name].Send(Api, player);

        Assert.Equal(BadRequests[name].Status, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using (var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()))
            Assert.False(string.IsNullOrWhiteSpace(json.RootElement.GetProperty("error").GetString()));
        Assert.Equal(before, await fixture.SnapshotAsync());

        var lines = fixture.Server.Logs.Lines.Skip(logged).ToList();
        Assert.Single(lines, line => line.StartsWith("Information", StringComparison.Ordinal) && line.Contains("Refused"));
        Assert.DoesNotContain(lines, line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Warning", StringComparison.Ordinal));
        foreach (var secret in new[] { player.PublicKey, player.PrivateKey, "changed" })
            Assert.DoesNotContain(lines, line => line.Contains(secret, StringComparison.Ordinal));
        Assert.Equal("original", await Api.ReadAsync(player.PublicKey, Saved));
        await Api.StoreAsync(player.PrivateKey, Saved, "still writable");
    }

    [BackendFact]
    public async Task ClientThatDiesMidUpload_IsLoggedOnceAsRefused_WithoutAnError_AndChangesNothing()
    {
        var player = await Api.RegisterNewAsync();
        await Api.StoreAsync(player.PrivateKey, Saved, "original");
        var before = await fixture.SnapshotAsync();
        var logged = fixture.Server.Logs.Lines.Count;

        // Kestrel takes the closed side as a client that is gone: there is nobody left to answer.
        var answer = await Api.SendCutShortAsync("player/set_meta", "b", SetMetaBody("b", player.PrivateKey, "changed")[..^8], 4000);

        List<string> lines = [];
        for (var wait = 0; wait < 100 && !lines.Any(line => line.Contains("Refused")); wait++, await Task.Delay(50))
            lines = [.. fixture.Server.Logs.Lines.Skip(logged)];
        Assert.True(answer.Length == 0 || answer.StartsWith("HTTP/1.1 400", StringComparison.Ordinal), answer);
        Assert.Single(lines, line => line.StartsWith("Information", StringComparison.Ordinal) && line.Contains("Refused set_meta with 400"));
        Assert.DoesNotContain(lines, line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Warning", StringComparison.Ordinal));
        Assert.Equal(before, await fixture.SnapshotAsync());
    }

    /// <summary>Forms written by hand that are well formed, so that the refusals above are refused for what they break.</summary>
    public static TheoryData<string, string, string, string, string> HandWrittenForms => new()
    {
        // shape, content type, preamble, padding after each boundary, epilogue
        { "as the game writes it", "multipart/form-data; boundary=b", "", "", "" },
        { "with a quoted boundary", "multipart/form-data; boundary=\"b\"", "", "", "" },
        { "with a preamble and an epilogue", "multipart/form-data; boundary=b", "a preamble\r\n", "", "an epilogue" },
        { "with white space after each boundary", "multipart/form-data; boundary=b", "", " \t", "" },
    };

    [BackendTheory]
    [MemberData(nameof(HandWrittenForms))]
    public async Task HandWrittenForm_IsStored(string shape, string contentType, string preamble, string padding, string epilogue)
    {
        var player = await Api.RegisterNewAsync();
        var body = preamble + SetMetaBody("b", player.PrivateKey, shape).Replace("--b\r\n", "--b" + padding + "\r\n") + epilogue;

        using var response = await Api.PostRawAsync("player/set_meta", contentType, body);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(shape, await Api.ReadAsync(player.PublicKey, Saved));
    }

    /// <summary>Values that must come back byte for byte, on both databases.</summary>
    public static TheoryData<string, byte[]> ExactValues => new()
    {
        { "a NUL character", "{\"a\":\"x\u0000y\"}\0"u8.ToArray() },
        { "a leading byte order mark", [0xEF, 0xBB, 0xBF, .. "{\"a\":1}"u8] },
        { "only a byte order mark", [0xEF, 0xBB, 0xBF] },
        { "a line that starts like a boundary", "first\r\n--not-the-boundary\r\n--\r\nlast"u8.ToArray() },
        { "characters of four bytes and line breaks", "\ud83d\udc20 다두르\r\n\n\r"u8.ToArray() },
        { "nothing", [] },
    };

    [BackendTheory]
    [MemberData(nameof(ExactValues))]
    public async Task Value_ComesBackByteForByte_AndIsNotCached(string shape, byte[] value)
    {
        Assert.NotNull(shape);
        var player = await Api.RegisterNewAsync();
        using (var stored = await Api.PostBytesAsync("player/set_meta", ("private_key", Encoding.UTF8.GetBytes(player.PrivateKey)),
                   ("key", Encoding.UTF8.GetBytes(Saved)), ("value", value)))
            Assert.Equal(HttpStatusCode.OK, stored.StatusCode);

        using var read = await Api.GetMetaAsync(player.PublicKey, Saved);

        Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        Assert.Equal(value, await read.Content.ReadAsByteArrayAsync());
        Assert.True(read.Headers.CacheControl?.NoStore, "get_meta answers must not be kept by caches");
    }

    [BackendFact]
    public async Task DeviceIds_ThatDifferOnlyByAByteOrderMark_AreTwoPlayers()
    {
        var device = NewDeviceId();
        var plain = await Api.RegisterOkAsync(device);
        var marked = await Api.RegisterOkAsync("\uFEFF" + device);
        Assert.NotEqual(plain.Name, marked.Name);
    }

    [BackendFact]
    public async Task SetMeta_ManyNewKeysAtOnce_StoresExactlyTheLimit()
    {
        var player = await Api.RegisterNewAsync();
        var answers = await Task.WhenAll(Enumerable.Range(0, 100).Select(async i =>
        {
            using var response = await Api.SetMetaAsync(player.PrivateKey, MetaKey("doc" + i), "v");
            return response.StatusCode;
        }));

        Assert.Equal(8, answers.Count(status => status == HttpStatusCode.OK));
        Assert.Equal(92, answers.Count(status => status == HttpStatusCode.Conflict));
        Assert.Equal(8, (await fixture.ReadTableAsync("meta")).Count(row => row["player_id"] == player.Name));
    }

    [BackendFact]
    public async Task SetMeta_RefusesANewKeyPastThePerPlayerLimit_ButStillReplacesHeldOnes()
    {
        var player = await Api.RegisterNewAsync();
        for (var i = 0; i < 8; i++)
            await Api.StoreAsync(player.PrivateKey, MetaKey("doc" + i), "v" + i);

        using var refused = await Api.SetMetaAsync(player.PrivateKey, MetaKey("doc8"), "one too many");
        Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
        Assert.Equal("", await Api.ReadAsync(player.PublicKey, MetaKey("doc8")));

        await Api.StoreAsync(player.PrivateKey, MetaKey("doc3"), "replaced");
        Assert.Equal("replaced", await Api.ReadAsync(player.PublicKey, MetaKey("doc3")));
    }

    private static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    [BackendFact]
    public async Task Database_HoldsOnlyDigestsOfKeysAndDeviceIds()
    {
        var device = NewDeviceId();
        var player = await Api.RegisterOkAsync(device);
        await Api.StoreAsync(player.PrivateKey, MetaKey("userinfo"), "{}");

        var row = Assert.Single(await fixture.ReadTableAsync("players"), r => r["player_id"] == player.Name);
        foreach (var secret in new[] { device, player.PublicKey, player.PrivateKey })
            Assert.DoesNotContain(row.Values, stored => stored.Contains(secret, StringComparison.Ordinal));
        Assert.Equal(Sha256Hex(device), row["device_hash"]);
        Assert.Equal(Sha256Hex(player.PublicKey), row["public_key_hash"]);
        Assert.Equal(Sha256Hex(player.PrivateKey), row["private_key_hash"]);
    }

    [BackendFact]
    public async Task Logs_NameThePlayerButNeverAKeyOrTheDeviceId()
    {
        var device = NewDeviceId();
        var player = await Api.RegisterOkAsync(device);
        await Api.StoreAsync(player.PrivateKey, MetaKey("userinfo"), "{}");
        await Api.ReadAsync(player.PublicKey, MetaKey("userinfo"));
        await Api.SetMetaAsync(player.PrivateKey + "x", MetaKey("userinfo"), "{}");

        var lines = fixture.Server.Logs.Lines;
        Assert.Contains(lines, line => line.Contains(player.Name, StringComparison.Ordinal));
        foreach (var secret in new[] { device, player.PublicKey, player.PrivateKey })
            Assert.DoesNotContain(lines, line => line.Contains(secret, StringComparison.Ordinal));
    }

    [BackendFact]
    public async Task AnotherServerProcessOnTheSameDatabase_ServesTheSamePlayers()
    {
        var second = await fixture.StartAnotherAsync();
        var device = NewDeviceId();
        var player = await Api.RegisterOkAsync(device);

        await second.Client.StoreAsync(player.PrivateKey, MetaKey("userinfo"), "written through the second");
        Assert.Equal("written through the second", await Api.ReadAsync(player.PublicKey, MetaKey("userinfo")));
        Assert.Equal(player.Name, (await second.Client.RegisterOkAsync(device)).Name);
    }

    [BackendFact]
    public async Task Health_ReportsTheDatabaseAnswering()
    {
        using var response = await Api.Http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("ok", json.RootElement.GetProperty("status").GetString());
    }
}

public sealed class SqlitePlayerServerTests(SqliteServerFixture fixture)
    : PlayerServerContract(fixture), IClassFixture<SqliteServerFixture>;

[RequiresPostgres]
public sealed class PostgresPlayerServerTests(PostgresServerFixture fixture)
    : PlayerServerContract(fixture), IClassFixture<PostgresServerFixture>;
