using System.Diagnostics;
using Dadur.Bench;

// Performance figures of the engine and the game, measured on the headless host.
// Usage: dotnet run -c Release --project bench/Dadur.Bench [-- frames]
int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 10_000;

Console.WriteLine($"{"case",-40} {"frames/s",12} {"bytes/frame",12}");
foreach (FrameBenchmark bench in FrameBenchmark.All())
{
    FrameResult r = bench.Run(frames);
    Console.WriteLine($"{bench.Name,-40} {r.FramesPerSecond,12:N0} {r.BytesPerFrame,12:N2}");
}
Console.WriteLine("Stopwatch resolution: " + (1e9 / Stopwatch.Frequency).ToString("N0") + " ns");
