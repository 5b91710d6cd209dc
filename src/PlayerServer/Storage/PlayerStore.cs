namespace Dadur.PlayerServer.Storage;

/// <summary>The result of a register: the player's id, and whether the device was new to the realm.</summary>
public readonly record struct RegisteredPlayer(string PlayerId, bool IsNew);

/// <summary>A get_meta lookup: found is false when no player has the key; value is null when nothing is stored.</summary>
public readonly record struct MetaRead(bool Found, string? PlayerId, byte[]? Value);

/// <summary>How a meta write ended.</summary>
public enum MetaWriteOutcome
{
    Stored,
    UnknownKey,
    TooManyKeys,
}

/// <summary>A meta write's outcome, and the player when the private key was known.</summary>
public readonly record struct MetaWrite(MetaWriteOutcome Outcome, string? PlayerId);

/// <summary>
/// Players and their meta values. Keys and device ids arrive here only as SHA-256 hex digests
/// (<see cref="PlayerKeys"/>); nothing that would let someone act as a player is stored. Values are the
/// exact bytes the client sent (valid UTF-8, checked before they get here), so NUL and a byte order mark
/// come back as they went in, on both databases.
/// </summary>
public abstract class PlayerStore : IAsyncDisposable
{
    public static PlayerStore Create(Database database) => database.Kind == DatabaseKind.Sqlite
        ? new SqlitePlayerStore(database)
        : new PostgresPlayerStore(database);

    /// <summary>
    /// Creates the player for (realm, device), or gives the existing one new keys; one statement,
    /// so two registers of one device at the same moment still make one player.
    /// </summary>
    public abstract Task<RegisteredPlayer> RegisterAsync(string realm, string deviceHash, string newPlayerId,
        string publicKeyHash, string privateKeyHash, CancellationToken ct);

    /// <summary>The value under <paramref name="metaKey"/> of the player whose public key has this digest.</summary>
    public abstract ValueTask<MetaRead> ReadMetaAsync(string publicKeyHash, string metaKey, CancellationToken ct);

    /// <summary>
    /// Stores or replaces a value of the player whose private key has this digest; a new key is refused
    /// once the player holds <paramref name="maxKeys"/>. The check and the insert are one atomic step,
    /// however many requests and server processes write for one player at once.
    /// </summary>
    public abstract Task<MetaWrite> WriteMetaAsync(string privateKeyHash, string metaKey, byte[] value, int maxKeys,
        CancellationToken ct);

    /// <summary>True when the database answers a trivial query.</summary>
    public abstract Task<bool> PingAsync(CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    protected static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // The statements, the same on both databases.

    protected const string RegisterSql = """
        INSERT INTO players (player_id, realm, device_hash, public_key_hash, private_key_hash, created_at, registered_at)
        VALUES (@id, @realm, @device, @public, @private, @now, @now)
        ON CONFLICT (realm, device_hash) DO UPDATE SET
            public_key_hash = excluded.public_key_hash,
            private_key_hash = excluded.private_key_hash,
            registered_at = excluded.registered_at
        RETURNING player_id
        """;

    protected const string ReadMetaSql = """
        SELECT p.player_id, m.value
        FROM players p LEFT JOIN meta m ON m.player_id = p.player_id AND m.meta_key = @key
        WHERE p.public_key_hash = @hash
        """;

    /// <summary>Replaces a value the player already holds; returns the player when there was one to replace.</summary>
    protected const string ReplaceMetaSql = """
        UPDATE meta SET value = @value, updated_at = @now
        WHERE player_id = (SELECT player_id FROM players WHERE private_key_hash = @hash) AND meta_key = @key
        RETURNING player_id
        """;

    protected const string FindWriterSql = "SELECT player_id FROM players WHERE private_key_hash = @hash";

    /// <summary>Inserts or replaces; a new key only while the player holds fewer than @max. Returns the player on success.</summary>
    protected const string WriteMetaSql = """
        INSERT INTO meta (player_id, meta_key, value, updated_at)
        SELECT p.player_id, @key, @value, @now FROM players p
        WHERE p.private_key_hash = @hash
          AND (EXISTS (SELECT 1 FROM meta m WHERE m.player_id = p.player_id AND m.meta_key = @key)
               OR (SELECT COUNT(*) FROM meta m WHERE m.player_id = p.player_id) < @max)
        ON CONFLICT (player_id, meta_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
        RETURNING player_id
        """;
}
