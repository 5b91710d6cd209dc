using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Dadur.PlayerServer.Storage;

/// <summary>
/// SQLite behind one writer. Every write of every request goes into a queue; one task takes what has
/// queued up (up to <see cref="MaxBatch"/>), runs it in one transaction and answers each request only
/// after that transaction committed: group commit, as durable as one commit per request and without
/// writers fighting over the file's lock. Reads run beside it on their own connections (WAL), each
/// connection with its statements prepared once.
/// </summary>
internal sealed class SqlitePlayerStore : PlayerStore
{
    public const int MaxBatch = 256;

    private readonly Database _database;
    // Taking from it blocks the writer's own thread; adding wakes that thread directly, not through the pool.
    private readonly BlockingCollection<Write> _queue = new(new ConcurrentQueue<Write>());
    private readonly ConcurrentBag<Reader> _readers = [];
    private readonly Thread _writer;

    public SqlitePlayerStore(Database database)
    {
        _database = database;
        // A thread of its own: a busy thread pool never delays the commit that every waiting request needs.
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "player store writer" };
        _writer.Start();
    }

    public override Task<RegisteredPlayer> RegisterAsync(string realm, string deviceHash, string newPlayerId,
        string publicKeyHash, string privateKeyHash, CancellationToken ct) =>
        Enqueue(writer =>
        {
            var playerId = (string)writer.Register.Run(newPlayerId, realm, deviceHash, publicKeyHash, privateKeyHash, Now())!;
            return new RegisteredPlayer(playerId, playerId == newPlayerId);
        });

    public override Task<MetaWrite> WriteMetaAsync(string privateKeyHash, string metaKey, byte[] value, int maxKeys,
        CancellationToken ct) =>
        Enqueue(writer =>
        {
            // Most writes replace a document the player already has: one statement finds the player and
            // replaces it. Only a new key (or an unknown private key) takes the second path, which counts.
            // One writer: nothing can add a key for this player between the count and the insert.
            if (writer.ReplaceMeta.Run(privateKeyHash, metaKey, value, Now()) is string replacedFor)
                return new MetaWrite(MetaWriteOutcome.Stored, replacedFor);
            if (writer.FindWriter.Run(privateKeyHash) is not string playerId)
                return new MetaWrite(MetaWriteOutcome.UnknownKey, null);
            return new MetaWrite(writer.AddMeta.Run(playerId, metaKey, value, Now(), maxKeys) is null
                ? MetaWriteOutcome.TooManyKeys
                : MetaWriteOutcome.Stored, playerId);
        });

    public override ValueTask<MetaRead> ReadMetaAsync(string publicKeyHash, string metaKey, CancellationToken ct) =>
        ValueTask.FromResult(Read(reader =>
        {
            using var rows = reader.ReadMeta.Rows(publicKeyHash, metaKey);
            return !rows.Read()
                ? new MetaRead(false, null, null)
                : new MetaRead(true, rows.GetString(0), rows.IsDBNull(1) ? null : rows.GetFieldValue<byte[]>(1));
        }));

    public override ValueTask<string?> FindPlayerAsync(string privateKeyHash, CancellationToken ct) =>
        ValueTask.FromResult(Read(reader => reader.FindPlayer.Run(privateKeyHash) as string));

    public override async Task<BestWrite> SubmitBestAsync(BestSubmission submission, CancellationToken ct)
    {
        var best = await Enqueue(writer => writer.SubmitBest.Run(submission.PlayerId, submission.Mode, submission.Score,
            submission.ReplayId, submission.Replay, Now(), submission.VerifyMs) is not null);
        // Read after the commit: a higher best stored by another request in between is what stands.
        var standing = Read(reader =>
        {
            using var rows = reader.Standing.Rows(submission.PlayerId, submission.Mode);
            return rows.Read() ? StandingFrom(rows.GetValue(0), rows.GetValue(1), rows.GetValue(2)) : default;
        });
        return new BestWrite(best, standing);
    }

    /// <summary>Both statements in one read transaction: the standing and the top are of one moment.</summary>
    public override ValueTask<LeaderboardRead> ReadLeaderboardAsync(string publicKeyHash, string mode, int top, CancellationToken ct) =>
        ValueTask.FromResult(Read(reader =>
        {
            reader.Begin.Run();
            try
            {
                object?[]? me = null;
                using (var rows = reader.LeaderboardMe.Rows(publicKeyHash, mode))
                    if (rows.Read())
                        me = [rows.GetValue(0), rows.GetValue(1), rows.GetValue(2), rows.GetValue(3)];
                var list = new List<(string, long, string)>(top);
                if (me is not null)
                {
                    using var rows = reader.LeaderboardTop.Rows(mode, top);
                    while (rows.Read())
                        list.Add((rows.GetString(0), rows.GetInt64(1), rows.GetString(2)));
                }
                return Leaderboard(me, list);
            }
            finally
            {
                reader.Commit.Run();
            }
        }));

    public override ValueTask<ReplayRead> ReadReplayAsync(string publicKeyHash, string replayId, CancellationToken ct) =>
        ValueTask.FromResult(Read(reader =>
        {
            using var rows = reader.ReadReplay.Rows(publicKeyHash, replayId);
            return !rows.Read() ? new ReplayRead(false, null)
                : new ReplayRead(true, rows.IsDBNull(1) ? null : rows.GetFieldValue<byte[]>(1));
        }));

    public override Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            return Task.FromResult(Read(reader => Convert.ToInt32(reader.Ping.Run()) == 1));
        }
        catch (SqliteException)
        {
            return Task.FromResult(false);
        }
    }

    /// <summary>Runs a read on a reader connection of its own, which goes back to the pool afterwards.</summary>
    private T Read<T>(Func<Reader, T> read)
    {
        var reader = RentReader();
        try
        {
            return read(reader);
        }
        finally
        {
            _readers.Add(reader);
        }
    }

    private Reader RentReader() => _readers.TryTake(out var reader) ? reader : new Reader(_database.OpenSqlite());

    private Task<T> Enqueue<T>(Func<Writer, T> run)
    {
        var write = new Write<T>(run);
        try
        {
            _queue.Add(write);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqlitePlayerStore), "the player store is shutting down");
        }
        return write.Done;
    }

    private void WriteLoop()
    {
        Writer? writer = null;
        var batch = new List<Write>(MaxBatch);
        while (_queue.TryTake(out var first, Timeout.Infinite))
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out var write))
                batch.Add(write);
            try
            {
                // Opened again after a failure, so that a folder that comes back brings the writes back.
                writer ??= new Writer(_database.OpenSqlite());
            }
            catch (Exception e)
            {
                foreach (var write in batch)
                    write.Fail(e);
                batch.Clear();
                continue;
            }
            try
            {
                writer.Begin.Run();
                foreach (var write in batch)
                    write.Run(writer);
                writer.Commit.Run();
                foreach (var write in batch)
                    write.Complete();
            }
            catch (Exception)
            {
                // Something in the batch failed: undo it and give every write a transaction of its own, so
                // that one bad write fails alone.
                writer.RollBackQuietly();
                foreach (var write in batch)
                    RunAlone(writer, write);
                // The next batch starts on a fresh connection, in case this one is what broke.
                writer.Dispose();
                writer = null;
            }
            batch.Clear();
        }
        writer?.Dispose();
    }

    private static void RunAlone(Writer writer, Write write)
    {
        try
        {
            writer.Begin.Run();
            write.Run(writer);
            writer.Commit.Run();
            write.Complete();
        }
        catch (Exception e)
        {
            writer.RollBackQuietly();
            write.Fail(e);
        }
    }

    public override async ValueTask DisposeAsync()
    {
        _queue.CompleteAdding();
        await Task.Run(_writer.Join).ConfigureAwait(false);
        _queue.Dispose();
        while (_readers.TryTake(out var reader))
            reader.Dispose();
    }

    private abstract class Write
    {
        public abstract void Run(Writer writer);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    /// <summary>A queued write: it runs inside the batch, its request hears the result after the commit.</summary>
    private sealed class Write<T>(Func<Writer, T> run) : Write
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Done => _done.Task;

        public override void Run(Writer writer) => _result = run(writer);

        public override void Complete() => _done.TrySetResult(_result!);

        public override void Fail(Exception error) => _done.TrySetException(error);
    }

    /// <summary>The writer's connection and its prepared statements.</summary>
    private sealed class Writer : IDisposable
    {
        private readonly SqliteConnection _connection;

        public Writer(SqliteConnection connection)
        {
            _connection = connection;
            Begin = new Statement(connection, "BEGIN IMMEDIATE");
            Commit = new Statement(connection, "COMMIT");
            Rollback = new Statement(connection, "ROLLBACK");
            Register = new Statement(connection, RegisterSql, "@id", "@realm", "@device", "@public", "@private", "@now");
            FindWriter = new Statement(connection, FindWriterSql, "@hash");
            ReplaceMeta = new Statement(connection, ReplaceMetaSql, "@hash", "@key", "@value", "@now");
            AddMeta = new Statement(connection, """
                INSERT INTO meta (player_id, meta_key, value, updated_at)
                SELECT @player, @key, @value, @now WHERE (SELECT COUNT(*) FROM meta WHERE player_id = @player) < @max
                RETURNING player_id
                """, "@player", "@key", "@value", "@now", "@max");
            SubmitBest = new Statement(connection, SubmitBestSql, "@player", "@mode", "@score", "@replay_id", "@replay", "@now", "@verify_ms");
        }

        public Statement SubmitBest { get; }

        public Statement Begin { get; }
        public Statement Commit { get; }
        public Statement Rollback { get; }
        public Statement Register { get; }
        public Statement FindWriter { get; }
        public Statement ReplaceMeta { get; }
        public Statement AddMeta { get; }

        public void RollBackQuietly()
        {
            try
            {
                Rollback.Run();
            }
            catch (SqliteException)
            {
                // No transaction was open: SQLite had already rolled it back.
            }
        }

        public void Dispose() => _connection.Dispose();
    }

    /// <summary>A reader's connection and its prepared statements; rented by one request at a time.</summary>
    private sealed class Reader : IDisposable
    {
        private readonly SqliteConnection _connection;

        public Reader(SqliteConnection connection)
        {
            _connection = connection;
            ReadMeta = new Statement(connection, ReadMetaSql, "@hash", "@key");
            FindPlayer = new Statement(connection, FindWriterSql, "@hash");
            Standing = new Statement(connection, StandingSql, "@player", "@mode");
            Begin = new Statement(connection, "BEGIN");
            Commit = new Statement(connection, "COMMIT");
            LeaderboardMe = new Statement(connection, LeaderboardMeSql, "@hash", "@mode");
            LeaderboardTop = new Statement(connection, LeaderboardTopSql, "@mode", "@top");
            ReadReplay = new Statement(connection, ReadReplaySql, "@hash", "@replay_id");
            Ping = new Statement(connection, "SELECT 1");
        }

        public Statement ReadMeta { get; }
        public Statement FindPlayer { get; }
        public Statement Standing { get; }
        public Statement Begin { get; }
        public Statement Commit { get; }
        public Statement LeaderboardMe { get; }
        public Statement LeaderboardTop { get; }
        public Statement ReadReplay { get; }
        public Statement Ping { get; }

        public void Dispose() => _connection.Dispose();
    }

    /// <summary>A statement prepared once on its connection; its parameters are set by position on every run.</summary>
    private sealed class Statement
    {
        private readonly SqliteCommand _command;
        private readonly SqliteParameter[] _parameters;

        public Statement(SqliteConnection connection, string sql, params string[] parameters)
        {
            _command = connection.CreateCommand();
            _command.CommandText = sql;
            _parameters = [.. parameters.Select(name => _command.Parameters.Add(new SqliteParameter(name, DBNull.Value)))];
            _command.Prepare();
        }

        /// <summary>Runs with these values; the first column of the first row, or null.</summary>
        public object? Run(params ReadOnlySpan<object> values) => Bind(values).ExecuteScalar();

        public SqliteDataReader Rows(params ReadOnlySpan<object> values) => Bind(values).ExecuteReader();

        private SqliteCommand Bind(ReadOnlySpan<object> values)
        {
            for (var i = 0; i < values.Length; i++)
                _parameters[i].Value = values[i];
            return _command;
        }
    }
}
