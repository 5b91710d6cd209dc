using System.Text.Json;
using Dadur.Platform;

namespace Dadur.Desktop.Tests;

/// <summary>
/// The summary's slowest frames are among the frames its main-thread figures time, those once the
/// script's first waitFor is met (the lobby, in the benchmarks), never the slower start-up frames
/// before it, and each says how many frames after that wait it came.
/// </summary>
public sealed class SlowestFramesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-slowest-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Only_frames_once_the_first_wait_is_met_are_named_with_their_distance_from_it()
    {
        using var host = new HeadlessHost();
        AutomationScript script = AutomationScript.Parse("""{ "steps": [ {"waitFor": "Lobby"}, {"wait": 12}, {"quit": true} ] }""");
        var runner = new AutomationRunner(script, _folder);
        Letterbox box = Letterbox.For(540, 960);
        // Frame number -> main-thread ms: the start-up's frames are the slowest of the run.
        var times = new Dictionary<long, double> { [2] = 90, [3] = 80, [5] = 40 };
        for (long n = 8; n <= 17; n++) times.TryAdd(n, n == 9 ? 30 : n == 14 ? 25 : n == 16 ? 20 : 1 + n % 3);
        while (!runner.Finished)
        {
            if (host.Engine.FrameCount == 5) _ = new SceneObject(host.Engine, "Lobby");
            runner.BeforeFrame(host.Engine, box);
            host.Engine.Frame();
            runner.FrameMeasured(0, times.GetValueOrDefault(host.Engine.FrameCount, 2));
        }
        runner.WriteSummary(host.Engine, [], null, null);

        using JsonDocument summary = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, AutomationRunner.SummaryFile)));
        JsonElement root = summary.RootElement;
        long lobby = root.GetProperty("waitsMet")[0].GetProperty("frame").GetInt64();
        Assert.Equal(5, lobby);
        List<(long Frame, long After, double Ms)> slowest = root.GetProperty("slowestFrames").EnumerateArray()
            .Select(e => (e.GetProperty("frame").GetInt64(), e.GetProperty("afterFirstWait").GetInt64(), e.GetProperty("ms").GetDouble())).ToList();
        Assert.Equal(AutomationRunner.SlowFramesKept, slowest.Count);
        Assert.Equal([(9, 4, 30.0), (14, 9, 25.0), (16, 11, 20.0)], slowest.Take(3));
        Assert.All(slowest, f => Assert.True(f.Frame > lobby && f.After == f.Frame - lobby, f.ToString()));
        Assert.Equal(30.0, root.GetProperty("mainThreadMsMax").GetDouble());
    }
}
