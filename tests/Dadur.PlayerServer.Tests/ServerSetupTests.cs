using System.Net;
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
        await using var connection = new SqliteConnection($"Data Source={_sqlite.DatabaseFile};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", await command.ExecuteScalarAsync());
        var steps = await _sqlite.CountAsync("schema_migrations");
        Assert.True(steps >= 2, $"{steps} schema steps applied");
        await _sqlite.StartAnotherAsync();
        Assert.Equal(steps, await _sqlite.CountAsync("schema_migrations"));
    }

    [Fact]
    public async Task Register_IsRateLimitedPerClient_ButMetaRequestsAreNot()
    {
        var settings = RunningServer.BaseSettings();
        settings["PlayerServer:DataFolder"] = Path.GetDirectoryName(_sqlite.DatabaseFile);
        settings["PlayerServer:SqliteFile"] = "limited.db";
        settings["PlayerServer:RegisterRateLimit:Burst"] = "3";
        settings["PlayerServer:RegisterRateLimit:PerMinute"] = "1";
        await using var server = await RunningServer.StartAsync(settings);
        var api = server.Client;

        var player = await api.RegisterNewAsync();
        await api.RegisterNewAsync();
        await api.RegisterNewAsync();
        using var limited = await api.RegisterAsync(PlayerClient.NewDeviceId(), PlayerClient.Realm);

        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        for (var i = 0; i < 10; i++)
        {
            await api.StoreAsync(player.PrivateKey, PlayerClient.MetaKey("userinfo"), i.ToString());
            Assert.Equal(i.ToString(), await api.ReadAsync(player.PublicKey, PlayerClient.MetaKey("userinfo")));
        }
    }

    [Theory]
    [InlineData("PlayerServer:Database", "Postgres", "PlayerServer:PostgresConnectionString")]
    [InlineData("PlayerServer:Realms:0", "", "PlayerServer:Realms")]
    [InlineData("PlayerServer:MaxRequestBytes", "65536", "PlayerServer:MaxRequestBytes")]
    [InlineData("PlayerServer:TrustedProxies:0", "load-balancer", "PlayerServer:TrustedProxies")]
    public async Task Start_WithSettingsThatCannotWork_FailsNamingTheSetting(string setting, string value, string named)
    {
        var settings = RunningServer.BaseSettings();
        settings["PlayerServer:DataFolder"] = Path.GetDirectoryName(_sqlite.DatabaseFile);
        settings[setting] = value;

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => RunningServer.StartAsync(settings));
        Assert.Contains(named, error.Message);
    }
}
