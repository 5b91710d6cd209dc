using System.Collections.Concurrent;

namespace Dadur.PlayerServer.Leaderboard;

/// <summary>
/// Plays submitted replays back, one at a time, on a thread of its own. The game keeps its state in
/// process-wide fields, so two play-backs (or a play-back beside any other engine) cannot share a
/// process; the server runs no engine for anything else. Requests hand their replay to a bounded queue
/// and wait for the verdict: verification never runs on a request thread, and a full queue is refused at
/// once instead of growing without bound.
/// </summary>
public sealed class ScoreVerifier : IAsyncDisposable
{
    private readonly BlockingCollection<Job> _queue;
    private readonly Func<byte[], int, ReplayVerdict> _verify;
    private readonly Thread _worker;
    private long _averageTicks = TimeSpan.FromMilliseconds(100).Ticks;

    public ScoreVerifier(LeaderboardOptions options)
        : this(options.VerifyQueueLength, (bytes, score) => ReplayVerifier.Verify(bytes, score, new ReplayVerifierOptions
        {
            MaxBytes = options.MaxReplayBytes,
            MaxFrames = options.MaxReplayFrames,
            TimeLimit = options.VerifyTimeLimit,
        }))
    {
    }

    /// <summary>A verifier with a play-back of the caller's choosing (the tests hold it to fill the queue).</summary>
    internal ScoreVerifier(int queueLength, Func<byte[], int, ReplayVerdict> verify)
    {
        _queue = new BlockingCollection<Job>(new ConcurrentQueue<Job>(), queueLength);
        _verify = verify;
        _worker = new Thread(Work) { IsBackground = true, Name = "replay verifier" };
        _worker.Start();
    }

    /// <summary>Submissions waiting for the worker, not counting the one it plays.</summary>
    public int Waiting => _queue.Count;

    /// <summary>
    /// Queues a replay for verification; false when the queue is full. A submission whose request is gone
    /// before its turn is dropped without being played.
    /// </summary>
    public bool TryQueue(byte[] replay, int claimedScore, CancellationToken requestAborted, out Task<ReplayVerdict> verdict)
    {
        var job = new Job(replay, claimedScore, requestAborted);
        verdict = job.Done.Task;
        try
        {
            return _queue.TryAdd(job);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(ScoreVerifier), "the verifier is shutting down");
        }
    }

    /// <summary>How long a refused submission should wait: the queue ahead of it at the recent time per verification.</summary>
    public TimeSpan RetryAfter => TimeSpan.FromTicks(Interlocked.Read(ref _averageTicks) * (_queue.Count + 1));

    private void Work()
    {
        foreach (var job in _queue.GetConsumingEnumerable())
        {
            if (job.RequestAborted.IsCancellationRequested)
            {
                job.Done.TrySetCanceled(job.RequestAborted);
                continue;
            }
            try
            {
                var verdict = _verify(job.Replay, job.ClaimedScore);
                // A running average of the time a verification takes, for Retry-After.
                var average = Interlocked.Read(ref _averageTicks);
                Interlocked.Exchange(ref _averageTicks, average + (verdict.Elapsed.Ticks - average) / 8);
                job.Done.TrySetResult(verdict);
            }
            catch (Exception e)
            {
                job.Done.TrySetException(e);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.CompleteAdding();
        await Task.Run(_worker.Join).ConfigureAwait(false);
        _queue.Dispose();
    }

    private sealed record Job(byte[] Replay, int ClaimedScore, CancellationToken RequestAborted)
    {
        public TaskCompletionSource<ReplayVerdict> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
