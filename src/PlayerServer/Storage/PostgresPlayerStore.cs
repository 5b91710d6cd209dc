using Npgsql;

namespace Dadur.PlayerServer.Storage;

/// <summary>
/// PostgreSQL through Npgsql's pooled data source; statements are prepared automatically on each
/// connection (see <see cref="Database.Create"/>). Every request is one round trip.
/// </summary>
internal sealed class PostgresPlayerStore(Database database) : PlayerStore
{
    private readonly NpgsqlDataSource _source = database.Postgres!;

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

    /// <summary>
    /// One batch, so one round trip and one implicit transaction: the first statement locks the player's row
    /// (writers of one player, in any server process, take turns), the second counts and upserts.
    /// Each statement sees what committed before it started, so the count includes every key that a
    /// writer ahead in the queue added.
    /// </summary>
    public override async Task<MetaWrite> WriteMetaAsync(string privateKeyHash, string metaKey, byte[] value, int maxKeys,
        CancellationToken ct)
    {
        await using var batch = _source.CreateBatch();
        var find = new NpgsqlBatchCommand(FindWriterSql + " FOR NO KEY UPDATE");
        find.Parameters.AddWithValue("@hash", privateKeyHash);
        var write = new NpgsqlBatchCommand(WriteMetaSql);
        write.Parameters.AddWithValue("@hash", privateKeyHash);
        write.Parameters.AddWithValue("@key", metaKey);
        write.Parameters.AddWithValue("@value", value);
        write.Parameters.AddWithValue("@now", Now());
        write.Parameters.AddWithValue("@max", (long)maxKeys);
        batch.BatchCommands.Add(find);
        batch.BatchCommands.Add(write);

        await using var rows = await batch.ExecuteReaderAsync(ct);
        var playerId = await rows.ReadAsync(ct) ? rows.GetString(0) : null;
        await rows.NextResultAsync(ct);
        var stored = await rows.ReadAsync(ct);
        if (playerId is null)
            return new MetaWrite(MetaWriteOutcome.UnknownKey, null);
        return new MetaWrite(stored ? MetaWriteOutcome.Stored : MetaWriteOutcome.TooManyKeys, playerId);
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

    public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
