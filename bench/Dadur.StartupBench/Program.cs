using System.Diagnostics;
using System.Text.Json;

// Start-up of the game's window to its first drawn frame, against a bare MonoGame window that
// draws one sprite, started alternately in one run. Each window is a fresh process; the time is
// taken from the moment the process is started to the moment it reports its first frame.
// Usage: dotnet run -c Release --project bench/Dadur.StartupBench [-- runs]   (needs a display)
int runs = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 5;
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("no display: set DISPLAY (for example start Xvfb :99 and DISPLAY=:99)");
    return 2;
}

string folder = AppContext.BaseDirectory;
string work = Directory.CreateTempSubdirectory("dadur-startup-").FullName;
try
{
    string script = Path.Combine(work, "script.json");
    // The game's own first scene, data in a scratch folder, a few idle frames to measure steady allocation.
    File.WriteAllText(script, JsonSerializer.Serialize(new { dataFolder = "data", output = "out", steps = new object[] { new { wait = 120 } } }));

    var game = new List<double>();
    var bare = new List<double>();
    double? bytesPerFrame = null;
    for (int i = 0; i < runs + 1; i++)
    {
        // The first pair warms the disk cache and is not counted.
        double g = Measure(Path.Combine(folder, "Dadur.Desktop.dll"), "--automation", script);
        double b = Measure(Path.Combine(folder, "Dadur.BareWindow.dll"));
        if (i == 0) continue;
        game.Add(g);
        bare.Add(b);
        using JsonDocument summary = JsonDocument.Parse(File.ReadAllText(Path.Combine(work, "out", "automation-summary.json")));
        if (summary.RootElement.GetProperty("bytesPerFrame").ValueKind == JsonValueKind.Number)
            bytesPerFrame = summary.RootElement.GetProperty("bytesPerFrame").GetDouble();
    }

    double gm = Median(game), bm = Median(bare);
    Console.WriteLine($"{"window",-34} {"median ms",10} {"min ms",8} {"max ms",8}");
    Console.WriteLine($"{"Dadur (first scene)",-34} {gm,10:F0} {game.Min(),8:F0} {game.Max(),8:F0}");
    Console.WriteLine($"{"bare MonoGame, one sprite",-34} {bm,10:F0} {bare.Min(),8:F0} {bare.Max(),8:F0}");
    Console.WriteLine($"ratio Dadur / bare: {gm / bm:F2} over {runs} runs each");
    if (bytesPerFrame is double bpf) Console.WriteLine($"Dadur steady drawing: {bpf:F1} bytes allocated per frame");
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

static double Measure(string dll, params string[] arguments)
{
    string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    info.ArgumentList.Add(dll);
    foreach (string a in arguments) info.ArgumentList.Add(a);
    var clock = Stopwatch.StartNew();
    using Process p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + dll);
    double? seen = null;
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    string? line;
    while ((line = p.StandardOutput.ReadLine()) is not null)
        if (seen is null && line.Contains("####> first frame drawn", StringComparison.Ordinal)) seen = clock.Elapsed.TotalMilliseconds;
    if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
    return seen ?? throw new InvalidOperationException(Path.GetFileName(dll) + " never drew a frame (exit code " + p.ExitCode + ")");
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
