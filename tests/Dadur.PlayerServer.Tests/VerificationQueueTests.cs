/*
 * Tests the queue in front of the replay verifier, first on a ScoreVerifier alone and then through
 * a running server. HeldPlayback stands in the worker's way until the test releases it, which
 * makes "one playing, one waiting, queue full" a state the test can hold. Each step waits until
 * the worker or queue has reached the expected state before the next submission goes in. The
 * server tests share the fixture's database, so stored bests can be read back through the fixture.
 */
using System.Net;
using System.Text.Json;
using Dadur.PlayerServer.Leaderboard;
using Microsoft.Extensions.DependencyInjection;

namespace Dadur.PlayerServer.Tests;

/// <summary>
/// The verifier plays one replay at a time, off the request threads, behind a bounded queue: a full queue
/// answers 503 with Retry-After and stores nothing, and a submission whose request is gone is not played.
/// </summary>
public sealed class VerificationQueueTests : IAsyncLifetime
{
    private readonly SqliteServerFixture _sqlite = new();

    public Task InitializeAsync() => _sqlite.InitializeAsync();

    public Task DisposeAsync() => _sqlite.DisposeAsync();

    /// <summary>A play-back that holds until released and counts how many run at once.</summary>
    private sealed class HeldPlayback
    {
        /// <summary>
        /// Changed by the verifier's worker and polled by the test thread, hence the interlocked
        /// and volatile access.
        /// </summary>
        private int _running;

        /// <summary>
        /// Once set it stays set, so play-backs that come after the release run straight through.
        /// </summary>
        public ManualResetEventSlim Release { get; } = new();

        public int MostAtOnce { get; private set; }

        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Played;

        public int Running => Volatile.Read(ref _running);

        public ReplayVerdict Verify(byte[] bytes, int score)
        {
            // Increment returns the new count, so two overlapping play-backs would record 2 here.
            MostAtOnce = Math.Max(MostAtOnce, Interlocked.Increment(ref _running));
            // The limit keeps a test that fails before releasing from blocking the worker for
            // good. Afterwards the real verifier judges the replay, so verdicts are genuine.
            Release.Wait(TimeSpan.FromSeconds(30));
            Interlocked.Increment(ref Played);
            Interlocked.Decrement(ref _running);
            return ReplayVerifier.Verify(bytes, score);
        }
    }

    [Fact]
    public async Task Queue_PlaysOneAtATime_RefusesWhenFull_AndDropsASubmissionWhoseRequestIsGone()
    {
        var held = new HeldPlayback();
        await using var verifier = new ScoreVerifier(1, held.Verify);
        var run = RecordedRuns.Normal(3);

        Assert.True(verifier.TryQueue(run.Bytes, run.Score, default, out var first));
        // The first replay must have left the queue before the second is added, or the second
        // would find the single place taken.
        Assert.True(SpinWait.SpinUntil(() => held.Running == 1, TimeSpan.FromSeconds(10)), "the worker did not take the first");
        using var gone = new CancellationTokenSource();
        Assert.True(verifier.TryQueue(run.Bytes, run.Score, gone.Token, out var second));
        // One is playing and one is waiting: the replay being played does not count towards the
        // queue's length of 1.
        Assert.False(verifier.TryQueue(run.Bytes, run.Score, default, out _), "a queue of one took a second waiting replay");
        Assert.True(verifier.RetryAfter > TimeSpan.Zero);

        // Cancelled before the release, so the worker finds the second submission already
        // abandoned when it gets to it.
        gone.Cancel();
        held.Release.Set();
        Assert.True((await first).Accepted);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => second);
        // A score one too high makes the real verifier reject the replay, which shows that the
        // worker still runs after dropping a submission.
        Assert.True(verifier.TryQueue(run.Bytes, run.Score + 1, default, out var third));
        Assert.Contains("not the replay's", (await third).Reason);
        // Never more than one at a time, and two played in all: the first and the third, not the
        // cancelled second.
        Assert.Equal((1, 2), (held.MostAtOnce, held.Played));
    }

    [Fact]
    public async Task FullQueue_Answers503WithRetryAfter_AndStoresNothing()
    {
        var held = new HeldPlayback();
        var settings = RunningServer.BaseSettings();
        foreach (var (key, value) in _sqlite.DatabaseSettings)
            settings[key] = value;
        // The server gets a verifier with a queue of one and the held play-back. Since a factory
        // creates it, the service container disposes it with the server.
        await using var server = await RunningServer.StartAsync(settings,
            builder => builder.Services.AddSingleton(_ => new ScoreVerifier(1, held.Verify)));
        var run = RecordedRuns.Normal(3);
        var players = new List<Registration>();
        for (var i = 0; i < 3; i++)
            players.Add(await server.Client.RegisterNewAsync());

        // Not awaited, because the answer comes only after the play-back is released below.
        var playing = server.Client.SubmitScoreAsync(players[0].PrivateKey, run);
        Assert.True(SpinWait.SpinUntil(() => held.Running == 1, TimeSpan.FromSeconds(10)), "the first submission was not played");
        var waiting = server.Client.SubmitScoreAsync(players[1].PrivateKey, run);
        // The second submission must be seen waiting before the third is sent; otherwise the third
        // could take the place and the wrong request be refused.
        Assert.True(SpinWait.SpinUntil(() => server.App.Services.GetRequiredService<ScoreVerifier>().Waiting == 1, TimeSpan.FromSeconds(10)));
        using (var refused = await server.Client.SubmitScoreAsync(players[2].PrivateKey, run))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), "a 503 says when to retry");
            using var json = JsonDocument.Parse(await refused.Content.ReadAsStringAsync());
            Assert.Contains("busy", json.RootElement.GetProperty("error").GetString());
        }
        held.Release.Set();

        foreach (var answer in new[] { await playing, await waiting })
            using (answer)
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // Only the two accepted players may have a row. Both sides are sorted because the table's
        // row order is not part of the test.
        var stored = (await _sqlite.ReadTableAsync("bests")).Select(row => row["player_id"]).Order();
        Assert.Equal(new[] { players[0].Name, players[1].Name }.Order(), stored);
    }

    [Fact]
    public async Task APlaybackThatFails_Answers503WithAJsonError_AndStoresNothing()
    {
        // As when a game engine already runs in the server's process: the verifier cannot play.
        var settings = RunningServer.BaseSettings();
        foreach (var (key, value) in _sqlite.DatabaseSettings)
            settings[key] = value;
        // The play-back throws on every call, so the queue of four plays no part: the failure
        // comes from the verifier itself.
        await using var server = await RunningServer.StartAsync(settings,
            builder => builder.Services.AddSingleton(_ => new ScoreVerifier(4, (_, _) => throw new InvalidOperationException("an engine is already running"))));
        var player = await server.Client.RegisterNewAsync();

        using (var answer = await server.Client.SubmitScoreAsync(player.PrivateKey, RecordedRuns.Normal(3)))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.True(answer.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), "a 503 says when to retry");
            using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            Assert.Contains("verifier failed", json.RootElement.GetProperty("error").GetString());
        }
        // A failed check must not count as a passed one, so no best may appear.
        Assert.Empty(await _sqlite.ReadTableAsync("bests"));
    }
}
