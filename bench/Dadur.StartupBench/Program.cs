using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

// The game's window against a bare MonoGame window, each a fresh process, started one after the
// other in one run. Times are taken in this process, from the moment a child is started to the
// moment it reports (a line on its standard output), the same way for both windows.
//   startup: the game to its first drawn frame and to the interactive lobby (the intro played,
//            and the intro skipped by a tap on its first drawn frame), the bare window (one sprite) to
//            its first drawn frame.
//   play:    a minute of play (3,600 frames at 60 Hz): the game on autoplay in a normal run, the
//            bare window drawing as many sprites as the game drew quads per frame of play, once at
//            64 x 64 and once covering the pixels the game covered (its text glyphs included); the child's
//            CPU time over that minute and its peak working set.
// Usage: dotnet run -c Release --project bench/Dadur.StartupBench [-- [all|startup|play] [runs]]
//        (needs a display; runs: 5 for start-up, 3 for play by default)
string mode = args.FirstOrDefault(a => !int.TryParse(a, out _)) ?? "all";
int? runsGiven = args.Select(a => int.TryParse(a, out int v) ? v : (int?)null).FirstOrDefault(v => v is not null);
if (mode is not ("all" or "startup" or "play") || runsGiven is < 1)
{
    Console.Error.WriteLine("usage: Dadur.StartupBench [all|startup|play] [runs]");
    return 2;
}
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("no display: set DISPLAY (for example start Xvfb :99 and DISPLAY=:99)");
    return 2;
}

var bench = new WindowBench(AppContext.BaseDirectory, Directory.CreateTempSubdirectory("dadur-window-").FullName);
try
{
    if (mode is "all" or "startup") bench.Startup(runsGiven ?? 5);
    if (mode is "all" or "play") bench.Play(runsGiven ?? 3);
    return 0;
}
catch (BenchFailure e)
{
    Console.Error.WriteLine("window bench failed: " + e.Message);
    return 1;
}
finally
{
    bench.Dispose();
}

/// <summary>A child window that did not do what the bench asked of it.</summary>
internal sealed class BenchFailure(string message) : Exception(message);

/// <summary>What one child process reported, with this process's clock since its start.</summary>
internal sealed class ChildRun
{
    public double? FirstFrameMs;
    public double? LobbyMs;
    public double? PlayBeginMs, PlayEndMs;
    public TimeSpan PlayBeginCpu, PlayEndCpu;
    public long PeakWorkingSetBytes;
    public string? PlayEndLine;
    public int ExitCode;

    public double PlaySeconds => (PlayEndMs!.Value - PlayBeginMs!.Value) / 1000;
    public double PlayCpuSeconds => (PlayEndCpu - PlayBeginCpu).TotalSeconds;
}

internal sealed class WindowBench(string folder, string work) : IDisposable
{
    public const string LobbyDialog = "GameReadyDialog(Clone)";
    public const string StartButton = "NormalBtn";
    public const int PlayFrames = 60 * 60;

    /// <summary>A tap on the intro's first drawn frame, which skips it.</summary>
    private static readonly object[] SkipIntro = [new { wait = 1 }, new { tap = new[] { 360, 640 } }];

    private string GameDll => Path.Combine(folder, "Dadur.Desktop.dll");
    private string BareDll => Path.Combine(folder, "Dadur.BareWindow.dll");

