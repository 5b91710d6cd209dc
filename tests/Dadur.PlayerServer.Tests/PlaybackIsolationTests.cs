using System.Diagnostics.Tracing;
using System.Net;
using System.Net.Sockets;
using Dadur.PlayerServer.Leaderboard;

namespace Dadur.PlayerServer.Tests;

/// <summary>
/// A submitted replay is untrusted input: its play-back, a revive with its rewarded video included, opens
/// no connection anywhere, and the scratch data folder of the headless host is gone afterwards.
/// Connections are counted for the whole process, so nothing else in this assembly runs meanwhile.
/// </summary>
[Collection(nameof(PlaybackIsolationTests))]
public sealed class PlaybackIsolationTests
{
    /// <summary>Counts the socket connections begun in this process (the runtime's own telemetry).</summary>
    private sealed class ConnectionCounter : EventListener
    {
        private int _connects;

        public int Connects => Volatile.Read(ref _connects);

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name is "System.Net.Sockets" or "System.Net.NameResolution" or "System.Net.Http")
                EnableEvents(source, EventLevel.Informational);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is "ConnectStart" or "ResolutionStart" or "RequestStart")
                Interlocked.Increment(ref _connects);
        }
    }

    /// <summary>
    /// Points the temporary folder of this process at a fresh one for the test, so that the scratch folders
    /// of play-backs in other test processes, which share the machine's, are not seen.
    /// </summary>
    private sealed class PrivateTempFolder : IDisposable
    {
        private readonly string? _old = Environment.GetEnvironmentVariable("TMPDIR");

        public PrivateTempFolder()
        {
            Folder = Directory.CreateTempSubdirectory("dadur-isolation-").FullName;
            Environment.SetEnvironmentVariable("TMPDIR", Folder);
        }

        public string Folder { get; }

        public void Dispose()
        {
            Environment.SetEnvironmentVariable("TMPDIR", _old);
            Directory.Delete(Folder, recursive: true);
        }
    }

    [Fact]
    public async Task PlayBack_OfARunWithARevive_ConnectsNowhere_AndLeavesNoFileBehind()
    {
        var run = RecordedRuns.Get(MainGame.PlayMode.Mode_Noraml, 4, seed: 7, revive: true);
        Assert.Contains(run.Replay.Events, e => e.Kind == ReplayEventKind.AdRewarded);
        using var counter = new ConnectionCounter();
        await using var verifier = new ScoreVerifier(new LeaderboardOptions());

        // The counter hears a connection when there is one.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        }
        Assert.True(SpinWait.SpinUntil(() => counter.Connects > 0, TimeSpan.FromSeconds(5)), "the counter heard no connection");
        var before = counter.Connects;
        using var temp = new PrivateTempFolder();
        Assert.Equal(temp.Folder.TrimEnd('/') + "/", Path.GetTempPath());

        Assert.True(verifier.TryQueue(run.Bytes, run.Score, default, out var pending));
        var verdict = await pending;

        Assert.True(verdict.Accepted, verdict.Reason);
        Assert.Equal(before, counter.Connects);
        Assert.Empty(Directory.GetFileSystemEntries(temp.Folder));
    }
}

[CollectionDefinition(nameof(PlaybackIsolationTests), DisableParallelization = true)]
public sealed class PlaybackIsolationCollection;
