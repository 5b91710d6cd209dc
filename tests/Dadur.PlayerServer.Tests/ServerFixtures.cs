/*
 * Hosts player servers for the tests and gives access to what they store and log. A fixture first
 * prepares an empty database, then starts a server whose settings are layered from shared
 * defaults, the database's own and any overrides. Tests talk to it over HTTP and read the tables
 * through a separate connection, past the server. On disposal the servers stop first and the
 * database is removed last. The SQLite and PostgreSQL variants differ only in how they create,
 * open and drop that database.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Npgsql;
using Xunit;

namespace Dadur.PlayerServer.Tests;

/// <summary>A player server started in this process on a free 127.0.0.1 port, spoken to over real HTTP.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    /// <summary>
    /// Needs an app that is already started: with port 0 in the settings, the real port is in Urls
    /// only once the server is listening.
    /// </summary>
    private RunningServer(WebApplication app, CapturedLogs logs)
    {
        App = app;
        Logs = logs;
        // Single throws unless the app listens on exactly one address. The base address must end
        // in one slash for relative request paths to be appended to it.
        Http = new HttpClient { BaseAddress = new Uri(app.Urls.Single().TrimEnd('/') + "/") };
        Client = new PlayerClient(Http);
    }

    public WebApplication App { get; }

    public HttpClient Http { get; }

    public PlayerClient Client { get; }

    public CapturedLogs Logs { get; }

    /// <summary>Settings every test server shares; the caller adds the database and may override the rest.</summary>
    public static Dictionary<string, string?> BaseSettings() => new()
    {
        ["PlayerServer:Listen"] = "http://127.0.0.1:0",
        ["PlayerServer:Realms:0"] = PlayerClient.Realm,
        ["PlayerServer:Realms:1"] = "other_realm",
        ["PlayerServer:MaxKeysPerPlayer"] = "8",
        ["PlayerServer:RegisterRateLimit:Burst"] = "100000",
        ["PlayerServer:RegisterRateLimit:PerMinute"] = "100000",
        // Below the replay format's own bound, so that a run over the server's limit can still be written.
        ["PlayerServer:Leaderboard:MaxReplayFrames"] = LeaderboardSettings.MaxReplayFrames.ToString(),
        ["PlayerServer:Leaderboard:SubmitBurst"] = LeaderboardSettings.SubmitBurst.ToString(),
        ["PlayerServer:Leaderboard:SubmitPerMinute"] = "1",
    };

    /// <summary>
    /// The caller owns the returned server and must dispose it.
    /// </summary>
    public static async Task<RunningServer> StartAsync(IReadOnlyDictionary<string, string?> settings,
        Action<WebApplicationBuilder>? configure = null)
    {
        var logs = new CapturedLogs();
        var app = await PlayerServerApp.CreateAsync([], builder =>
        {
            // Runs before the rest, so the settings added next win over configuration it adds, and
            // log providers it registers are cleared.
            configure?.Invoke(builder);
            builder.Configuration.AddInMemoryCollection(settings);
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Debug);
            builder.Logging.AddProvider(logs);
        });
        await app.StartAsync();
        return new RunningServer(app, logs);
    }

    public async ValueTask DisposeAsync()
    {
        // The client closes its connections first, so the server does not wait on them while
        // stopping.
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

/// <summary>The leaderboard settings of the test servers.</summary>
public static class LeaderboardSettings
{
    /// <summary>
    /// Constants, so that a test can work out its limits from the same numbers the server is
    /// started with.
    /// </summary>
    public const int MaxReplayFrames = 20_000;
    public const int SubmitBurst = 6;
}

/// <summary>Every log line the server wrote, formatted, with its structured values.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    /// <summary>
    /// Concurrent because requests log from several threads while a test may be reading.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// Copies the queue at each read, so a list already taken does not grow; read it again to see
    /// later lines.
    /// </summary>
    public IReadOnlyList<string> Lines => [.. _lines];

    /// <summary>
    /// Loggers of all categories write to the one queue, which keeps their lines in the order they
    /// were added.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    /// <summary>
    /// Nothing to release, and the lines stay readable after the server has stopped.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Level filtering is left to the logging factory, whose minimum is set to Debug at start.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            // Structured values are written out as name=value pairs beside the message, so a
            // search of the lines also finds a value that the formatted text leaves out.
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs
                ? string.Join(" ", pairs.Select(pair => $"{pair.Key}={pair.Value}"))
                : "";
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} [{values}] {exception}");
        }
    }
}

/// <summary>A server on one backend for a whole test class, plus raw access to its database.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// In start order: the first is the fixture's main server, and all of them are disposed with
    /// the fixture.
    /// </summary>
    private readonly List<RunningServer> _servers = [];

    public RunningServer Server => _servers[0];

    public PlayerClient Client => Server.Client;

    /// <summary>The settings that put a server on this fixture's database.</summary>
    protected abstract Task<Dictionary<string, string?>> PrepareDatabaseAsync();

    /// <summary>
    /// Called after the servers have stopped, and must cope with a preparation that did not finish.
    /// </summary>
    protected abstract Task DropDatabaseAsync();

    /// <summary>A connection to the server's database, for looking at what it stored.</summary>
    public abstract Task<DbConnection> OpenDatabaseAsync();

    private Dictionary<string, string?>? _databaseSettings;

    /// <summary>The settings that put a server on this fixture's database, once it is prepared.</summary>
    public IReadOnlyDictionary<string, string?> DatabaseSettings => _databaseSettings!;

    public async Task InitializeAsync()
    {
        // Must come first, because starting a server reads these settings.
        _databaseSettings = await PrepareDatabaseAsync();
        await StartAnotherAsync();
    }

    /// <summary>One more server process on the same database, as behind a load balancer, with these settings on top.</summary>
    public async Task<RunningServer> StartAnotherAsync(IReadOnlyDictionary<string, string?>? overrides = null)
    {
        // Later layers win: defaults, then database, then overrides. An override of "3" for
        // MaxKeysPerPlayer, for example, replaces the default "8" for this server only.
        var settings = RunningServer.BaseSettings();
        foreach (var (key, value) in _databaseSettings!)
            settings[key] = value;
        foreach (var (key, value) in overrides ?? new Dictionary<string, string?>())
            settings[key] = value;
        var server = await RunningServer.StartAsync(settings);
        _servers.Add(server);
        return server;
    }

    public async Task<long> CountAsync(string table)
    {
        await using var connection = await OpenDatabaseAsync();
        await using var command = connection.CreateCommand();
        // A table name cannot be passed as an SQL parameter, so it is joined into the text.
        command.CommandText = "SELECT COUNT(*) FROM " + table;
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    /// <summary>Every column of every row of a table, as text.</summary>
    public async Task<List<Dictionary<string, string>>> ReadTableAsync(string table)
    {
        await using var connection = await OpenDatabaseAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT * FROM " + table;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<Dictionary<string, string>>();
        // Bytes become hex and numbers use the invariant culture, so the text does not depend on
        // the machine. A database null becomes an empty string, the same as stored empty text.
        while (await reader.ReadAsync())
            rows.Add(Enumerable.Range(0, reader.FieldCount)
                .ToDictionary(reader.GetName, i => reader.GetValue(i) is byte[] bytes
                    ? Convert.ToHexString(bytes)
                    : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture) ?? ""));
        return rows;
    }

    /// <summary>Every row of every table, as one text: equal snapshots mean an unchanged database.</summary>
    public async Task<string> SnapshotAsync()
    {
        var text = new System.Text.StringBuilder();
        // The queries set no row order, so rows are sorted here, and columns by name; otherwise
        // equal data could give different text. A table must be in this list to count in the
        // comparison.
        foreach (var table in new[] { "schema_migrations", "players", "meta", "bests" })
            foreach (var row in (await ReadTableAsync(table)).Select(r => string.Join(",", r.OrderBy(c => c.Key).Select(c => $"{c.Key}={c.Value}"))).Order())
                text.Append(table).Append(": ").AppendLine(row);
        return text.ToString();
    }

    public async Task DisposeAsync()
    {
        // Servers go before the database, so none is still using it when it is dropped.
        foreach (var server in _servers)
            await server.DisposeAsync();
        await DropDatabaseAsync();
    }
}

public sealed class SqliteServerFixture : ServerFixture
{
    /// <summary>
    /// A new name per fixture keeps test classes that run in parallel apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dadur-player-server-" + Guid.NewGuid().ToString("N"));

    public string DatabaseFile => Path.Combine(_folder, "players.db");

    protected override Task<Dictionary<string, string?>> PrepareDatabaseAsync() => Task.FromResult(
        new Dictionary<string, string?>
        {
            ["PlayerServer:Database"] = "Sqlite",
            ["PlayerServer:DataFolder"] = _folder,
            ["PlayerServer:SqliteFile"] = "players.db",
        });

    public override async Task<DbConnection> OpenDatabaseAsync()
    {
        // Read-only, so looking cannot change or create the file. Without pooling, closing the
        // connection also releases the file handle.
        var connection = new SqliteConnection($"Data Source={DatabaseFile};Mode=ReadOnly;Pooling=False");
        await connection.OpenAsync();
        return connection;
    }

    protected override Task DropDatabaseAsync()
    {
        // Pooled connections can keep the file open after the servers have stopped, and Windows
        // refuses to delete an open file.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }
}

/// <summary>A fresh schema in the configured PostgreSQL database, dropped afterwards.</summary>
public sealed class PostgresServerFixture : ServerFixture
{
    /// <summary>
    /// Lets fixtures share one database. The name is 11 + 32 = 43 characters, within PostgreSQL's
    /// limit of 63 bytes.
    /// </summary>
    private readonly string _schema = "dadur_test_" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// Set only once the schema exists, so null tells the cleanup that there is nothing to drop.
    /// </summary>
    private string? _connectionString;

    protected override async Task<Dictionary<string, string?>> PrepareDatabaseAsync()
    {
        var configured = PostgresEnvironment.ConnectionString ?? throw new InvalidOperationException(
            $"CI=true, so the PostgreSQL tests must run, but {PostgresEnvironment.Variable} is not set; "
            + "run `eval \"$(bash .ci/postgres.sh)\"` before the tests");
        await using (var admin = new NpgsqlConnection(configured))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA \"{_schema}\"", admin);
            await create.ExecuteNonQueryAsync();
        }
        // With this search path, table names without a schema resolve to the new schema, for the
        // server and for the tests' own queries alike.
        _connectionString = new NpgsqlConnectionStringBuilder(configured) { SearchPath = _schema }.ConnectionString;
        return new Dictionary<string, string?>
        {
            ["PlayerServer:Database"] = "Postgres",
            ["PlayerServer:PostgresConnectionString"] = _connectionString,
        };
    }

    public override async Task<DbConnection> OpenDatabaseAsync()
    {
        var connection = new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        return connection;
    }

    protected override async Task DropDatabaseAsync()
    {
        if (_connectionString is null)
            return;
        // Closes idle pooled connections, so sessions on this schema do not outlive it.
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(PostgresEnvironment.ConnectionString);
        await admin.OpenAsync();
        // CASCADE removes the tables too; PostgreSQL refuses to drop a schema that still contains
        // objects without it.
        await using var drop = new NpgsqlCommand($"DROP SCHEMA \"{_schema}\" CASCADE", admin);
        await drop.ExecuteNonQueryAsync();
    }
}