    public void Startup(int runs)
    {
        // The lobby is open when its dialog is active after a drawn frame, and interactive when its
        // start button takes a press in the very next update: the press step fails otherwise.
        object[] lobby = [new { waitFor = LobbyDialog, within = 60 * 15 }, new { press = StartButton }, new { quit = true }];
        string withIntro = Script("intro", lobby);
        // The earliest tap that skips the intro: the one a player makes on its first drawn frame,
        // which lands in frame 2 (the intro listens from its Start, after frame 1's input is dispatched).
        string skipped = Script("skip", [.. SkipIntro, .. lobby]);

        var bare = new List<double>();
        var firstFrame = new List<double>();
        var intro = new List<double>();
        var skip = new List<double>();
        var introFrames = new List<long>();
        var skipFrames = new List<long>();
        for (int i = 0; i <= runs; i++)
        {
            // The first round warms the disk cache and makes the two data folders; it is not counted.
            ChildRun b = Run(BareDll, []);
            ChildRun g = Run(GameDll, ["--automation", withIntro]);
            long gFrame = LobbyFrame(withIntro, g);
            ChildRun s = Run(GameDll, ["--automation", skipped]);
            long sFrame = LobbyFrame(skipped, s);
            if (i == 0) continue;
            bare.Add(Need(b.FirstFrameMs, "the bare window drew no frame"));
            firstFrame.Add(Need(g.FirstFrameMs, "the game drew no frame"));
            intro.Add(Need(g.LobbyMs, "the game did not report the lobby"));
            skip.Add(Need(s.LobbyMs, "the game did not report the lobby after the skip"));
            introFrames.Add(gFrame);
            skipFrames.Add(sFrame);
        }

        double bm = Median(bare);
        Console.WriteLine($"Window start-up, from process start to the report, median of {runs} runs each (one more round first as a warm-up, not counted):");
        Console.WriteLine($"{"window",-62} {"median ms",10} {"min ms",8} {"max ms",8} {"frame",6} {"x bare",7}");
        Row("bare MonoGame, one sprite: first drawn frame", bare, null, bm);
        Row("Dadur: first drawn frame (the intro's)", firstFrame, null, bm);
        Row("Dadur: lobby interactive, intro played", intro, introFrames, bm);
        Row("Dadur: lobby interactive, intro skipped by a tap in frame 2", skip, skipFrames, bm);
        Console.WriteLine();
    }

