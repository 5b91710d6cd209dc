/*
 * Checks that two servers sharing one PostgreSQL schema behave as one. The class fixture hosts the
 * first server in this process and keeps it for the whole class, while a second process is started
 * before each test and stopped after it. Both get the same database settings, so a write through
 * one can be read back through the other. Rows stay in the schema between tests, which is why each
 * test registers players of its own.
 */
using System.Net;
using static Dadur.PlayerServer.Tests.PlayerClient;

namespace Dadur.PlayerServer.Tests;

/// <summary>
/// Two server processes on one PostgreSQL, as behind a load balancer: this test process hosts one, the
/// other runs on its own. Whatever one of them is asked, both give the same answers, leaderboards included.
/// </summary>
[RequiresPostgres]
public sealed class PostgresScaleOutTests(PostgresServerFixture fixture) : IClassFixture<PostgresServerFixture>, IAsyncLifetime
{
    private ServerProcess? _other;

    private PlayerClient First => fixture.Client;

    private PlayerClient Second => _other!.Client;

    public async Task InitializeAsync()
    {
        var settings = new Dictionary<string, string?>(RunningServer.BaseSettings());
        // The second server does not take the in-process server's listen address; its address is
        // left to ServerProcess.
        settings.Remove("PlayerServer:Listen");
        // These carry the connection string with the fixture's schema in its search path. Without
        // them the two servers would not see each other's rows.
        foreach (var (key, value) in fixture.DatabaseSettings)
            settings[key] = value;
        _other = await ServerProcess.StartAsync(settings);
    }

    public async Task DisposeAsync()
    {
        // Still null when the second process failed to start.
        if (_other is not null)
            await _other.DisposeAsync();
    }

    [BackendFact]
    public async Task RegisterOnOne_SetMetaOnTheOther_GetMetaOnTheFirst()
    {
        var device = NewDeviceId();
        var player = await First.RegisterOkAsync(device);

        await Second.StoreAsync(player.PrivateKey, MetaKey("userinfo"), """{"BestScoreInNormalMode":12.0}""");
        Assert.Equal("""{"BestScoreInNormalMode":12.0}""", await First.ReadAsync(player.PublicKey, MetaKey("userinfo")));

        // A register on the other retires the keys on both.
        var again = await Second.RegisterOkAsync(device);
        // The same device keeps its player name but gets new keys, so the first public key now
        // answers 403, even on the server that issued it.
        Assert.Equal(player.Name, again.Name);
        using var stale = await First.GetMetaAsync(player.PublicKey, MetaKey("userinfo"));
        Assert.Equal(HttpStatusCode.Forbidden, stale.StatusCode);
        // The second process has handled both private keys, one in the store and one in its
        // register answer, so its output is where they could have leaked.
        Assert.DoesNotContain(_other!.Output, line => line.Contains(player.PrivateKey) || line.Contains(again.PrivateKey));
    }

    [BackendFact]
    public async Task SubmitOnTheOther_IsOnTheLeaderboardOfTheFirst_WithItsReplay()
    {
        var run = RecordedRuns.Normal(4, seed: 6);
        var player = await First.RegisterNewAsync();
        var reader = await First.RegisterNewAsync();

        // The other process plays the replay back with its own verifier and stores the best.
        var answer = await Second.SubmitOkAsync(player.PrivateKey, run);
        Assert.True(answer.GetProperty("best").GetBoolean());

        var board = await First.ReadLeaderboardAsync(reader.PublicKey, "normal");
        // Other tests may have left rows on this board, so the row is picked by player name;
        // Single also fails if the player is listed twice.
        var row = Assert.Single(board.GetProperty("top").EnumerateArray(), r => r.GetProperty("name").GetString() == player.Name);
        Assert.Equal(run.Score, row.GetProperty("score").GetInt32());
        Assert.Equal(answer.GetProperty("rank").GetInt32(), row.GetProperty("rank").GetInt32());
        // Totals can be compared because tests of one class run one after another, so no submit
        // falls between the two reads.
        Assert.Equal(answer.GetProperty("total").GetInt32(), board.GetProperty("total").GetInt32());
        using var replay = await First.ReplayAsync(reader.PublicKey, row.GetProperty("replay_id").GetString()!);
        Assert.Equal(run.Text, await replay.Content.ReadAsStringAsync());

        // Its own standing, read on the first, is the one the other answered.
        var own = (await First.ReadLeaderboardAsync(player.PublicKey, "normal")).GetProperty("me");
        Assert.Equal(answer.GetProperty("percentile").GetDouble(), own.GetProperty("percentile").GetDouble());
    }

    [BackendFact]
    public async Task KeyLimit_HoldsAcrossBothProcesses()
    {
        var player = await First.RegisterNewAsync();
        // Even numbers go to the first server and odd ones to the second, 50 each at the same
        // time, all with different keys. If each process kept its own count against the limit of
        // 8, up to 16 could get in.
        var answers = await Task.WhenAll(Enumerable.Range(0, 100).Select(async i =>
        {
            var through = i % 2 == 0 ? First : Second;
            using var response = await through.SetMetaAsync(player.PrivateKey, MetaKey("doc" + i), "v" + i);
            return response.StatusCode;
        }));

        // 8 accepted and 92 refused make 100, so no request ended with another status.
        Assert.Equal(8, answers.Count(status => status == HttpStatusCode.OK));
        Assert.Equal(92, answers.Count(status => status == HttpStatusCode.Conflict));
        Assert.Equal(8, (await fixture.ReadTableAsync("meta")).Count(row => row["player_id"] == player.Name));
    }
}
