using System.Diagnostics;
using Dadur;
using Dadur.Bench;

// Performance figures of the engine and the game, measured on the headless host.
// Usage: dotnet run -c Release --project bench/Dadur.Bench [-- frames]   the engine's scenes
//        dotnet run -c Release --project bench/Dadur.Bench -- play         full runs of the play scene
//        dotnet run -c Release --project bench/Dadur.Bench -- store        the store's flush at a run's result
//        dotnet run -c Release --project bench/Dadur.Bench -- verify       scores verified by playing their replays
//        dotnet run -c Release --project bench/Dadur.Bench -- all          both, then the window figures
//                                                                           (bench/Dadur.StartupBench: start-up to the
//                                                                           lobby, a minute of play; needs a display)
string what = args.Length > 0 && !int.TryParse(args[0], out _) ? args[0] : "engine";
int frames = args.Length > 0 && int.TryParse(args[^1], out int n) ? n : 10_000;

if (what is "engine" or "all")
{
    Console.WriteLine($"{"case",-40} {"frames/s",12} {"bytes/frame",12}");
    foreach (FrameBenchmark bench in FrameBenchmark.All())
    {
        FrameResult r = bench.Run(frames);
        Console.WriteLine($"{bench.Name,-40} {r.FramesPerSecond,12:N0} {r.BytesPerFrame,12:N2}");
    }
    Console.WriteLine();
}
if (what is "play" or "all")
{
    (MainGame.PlayMode Mode, int Cap)[] modes = [(MainGame.PlayMode.Mode_Noraml, 100), (MainGame.PlayMode.Mode_Hard, 50)];
    // Whichever run comes first pays for compiling the engine and the game: one uncounted run of
    // each mode first, so that the first row of the table is play and not the compiler.
    var warmUp = Stopwatch.StartNew();
    foreach ((MainGame.PlayMode mode, int cap) in modes) PlayBenchmark.Run(mode, 0, cap);
    Console.WriteLine($"Full runs of the play scene (autoplayer to the seed's score, then no taps until a crash, or the cap; engine frames only, after 300 frames of warm-up, \"max B warm\" from frame {PlayBenchmark.WarmFrames:N0} on; one uncounted run of each mode first, {warmUp.Elapsed.TotalSeconds:F1} s):");
    Console.WriteLine($"{"mode",-7} {"seed",5} {"steer to",9} {"score",6} {"frames",7} {"frames/s",10} {"us/frame",9} {"B/frame",9} {"B/quiet frame",14} {"quiet",6} {"B/spawn frame",14} {"max B",6} {"max B warm",11} {"spawn",6} {"B/steady frame",15} {"steady",7} {"B/silent steady",16} {"silent",7}");
    foreach ((MainGame.PlayMode mode, int cap) in modes)
        foreach (int seed in new[] { 1, 2, 3 })
        {
            PlayResult r = PlayBenchmark.Run(mode, seed, cap);
            Console.WriteLine($"{r.Mode,-7} {seed,5} {r.SteerUntil,9} {r.Score,6} {r.Frames,7} {r.FramesPerSecond,10:N0} {r.MeanFrameMicroseconds,9:F1} {r.BytesPerFrame,9:F1} {r.BytesPerQuietFrame,14:F1} {r.QuietFrames,6} {r.BytesPerSpawnFrame,14:F1} {r.MaxSpawnFrameBytes,6} {r.MaxWarmSpawnFrameBytes,11} {r.SpawnFrames,6} {r.BytesPerSteadyFrame,15:F1} {r.SteadyFrames,7} {r.BytesPerSilentFrame,16:F1} {r.SilentFrames,7}");
        }
    Console.WriteLine();
}
if (what is "store" or "all")
{
    // In the folder the game keeps its data in, on the disk a player's store is on.
    string folder = Path.Combine(Path.GetTempPath(), "dadur-bench-store-" + Guid.NewGuid().ToString("N"));
    (double median, double p90, double max) = StoreFlushBenchmark.Run(folder);
    Directory.Delete(folder, recursive: true);
    Console.WriteLine($"Store flush of a run's result (8 entries, 200 flushes, {Path.GetTempPath()}): median {median:F2} ms, 90th {p90:F2} ms, max {max:F2} ms");
}
if (what is "verify" or "all")
{
    Console.WriteLine("Verification of a score by its replay (autoplayer to the cap, then the crash; median of 5, each on a fresh headless host):");
    Console.WriteLine($"{"mode",-7} {"seed",5} {"score",6} {"frames",7} {"taps",5} {"bytes",6} {"ms",8} {"CPU ms",8} {"ms/1,000 frames",16}  verdict");
    // A cap of 0: no tap at all, the swimmer drifts to a wall until a pillar comes; that run's cost is mostly the host's set-up.
    foreach ((MainGame.PlayMode mode, int cap) in new[] { (MainGame.PlayMode.Mode_Noraml, 0), (MainGame.PlayMode.Mode_Noraml, 100), (MainGame.PlayMode.Mode_Hard, 50) })
        foreach (int seed in cap == 0 ? new[] { 1 } : new[] { 1, 2, 3 })
        {
            VerifyResult r = VerifyBenchmark.Run(mode, seed, cap);
            Console.WriteLine($"{r.Mode,-7} {seed,5} {r.Score,6} {r.RunFrames,7} {r.Taps,5} {r.Bytes,6} {r.MedianMilliseconds,8:F1} {r.MedianCpuMilliseconds,8:F1} {r.MillisecondsPer1000Frames,16:F2}  {(r.Accepted ? "accepted" : "REFUSED: " + r.Reason)}");
        }
    Console.WriteLine();
}
if (what == "all")
{
    string startup = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "Dadur.StartupBench", "Dadur.StartupBench.csproj"));
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        Console.WriteLine("window figures left out: no display (start Xvfb and set DISPLAY)");
    else
    {
        // Start-up to the lobby, then a minute of play of each window (about 8 minutes in all).
        Console.WriteLine("Window figures (bench/Dadur.StartupBench, the game against a bare MonoGame window):");
        var info = new ProcessStartInfo("dotnet") { ArgumentList = { "run", "-c", "Release", "--project", startup, "--", "all" }, UseShellExecute = false };
        info.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
        using Process p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode != 0) Console.WriteLine("window figures failed (exit code " + p.ExitCode + ")");
    }
}
Console.WriteLine("Stopwatch resolution: " + (1e9 / Stopwatch.Frequency).ToString("N0") + " ns");
