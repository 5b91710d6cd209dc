using System.Diagnostics;
using System.Numerics;
using Dadur.Platform;

namespace Dadur.Bench;

public readonly record struct VerifyResult(string Mode, int Seed, int Score, int RunFrames, int Bytes, int Taps,
    double MedianMilliseconds, double MedianCpuMilliseconds, double MillisecondsPer1000Frames, bool Accepted, string Reason);

/// <summary>
/// The cost of verifying a score by its replay: a run of the autoplayer is recorded to its very end
/// (it taps until the score cap, then lets the swimmer crash and declines the revive), then
/// <see cref="ReplayVerifier"/> plays the replay back on a fresh headless host several times.
/// Each verification is timed whole (the host, the play scene, the play-back), in wall time and
/// in the process's CPU time.
/// </summary>
public static class VerifyBenchmark
{
    public static VerifyResult Run(MainGame.PlayMode mode, int seed, int scoreCap, int repeats = 5)
    {
        (byte[] bytes, int score) = Record(mode, seed, scoreCap);
        Replay replay = ReplayCodec.Read(bytes);
        ReplayVerifier.Verify(bytes, score); // the first play-back compiles what the recording did not reach
        var wall = new List<double>();
        var cpu = new List<double>();
        ReplayVerdict last = ReplayVerdict.Refuse("not run", TimeSpan.Zero);
        using Process self = Process.GetCurrentProcess();
        for (int i = 0; i < repeats; i++)
        {
            self.Refresh();
            TimeSpan cpuBefore = self.TotalProcessorTime;
            last = ReplayVerifier.Verify(bytes, score);
            self.Refresh();
            cpu.Add((self.TotalProcessorTime - cpuBefore).TotalMilliseconds);
            wall.Add(last.Elapsed.TotalMilliseconds);
        }
        double median = Median(wall);
        return new VerifyResult(mode == MainGame.PlayMode.Mode_Hard ? "hard" : "normal", seed, score, replay.EndFrame, bytes.Length, replay.TapCount,
            median, Median(cpu), median * 1000.0 / replay.EndFrame, last.Accepted, last.Reason);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }

    /// <summary>A whole run of the autoplayer on the play scene, as the game recorded it.</summary>
    private static (byte[] Bytes, int Score) Record(MainGame.PlayMode mode, int seed, int scoreCap)
    {
        string data = Directory.CreateTempSubdirectory("dadur-bench-data-").FullName;
        GameSettings previous = GameSettings.Current;
        GameSettings.Current = new GameSettings { AdMode = AdMode.None, PlayerServerBaseUrl = "http://127.0.0.1:9" };
        byte[]? recorded = null;
        int score = -1;
        Action<byte[], Replay> onRun = (b, r) => { recorded = b; score = r.Score; };
        RunReplays.RunRecorded += onRun;
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions { ResourceFolder = GameSetup.ResourceFolder, DataFolder = data, Register = GameSetup.Register });
            Engine engine = host.Engine;
            GameRandom.Seed(seed);
            if (!HeadlessPlay.StartRetry(host, mode)) throw new InvalidOperationException("no tap prompt");
            host.Step(2);
            var bot = new AutoPlayer();
            var centre = new Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
            PlayerCharacter c = StaticObjects.playerCharacter ?? throw new InvalidOperationException("no character");
            for (int f = 0; f < 60 * 60 * 10 && recorded is null; f++)
            {
                if (host.FindButton("CancelBtn") is not null) host.Press("CancelBtn");
                else if (c._score.Value < scoreCap && bot.Decide(engine)) host.Tap(centre);
                host.Step();
            }
            return (recorded ?? throw new InvalidOperationException("the run did not end"), score);
        }
        finally
        {
            RunReplays.RunRecorded -= onRun;
            GameSettings.Current = previous;
            UserDataManager.Retry = false;
            UserDataManager.Mode = MainGame.PlayMode.Mode_Noraml;
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
