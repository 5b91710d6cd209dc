using System.Threading.RateLimiting;

namespace Dadur.PlayerServer.Leaderboard;

/// <summary>
/// A token bucket per player for "player/submit_score/": every submission with a live key takes a token,
/// refused ones too, so that a forger cannot keep the verifier busy. Counted per server process.
/// </summary>
public sealed class SubmitRateLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;
    private readonly TimeSpan _period;

    public SubmitRateLimiter(LeaderboardOptions options)
    {
        _period = options.SubmitReplenishmentPeriod;
        _limiter = PartitionedRateLimiter.Create<string, string>(playerId => RateLimitPartition.GetTokenBucketLimiter(playerId,
            _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = options.SubmitBurst,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = options.SubmitReplenishmentPeriod,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>Takes a token of the player's; when there is none, how long until the next one.</summary>
    public bool TryTake(string playerId, out TimeSpan retryAfter)
    {
        using var lease = _limiter.AttemptAcquire(playerId);
        retryAfter = lease.IsAcquired ? TimeSpan.Zero
            : lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : _period;
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}
