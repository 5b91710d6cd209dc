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
    };

    public static TheoryData<string> BadRequestNames => new(BadRequests.Keys);

    [BackendTheory]
    [MemberData(nameof(BadRequestNames))]
    public async Task BadRequest_IsRefusedWith4xx_AndChangesNothing(string name)
    {
        var player = await Api.RegisterNewAsync();
        await Api.StoreAsync(player.PrivateKey, Saved, "original");
        var players = await fixture.CountAsync("players");

        using var response = await BadRequests[name].Send(Api, player);

        Assert.Equal(BadRequests[name].Status, response.StatusCode);
        Assert.Equal(players, await fixture.CountAsync("players"));
        Assert.Equal("original", await Api.ReadAsync(player.PublicKey, Saved));
        await Api.StoreAsync(player.PrivateKey, Saved, "still writable");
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