    public void Play(int runs)
    {
        // A fresh data folder for each run, so each one plays the same first run: the options opened
        // and closed, the tutorial closed by the back key, the tap prompt, a minute of the autoplayer
        // on a seeded field, then the revive offer, the result and the lobby again.
        object[] steps =
        [
            .. SkipIntro,
            new { waitFor = LobbyDialog, within = 60 * 15 },
            new { tapObject = "OptionBtn" }, new { waitFor = "OptionDialog(Clone)", within = 60 * 2 }, new { wait = 30 }, new { back = true }, new { wait = 20 },
            new { press = StartButton },
            new { waitFor = "TutoDialog(Clone)", within = 60 * 5 }, new { back = true },
            new { waitFor = "TapDialog(Clone)", within = 60 * 5 }, new { wait = 10 }, new { tap = new[] { 360, 640 } },
            new { autoplay = PlayFrames },
            // Then the screens after a run: no more taps, the revive offer declined, the result, the lobby again.
            new { waitFor = "ReviveDialog(Clone)", within = 60 * 60 }, new { press = "CancelBtn" },
            new { waitFor = "GameResultDialog(Clone)", within = 60 * 20 }, new { wait = 60 }, new { press = "BackBtn" },
            new { waitFor = LobbyDialog, within = 60 * 10 }, new { wait = 30 }, new { quit = true },
        ];
        var game = new List<ChildRun>();
        var bare = new List<ChildRun>();
        var bareArea = new List<ChildRun>();
        var bareNoGlyphs = new List<ChildRun>();
        var figures = new List<WindowFigures>();
        int? sprites = null;
        double? screens = null, glyphScreens = null;
        for (int i = 0; i < runs; i++)
        {
            string script = Script("play" + i, steps);
            ChildRun g = Run(GameDll, ["--automation", script]);
            using JsonDocument summary = Summary(script, g);
            JsonElement root = summary.RootElement;
            if (g.PlayEndMs is null) throw new BenchFailure("the game did not report the end of its minute of play");
            WindowFigures f = WindowFigures.Of(root);
            figures.Add(f);
            // The bare windows draw what the first run drew, so that every bare run draws the same.
            sprites ??= (int)Math.Round(f.SpritesPerFrame);
            screens ??= f.ScreensPerFrame;
            glyphScreens ??= f.GlyphScreensPerFrame;
            Console.WriteLine("  game run " + (i + 1) + ", slowest frames (frame: main-thread ms): " + string.Join(", ", root.GetProperty("slowestFrames").EnumerateArray().Select(e => e.GetProperty("frame").GetInt64() + ": " + e.GetProperty("ms").GetDouble().ToString("F1", CultureInfo.InvariantCulture))) +
                "; lobby at frame " + LobbyFrame(script, g));
            Console.WriteLine($"  game run {i + 1}: {g.PlaySeconds:F1} s, CPU {g.PlayCpuSeconds:F2} s, peak {g.PeakWorkingSetBytes / 1048576.0:F0} MiB, {f.SpritesPerFrame:F1} quads and {f.ScreensPerFrame:F2} screens per frame ({f.GlyphScreensPerFrame:F2} of them text glyphs), {Tail(g.PlayEndLine)}");
            game.Add(g);

            ChildRun b = Bare(sprites.Value, null);
            Console.WriteLine($"  bare run {i + 1}: {b.PlaySeconds:F1} s, CPU {b.PlayCpuSeconds:F2} s, peak {b.PeakWorkingSetBytes / 1048576.0:F0} MiB, {sprites} sprites of 64 x 64");
            bare.Add(b);
            ChildRun a = Bare(sprites.Value, screens.Value);
            Console.WriteLine($"  bare run {i + 1}: {a.PlaySeconds:F1} s, CPU {a.PlayCpuSeconds:F2} s, peak {a.PeakWorkingSetBytes / 1048576.0:F0} MiB, {sprites} sprites covering {screens:F2} screens");
            bareArea.Add(a);
            if (glyphScreens > 0)
            {
                // The reference as it was before glyphs were counted: the game's area without its text.
                ChildRun n = Bare(sprites.Value, screens.Value - glyphScreens.Value);
                Console.WriteLine($"  bare run {i + 1}: {n.PlaySeconds:F1} s, CPU {n.PlayCpuSeconds:F2} s, peak {n.PeakWorkingSetBytes / 1048576.0:F0} MiB, {sprites} sprites covering {screens - glyphScreens:F2} screens");
                bareNoGlyphs.Add(n);
            }
        }

        double gCpu = Median(game.Select(PerMinute).ToList()), bCpu = Median(bare.Select(PerMinute).ToList()), aCpu = Median(bareArea.Select(PerMinute).ToList());
        double gPeak = MedianPeak(game), bPeak = MedianPeak(bare), aPeak = MedianPeak(bareArea);
        Console.WriteLine($"A minute of play ({PlayFrames:N0} frames at 60 Hz) in the window, median of {runs} runs each (the bare windows in turn with each game run):");
        Console.WriteLine($"{"window",-58} {"sprites/frame",13} {"screens/frame",13} {"wall s",7} {"CPU s/min",10} {"% of a core",11} {"peak MiB",9}");
        Console.WriteLine($"{"Dadur, normal run on autoplay",-58} {sprites,13} {screens,13:F2} {Median(game.Select(r => r.PlaySeconds).ToList()),7:F1} {gCpu,10:F2} {gCpu / 60 * 100,11:F1} {gPeak,9:F0}");
        Console.WriteLine($"{"bare MonoGame, same sprite count",-58} {sprites,13} {sprites * 64.0 * 64 / (540 * 960),13:F2} {Median(bare.Select(r => r.PlaySeconds).ToList()),7:F1} {bCpu,10:F2} {bCpu / 60 * 100,11:F1} {bPeak,9:F0}");
        Console.WriteLine($"{"bare MonoGame, same pixel area (text glyphs counted)",-58} {sprites,13} {screens,13:F2} {Median(bareArea.Select(r => r.PlaySeconds).ToList()),7:F1} {aCpu,10:F2} {aCpu / 60 * 100,11:F1} {aPeak,9:F0}");
        double? nCpu = null;
        if (bareNoGlyphs.Count > 0)
        {
            nCpu = Median(bareNoGlyphs.Select(PerMinute).ToList());
            Console.WriteLine($"{"bare MonoGame, same pixel area without text (the old row)",-58} {sprites,13} {screens - glyphScreens,13:F2} {Median(bareNoGlyphs.Select(r => r.PlaySeconds).ToList()),7:F1} {nCpu,10:F2} {nCpu / 60 * 100,11:F1} {MedianPeak(bareNoGlyphs),9:F0}");
        }
        Console.WriteLine($"{"ratio Dadur / bare, same sprite count",-58} {"",13} {"",13} {"",7} {gCpu / bCpu,10:F2} {"",11} {gPeak / bPeak,9:F2}");
        Console.WriteLine($"{"ratio Dadur / bare, same pixel area (text glyphs counted)",-58} {"",13} {"",13} {"",7} {gCpu / aCpu,10:F2} {"",11} {gPeak / aPeak,9:F2}");
        if (nCpu is double old) Console.WriteLine($"{"ratio Dadur / bare, same pixel area without text (old)",-58} {"",13} {"",13} {"",7} {gCpu / old,10:F2} {"",11} {"",9}");
        Console.WriteLine($"Dadur main thread per frame once the lobby is up (update and draw list, not the driver's threads), median of the runs: " +
            $"p50 {Median(figures.Select(f => f.P50).ToList()):F2} ms, p99 {Median(figures.Select(f => f.P99).ToList()):F2} ms, max {Median(figures.Select(f => f.Max).ToList()):F1} ms, " +
            $"frames over 16.7 ms {Median(figures.Select(f => (double)f.Over).ToList()):F0} of {Median(figures.Select(f => (double)f.Timed).ToList()):F0} (runs: {string.Join(", ", figures.Select(f => f.Over))})");
        Console.WriteLine($"Dadur pictures rasterised or waited for on the main thread after the first frame: {string.Join(", ", figures.Select(f => f.Rasters + " (" + f.RasterMs.ToString("F1", CultureInfo.InvariantCulture) + " ms)"))}; " +
            $"textures held {Median(figures.Select(f => f.TextureBytes / 1048576.0).ToList()):F1} MiB");
        Console.WriteLine($"Dadur main-thread allocation in the window: {Median(figures.Select(f => f.BytesPerFrame).ToList()):F1} bytes per frame after {30} frames of warm-up, " +
            $"{Median(figures.Select(f => f.BytesPerSteadyFrame).ToList()):F1} per steady play frame (medians over the runs)");
        Console.WriteLine();
    }

