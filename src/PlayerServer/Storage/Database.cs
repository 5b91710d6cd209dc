using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dadur.PlayerServer.Storage;

/// <summary>
/// The configured database and the little that differs between SQLite and PostgreSQL: how connections
/// are made and a schema step that cannot be written once for both. Every query is the same SQL on both.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    /// <summary>The WAL is cut back to this size whenever a checkpoint empties it.</summary>
    public const long WalSizeLimitBytes = 4 << 20;

    private readonly string? _sqliteConnectionString;

    private Database(DatabaseKind kind, NpgsqlDataSource? postgres, string? sqliteConnectionString, string? sqliteFile)
    {
        Kind = kind;
        Postgres = postgres;
        _sqliteConnectionString = sqliteConnectionString;
        SqliteFile = sqliteFile;
    }

    public DatabaseKind Kind { get; }

    /// <summary>The pooled PostgreSQL data source, when the database is PostgreSQL.</summary>
    public NpgsqlDataSource? Postgres { get; }

    /// <summary>The full path of the SQLite file, when the database is SQLite.</summary>
    public string? SqliteFile { get; }

    public static Database Create(PlayerServerOptions options, string contentRoot)
    {
        if (options.Database == DatabaseKind.Postgres)
        {
            var settings = new NpgsqlConnectionStringBuilder(options.PostgresConnectionString);
            // Unless the deployment chose otherwise: the few statements of the API are prepared on each
            // connection once used a few times, and the commands of concurrent requests share connections,
            // written out together (multiplexing), instead of one connection and one round trip each.
            var given = new DbConnectionStringBuilder { ConnectionString = options.PostgresConnectionString }.Keys
                .Cast<string>().Select(key => key.Replace(" ", "")).ToHashSet(StringComparer.OrdinalIgnoreCase);
            if (!given.Contains("MaxAutoPrepare"))
                settings.MaxAutoPrepare = 16;
            if (!given.Contains("Multiplexing"))
                settings.Multiplexing = true;
            return new Database(DatabaseKind.Postgres, NpgsqlDataSource.Create(settings.ConnectionString), null, null);
        }

        var folder = Path.GetFullPath(options.DataFolder, contentRoot);
        var file = Path.Combine(folder, options.SqliteFile);
        OwnerOnlyFiles.CreateFolder(folder);
        // SQLite gives the -wal and -shm files the mode of the database file, so one owner-only file is enough.
        OwnerOnlyFiles.CreateFile(file);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The store keeps its connections open for the life of the server.
            Pooling = false,
            // A reader that meets a checkpoint waits this many seconds before giving up.
            DefaultTimeout = 30,
        }.ToString();
        return new Database(DatabaseKind.Sqlite, null, connectionString, file);
    }

    /// <summary>
    /// A new connection to the SQLite file. Foreign keys are off in SQLite unless asked for; NORMAL sync in
    /// WAL mode makes a commit durable across a crash of the process; the WAL is cut back after checkpoints.
    /// </summary>
    public SqliteConnection OpenSqlite()
    {
        var connection = new SqliteConnection(_sqliteConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL; PRAGMA journal_size_limit = {WalSizeLimitBytes};";
        command.ExecuteNonQuery();
        return connection;
    }

    private async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        Postgres is not null ? await Postgres.OpenConnectionAsync(ct) : OpenSqlite();

    /// <summary>Brings the schema to the newest version; several processes may start at once.</summary>
    public async Task<(int From, int To)> MigrateAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        if (Kind == DatabaseKind.Sqlite)
            await connection.ExecuteAsync("PRAGMA journal_mode = WAL;", ct);

        // SQLite: the transaction begins IMMEDIATE, which takes the write lock at once.
        // PostgreSQL: a transaction-scoped advisory lock keeps concurrent starts in single file.
        await using var transaction = await connection.BeginTransactionAsync(ct);
        if (Kind == DatabaseKind.Postgres)
            await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(724311509)", ct, transaction);
        await connection.ExecuteAsync(
            "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER NOT NULL PRIMARY KEY, applied_at BIGINT NOT NULL)",
            ct, transaction);

        await using var read = connection.Command("SELECT COALESCE(MAX(version), 0) FROM schema_migrations", transaction);
        var from = Convert.ToInt32(await read.ExecuteScalarAsync(ct));
        for (var version = from + 1; version <= Migrations.Length; version++)
        {
            var step = Migrations[version - 1];
            await connection.ExecuteAsync(Kind == DatabaseKind.Postgres ? step.Postgres : step.Sqlite, ct, transaction);
            await using var mark = connection.Command(
                "INSERT INTO schema_migrations (version, applied_at) VALUES (@version, @now)", transaction);
            mark.Add("@version", version).Add("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await mark.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
        return (from, Math.Max(from, Migrations.Length));
    }

    /// <summary>Schema steps, oldest first; a step is never edited once shipped, only followed by another.</summary>
    private static readonly SchemaStep[] Migrations =
    [
        new("""
        CREATE TABLE players (
            player_id        TEXT   NOT NULL PRIMARY KEY,
            realm            TEXT   NOT NULL,
            device_hash      TEXT   NOT NULL,
            public_key_hash  TEXT   NOT NULL,
            private_key_hash TEXT   NOT NULL,
            created_at       BIGINT NOT NULL,
            registered_at    BIGINT NOT NULL,
            UNIQUE (realm, device_hash)
        );
        CREATE UNIQUE INDEX players_public_key ON players (public_key_hash);
        CREATE UNIQUE INDEX players_private_key ON players (private_key_hash);
        CREATE TABLE meta (
            player_id  TEXT   NOT NULL REFERENCES players (player_id),
            meta_key   TEXT   NOT NULL,
            value      TEXT   NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, meta_key)
        );
        """),
        // 2: values are kept as the bytes that were sent (NUL and a byte order mark included).
        new(Sqlite: """
            CREATE TABLE meta_bytes (
                player_id  TEXT   NOT NULL REFERENCES players (player_id),
                meta_key   TEXT   NOT NULL,
                value      BLOB   NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, meta_key)
            );
            INSERT INTO meta_bytes SELECT player_id, meta_key, CAST(value AS BLOB), updated_at FROM meta;
            DROP TABLE meta;
            ALTER TABLE meta_bytes RENAME TO meta;
            """,
            Postgres: "ALTER TABLE meta ALTER COLUMN value TYPE BYTEA USING convert_to(value, 'UTF8');"),
        // 3: each player's verified best of each mode, with the replay that proved it.
        SchemaStep.WithBytes("""
            CREATE TABLE bests (
                player_id   TEXT    NOT NULL REFERENCES players (player_id),
                mode        TEXT    NOT NULL CHECK (mode IN ('normal', 'hard')),
                score       BIGINT  NOT NULL,
                replay_id   TEXT    NOT NULL,
                replay      {bytes} NOT NULL,
                verified_at BIGINT  NOT NULL,
                verify_ms   BIGINT  NOT NULL,
                PRIMARY KEY (player_id, mode)
            );
            CREATE INDEX bests_rank ON bests (mode, score DESC, verified_at, player_id);
            CREATE UNIQUE INDEX bests_replay ON bests (replay_id);
            """),
    ];

    public ValueTask DisposeAsync() => Postgres?.DisposeAsync() ?? ValueTask.CompletedTask;
}

/// <summary>One schema step: the same SQL for both databases, or one text for each.</summary>
internal sealed record SchemaStep(string Sqlite, string Postgres)
{
    public SchemaStep(string both) : this(both, both)
    {
    }

    /// <summary>One text for both, where <c>{bytes}</c> stands for the column type of raw bytes (BLOB, BYTEA).</summary>
    public static SchemaStep WithBytes(string both) => new(both.Replace("{bytes}", "BLOB"), both.Replace("{bytes}", "BYTEA"));
}

internal static class DbCommandExtensions
{
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    public static DbCommand Add(this DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
        return command;
    }

    public static async Task ExecuteAsync(this DbConnection connection, string sql, CancellationToken ct,
        DbTransaction? transaction = null)
    {
        await using var command = connection.Command(sql, transaction);
        await command.ExecuteNonQueryAsync(ct);
    }
}
