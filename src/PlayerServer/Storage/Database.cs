using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dadur.PlayerServer.Storage;

/// <summary>
/// The connection to the configured database and the little that differs between SQLite and
/// PostgreSQL. The schema and every query are written once, in SQL both of them speak.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly DbDataSource _dataSource;
    private readonly string? _perConnectionSql;

    private Database(DatabaseKind kind, DbDataSource dataSource, string? perConnectionSql)
    {
        Kind = kind;
        _dataSource = dataSource;
        _perConnectionSql = perConnectionSql;
    }

    public DatabaseKind Kind { get; }

    public static Database Create(PlayerServerOptions options, string contentRoot)
    {
        if (options.Database == DatabaseKind.Postgres)
            return new Database(DatabaseKind.Postgres, NpgsqlDataSource.Create(options.PostgresConnectionString), null);

        var folder = Path.GetFullPath(options.DataFolder, contentRoot);
        Directory.CreateDirectory(folder);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, options.SqliteFile),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Writers queue behind each other; a busy database is retried for this many seconds.
            DefaultTimeout = 30,
        }.ToString();
        // WAL (set once, it stays in the file) lets readers run beside the one writer; NORMAL sync is
        // durable across a crash of the process, and foreign keys are off in SQLite unless asked for.
        return new Database(DatabaseKind.Sqlite, SqliteFactory.Instance.CreateDataSource(connectionString),
            "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;");
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = await _dataSource.OpenConnectionAsync(ct);
        if (_perConnectionSql is not null)
        {
            await using var command = connection.CreateCommand();
            command.CommandText = _perConnectionSql;
            await command.ExecuteNonQueryAsync(ct);
        }
        return connection;
    }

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
            await connection.ExecuteAsync(Migrations[version - 1], ct, transaction);
            await using var mark = connection.Command(
                "INSERT INTO schema_migrations (version, applied_at) VALUES (@version, @now)", transaction);
            mark.Add("@version", version).Add("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await mark.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
        return (from, Math.Max(from, Migrations.Length));
    }

    /// <summary>Schema steps, oldest first; a step is never edited once shipped, only followed by another.</summary>
    private static readonly string[] Migrations =
    [
        """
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
        """,
    ];

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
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
