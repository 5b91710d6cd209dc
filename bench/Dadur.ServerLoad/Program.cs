// Load test of the player server against a bare ASP.NET Core endpoint, in one run: 50 concurrent
// clients (by default) on loopback send set_meta, then get_meta, then leaderboard reads (of a normal
// leaderboard of 100 verified bests, submitted first with real replays), alternately to the player
// server and to the bare reference (which answers a fixed body on the same paths), each phase 5 s, 5 times
// over, on SQLite and, when DADUR_TEST_PG names a PostgreSQL, on PostgreSQL. Prints every phase,
// then per operation the medians and the ratio player server / bare (median and range over the pairs).
//
//   dotnet run -c Release --project bench/Dadur.ServerLoad -- [--clients 50] [--seconds 5] [--repeats 5]
//                                                             [--backend all|sqlite|postgres]
//                                                             [--operations set_meta,get_meta,leaderboard]
using System.Globalization;
using Dadur.ServerLoad;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var options = LoadOptions.Parse(args);
Console.WriteLine($"player server load: {options.Clients} clients, {options.Repeats} repeats of {options.Seconds} s per "
    + $"phase, server and bare alternating, loopback, {Environment.ProcessorCount} cores");

// The targets the issue sets: set_meta at least 0.3x the bare endpoint with p99 at most 10 ms, get_meta at least 0.5x;
// leaderboard reads have none, their figure is reported.
var targets = new Dictionary<string, (double Ratio, double P99Ms)?>
{
    ["set_meta"] = (0.3, 10), ["get_meta"] = (0.5, double.MaxValue), ["leaderboard"] = null,
};
// Runs of the autoplayer to 1 to 5 points, recorded before any server verifies (a verification runs no engine beside it).
var runs = Enumerable.Range(1, 5).Select(cap => Dadur.PlayerServer.Tests.RecordedRuns.Normal(cap, seed: cap)).ToList();
var failed = false;
await using var bare = await BareTarget.StartAsync();
foreach (var backend in options.Backends)
{
    if (backend == "postgres" && Environment.GetEnvironmentVariable("DADUR_TEST_PG") is not { Length: > 0 })
    {
        Console.WriteLine("postgres: not run (set DADUR_TEST_PG to an Npgsql connection string; .ci/postgres.sh starts one)");
        continue;
    }
    await using var server = await LoadTarget.StartAsync(backend);
    var run = new LoadRun(options);
    await run.PrepareAsync(server.BaseAddress);
    var verified = await run.SubmitBestsAsync(server.BaseAddress, runs);
    var verifyMs = verified.Select(v => (double)v.VerifyMs).ToList();
    var per1000 = verified.Select(v => v.VerifyMs * 1000.0 / v.Frames).ToList();
    Console.WriteLine($"{backend}: {verified.Count} bests submitted and verified one at a time; verify_ms median {Median(verifyMs):0} "
        + $"(range {verifyMs.Min():0}-{verifyMs.Max():0}) for runs of {verified.Min(v => v.Frames)}-{verified.Max(v => v.Frames)} frames, "
        + $"{Median(per1000):0} ms per 1,000 frames (host and scene set-up included)");
    var length = TimeSpan.FromSeconds(options.Seconds);
    long walMax = 0;

    Console.WriteLine();
    Console.WriteLine("backend  | operation | endpoint | run | requests | req/s   | p50 ms | p99 ms | max ms  | errors");
    foreach (var operation in options.Operations)
    {
        // Warm-up of both, not counted.
        await run.RunPhaseAsync(server.BaseAddress, operation, TimeSpan.FromSeconds(1));
        await run.RunPhaseAsync(bare.BaseAddress, operation, TimeSpan.FromSeconds(1));
        var pairs = new List<(PhaseResult Server, PhaseResult Bare)>();
        for (var repeat = 1; repeat <= options.Repeats; repeat++)
        {
            // Alternate which goes first, so that neither always runs on a warmer or cooler machine.
            PhaseResult serverResult, bareResult;
            if (repeat % 2 == 1)
            {
                serverResult = await run.RunPhaseAsync(server.BaseAddress, operation, length);
                walMax = Math.Max(walMax, server.WalBytes);
                bareResult = await run.RunPhaseAsync(bare.BaseAddress, operation, length);
            }
            else
            {
                bareResult = await run.RunPhaseAsync(bare.BaseAddress, operation, length);
                serverResult = await run.RunPhaseAsync(server.BaseAddress, operation, length);
                walMax = Math.Max(walMax, server.WalBytes);
            }
            Console.WriteLine(Row(backend, operation, "server", repeat, serverResult));
            Console.WriteLine(Row(backend, operation, "bare", repeat, bareResult));
            pairs.Add((serverResult, bareResult));
            failed |= serverResult.Errors > 0 || bareResult.Errors > 0;
        }
        var ratios = pairs.Select(p => p.Server.PerSecond / p.Bare.PerSecond).ToArray();
        var serverP99 = Median(pairs.Select(p => p.Server.P99Ms));
        var (ratioTarget, p99Target) = targets[operation] ?? (0, double.MaxValue);
        var met = Median(ratios) >= ratioTarget && serverP99 <= p99Target;
        var verdict = targets[operation] is null ? "no target"
            : $"target >= {ratioTarget:0.0}x{(p99Target < double.MaxValue ? $", p99 <= {p99Target:0} ms" : "")}: {(met ? "met" : "NOT met")}";
        Console.WriteLine($"{backend} {operation}: server {Median(pairs.Select(p => p.Server.PerSecond)):0} req/s "
            + $"(p50 {Median(pairs.Select(p => p.Server.P50Ms)):0.00} ms, p99 {serverP99:0.00} ms, max {pairs.Max(p => p.Server.MaxMs):0.0} ms), "
            + $"bare {Median(pairs.Select(p => p.Bare.PerSecond)):0} req/s (p99 {Median(pairs.Select(p => p.Bare.P99Ms)):0.00} ms); "
            + $"ratio {Median(ratios):0.00} (range {ratios.Min():0.00}-{ratios.Max():0.00} over {ratios.Length} pairs); "
            + verdict);
    }
    if (server.WalFile is not null)
        Console.WriteLine($"{backend}: largest write-ahead log seen after a phase {walMax / 1024.0:0} KiB, at the end {server.WalBytes / 1024.0:0} KiB");
}
return failed ? 1 : 0;

static string Row(string backend, string operation, string endpoint, int repeat, PhaseResult r) =>
    $"{backend,-8} | {operation,-9} | {endpoint,-8} | {repeat,3} | {r.Requests,8} | {r.PerSecond,7:0} | {r.P50Ms,6:0.00} | {r.P99Ms,6:0.00} | {r.MaxMs,7:0.0} | {r.Errors,6}";

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
