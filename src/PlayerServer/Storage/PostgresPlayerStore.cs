using System.Threading.Channels;
using Npgsql;

namespace Dadur.PlayerServer.Storage;

/// <summary>
/// PostgreSQL through Npgsql's pooled data source; statements are prepared automatically on each
/// connection and concurrent requests share connections (see <see cref="Database.Create"/>). A read or a
/// register is one statement; meta writes are committed in groups.
/// </summary>
internal sealed class PostgresPlayerStore : PlayerStore
{
    public const int MaxBatch = 128;

    /// <summary>Batches in flight at once, each on a connection of its own: one fills while another commits.</summary>
    public const int Writers = 4;

    private readonly NpgsqlDataSource _source;
    private readonly Channel<QueuedWrite> _queue = Channel.CreateUnbounded<QueuedWrite>();
    private readonly Task[] _writers;

    public PostgresPlayerStore(Database database)
    {
        _source = database.Postgres!;
        _writers = [.. Enumerable.Range(0, Writers).Select(_ => Task.Run(WriteLoopAsync))];
    }

    public override async Task<RegisteredPlayer> RegisterAsync(string realm, string deviceHash, string newPlayerId,
        string publicKeyHash, string privateKeyHash, CancellationToken ct)
    {
        await using var command = _source.CreateCommand(RegisterSql);
        command.Parameters.AddWithValue("@id", newPlayerId);
        command.Parameters.AddWithValue("@realm", realm);
        command.Parameters.AddWithValue("@device", deviceHash);
        command.Parameters.AddWithValue("@public", publicKeyHash);
        command.Parameters.AddWithValue("@private", privateKeyHash);
        command.Parameters.AddWithValue("@now", Now());
        var playerId = (string)(await command.ExecuteScalarAsync(ct))!;
        return new RegisteredPlayer(playerId, playerId == newPlayerId);
    }

    public override async ValueTask<MetaRead> ReadMetaAsync(string publicKeyHash, string metaKey, CancellationToken ct)
    {
        await using var command = _source.CreateCommand(ReadMetaSql);
        command.Parameters.AddWithValue("@hash", publicKeyHash);
        command.Parameters.AddWithValue("@key", metaKey);
        await using var rows = await command.ExecuteReaderAsync(ct);
        if (!await rows.ReadAsync(ct))
            return new MetaRead(false, null, null);
        return new MetaRead(true, rows.GetString(0), rows.IsDBNull(1) ? null : rows.GetFieldValue<byte[]>(1));
    }

