using System.Collections.Concurrent;
using System.Threading.Channels;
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
    private readonly Channel<Write> _queue = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentBag<Reader> _readers = [];
    private readonly Task _writer;

    public SqlitePlayerStore(Database database)
    {
        _database = database;
        _writer = Task.Factory.StartNew(WriteLoopAsync, CancellationToken.None, TaskCreationOptions.LongRunning,
            TaskScheduler.Default).Unwrap();
    }

    public override Task<RegisteredPlayer> RegisterAsync(string realm, string deviceHash, string newPlayerId,
        string publicKeyHash, string privateKeyHash, CancellationToken ct) =>
        Enqueue(writer =>
        {
            var command = writer.Register;
            command.Parameters["@id"].Value = newPlayerId;
            command.Parameters["@realm"].Value = realm;
            command.Parameters["@device"].Value = deviceHash;
            command.Parameters["@public"].Value = publicKeyHash;
            command.Parameters["@private"].Value = privateKeyHash;
            command.Parameters["@now"].Value = Now();
            var playerId = (string)command.ExecuteScalar()!;
            return new RegisteredPlayer(playerId, playerId == newPlayerId);
        });

    public override Task<MetaWrite> WriteMetaAsync(string privateKeyHash, string metaKey, byte[] value, int maxKeys,
        CancellationToken ct) =>
        Enqueue(writer =>
        {
            writer.FindWriter.Parameters["@hash"].Value = privateKeyHash;
            if (writer.FindWriter.ExecuteScalar() is not string playerId)
                return new MetaWrite(MetaWriteOutcome.UnknownKey, null);
            var command = writer.WriteMeta;
            command.Parameters["@hash"].Value = privateKeyHash;
            command.Parameters["@key"].Value = metaKey;
            command.Parameters["@value"].Value = value;
            command.Parameters["@now"].Value = Now();
            command.Parameters["@max"].Value = maxKeys;
            // One writer: nothing can add a key for this player between the count and the insert.
            return new MetaWrite(command.ExecuteScalar() is null ? MetaWriteOutcome.TooManyKeys : MetaWriteOutcome.Stored,
                playerId);
        });

    public override ValueTask<MetaRead> ReadMetaAsync(string publicKeyHash, string metaKey, CancellationToken ct)
    {
        var reader = RentReader();
        try
        {
            var command = reader.ReadMeta;
            command.Parameters["@hash"].Value = publicKeyHash;
            command.Parameters["@key"].Value = metaKey;
            using var rows = command.ExecuteReader();
            var read = !rows.Read()
                ? new MetaRead(false, null, null)
                : new MetaRead(true, rows.GetString(0), rows.IsDBNull(1) ? null : rows.GetFieldValue<byte[]>(1));
            return ValueTask.FromResult(read);
        }
        finally
        {
            _readers.Add(reader);
        }
    }

    public override Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            var reader = RentReader();
            try
            {
                return Task.FromResult(Convert.ToInt32(reader.Ping.ExecuteScalar()) == 1);
            }
            finally
            {
                _readers.Add(reader);
            }
        }
        catch (SqliteException)
        {
            return Task.FromResult(false);
        }
    }

    private Reader RentReader() => _readers.TryTake(out var reader) ? reader : new Reader(_database.OpenSqlite());

    private Task<T> Enqueue<T>(Func<Writer, T> run)
    {
        var write = new Write<T>(run);
        if (!_queue.Writer.TryWrite(write))
            throw new ObjectDisposedException(nameof(SqlitePlayerStore), "the player store is shutting down");
        return write.Done;
    }

    private async Task WriteLoopAsync()
    {
        Writer? writer = null;
        var batch = new List<Write>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var write))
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
                writer.Begin.ExecuteNonQuery();
                foreach (var write in batch)
                    write.Run(writer);
                writer.Commit.ExecuteNonQuery();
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
            }
            batch.Clear();
        }
        writer?.Dispose();
    }

    private static void RunAlone(Writer writer, Write write)
    {
        try
        {
            writer.Begin.ExecuteNonQuery();
            write.Run(writer);
            writer.Commit.ExecuteNonQuery();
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
        _queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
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
            Begin = Prepare(connection, "BEGIN IMMEDIATE");
            Commit = Prepare(connection, "COMMIT");
            Rollback = Prepare(connection, "ROLLBACK");
            Register = Prepare(connection, RegisterSql, "@id", "@realm", "@device", "@public", "@private", "@now");
            FindWriter = Prepare(connection, FindWriterSql, "@hash");
            WriteMeta = Prepare(connection, WriteMetaSql, "@hash", "@key", "@value", "@now", "@max");
        }

        public SqliteCommand Begin { get; }
        public SqliteCommand Commit { get; }
        public SqliteCommand Rollback { get; }
        public SqliteCommand Register { get; }
        public SqliteCommand FindWriter { get; }
        public SqliteCommand WriteMeta { get; }

        public void RollBackQuietly()
        {
            try
            {
                Rollback.ExecuteNonQuery();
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
            ReadMeta = Prepare(connection, ReadMetaSql, "@hash", "@key");
            Ping = Prepare(connection, "SELECT 1");
        }

        public SqliteCommand ReadMeta { get; }
        public SqliteCommand Ping { get; }

        public void Dispose() => _connection.Dispose();
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
            command.Parameters.Add(new SqliteParameter { ParameterName = name, Value = DBNull.Value });
        command.Prepare();
        return command;
    }
}
