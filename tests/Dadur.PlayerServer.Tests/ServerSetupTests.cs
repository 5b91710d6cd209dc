/*
 * Tests the player server's set-up on SQLite: journal mode and schema, file permissions, the
 * register limit and how it tells clients apart, the answer to a failing database, and settings
 * that must stop the start. A SQLite fixture is set up afresh for each test and supplies the
 * database file and a running server. Tests that need other settings start a second server through
 * StartOwnServerAsync, with a database file of its own in the same folder. Log checks first note
 * how many lines exist and then look only at later ones.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Dadur.PlayerServer.Tests;

/// <summary>What does not depend on the backend: the SQLite file itself, the register limit, bad settings.</summary>
public sealed class ServerSetupTests : IAsyncLifetime
{
    private readonly SqliteServerFixture _sqlite = new();

    public Task InitializeAsync() => _sqlite.InitializeAsync();

    public Task DisposeAsync() => _sqlite.DisposeAsync();

    [Fact]
    public async Task Sqlite_KeepsOneFileInWriteAheadLogMode_AtTheNewestSchema()
    {
        // Without pooling, disposing the connection closes the file instead of keeping a handle to
        // it open.
        await using var connection = new SqliteConnection($"Data Source={_sqlite.DatabaseFile};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", await command.ExecuteScalarAsync());
        // Starting another server through the fixture must leave this count as it is: steps
        // already recorded are not recorded again.
        var steps = await _sqlite.CountAsync("schema_migrations");
        Assert.True(steps >= 2, $"{steps} schema steps applied");
        await _sqlite.StartAnotherAsync();
        Assert.Equal(steps, await _sqlite.CountAsync("schema_migrations"));
    }

    /// <summary>A server on a SQLite file of its own beside the fixture's, with these settings on top.</summary>
    private Task<RunningServer> StartOwnServerAsync(string file, params (string Key, string Value)[] overrides)
    {
        // The overrides are applied last, so they win over both the base settings and the folder
        // and file set here.
        var settings = RunningServer.BaseSettings();
        settings["PlayerServer:DataFolder"] = Path.GetDirectoryName(_sqlite.DatabaseFile);
        settings["PlayerServer:SqliteFile"] = file;
        foreach (var (key, value) in overrides)
            settings[key] = value;
        return RunningServer.StartAsync(settings);
    }

    /// <summary>
    /// With a burst of n, n registers pass at once and the next is refused. One per minute keeps
    /// the refill too slow to matter within a test.
    /// </summary>
    private static (string, string)[] RegisterLimit(int burst) =>
        [("PlayerServer:RegisterRateLimit:Burst", burst.ToString()), ("PlayerServer:RegisterRateLimit:PerMinute", "1")];

    /// <summary>
    /// Sends a new device id on each call, so two calls differ to the server as devices, and a
    /// refusal can only come from how it counts the client. A null forwardedFor sends no header.
    /// </summary>
    private static async Task<HttpStatusCode> RegisterFromAsync(RunningServer server, string? forwardedFor)
    {
        using var form = new MultipartFormDataContent
        {
            { new StringContent(PlayerClient.Realm), "realm" },
            { new StringContent(PlayerClient.NewDeviceId()), "device_id" },
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, "player/register/") { Content = form };
        if (forwardedFor is not null)
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await server.Http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task Register_IsRateLimitedPerClient_WithAJsonAnswerAndRetryAfter_ButMetaRequestsAreNot()
    {
        // The burst is 3: the three registers below use it up and the fourth gets the 429.
        await using var server = await StartOwnServerAsync("limited.db", RegisterLimit(3));
        var api = server.Client;

        var player = await api.RegisterNewAsync();
        await api.RegisterNewAsync();
        await api.RegisterNewAsync();
        // Taken just before the refused request, so the log check below covers only what that
        // request and later work wrote.
        var logged = server.Logs.Lines.Count;
        using var limited = await api.RegisterAsync(PlayerClient.NewDeviceId(), PlayerClient.Realm);

        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        // The pattern also fails when the header is missing or holds a date, since Delta is null
        // then.
        Assert.True(limited.Headers.RetryAfter?.Delta is { TotalSeconds: >= 1 and <= 60 }, $"Retry-After: {limited.Headers.RetryAfter}");
        using (var json = JsonDocument.Parse(await limited.Content.ReadAsStringAsync()))
            Assert.False(string.IsNullOrWhiteSpace(json.RootElement.GetProperty("error").GetString()));
        Assert.Single(server.Logs.Lines.Skip(logged), line => line.StartsWith("Information") && line.Contains("Refused register with 429"));
        // Runs while the register limit is used up: ten stores and ten reads from the same client
        // must all work, each read returning the value just stored.
        for (var i = 0; i < 10; i++)
        {
            await api.StoreAsync(player.PrivateKey, PlayerClient.MetaKey("userinfo"), i.ToString());
            Assert.Equal(i.ToString(), await api.ReadAsync(player.PublicKey, PlayerClient.MetaKey("userinfo")));
        }
    }

    /// <summary>Two registers, each from the client the X-Forwarded-For names; does the second one get through?</summary>
    public static TheoryData<string, string, string, string, bool> ForwardedClients => new()
    {
        // trusted proxies, first client, second client, why, second gets through
        { "", "203.0.113.1", "203.0.113.2", "no proxy is trusted, so both are the loopback client", false },
        { "10.0.0.0/8", "203.0.113.1", "203.0.113.2", "loopback is not among the trusted proxies", false },
        { "127.0.0.1", "203.0.113.1", "203.0.113.2", "a trusted proxy names two clients", true },
        { "127.0.0.0/8", "203.0.113.1", "203.0.113.1", "a trusted network names one client twice", false },
        { "127.0.0.1", "2001:db8:1:2::1", "2001:db8:1:2:ffff::9", "two addresses of one IPv6 /64", false },
        { "127.0.0.1", "2001:db8:1:2::1", "2001:db8:1:3::1", "two IPv6 /64 networks", true },
    };

    [Theory]
    [MemberData(nameof(ForwardedClients))]
    public async Task RegisterLimit_CountsTheClientThatATrustedProxyNames(string trusted, string first, string second, string why,
        bool secondGetsThrough)
    {
        (string, string)[] proxies = trusted.Length == 0 ? [] : [("PlayerServer:TrustedProxies:0", trusted)];
        // An empty trusted value adds no proxy setting at all, rather than an empty entry.
        await using var server = await StartOwnServerAsync("forwarded.db", [.. RegisterLimit(1), .. proxies]);

        Assert.Equal(HttpStatusCode.OK, await RegisterFromAsync(server, first));
        // Compares "got through" with the expectation, so one assertion serves both outcomes and
        // the row's reason becomes the failure message.
        Assert.True((await RegisterFromAsync(server, second) == HttpStatusCode.OK) == secondGetsThrough, why);
    }

    /// <summary>
    /// An IPv4 address is its own key, also when it arrives mapped into IPv6. Other IPv6 addresses
    /// keep their first four groups: 2001:db8:aa:bb:1:2:3:4 gives 2001:db8:aa:bb::/64, so changing
    /// the lower 64 bits does not make a new client.
    /// </summary>
    [Theory]
    [InlineData("198.51.100.7", "198.51.100.7")]
    [InlineData("::ffff:198.51.100.7", "198.51.100.7")]
    [InlineData("2001:db8:aa:bb:1:2:3:4", "2001:db8:aa:bb::/64")]
    [InlineData("::1", "::/64")]
    public void ClientAddress_GroupsIPv6ByItsSlash64(string address, string key) =>
        Assert.Equal(key, Http.ClientAddress.PartitionKey(IPAddress.Parse(address)));

    [Fact]
    public async Task Sqlite_DataFolderAndFiles_AreOwnerOnly()
    {
        // Windows has no Unix file modes, so the test ends there without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        // Writes go first so that the write-ahead log files are there to inspect; reading the mode
        // of a missing file throws.
        var player = await _sqlite.Client.RegisterNewAsync();
        await _sqlite.Client.StoreAsync(player.PrivateKey, PlayerClient.MetaKey("userinfo"), "{}");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(_sqlite.DatabaseFile)!));
        // The empty suffix is the database file itself. Files are expected at 0600, while the
        // folder above needs the execute bit to be entered, hence 0700.
        foreach (var file in new[] { "", "-wal", "-shm" })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_sqlite.DatabaseFile + file));
    }

    [Fact]
    public async Task DatabaseThatFails_Answers503WithAJsonError_AndLogsOnlyTheKindOfFailure()
    {
        // The player must exist before the table goes, so that the request below fails in storage
        // and not for an unknown key.
        var player = await _sqlite.Client.RegisterNewAsync();
        await using (var connection = new SqliteConnection($"Data Source={_sqlite.DatabaseFile};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var drop = connection.CreateCommand();
            // Dropped behind the running server's back: its next write to the table raises a real
            // SqliteException.
            drop.CommandText = "DROP TABLE meta";
            await drop.ExecuteNonQueryAsync();
        }
        var logged = _sqlite.Server.Logs.Lines.Count;

        using var response = await _sqlite.Client.SetMetaAsync(player.PrivateKey, PlayerClient.MetaKey("userinfo"), "lost?");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        using (var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()))
            Assert.Equal("storage unavailable", json.RootElement.GetProperty("error").GetString());
        var lines = _sqlite.Server.Logs.Lines.Skip(logged).ToList();
        Assert.Single(lines, line => line.StartsWith("Error") && line.Contains("SqliteException"));
        // Neither the player's private key nor the submitted value may reach the log with the
        // error.
        Assert.DoesNotContain(lines, line => line.Contains(player.PrivateKey) || line.Contains("lost?"));
    }

    /// <summary>
    /// Each row spoils one setting of an otherwise usable set and gives the text the message must
    /// contain. That text may name the parent setting, as "PlayerServer:Realms" does for
    /// "Realms:0", or a pair of settings checked together.
    /// </summary>
    [Theory]
    [InlineData("PlayerServer:Database", "Postgres", "PlayerServer:PostgresConnectionString")]
    [InlineData("PlayerServer:Realms:0", "", "PlayerServer:Realms")]
    [InlineData("PlayerServer:MaxRequestBytes", "65536", "PlayerServer:MaxRequestBytes")]
    [InlineData("PlayerServer:TrustedProxies:0", "load-balancer", "PlayerServer:TrustedProxies")]
    [InlineData("PlayerServer:Leaderboard:MaxReplayBytes", "65537", "PlayerServer:Leaderboard:MaxReplayBytes")]
    [InlineData("PlayerServer:Leaderboard:MaxReplayFrames", "0", "PlayerServer:Leaderboard:MaxReplayFrames")]
    [InlineData("PlayerServer:Leaderboard:VerifyTimeLimitSeconds", "0", "PlayerServer:Leaderboard:VerifyTimeLimitSeconds")]
    [InlineData("PlayerServer:Leaderboard:VerifyQueueLength", "0", "PlayerServer:Leaderboard:VerifyQueueLength")]
    [InlineData("PlayerServer:Leaderboard:SubmitPerMinute", "0", "PlayerServer:Leaderboard:SubmitBurst and SubmitPerMinute")]
    public async Task Start_WithSettingsThatCannotWork_FailsNamingTheSetting(string setting, string value, string named)
    {
        var settings = RunningServer.BaseSettings();
        settings["PlayerServer:DataFolder"] = Path.GetDirectoryName(_sqlite.DatabaseFile);
        settings[setting] = value;

        // The start itself throws, so there is no server to dispose.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => RunningServer.StartAsync(settings));
        Assert.Contains(named, error.Message);
    }
}