    public override async ValueTask<string?> FindPlayerAsync(string privateKeyHash, CancellationToken ct)
    {
        await using var command = _source.CreateCommand(FindWriterSql);
        command.Parameters.AddWithValue("@hash", privateKeyHash);
        return await command.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>The write and the standing after it in one round trip; the read sees the write (one transaction).</summary>
    public override async Task<BestWrite> SubmitBestAsync(BestSubmission submission, CancellationToken ct)
    {
        await using var batch = _source.CreateBatch();
        var write = new NpgsqlBatchCommand(SubmitBestSql);
        write.Parameters.AddWithValue("@player", submission.PlayerId);
        write.Parameters.AddWithValue("@mode", submission.Mode);
        write.Parameters.AddWithValue("@score", submission.Score);
        write.Parameters.AddWithValue("@replay_id", submission.ReplayId);
        write.Parameters.AddWithValue("@replay", submission.Replay);
        write.Parameters.AddWithValue("@now", Now());
        write.Parameters.AddWithValue("@verify_ms", submission.VerifyMs);
        var read = new NpgsqlBatchCommand(StandingSql);
        read.Parameters.AddWithValue("@player", submission.PlayerId);
        read.Parameters.AddWithValue("@mode", submission.Mode);
        batch.BatchCommands.Add(write);
        batch.BatchCommands.Add(read);
        await using var rows = await batch.ExecuteReaderAsync(ct);
        var best = await rows.ReadAsync(ct);
        await rows.NextResultAsync(ct);
        var standing = await rows.ReadAsync(ct) ? StandingFrom(rows.GetValue(0), rows.GetValue(1), rows.GetValue(2)) : default;
        return new BestWrite(best, standing);
    }

    /// <summary>Both statements in one round trip.</summary>
    public override async ValueTask<LeaderboardRead> ReadLeaderboardAsync(string publicKeyHash, string mode, int top,
        CancellationToken ct)
    {
        await using var batch = _source.CreateBatch();
        var me = new NpgsqlBatchCommand(LeaderboardMeSql);
        me.Parameters.AddWithValue("@hash", publicKeyHash);
        me.Parameters.AddWithValue("@mode", mode);
        var rows = new NpgsqlBatchCommand(LeaderboardTopSql);
        rows.Parameters.AddWithValue("@mode", mode);
        rows.Parameters.AddWithValue("@top", (long)top);
        batch.BatchCommands.Add(me);
        batch.BatchCommands.Add(rows);
        await using var reader = await batch.ExecuteReaderAsync(ct);
        object?[]? own = await reader.ReadAsync(ct) ? [reader.GetValue(0), reader.GetValue(1), reader.GetValue(2), reader.GetValue(3)] : null;
        await reader.NextResultAsync(ct);
        var list = new List<(string, long, string)>(top);
        while (await reader.ReadAsync(ct))
            list.Add((reader.GetString(0), reader.GetInt64(1), reader.GetString(2)));
        return Leaderboard(own, own is null ? [] : list);
    }

    public override async ValueTask<ReplayRead> ReadReplayAsync(string publicKeyHash, string replayId, CancellationToken ct)
    {
        await using var command = _source.CreateCommand(ReadReplaySql);
        command.Parameters.AddWithValue("@hash", publicKeyHash);
        command.Parameters.AddWithValue("@replay_id", replayId);
        await using var rows = await command.ExecuteReaderAsync(ct);
        if (!await rows.ReadAsync(ct))
            return new ReplayRead(false, null);
        return new ReplayRead(true, rows.IsDBNull(1) ? null : rows.GetFieldValue<byte[]>(1));
    }

    /// <summary>
    /// Queued, and committed together with the writes that queued up beside it (see <see cref="WriteLoopAsync"/>);
    /// answered after that commit.
    /// </summary>
    public override Task<MetaWrite> WriteMetaAsync(string privateKeyHash, string metaKey, byte[] value, int maxKeys,
        CancellationToken ct)
    {
        var write = new QueuedWrite(privateKeyHash, metaKey, value, maxKeys, Now());
        if (!_queue.Writer.TryWrite(write))
            throw new ObjectDisposedException(nameof(PostgresPlayerStore), "the player store is shutting down");
        return write.Done.Task;
    }

    /// <summary>
    /// Group commit: takes what has queued (up to <see cref="MaxBatch"/>), commits it in one round trip
    /// and one transaction (one WAL flush), two when new keys are among it (see <see cref="RunAsync"/>),
    /// and answers every write after its commit. Every batch of every process locks rows in the order of
    /// the key digests, so two batches never wait for each other in a circle. A batch that fails is
    /// rolled back whole, and its writes are tried again one by one, so that one bad write fails alone.
    /// </summary>
    private async Task WriteLoopAsync()
    {
        var batch = new List<QueuedWrite>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var write))
                batch.Add(write);
            if (batch.Count == 0)
                continue;
            batch.Sort((a, b) => string.CompareOrdinal(a.PrivateKeyHash, b.PrivateKeyHash));
            try
            {
                var outcomes = await RunAsync(batch).ConfigureAwait(false);
                for (var i = 0; i < batch.Count; i++)
                    batch[i].Done.TrySetResult(outcomes[i]);
            }
            catch (Exception) when (batch.Count > 1)
            {
                foreach (var write in batch)
                {
                    try
                    {
                        write.Done.TrySetResult((await RunAsync([write]).ConfigureAwait(false))[0]);
                    }
                    catch (Exception e)
                    {
                        write.Done.TrySetException(e);
                    }
                }
            }
            catch (Exception e)
            {
                batch[0].Done.TrySetException(e);
            }
            batch.Clear();
        }
    }

    /// <summary>
    /// Replaces first, one statement a write, in one transaction: what the game sends most. The writes
    /// that found nothing to replace (a new key, or an unknown private key) then take the path that
    /// counts, in a second transaction: the first statement locks the player's row, so writers of one
    /// player, in any server process, take turns; the second counts and inserts, and sees every key a
    /// writer ahead of it added.
    /// </summary>
    private async Task<MetaWrite[]> RunAsync(IReadOnlyList<QueuedWrite> writes)
    {
        var outcomes = new MetaWrite[writes.Count];
        var rest = new List<int>();
        await using (var replace = _source.CreateBatch())
        {
            foreach (var write in writes)
                replace.BatchCommands.Add(WithValue(Command(ReplaceMetaSql, write), write));
            await using var rows = await replace.ExecuteReaderAsync().ConfigureAwait(false);
            for (var i = 0; i < writes.Count; i++)
            {
                if (i > 0)
                    await rows.NextResultAsync().ConfigureAwait(false);
                if (await rows.ReadAsync().ConfigureAwait(false))
                    outcomes[i] = new MetaWrite(MetaWriteOutcome.Stored, rows.GetString(0));
                else
                    rest.Add(i);
            }
        }
        if (rest.Count == 0)
            return outcomes;

        await using var add = _source.CreateBatch();
        foreach (var i in rest)
        {
            add.BatchCommands.Add(Command(FindWriterSql + " FOR NO KEY UPDATE", writes[i]));
            var upsert = WithValue(Command(WriteMetaSql, writes[i]), writes[i]);
            upsert.Parameters.AddWithValue("@max", (long)writes[i].MaxKeys);
            add.BatchCommands.Add(upsert);
        }
        await using (var rows = await add.ExecuteReaderAsync().ConfigureAwait(false))
        {
            for (var n = 0; n < rest.Count; n++)
            {
                if (n > 0)
                    await rows.NextResultAsync().ConfigureAwait(false);
                var playerId = await rows.ReadAsync().ConfigureAwait(false) ? rows.GetString(0) : null;
                await rows.NextResultAsync().ConfigureAwait(false);
                var stored = await rows.ReadAsync().ConfigureAwait(false);
                outcomes[rest[n]] = playerId is null ? new MetaWrite(MetaWriteOutcome.UnknownKey, null)
                    : new MetaWrite(stored ? MetaWriteOutcome.Stored : MetaWriteOutcome.TooManyKeys, playerId);
            }
        }
        return outcomes;
    }

    /// <summary>A statement of a batch for one write, with the digest of its private key.</summary>
    private static NpgsqlBatchCommand Command(string sql, QueuedWrite write)
    {
        var command = new NpgsqlBatchCommand(sql);
        command.Parameters.AddWithValue("@hash", write.PrivateKeyHash);
        return command;
    }

    private static NpgsqlBatchCommand WithValue(NpgsqlBatchCommand command, QueuedWrite write)
    {
        command.Parameters.AddWithValue("@key", write.MetaKey);
        command.Parameters.AddWithValue("@value", write.Value);
        command.Parameters.AddWithValue("@now", write.Now);
        return command;
    }

    private sealed record QueuedWrite(string PrivateKeyHash, string MetaKey, byte[] Value, int MaxKeys, long Now)
    {
        public TaskCompletionSource<MetaWrite> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public override async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            await using var command = _source.CreateCommand("SELECT 1");
            return Convert.ToInt32(await command.ExecuteScalarAsync(ct)) == 1;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_writers).ConfigureAwait(false);
    }
}
