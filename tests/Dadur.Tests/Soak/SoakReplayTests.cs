using Dadur.Tests.Support;
using Xunit.Abstractions;

namespace Dadur.Tests.Soak;

/// <summary>
/// The soak's runs, recorded in one long launch (the house ad watched or closed early, retries and
/// lobby visits, thousands of objects made and destroyed before), each played back from its
/// replay in a fresh engine of its own: every one must reach its score and end at its frame.
/// A quarter of DADUR_SOAK_RUNS runs (250 by default).
/// </summary>
public sealed class SoakReplayTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_soak_run_plays_back_from_its_replay_in_a_fresh_engine()
    {
        int runs = Math.Max(1, SoakTests.Runs / 4);
        var recorded = new List<(byte[] Bytes, int Score)>();
        Action<byte[], Dadur.Replay> onRun = (bytes, replay) => recorded.Add((bytes, replay.Score));
        RunReplays.RunRecorded += onRun;
        var shown = new List<int>();
        try
        {
            // The runs do not wait for the server's answers, so none is needed.
            string nowhere = NetworkDriving.StoppedServerUrl();
            using IDisposable network = NetworkDriving.UseServer(nowhere);
            using GameTestHost game = SoakLaunch.ToLobby(nowhere, 777);
            var player = new SoakPlayer(game) { WaitForServer = false };
            bool inLobby = true;
            for (int i = 0; i < runs; i++)
            {
                SoakPlan plan = SoakTests.Plan(i);
                if (inLobby) player.StartFromLobby(plan);
                shown.Add(player.PlayRun(plan));
                player.LeaveResult(plan.Retry);
                inLobby = !plan.Retry;
            }
        }
        finally
        {
            RunReplays.RunRecorded -= onRun;
        }

        Assert.Equal(shown, recorded.Select(r => r.Score));
        var refused = new List<string>();
        long frames = 0;
        var elapsed = TimeSpan.Zero;
        for (int i = 0; i < recorded.Count; i++)
        {
            ReplayVerdict verdict = ReplayVerifier.Verify(recorded[i].Bytes, recorded[i].Score);
            frames += verdict.EndFrame;
            elapsed += verdict.Elapsed;
            if (!verdict.Accepted) refused.Add("run " + i + " (" + SoakTests.Plan(i) + "): " + verdict.Reason);
        }
        output.WriteLine($"{recorded.Count} runs replayed, {frames:N0} frames of play in {elapsed.TotalSeconds:F1} s; {recorded.Sum(r => r.Bytes.Length):N0} bytes of replays");
        Assert.True(refused.Count == 0, string.Join("\n", refused));
    }
}
