/*
 * Runs the player server inside this process on a loopback port, with a database created for this
 * one run. StartAsync chooses the settings for the backend together with a delegate that removes
 * that database again, then starts the server and wraps both in a LoadTarget. DisposeAsync stops
 * the server first and calls the delegate last.
 */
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

    private LoadTarget(WebApplication app, Func<Task> dropDatabase, string? walFile)
    {
        _app = app;
        _dropDatabase = dropDatabase;
        WalFile = walFile;
        // The settings ask for port 0, so Urls holds the real port only once the server has
        // started; construct this after app.StartAsync. Single throws unless there is exactly one
        // address.
        BaseAddress = new Uri(app.Urls.Single().TrimEnd('/') + "/");
    }

    public Uri BaseAddress { get; }

    /// <summary>The SQLite write-ahead log, whose size the run reports; null on PostgreSQL.</summary>
    public string? WalFile { get; }

    /// <summary>
    /// Read from disk on each call, so a caller can sample it between phases. It is 0 on PostgreSQL
    /// and also while the file does not exist.
    /// </summary>
    public long WalBytes => WalFile is not null && File.Exists(WalFile) ? new FileInfo(WalFile).Length : 0;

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
        string? wal = null;
        // Any name other than "postgres" gets SQLite; LoadOptions.Parse lets only the two names
        // through.
        if (backend == "postgres")
        {
            // Program skips this backend when the variable is unset or empty, and the
            // null-forgiving operator relies on that check.
            var configured = Environment.GetEnvironmentVariable("DADUR_TEST_PG")!;
            var schema = "dadur_load_" + Guid.NewGuid().ToString("N");
            await ExecuteAsync(configured, $"CREATE SCHEMA \"{schema}\"");
            settings["PlayerServer:Database"] = "Postgres";
            // The search path sends unqualified table names to the new schema, which keeps the
            // run's tables apart from others in the same database.
            settings["PlayerServer:PostgresConnectionString"] =
                new NpgsqlConnectionStringBuilder(configured) { SearchPath = schema }.ConnectionString;
            drop = async () =>
            {
                NpgsqlConnection.ClearAllPools();
                // CASCADE is needed because a schema that still holds tables cannot be dropped
                // without it.
                await ExecuteAsync(configured, $"DROP SCHEMA \"{schema}\" CASCADE");
            };
        }
        else
        {
            var folder = Path.Combine(Path.GetTempPath(), "dadur-load-" + Guid.NewGuid().ToString("N"));
            settings["PlayerServer:Database"] = "Sqlite";
            settings["PlayerServer:DataFolder"] = folder;
            settings["PlayerServer:SqliteFile"] = "players.db";
            // SQLite names its write-ahead log after the database file with "-wal" added, so this
            // must follow the SqliteFile setting.
            wal = Path.Combine(folder, "players.db-wal");
            drop = () =>
            {
                // Pooled connections keep the database file open after use, and Windows refuses to
                // delete an open file.
                SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
                return Task.CompletedTask;
            };
        }

        var app = await PlayerServerApp.CreateAsync([], builder =>
        {
            // For equal keys the source added last wins, so these values override what the builder
            // has loaded by then.
            builder.Configuration.AddInMemoryCollection(settings);
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        });
        await app.StartAsync();
        return new LoadTarget(app, drop, wal);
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