    /// <summary>A bare window drawing for a minute: 64 x 64 sprites, or sprites covering as many screens a frame as given.</summary>
    private ChildRun Bare(int sprites, double? screens)
    {
        List<string> arguments = ["--sprites", sprites.ToString(CultureInfo.InvariantCulture), "--frames", PlayFrames.ToString(CultureInfo.InvariantCulture)];
        if (screens is double s) arguments.AddRange(["--screens", s.ToString("F3", CultureInfo.InvariantCulture)]);
        ChildRun b = Run(BareDll, [.. arguments]);
        if (b.PlayEndMs is null || b.ExitCode != 0) throw new BenchFailure("the bare window did not report the end of its minute (exit code " + b.ExitCode + ")");
        return b;
    }

    private static double MedianPeak(List<ChildRun> runs) => Median(runs.Select(r => r.PeakWorkingSetBytes / 1048576.0).ToList());

    /// <summary>CPU seconds per 60 s of wall time over the measured stretch.</summary>
    private static double PerMinute(ChildRun r) => r.PlayCpuSeconds / r.PlaySeconds * 60;

    private static string Tail(string? line) => line is null ? "" : line[(line.IndexOf(':') + 1)..].Trim();

    private static void Row(string name, List<double> ms, List<long>? frames, double bareMedian)
    {
        double m = Median(ms);
        string frame = frames is null ? "" : Median(frames.Select(f => (double)f).ToList()).ToString("F0", CultureInfo.InvariantCulture);
        Console.WriteLine($"{name,-62} {m,10:F0} {ms.Min(),8:F0} {ms.Max(),8:F0} {frame,6} {m / bareMedian,7:F2}");
    }

    private static double Need(double? value, string problem) => value ?? throw new BenchFailure(problem);

    /// <summary>Writes a script in its own folder: English (no first-launch notice over the lobby), a seeded field, data and output beside it.</summary>
    private string Script(string name, object[] steps)
    {
        string dir = Path.Combine(work, name);
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "script.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new { dataFolder = "data", output = "out", language = "en", seed = 1, maxFrames = 60 * 180, steps }));
        return file;
    }

    private static JsonDocument Summary(string script, ChildRun run)
    {
        string file = Path.Combine(Path.GetDirectoryName(script)!, "out", "automation-summary.json");
        if (!File.Exists(file)) throw new BenchFailure("the game wrote no summary (exit code " + run.ExitCode + ")");
        JsonDocument summary = JsonDocument.Parse(File.ReadAllText(file));
        if (!summary.RootElement.GetProperty("ok").GetBoolean())
        {
            string error = summary.RootElement.GetProperty("error").GetString() ?? "";
            summary.Dispose();
            throw new BenchFailure("the game's script failed: " + error);
        }
        return summary;
    }

