using System.Text.Json;
using Dadur.Desktop.Tests.EndToEnd;

namespace Dadur.Desktop.Tests;

/// <summary>
/// The real window starts its runtime without the tier-up delay: once the compile-ahead worker has
/// compiled the game's code, no pass installs call counters for thousands of methods at once, which
/// would hold a lock that a main-thread call waits for. With the runtime's default delay put back
/// through the environment, the same launch shows such a pass, so the summary's count can tell.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class CallCountingWindowTests(DisplayServer display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-call-counting-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [DisplayTheory]
    [InlineData(null, false)]
    [InlineData("100", true)]
    public void After_the_compile_ahead_no_pass_installs_call_counters_for_many_methods_at_once(string? delayMs, bool passExpected)
    {
        // The intro skipped, the lobby, the options opened and closed, then five seconds: the
        // compile-ahead is through by then, and a delay of 100 ms after it long over.
        object[] steps =
        [
            new { wait = 1 }, new { tap = new[] { 360, 640 } },
            new { waitFor = "GameReadyDialog(Clone)", within = 60 * 15 },
            new { tapObject = "OptionBtn" }, new { waitFor = "OptionDialog(Clone)", within = 60 * 2 }, new { wait = 30 }, new { back = true },
            new { wait = 60 * 5 }, new { quit = true },
        ];
        string file = Path.Combine(_folder, "script.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new { dataFolder = "data", output = "out", language = "en", seed = 1, maxFrames = 60 * 60, steps }));
        HostRun run = DesktopHostProcess.Run(display.Display, file, TimeSpan.FromMinutes(2), i =>
        {
            i.Environment["ALSOFT_DRIVERS"] = "null";
            if (delayMs is not null) i.Environment["DOTNET_TC_CallCountingDelayMs"] = delayMs;
        });
        using JsonDocument summary = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, "out", AutomationRunner.SummaryFile)));
        JsonElement root = summary.RootElement;
        Assert.True(root.GetProperty("ok").GetBoolean(), root.GetProperty("error").ToString());
        Assert.Equal(0, run.Exit);
        Assert.Contains("####> code compiled ahead", run.Output);

        int passes = root.GetProperty("callCountingPassesAfterFirstFrame").GetInt32();
        long largest = root.GetProperty("callCountingLargestPass").GetInt64();
        if (passExpected) Assert.True(largest > 1000, passes + " passes, the largest for " + largest + " methods");
        else Assert.Equal((0, 0L), (passes, largest));
    }
}
