using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Dadur.Desktop.Tests;

/// <summary>
/// The main thread sleeps between frames instead of spinning on the clock: how long a frame's
/// sleep is, and in the real window that most of the time between frames is slept while the
/// frames keep their 60 a second.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed partial class FramePacingTests(DisplayServer display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-pacing-").FullName;

    [Theory]
    // time left before the next update (ms), margin (ms), sleep (ms)
    [InlineData(15.0, 0.25, 14.75)] // a light frame: all but the margin
    [InlineData(1.0, 0.25, 0.75)]
    [InlineData(0.5, 0.25, 0.25)] // just the margin twice: still worth it
    [InlineData(0.4, 0.25, 0.0)] // less: the fixed step spins it
    [InlineData(0.25, 0.25, 0.0)]
    [InlineData(-3.0, 0.25, 0.0)] // already late: no sleep
    [InlineData(10.0, 2.0, 8.0)]
    public void AFrameSleepsAllButTheMargin(double leftMs, double marginMs, double sleepMs) =>
        Assert.Equal(sleepMs, FramePacer.SleepFor(TimeSpan.FromMilliseconds(leftMs), TimeSpan.FromMilliseconds(marginMs)).TotalMilliseconds, 6);

    [DisplayFact]
    public void TheWindowSleepsBetweenFramesAndKeepsItsRate()
    {
        const int frames = 240;
        var script = new
        {
            scene = SmokeScene.Name,
            dataFolder = "data",
            output = "out",
            width = 540,
            height = 960,
            steps = new object[] { new { waitFor = "SmokeButton", within = 10 }, new { wait = frames } },
        };
        File.WriteAllText(Path.Combine(_folder, "script.json"), JsonSerializer.Serialize(script));

        HostRun run = DesktopHostProcess.Run(display.Display, Path.Combine(_folder, "script.json"), TimeSpan.FromSeconds(45));

        Assert.True(run.Exit == 0, "the host failed:\n" + run.Output);
        Match line = PacingLine().Match(run.Output);
        Assert.True(line.Success, "no frame pacing line; the host said:\n" + run.Output);
        double slept = double.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture);
        double span = double.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture);
        long paced = long.Parse(line.Groups[3].Value, CultureInfo.InvariantCulture);
        long late = long.Parse(line.Groups[4].Value, CultureInfo.InvariantCulture);
        // The first frames, slow with loading and compiling, are made up by updates without a draw.
        Assert.True(paced >= frames * 3 / 4, $"only {paced} frames paced");
        // The smoke scene's frames take a millisecond or two of the 16.7: most of the rest is slept,
        // not spun (without the sleep this is 0).
        Assert.True(slept >= 0.5 * span, $"slept {slept:F0} ms of {span:F0} ms");
        // And no sleep runs past the next update (but for the odd late wake on a busy machine), so the
        // frames come 60 a second.
        Assert.True(late <= paced / 10, $"{late} of {paced} frames woke more than a millisecond after their update was due");
        double perFrame = span / paced;
        Assert.InRange(perFrame, 1000.0 / 60 * 0.9, 1000.0 / 60 * 1.25);
    }

    [GeneratedRegex(@"####> frame pacing : slept (\d+) ms of (\d+) ms over (\d+) frames, (\d+) woken late")]
    private static partial Regex PacingLine();

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
