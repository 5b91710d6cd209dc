namespace Dadur.PlayerServer;

/// <summary>Which database holds the players and their meta values.</summary>
public enum DatabaseKind
{
    /// <summary>One SQLite file in the data folder: the default, for one machine.</summary>
    Sqlite,

    /// <summary>A PostgreSQL(-compatible) server: many stateless server processes can share it.</summary>
    Postgres,
}

/// <summary>The "PlayerServer" section of the settings (appsettings.json, environment, command line).</summary>
public sealed class PlayerServerOptions
{
    public const string Section = "PlayerServer";

    /// <summary>Address Kestrel listens on.</summary>
    public string Listen { get; set; } = "http://127.0.0.1:5080";

    public DatabaseKind Database { get; set; } = DatabaseKind.Sqlite;

    /// <summary>Folder of the SQLite file; a relative path is taken from the content root.</summary>
    public string DataFolder { get; set; } = "data";

    public string SqliteFile { get; set; } = "players.db";

    /// <summary>Npgsql connection string, used when <see cref="Database"/> is Postgres.</summary>
    public string PostgresConnectionString { get; set; } = "";

    /// <summary>Realms that may register players. Given in the settings file (arrays bind by appending).</summary>
    public List<string> Realms { get; set; } = [];

    /// <summary>Largest meta value, in UTF-8 bytes.</summary>
    public int MaxValueBytes { get; set; } = 64 * 1024;

    /// <summary>Largest request body, in bytes; must leave room for the largest value and the form around it.</summary>
    public int MaxRequestBytes { get; set; } = 96 * 1024;

    /// <summary>How many distinct meta keys one player may hold.</summary>
    public int MaxKeysPerPlayer { get; set; } = 32;

    /// <summary>Longest device id accepted by register, in characters.</summary>
    public int MaxDeviceIdLength { get; set; } = 256;

    public RegisterRateLimitOptions RegisterRateLimit { get; set; } = new();

    public LeaderboardOptions Leaderboard { get; set; } = new();

    /// <summary>
    /// Addresses (or networks, "10.0.0.0/8") of load balancers whose X-Forwarded-For is believed, so that
    /// the register rate limit applies to the real client. Empty: the connection's own address is the client.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>Throws when the settings cannot make a working server.</summary>
    public void Validate()
    {
        var errors = new List<string>();
        if (Realms.Count == 0 || Realms.Any(string.IsNullOrWhiteSpace))
            errors.Add("PlayerServer:Realms must list at least one realm and no empty one");
        if (Database == DatabaseKind.Postgres && string.IsNullOrWhiteSpace(PostgresConnectionString))
            errors.Add("PlayerServer:PostgresConnectionString is required when PlayerServer:Database is Postgres");
        if (Database == DatabaseKind.Sqlite && (string.IsNullOrWhiteSpace(DataFolder) || string.IsNullOrWhiteSpace(SqliteFile)))
            errors.Add("PlayerServer:DataFolder and PlayerServer:SqliteFile are required when PlayerServer:Database is Sqlite");
        if (MaxValueBytes <= 0)
            errors.Add("PlayerServer:MaxValueBytes must be positive");
        if (MaxRequestBytes < MaxValueBytes + 4096)
            errors.Add("PlayerServer:MaxRequestBytes must exceed PlayerServer:MaxValueBytes by at least 4096");
        if (MaxKeysPerPlayer <= 0 || MaxDeviceIdLength <= 0)
            errors.Add("PlayerServer:MaxKeysPerPlayer and PlayerServer:MaxDeviceIdLength must be positive");
        if (RegisterRateLimit.Burst <= 0 || RegisterRateLimit.PerMinute <= 0)
            errors.Add("PlayerServer:RegisterRateLimit:Burst and PerMinute must be positive");
        Leaderboard.Validate(errors, MaxRequestBytes);
        foreach (var proxy in TrustedProxies)
            if (!System.Net.IPAddress.TryParse(proxy, out _) && !(proxy.Contains('/') && System.Net.IPNetwork.TryParse(proxy, out _)))
                errors.Add($"PlayerServer:TrustedProxies holds \"{proxy}\", which is neither an IP address nor a network");
        if (errors.Count > 0)
            throw new InvalidOperationException("Invalid player server settings: " + string.Join("; ", errors));
    }
}

/// <summary>Token bucket per client address for "player/register".</summary>
public sealed class RegisterRateLimitOptions
{
    /// <summary>Registrations a client may make at once.</summary>
    public int Burst { get; set; } = 10;

    /// <summary>Registrations a client earns back per minute.</summary>
    public int PerMinute { get; set; } = 20;

    /// <summary>How long one registration takes to earn back.</summary>
    public TimeSpan ReplenishmentPeriod => TimeSpan.FromMinutes(1.0 / PerMinute);
}

/// <summary>The "Leaderboard" part of the settings: the bounds of a submitted replay and of its verification.</summary>
public sealed class LeaderboardOptions
{
    /// <summary>Largest replay accepted, in bytes (decoded); at most the replay format's own bound.</summary>
    public int MaxReplayBytes { get; set; } = Dadur.ReplayCodec.MaxBytes;

    /// <summary>Longest run played back, in frames (60 a second); at most the replay format's own bound (30 minutes).</summary>
    public int MaxReplayFrames { get; set; } = Dadur.ReplayCodec.MaxFrames;

    /// <summary>Wall time one verification may take before its replay is refused.</summary>
    public double VerifyTimeLimitSeconds { get; set; } = 10;

    /// <summary>Submissions that may wait for the one verifier; past it a submission is answered 503.</summary>
    public int VerifyQueueLength { get; set; } = 32;

    /// <summary>Submissions one player may make at once.</summary>
    public int SubmitBurst { get; set; } = 6;

    /// <summary>Submissions a player earns back per minute.</summary>
    public int SubmitPerMinute { get; set; } = 6;

    public TimeSpan VerifyTimeLimit => TimeSpan.FromSeconds(VerifyTimeLimitSeconds);

    public TimeSpan SubmitReplenishmentPeriod => TimeSpan.FromMinutes(1.0 / SubmitPerMinute);

    /// <summary>Length of the largest replay as unpadded base64url text.</summary>
    public int MaxReplayTextLength => System.Buffers.Text.Base64Url.GetEncodedLength(MaxReplayBytes);

    internal void Validate(List<string> errors, int maxRequestBytes)
    {
        if (MaxReplayBytes <= 0 || MaxReplayBytes > Dadur.ReplayCodec.MaxBytes)
            errors.Add($"PlayerServer:Leaderboard:MaxReplayBytes must be 1 to {Dadur.ReplayCodec.MaxBytes}");
        else if (maxRequestBytes < MaxReplayTextLength + 4096)
            errors.Add("PlayerServer:MaxRequestBytes must exceed the base64 text of PlayerServer:Leaderboard:MaxReplayBytes by at least 4096");
        if (MaxReplayFrames <= 0 || MaxReplayFrames > Dadur.ReplayCodec.MaxFrames)
            errors.Add($"PlayerServer:Leaderboard:MaxReplayFrames must be 1 to {Dadur.ReplayCodec.MaxFrames}");
        if (!(VerifyTimeLimitSeconds > 0))
            errors.Add("PlayerServer:Leaderboard:VerifyTimeLimitSeconds must be positive");
        if (VerifyQueueLength <= 0)
            errors.Add("PlayerServer:Leaderboard:VerifyQueueLength must be positive");
        if (SubmitBurst <= 0 || SubmitPerMinute <= 0)
            errors.Add("PlayerServer:Leaderboard:SubmitBurst and SubmitPerMinute must be positive");
    }
}
