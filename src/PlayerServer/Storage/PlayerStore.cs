namespace Dadur.PlayerServer.Storage;

/// <summary>The result of a register: the player's id, and whether the device was new to the realm.</summary>
public readonly record struct RegisteredPlayer(string PlayerId, bool IsNew);

/// <summary>The outcome of a meta write.</summary>
public enum MetaWrite
{
    Stored,
    TooManyKeys,
}

/// <summary>
/// Players and their meta values. Keys and device ids arrive here only as SHA-256 hex digests
/// (<see cref="PlayerKeys"/>); nothing that would let someone act as a player is stored.
/// </summary>
public sealed class PlayerStore(Database database)
{
    /// <summary>
    /// Creates the player for (realm, device), or gives the existing one new keys; one statement,
    /// so two registers of one device at the same moment still make one player.
    /// </summary>
    public async Task<RegisteredPlayer> RegisterAsync(string realm, string deviceHash, string newPlayerId,
        string publicKeyHash, string privateKeyHash, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("""
            INSERT INTO players (player_id, realm, device_hash, public_key_hash, private_key_hash, created_at, registered_at)
            VALUES (@id, @realm, @device, @public, @private, @now, @now)
            ON CONFLICT (realm, device_hash) DO UPDATE SET
                public_key_hash = excluded.public_key_hash,
                private_key_hash = excluded.private_key_hash,
                registered_at = excluded.registered_at
            RETURNING player_id
            """);
        command.Add("@id", newPlayerId).Add("@realm", realm).Add("@device", deviceHash)
            .Add("@public", publicKeyHash).Add("@private", privateKeyHash)
            .Add("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var playerId = (string)(await command.ExecuteScalarAsync(ct))!;
        return new RegisteredPlayer(playerId, playerId == newPlayerId);
    }

    /// <summary>The player whose private key has this digest, or null.</summary>
    public async Task<string?> FindByPrivateKeyAsync(string privateKeyHash, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command(
            "SELECT player_id, private_key_hash FROM players WHERE private_key_hash = @hash");
        command.Add("@hash", privateKeyHash);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) && PlayerKeys.SameDigest(reader.GetString(1), privateKeyHash)
            ? reader.GetString(0)
            : null;
    }

    /// <summary>
    /// The value under <paramref name="metaKey"/> of the player whose public key has this digest:
    /// found is false when no player has that key; value is null when the player stored nothing there.
    /// </summary>
    public async Task<(bool Found, string? PlayerId, string? Value)> ReadMetaAsync(string publicKeyHash, string metaKey,
        CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("""
            SELECT p.player_id, p.public_key_hash, m.value
            FROM players p LEFT JOIN meta m ON m.player_id = p.player_id AND m.meta_key = @key
            WHERE p.public_key_hash = @hash
            """);
        command.Add("@hash", publicKeyHash).Add("@key", metaKey);
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct) || !PlayerKeys.SameDigest(reader.GetString(1), publicKeyHash))
            return (false, null, null);
        return (true, reader.GetString(0), reader.IsDBNull(2) ? null : reader.GetString(2));
    }

    /// <summary>Stores or replaces a value; a new key is refused once the player holds <paramref name="maxKeys"/>.</summary>
    public async Task<MetaWrite> WriteMetaAsync(string playerId, string metaKey, string value, int maxKeys,
        CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("""
            INSERT INTO meta (player_id, meta_key, value, updated_at)
            SELECT @player, @key, @value, @now
            WHERE EXISTS (SELECT 1 FROM meta WHERE player_id = @player AND meta_key = @key)
               OR (SELECT COUNT(*) FROM meta WHERE player_id = @player) < @max
            ON CONFLICT (player_id, meta_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
            """);
        command.Add("@player", playerId).Add("@key", metaKey).Add("@value", value)
            .Add("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).Add("@max", maxKeys);
        return await command.ExecuteNonQueryAsync(ct) > 0 ? MetaWrite.Stored : MetaWrite.TooManyKeys;
    }

    /// <summary>True when the database answers a trivial query.</summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            await using var connection = await database.OpenAsync(ct);
            await using var command = connection.Command("SELECT 1");
            return Convert.ToInt32(await command.ExecuteScalarAsync(ct)) == 1;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return false;
        }
    }
}
