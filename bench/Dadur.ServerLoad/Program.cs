// Load test of the player server: 50 concurrent clients (by default) send set_meta, then get_meta,
// to a server this program starts on 127.0.0.1, on SQLite and, when DADUR_TEST_PG names a PostgreSQL,
// on PostgreSQL. Every phase is bounded in request count and in time.
//
//   dotnet run -c Release --project bench/Dadur.ServerLoad -- [--clients 50] [--requests 200] [--seconds 60]
//                                                             [--backend all|sqlite|postgres]
using Dadur.ServerLoad;

var options = LoadOptions.Parse(args);
Console.WriteLine($"player server load: {options.Clients} clients, {options.RequestsPerClient} requests per client "
    + $"and phase, at most {options.Seconds} s per phase, loopback only");
Console.WriteLine(LoadResult.Header);

var failed = false;
foreach (var backend in options.Backends)
{
    if (backend == "postgres" && Environment.GetEnvironmentVariable("DADUR_TEST_PG") is not { Length: > 0 })
    {
        Console.WriteLine("postgres: not run (set DADUR_TEST_PG to an Npgsql connection string; .ci/postgres.sh starts one)");
        continue;
    }
    await using var target = await LoadTarget.StartAsync(backend);
    var run = new LoadRun(target.BaseAddress, options);
    await run.PrepareAsync();
    foreach (var result in await run.RunPhasesAsync())
    {
        Console.WriteLine(result.Row(backend));
        failed |= result.Errors > 0;
    }
}
return failed ? 1 : 0;
