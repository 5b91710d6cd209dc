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

/// <summary>Where a player's verified best stands in its mode: rank 1 is the highest; ties share the rank of the earlier verified.</summary>
public readonly record struct Standing(long Rank, long Score, long Total);

/// <summary>A verified score with its replay, as it is stored when it beats the player's best of its mode.</summary>
public sealed record BestSubmission(string PlayerId, string Mode, long Score, byte[] Replay, string ReplayId, long VerifyMs);

/// <summary>A submission's outcome: whether it became the stored best, and where the stored best stands now.</summary>
public readonly record struct BestWrite(bool Best, Standing Standing);

/// <summary>One row of a leaderboard's top.</summary>
public readonly record struct LeaderboardRow(long Rank, string PlayerId, long Score, string ReplayId);

/// <summary>A leaderboard read: found is false when no player has the public key; me is null without a verified best.</summary>
public sealed record LeaderboardRead(bool Found, Standing? Me, long Total, IReadOnlyList<LeaderboardRow> Top);

/// <summary>A replay lookup: found is false when no player has the public key; the bytes are null for an unknown id.</summary>
public readonly record struct ReplayRead(bool Found, byte[]? Replay);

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

    /// <summary>The player whose private key has this digest, or null.</summary>
    public abstract ValueTask<string?> FindPlayerAsync(string privateKeyHash, CancellationToken ct);

    /// <summary>
    /// Stores a verified score as the player's best of its mode when it is higher than the stored one (or the
    /// first), with its replay; answers whether it did and where the player's stored best stands afterwards.
    /// </summary>
    public abstract Task<BestWrite> SubmitBestAsync(BestSubmission submission, CancellationToken ct);

    /// <summary>The top of a mode's leaderboard, its size, and the standing of the player with this public key.</summary>
    public abstract ValueTask<LeaderboardRead> ReadLeaderboardAsync(string publicKeyHash, string mode, int top, CancellationToken ct);

    /// <summary>The replay of a stored best by its id, for a player with a live public key.</summary>
    public abstract ValueTask<ReplayRead> ReadReplayAsync(string publicKeyHash, string replayId, CancellationToken ct);

    /// <summary>True when the database answers a trivial query.</summary>
    public abstract Task<bool> PingAsync(CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    protected static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// A leaderboard from the columns of <see cref="LeaderboardMeSql"/> (null for an unknown public key) and the
    /// rows of <see cref="LeaderboardTopSql"/>, whose ranks follow from their places: equal scores share the
    /// place of the first of them.
    /// </summary>
    protected static LeaderboardRead Leaderboard(object?[]? me, IEnumerable<(string PlayerId, long Score, string ReplayId)> rows)
    {
        if (me is null)
            return new LeaderboardRead(false, null, 0, []);
        var total = Convert.ToInt64(me[3]);
        var top = new List<LeaderboardRow>();
        foreach (var (playerId, score, replayId) in rows)
        {
            var rank = top.Count > 0 && top[^1].Score == score ? top[^1].Rank : top.Count + 1;
            top.Add(new LeaderboardRow(rank, playerId, score, replayId));
        }
        Standing? standing = me[1] is null or DBNull ? null : StandingFrom(me[1], me[2], total);
        return new LeaderboardRead(true, standing, total, top);
    }

    /// <summary>A standing from the columns of <see cref="StandingSql"/> (score, players above, total).</summary>
    protected static Standing StandingFrom(object? score, object? above, object? total) =>
        new(Convert.ToInt64(above) + 1, Convert.ToInt64(score), Convert.ToInt64(total));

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

    /// <summary>The player's best of the mode, replaced only by a higher score; returns the player when stored.</summary>
    protected const string SubmitBestSql = """
        INSERT INTO bests (player_id, mode, score, replay_id, replay, verified_at, verify_ms)
        VALUES (@player, @mode, @score, @replay_id, @replay, @now, @verify_ms)
        ON CONFLICT (player_id, mode) DO UPDATE SET
            score = excluded.score, replay_id = excluded.replay_id, replay = excluded.replay,
            verified_at = excluded.verified_at, verify_ms = excluded.verify_ms
        WHERE excluded.score > bests.score
        RETURNING player_id
        """;

    /// <summary>The player's stored best of the mode, how many bests of the mode are higher, and how many there are.</summary>
    protected const string StandingSql = """
        SELECT b.score,
               (SELECT COUNT(*) FROM bests h WHERE h.mode = b.mode AND h.score > b.score),
               (SELECT COUNT(*) FROM bests t WHERE t.mode = b.mode)
        FROM bests b WHERE b.player_id = @player AND b.mode = @mode
        """;

    /// <summary>
    /// The reader's own row: its player, its best of the mode or null, how many bests of the mode are higher,
    /// and how many there are. No row for an unknown public key.
    /// </summary>
    protected const string LeaderboardMeSql = """
        SELECT p.player_id, b.score,
               (SELECT COUNT(*) FROM bests h WHERE h.mode = @mode AND h.score > b.score),
               (SELECT COUNT(*) FROM bests t WHERE t.mode = @mode)
        FROM players p LEFT JOIN bests b ON b.player_id = p.player_id AND b.mode = @mode
        WHERE p.public_key_hash = @hash
        """;

    /// <summary>
    /// The top of the mode in rank order (higher score first, the earlier verified first among equal scores),
    /// read straight from the ranking index without a sort.
    /// </summary>
    protected const string LeaderboardTopSql = """
        SELECT player_id, score, replay_id FROM bests WHERE mode = @mode
        ORDER BY score DESC, verified_at, player_id LIMIT @top
        """;

    protected const string ReadReplaySql = """
        SELECT p.player_id, b.replay
        FROM players p LEFT JOIN bests b ON b.replay_id = @replay_id
        WHERE p.public_key_hash = @hash
        """;
}
