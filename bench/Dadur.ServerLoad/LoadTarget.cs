using Dadur.PlayerServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Dadur.ServerLoad;

/// <summary>A player server on a fresh database (a temporary SQLite folder, or a new PostgreSQL schema).</summary>
public sealed class LoadTarget : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Func<Task> _dropDatabase;

    private LoadTarget(WebApplication app, Func<Task> dropDatabase)
    {
        _app = app;
        _dropDatabase = dropDatabase;
        BaseAddress = new Uri(app.Urls.Single().TrimEnd('/') + "/");
    }

    public Uri BaseAddress { get; }

    public static async Task<LoadTarget> StartAsync(string backend)
    {
        var settings = new Dictionary<string, string?>
        {
            ["PlayerServer:Listen"] = "http://127.0.0.1:0",
            ["PlayerServer:Realms:0"] = LoadRun.Realm,
            // The load comes from one address; the per-client register limit is not what is measured.
            ["PlayerServer:RegisterRateLimit:Burst"] = "100000",
            ["PlayerServer:RegisterRateLimit:PerMinute"] = "100000",
        };
        Func<Task> drop;
        if (backend == "postgres")
        {
            var configured = Environment.GetEnvironmentVariable("DADUR_TEST_PG")!;
            var schema = "dadur_load_" + Guid.NewGuid().ToString("N");
            await ExecuteAsync(configured, $"CREATE SCHEMA \"{schema}\"");
            settings["PlayerServer:Database"] = "Postgres";
            settings["PlayerServer:PostgresConnectionString"] =
                new NpgsqlConnectionStringBuilder(configured) { SearchPath = schema }.ConnectionString;
            drop = async () =>
            {
                NpgsqlConnection.ClearAllPools();
                await ExecuteAsync(configured, $"DROP SCHEMA \"{schema}\" CASCADE");
            };
        }
        else
        {
            var folder = Path.Combine(Path.GetTempPath(), "dadur-load-" + Guid.NewGuid().ToString("N"));
            settings["PlayerServer:Database"] = "Sqlite";
            settings["PlayerServer:DataFolder"] = folder;
            drop = () =>
            {
                SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
                return Task.CompletedTask;
            };
        }

        var app = await PlayerServerApp.CreateAsync([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(settings);
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        });
        await app.StartAsync();
        return new LoadTarget(app, drop);
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _dropDatabase();
    }
}
