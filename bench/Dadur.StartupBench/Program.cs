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
// Each window is timed in the forms asked for, each form against the bare window in the same form:
//   build:     the build output, started with `dotnet <dll>` (what `dotnet run` starts);
//   published: both windows published self-contained and ReadyToRun, as the player's package is
//              (tools/package), and started as their own programs.
//   --returning: the play part also plays each minute as a returning player, beside the fresh run:
//              on a data folder that one earlier launch made (to the lobby and out again, so the
//              store has no run and the same script plays), its raster cache and picture list kept.
// Usage: dotnet run -c Release --project bench/Dadur.StartupBench [-- [all|startup|play] [runs] [--forms build,published] [--returning]]
//        (needs a display; runs: 5 for start-up, 3 for play by default; forms: both for start-up,
//        build for play by default)
bool returning = args.Contains("--returning");
string[] words = args.Where((a, i) => a != "--forms" && a != "--returning" && (i == 0 || args[i - 1] != "--forms")).ToArray();
string mode = words.FirstOrDefault(a => !int.TryParse(a, out _)) ?? "all";
int? runsGiven = words.Select(a => int.TryParse(a, out int v) ? v : (int?)null).FirstOrDefault(v => v is not null);
int formsAt = Array.IndexOf(args, "--forms");
string[]? formsGiven = formsAt < 0 ? null : formsAt + 1 < args.Length ? args[formsAt + 1].Split(',', StringSplitOptions.RemoveEmptyEntries) : [];
if (mode is not ("all" or "startup" or "play") || runsGiven is < 1 || words.Count(a => !int.TryParse(a, out _)) > 1
    || formsGiven is { Length: 0 } || formsGiven?.Any(f => f is not ("build" or "published")) == true)
{
    Console.Error.WriteLine("usage: Dadur.StartupBench [all|startup|play] [runs] [--forms build,published] [--returning]");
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
    if (mode is "all" or "startup") bench.Startup(runsGiven ?? 5, bench.Forms(formsGiven ?? ["build", "published"]));
    if (mode is "all" or "play") foreach (WindowForm form in bench.Forms(formsGiven ?? ["build"])) bench.Play(runsGiven ?? 3, form, returning);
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
    /// <summary>The host's "####> start-up :" line and the game's "####> start-up sequence :" line, after the colon.</summary>
    public string? HostMarks, SequenceMarks;
    /// <summary>What the host said of its raster cache at the end, after the colon.</summary>
    public string? CacheLine;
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

    public const string HostMarksLine = "####> start-up : ";
    public const string SequenceLine = "####> start-up sequence : ";
    public const string CacheLinePrefix = "####> raster cache : ";

    /// <summary>The windows in the forms named: the build output beside the bench, or both windows published into the work folder.</summary>
    public List<WindowForm> Forms(IEnumerable<string> names) =>
        names.Distinct().Select(name => name == "published" ? Published() : Built).ToList();

    private WindowForm Built => new("build output (dotnet <dll>)", Path.Combine(folder, "Dadur.Desktop.dll"), Path.Combine(folder, "Dadur.BareWindow.dll"));

    private WindowForm? _published;
    private int _playScripts;

    /// <summary>Both windows published the way the player's package is: self-contained, ReadyToRun, for this machine's runtime.</summary>
    private WindowForm Published()
    {
        if (_published is not null) return _published;
        string repo = RepositoryRoot();
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        string Publish(string project, string name)
        {
            string output = Path.Combine(work, "published", name);
            Console.WriteLine("publishing " + project + " (" + rid + ", self-contained, ReadyToRun) ...");
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet") { UseShellExecute = false };
            foreach (string a in new[] { "publish", Path.Combine(repo, project), "-c", "Release", "-r", rid, "--self-contained", "true",
                "-p:PublishReadyToRun=true", "-p:DebugType=none", "-p:GenerateDocumentationFile=false", "-o", output, "-nologo", "-v", "quiet" })
                info.ArgumentList.Add(a);
            using Process p = Process.Start(info) ?? throw new BenchFailure("could not start dotnet publish");
            p.WaitForExit();
            if (p.ExitCode != 0) throw new BenchFailure("publishing " + project + " failed (exit code " + p.ExitCode + ")");
            return Path.Combine(output, name + (OperatingSystem.IsWindows() ? ".exe" : ""));
        }
        _published = new WindowForm("published (self-contained, ReadyToRun)", Publish("src/Desktop", "Dadur.Desktop"), Publish("bench/Dadur.BareWindow", "Dadur.BareWindow"));
        return _published;
    }

    private string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(folder); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Dadur.sln"))) return d.FullName;
        throw new BenchFailure("the repository (Dadur.sln) is not above " + folder);
    }

    /// <summary>What one form's start-up rounds gave.</summary>
    private sealed class StartupRuns
    {
        public readonly List<double> Bare = [], FirstFrame = [], Intro = [], Skip = [];
        public readonly List<long> IntroFrames = [], SkipFrames = [];
        public readonly List<string> HostMarks = [], SequenceMarks = [];
    }

    public void Startup(int runs, List<WindowForm> forms)
    {
        // The lobby is open when its dialog is active after a drawn frame, and interactive when its
        // start button takes a press in the very next update: the press step fails otherwise.
        object[] lobby = [new { waitFor = LobbyDialog, within = 60 * 15 }, new { press = StartButton }, new { quit = true }];
        // The earliest tap that skips the intro: the one a player makes on its first drawn frame,
        // which lands in frame 2 (the intro listens from its Start, after frame 1's input is dispatched).
        object[] skipSteps = [.. SkipIntro, .. lobby];

        var results = forms.Select(_ => new StartupRuns()).ToList();
        for (int i = 0; i <= runs; i++)
        {
            // The forms take turns within each round, so a drift of the machine's speed meets them alike.
            for (int f = 0; f < forms.Count; f++)
            {
                WindowForm form = forms[f];
                string withIntro = Script("intro" + f, lobby), skipped = Script("skip" + f, skipSteps);
                // The first round warms the disk cache and makes the data folders; it is not counted.
                ChildRun b = Run(form.Bare, []);
                ChildRun g = Run(form.Game, ["--automation", withIntro]);
                long gFrame = LobbyFrame(withIntro, g);
                ChildRun s = Run(form.Game, ["--automation", skipped]);
                long sFrame = LobbyFrame(skipped, s);
                if (i == 0) continue;
                StartupRuns r = results[f];
                r.Bare.Add(Need(b.FirstFrameMs, "the bare window drew no frame"));
                r.FirstFrame.Add(Need(g.FirstFrameMs, "the game drew no frame"));
                r.Intro.Add(Need(g.LobbyMs, "the game did not report the lobby"));
                r.Skip.Add(Need(s.LobbyMs, "the game did not report the lobby after the skip"));
                r.IntroFrames.Add(gFrame);
                r.SkipFrames.Add(sFrame);
                if (s.HostMarks is not null) r.HostMarks.Add(s.HostMarks);
                if (s.SequenceMarks is not null) r.SequenceMarks.Add(s.SequenceMarks);
            }
        }

        Console.WriteLine($"Window start-up, from process start to the report, median of {runs} runs each (one more round first as a warm-up, not counted; the forms in turn):");
        Console.WriteLine($"{"window",-62} {"median ms",10} {"min ms",8} {"max ms",8} {"frame",6} {"x bare",7}");
        for (int f = 0; f < forms.Count; f++)
        {
            StartupRuns r = results[f];
            double bm = Median(r.Bare);
            Console.WriteLine(forms[f].Name + ":");
            Row("bare MonoGame, one sprite: first drawn frame", r.Bare, null, bm);
            Row("Dadur: first drawn frame (the intro's)", r.FirstFrame, null, bm);
            Row("Dadur: lobby interactive, intro played", r.Intro, r.IntroFrames, bm);
            Row("Dadur: lobby interactive, intro skipped by a tap in frame 2", r.Skip, r.SkipFrames, bm);
            Console.WriteLine($"{"  target: lobby, intro skipped, at 2.0 x bare",-62} {2 * bm,10:F0}");
            Console.WriteLine("  where the intro-skipped runs' time went, medians: from process start " + MedianMarks(r.HostMarks) +
                "; after the skip, the start-up sequence " + MedianMarks(r.SequenceMarks) + ", then the lobby opens at the next frame");
        }
        if (forms.Count > 1)
        {
            Console.WriteLine($"{"ratio " + forms[1].Name + " / " + forms[0].Name,-62} {"bare",10} {"first",8} {"intro",8} {"skip",6}");
            Console.WriteLine($"{"",-62} {Median(results[1].Bare) / Median(results[0].Bare),10:F2} {Median(results[1].FirstFrame) / Median(results[0].FirstFrame),8:F2} " +
                $"{Median(results[1].Intro) / Median(results[0].Intro),8:F2} {Median(results[1].Skip) / Median(results[0].Skip),6:F2}");
        }
        Console.WriteLine();
    }

    /// <summary>
    /// The median of every number of a trace line over the runs, put back in the first run's words
    /// ("window 220, engine 25 ..." or "busy wait 6 frames 55 ms, ..."); the runs' lines differ only in their numbers.
    /// </summary>
    private static string MedianMarks(List<string> lines)
    {
        if (lines.Count == 0) return "(not reported)";
        var number = new System.Text.RegularExpressions.Regex(@"\d+(\.\d+)?");
        var values = lines.Select(l => number.Matches(l).Select(m => double.Parse(m.Value, CultureInfo.InvariantCulture)).ToList()).ToList();
        int count = values[0].Count;
        if (values.Any(v => v.Count != count)) return lines[0] + " (first run; the runs' steps differ)";
        int k = 0;
        return number.Replace(lines[0], _ =>
        {
            double m = Median(values.Select(v => v[k]).ToList());
            k++;
            return m.ToString("F0", CultureInfo.InvariantCulture);
        });
    }

    public void Play(int runs, WindowForm form, bool returning = false)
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
        var again = new List<ChildRun>();
        var againFigures = new List<WindowFigures>();
        var bare = new List<ChildRun>();
        var bareArea = new List<ChildRun>();
        var bareNoGlyphs = new List<ChildRun>();
        var figures = new List<WindowFigures>();
        int? sprites = null;
        double? screens = null, glyphScreens = null;
        for (int i = 0; i < runs; i++)
        {
            string script = Script("play" + _playScripts++, steps);
            ChildRun g = Run(form.Game, ["--automation", script]);
            using JsonDocument summary = Summary(script, g);
            JsonElement root = summary.RootElement;
            if (g.PlayEndMs is null) throw new BenchFailure("the game did not report the end of its minute of play");
            WindowFigures f = WindowFigures.Of(root);
            figures.Add(f);
            // The bare windows draw what the first run drew, so that every bare run draws the same.
            sprites ??= (int)Math.Round(f.SpritesPerFrame);
            screens ??= f.ScreensPerFrame;
            glyphScreens ??= f.GlyphScreensPerFrame;
            Console.WriteLine("  game run " + (i + 1) + ", " + SlowestFrames(root, LobbyFrame(script, g)));
            Console.WriteLine($"  game run {i + 1}: {g.PlaySeconds:F1} s, CPU {g.PlayCpuSeconds:F2} s, peak {g.PeakWorkingSetBytes / 1048576.0:F0} MiB, {f.SpritesPerFrame:F1} quads and {f.ScreensPerFrame:F2} screens per frame ({f.GlyphScreensPerFrame:F2} of them text glyphs), {Tail(g.PlayEndLine)}");
            Console.WriteLine($"  game run {i + 1}, per frame of play: {Per(root, "drawCallsPerPlayFrame")} draw calls, {Per(root, "texturesBoundPerPlayFrame")} texture binds, " +
                $"{Per(root, "batchesPerPlayFrame")} batches ({Per(root, "blendChangesPerPlayFrame")} blend and {Per(root, "clipChangesPerPlayFrame")} clip changes), " +
                $"{Per(root, "opaqueScreensPerPlayFrame")} views drawn opaque over the clear colour");
            game.Add(g);
            if (returning)
            {
                // The same minute on a data folder that one earlier launch made: to the lobby and out.
                string name = "return" + _playScripts++;
                string first = Script(name, [.. SkipIntro, new { waitFor = LobbyDialog, within = 60 * 15 }, new { wait = 60 }, new { quit = true }], "first.json");
                ChildRun made = Run(form.Game, ["--automation", first]);
                if (made.ExitCode != 0) throw new BenchFailure("the launch before the returning run failed (exit code " + made.ExitCode + ")");
                string script2 = Script(name, steps);
                ChildRun r = Run(form.Game, ["--automation", script2]);
                using JsonDocument summary2 = Summary(script2, r);
                if (r.PlayEndMs is null) throw new BenchFailure("the returning game did not report the end of its minute of play");
                againFigures.Add(WindowFigures.Of(summary2.RootElement));
                Console.WriteLine("  game run " + (i + 1) + ", returning, " + SlowestFrames(summary2.RootElement, LobbyFrame(script2, r)));
                Console.WriteLine($"  game run {i + 1}, returning: {r.PlaySeconds:F1} s, CPU {r.PlayCpuSeconds:F2} s, peak {r.PeakWorkingSetBytes / 1048576.0:F0} MiB, lobby at frame {LobbyFrame(script2, r)}; " +
                    $"the launch before: {made.CacheLine ?? "no raster cache line"}; this one: {r.CacheLine ?? "no raster cache line"}");
                again.Add(r);
            }
            Console.WriteLine($"  game run {i + 1}, fresh: raster cache {g.CacheLine ?? "not reported"}");

            ChildRun b = Bare(form, sprites.Value, null);
            Console.WriteLine($"  bare run {i + 1}: {b.PlaySeconds:F1} s, CPU {b.PlayCpuSeconds:F2} s, peak {b.PeakWorkingSetBytes / 1048576.0:F0} MiB, {sprites} sprites of 64 x 64");
            bare.Add(b);
            ChildRun a = Bare(form, sprites.Value, screens.Value);
            Console.WriteLine($"  bare run {i + 1}: {a.PlaySeconds:F1} s, CPU {a.PlayCpuSeconds:F2} s, peak {a.PeakWorkingSetBytes / 1048576.0:F0} MiB, {sprites} sprites covering {screens:F2} screens");
            bareArea.Add(a);
            if (glyphScreens > 0)
            {
                // The reference as it was before glyphs were counted: the game's area without its text.
                ChildRun n = Bare(form, sprites.Value, screens.Value - glyphScreens.Value);
                Console.WriteLine($"  bare run {i + 1}: {n.PlaySeconds:F1} s, CPU {n.PlayCpuSeconds:F2} s, peak {n.PeakWorkingSetBytes / 1048576.0:F0} MiB, {sprites} sprites covering {screens - glyphScreens:F2} screens");
                bareNoGlyphs.Add(n);
            }
        }

        double gCpu = Median(game.Select(PerMinute).ToList()), bCpu = Median(bare.Select(PerMinute).ToList()), aCpu = Median(bareArea.Select(PerMinute).ToList());
        double gPeak = MedianPeak(game), bPeak = MedianPeak(bare), aPeak = MedianPeak(bareArea);
        Console.WriteLine($"A minute of play ({PlayFrames:N0} frames at 60 Hz) in the window, {form.Name}, median of {runs} runs each (the bare windows in turn with each game run):");
        Console.WriteLine($"{"window",-58} {"sprites/frame",13} {"screens/frame",13} {"wall s",7} {"CPU s/min",10} {"% of a core",11} {"peak MiB",9}");
        Console.WriteLine($"{"Dadur, normal run on autoplay, fresh data folder",-58} {sprites,13} {screens,13:F2} {Median(game.Select(r => r.PlaySeconds).ToList()),7:F1} {gCpu,10:F2} {gCpu / 60 * 100,11:F1} {gPeak,9:F0}");
        double rCpu = 0, rPeak = 0;
        if (again.Count > 0)
        {
            rCpu = Median(again.Select(PerMinute).ToList());
            rPeak = MedianPeak(again);
            Console.WriteLine($"{"Dadur, the same, returning (folder of a launch to the lobby)",-58} {sprites,13} {screens,13:F2} {Median(again.Select(r => r.PlaySeconds).ToList()),7:F1} {rCpu,10:F2} {rCpu / 60 * 100,11:F1} {rPeak,9:F0}");
        }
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
        if (again.Count > 0)
        {
            Console.WriteLine($"{"ratio Dadur returning / bare, same pixel area",-58} {"",13} {"",13} {"",7} {rCpu / aCpu,10:F2} {"",11} {rPeak / aPeak,9:F2}");
            Console.WriteLine($"{"ratio Dadur returning / fresh",-58} {"",13} {"",13} {"",7} {rCpu / gCpu,10:F2} {"",11} {rPeak / gPeak,9:F2}");
            Console.WriteLine($"Dadur returning, main thread once the lobby is up: p99 {Median(againFigures.Select(f => f.P99).ToList()):F2} ms, max {Median(againFigures.Select(f => f.Max).ToList()):F1} ms, " +
                $"frames over 16.7 ms (runs: {string.Join(", ", againFigures.Select(f => f.Over))}); pictures made or waited for after the first frame: {string.Join(", ", againFigures.Select(f => f.Rasters))}");
        }
        if (nCpu is double old) Console.WriteLine($"{"ratio Dadur / bare, same pixel area without text (old)",-58} {"",13} {"",13} {"",7} {gCpu / old,10:F2} {"",11} {"",9}");
        Console.WriteLine($"Dadur main thread per frame once the lobby is up (update and draw list, not the driver's threads), median of the runs: " +
            $"p50 {Median(figures.Select(f => f.P50).ToList()):F2} ms, p99 {Median(figures.Select(f => f.P99).ToList()):F2} ms, max {Median(figures.Select(f => f.Max).ToList()):F1} ms, " +
            $"frames over 16.7 ms {Median(figures.Select(f => (double)f.Over).ToList()):F0} of {Median(figures.Select(f => (double)f.Timed).ToList()):F0} (runs: {string.Join(", ", figures.Select(f => f.Over))}); " +
            $"targets p99 4 ms, no frame over 16.7 ms; compiling code on the main thread in those frames {Median(figures.Select(f => f.JitMs).ToList()):F1} ms, {Median(figures.Select(f => (double)f.JitMethods).ToList()):F0} methods");
        Console.WriteLine($"Dadur pictures rasterised or waited for on the main thread after the first frame: {string.Join(", ", figures.Select(f => f.Rasters + " (" + f.RasterMs.ToString("F1", CultureInfo.InvariantCulture) + " ms)"))}; " +
            $"textures held {Median(figures.Select(f => f.TextureBytes / 1048576.0).ToList()):F1} MiB");
        Console.WriteLine($"Dadur main-thread allocation in the window: {Median(figures.Select(f => f.BytesPerFrame).ToList()):F1} bytes per frame after {30} frames of warm-up, " +
            $"{Median(figures.Select(f => f.BytesPerSteadyFrame).ToList()):F1} per steady play frame (medians over the runs)");
        Console.WriteLine();
    }

    /// <summary>
    /// The summary's slowest frames, which are those once the lobby is up (the frames the main-thread
    /// figures count), each with how many frames after the lobby it came, and the runtime's passes
    /// that installed call counters for a start-up delay's methods at once after the first frame.
    /// </summary>
    private static string SlowestFrames(JsonElement summary, long lobby) =>
        "slowest frames once the lobby is up (lobby at frame " + lobby + "; frame, frames after the lobby: main-thread ms, of which compiling code ms / methods): " +
        string.Join(", ", summary.GetProperty("slowestFrames").EnumerateArray().Select(e =>
            e.GetProperty("frame").GetInt64() + " (+" + e.GetProperty("afterFirstWait").GetInt64() + "): " + e.GetProperty("ms").GetDouble().ToString("F1", CultureInfo.InvariantCulture) +
            " (" + e.GetProperty("jitMs").GetDouble().ToString("F1", CultureInfo.InvariantCulture) + " / " + e.GetProperty("jitMethods").GetInt32() + ")")) +
        "; call counters installed in one pass after the first frame: " + summary.GetProperty("callCountingPassesAfterFirstFrame").GetInt32() +
        " passes, the largest for " + summary.GetProperty("callCountingLargestPass").GetInt64() + " methods";

    /// <summary>A bare window drawing for a minute: 64 x 64 sprites, or sprites covering as many screens a frame as given.</summary>
    private static ChildRun Bare(WindowForm form, int sprites, double? screens)
    {
        List<string> arguments = ["--sprites", sprites.ToString(CultureInfo.InvariantCulture), "--frames", PlayFrames.ToString(CultureInfo.InvariantCulture)];
        if (screens is double s) arguments.AddRange(["--screens", s.ToString("F3", CultureInfo.InvariantCulture)]);
        ChildRun b = Run(form.Bare, [.. arguments]);
        if (b.PlayEndMs is null || b.ExitCode != 0) throw new BenchFailure("the bare window did not report the end of its minute (exit code " + b.ExitCode + ")");
        return b;
    }

    private static double MedianPeak(List<ChildRun> runs) => Median(runs.Select(r => r.PeakWorkingSetBytes / 1048576.0).ToList());

    /// <summary>CPU seconds per 60 s of wall time over the measured stretch.</summary>
    /// <summary>A per-play-frame figure of the summary as printed, or "?" when the summary has none.</summary>
    private static string Per(JsonElement summary, string name) =>
        summary.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble().ToString("0.##", CultureInfo.InvariantCulture) : "?";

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
    private string Script(string name, object[] steps, string fileName = "script.json")
    {
        string dir = Path.Combine(work, name);
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, fileName);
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
    private static ChildRun Run(string program, string[] arguments)
    {
        // A build output's library goes through dotnet; a published window is a program of its own.
        bool library = program.EndsWith(".dll", StringComparison.Ordinal);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(library ? dotnet : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (library) info.ArgumentList.Add(program);
        foreach (string a in arguments) info.ArgumentList.Add(a);
        // No sound card is needed, and none is wanted in the figures.
        info.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
        var run = new ChildRun();
        var errors = new Queue<string>();
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(info) ?? throw new BenchFailure("could not start " + program);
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
            else if (line.StartsWith(HostMarksLine, StringComparison.Ordinal)) run.HostMarks = line[HostMarksLine.Length..];
            else if (line.StartsWith(SequenceLine, StringComparison.Ordinal)) run.SequenceMarks = line[SequenceLine.Length..];
            else if (line.StartsWith(CacheLinePrefix, StringComparison.Ordinal)) run.CacheLine = line[CacheLinePrefix.Length..];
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
            throw new BenchFailure(Path.GetFileName(program) + " did not close");
        }
        run.ExitCode = p.ExitCode;
        if (run.FirstFrameMs is null)
            lock (errors) throw new BenchFailure(Path.GetFileName(program) + " never drew a frame (exit code " + p.ExitCode + "): " + string.Join(" | ", errors));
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

/// <summary>The two windows in one form: how each is started.</summary>
internal sealed record WindowForm(string Name, string Game, string Bare);

/// <summary>What the game's automation summary says about a run: drawing, main-thread time per frame, pictures, allocation.</summary>
internal readonly record struct WindowFigures(
    double SpritesPerFrame, double ScreensPerFrame, double GlyphScreensPerFrame, double P50, double P99, double Max, int Over, int Timed,
    int Rasters, double RasterMs, long TextureBytes, double BytesPerFrame, double BytesPerSteadyFrame, double JitMs, long JitMethods)
{
    public static WindowFigures Of(JsonElement s) => new(
        s.GetProperty("spritesPerPlayFrame").GetDouble(), s.GetProperty("screensPerPlayFrame").GetDouble(),
        Number(s, "glyphScreensPerPlayFrame") is double g && !double.IsNaN(g) ? g : 0,
        Number(s, "mainThreadMsP50"), Number(s, "mainThreadMsP99"), Number(s, "mainThreadMsMax"),
        s.GetProperty("framesOver16_7Ms").GetInt32(), s.GetProperty("timedFrames").GetInt32(),
        s.GetProperty("rastersAfterFirstFrame").GetInt32(), Number(s, "rasterMsAfterFirstFrame"), s.GetProperty("textureBytes").GetInt64(),
        Number(s, "bytesPerFrame"), Number(s, "bytesPerFrameSteady"), Number(s, "mainThreadJitMs"), s.GetProperty("mainThreadJitMethods").GetInt64());

    private static double Number(JsonElement s, string name) =>
        s.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;
}