    /// <summary>The frame at which the lobby was met, from the summary of a passed script.</summary>
    private static long LobbyFrame(string script, ChildRun run)
    {
        using JsonDocument summary = Summary(script, run);
        foreach (JsonElement w in summary.RootElement.GetProperty("waitsMet").EnumerateArray())
            if (w.GetProperty("name").GetString() == LobbyDialog) return w.GetProperty("frame").GetInt64();
        throw new BenchFailure("the summary names no lobby");
    }

    /// <summary>Starts a window, follows its standard output and notes when each report came, by this process's clock.</summary>
    private static ChildRun Run(string dll, string[] arguments)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (string a in arguments) info.ArgumentList.Add(a);
        // No sound card is needed, and none is wanted in the figures.
        info.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
        var run = new ChildRun();
        var errors = new Queue<string>();
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(info) ?? throw new BenchFailure("could not start " + dll);
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors)
            {
                errors.Enqueue(e.Data);
                if (errors.Count > 5) errors.Dequeue();
            }
        };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (run.FirstFrameMs is null && line.Contains("####> first frame drawn", StringComparison.Ordinal)) run.FirstFrameMs = now;
            else if (run.LobbyMs is null && line.Contains("waitFor met : " + LobbyDialog, StringComparison.Ordinal)) run.LobbyMs = now;
            else if (run.PlayBeginMs is null && line.Contains("play begins", StringComparison.Ordinal))
            {
                run.PlayBeginCpu = Cpu(p);
                run.PlayBeginMs = clock.Elapsed.TotalMilliseconds;
            }
            else if (run.PlayBeginMs is not null && run.PlayEndMs is null && line.Contains("play ends", StringComparison.Ordinal))
            {
                run.PlayEndMs = now;
                run.PlayEndCpu = Cpu(p);
                run.PeakWorkingSetBytes = PeakWorkingSet(p);
                run.PlayEndLine = line;
            }
        }
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new BenchFailure(Path.GetFileName(dll) + " did not close");
        }
        run.ExitCode = p.ExitCode;
        if (run.FirstFrameMs is null)
            lock (errors) throw new BenchFailure(Path.GetFileName(dll) + " never drew a frame (exit code " + p.ExitCode + "): " + string.Join(" | ", errors));
        return run;
    }

    private static TimeSpan Cpu(Process p)
    {
        p.Refresh();
        return p.TotalProcessorTime;
    }

    /// <summary>The child's peak resident set so far: VmHWM on Linux, the peak working set elsewhere.</summary>
    private static long PeakWorkingSet(Process p)
    {
        string status = "/proc/" + p.Id + "/status";
        if (OperatingSystem.IsLinux() && File.Exists(status))
            foreach (string l in File.ReadLines(status))
                if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(l["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        p.Refresh();
        return p.PeakWorkingSet64;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>What the game's automation summary says about a run: drawing, main-thread time per frame, pictures, allocation.</summary>
internal readonly record struct WindowFigures(
    double SpritesPerFrame, double ScreensPerFrame, double GlyphScreensPerFrame, double P50, double P99, double Max, int Over, int Timed,
    int Rasters, double RasterMs, long TextureBytes, double BytesPerFrame, double BytesPerSteadyFrame)
{
    public static WindowFigures Of(JsonElement s) => new(
        s.GetProperty("spritesPerPlayFrame").GetDouble(), s.GetProperty("screensPerPlayFrame").GetDouble(),
        Number(s, "glyphScreensPerPlayFrame") is double g && !double.IsNaN(g) ? g : 0,
        Number(s, "mainThreadMsP50"), Number(s, "mainThreadMsP99"), Number(s, "mainThreadMsMax"),
        s.GetProperty("framesOver16_7Ms").GetInt32(), s.GetProperty("timedFrames").GetInt32(),
        s.GetProperty("rastersAfterFirstFrame").GetInt32(), Number(s, "rasterMsAfterFirstFrame"), s.GetProperty("textureBytes").GetInt64(),
        Number(s, "bytesPerFrame"), Number(s, "bytesPerFrameSteady"));

    private static double Number(JsonElement s, string name) =>
        s.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;
}
