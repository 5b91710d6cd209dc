using System.Diagnostics;
using Dadur.Platform;

namespace Dadur.Bench;

/// <summary>
/// What the flush at the booking of a run's result costs: a store with a player's worth of
/// protected entries (60 texts of the length the game writes), then the entries a result changes
/// (best, rank count, total, play count and a few flags: 8) flushed in one transaction, many times.
/// </summary>
public static class StoreFlushBenchmark
{
    public static (double Median, double P90, double Max) Run(string folder, int flushes = 200)
    {
        PreferenceStore store = PreferenceStore.Open(folder);
        string value = new('v', 96);
        for (int i = 0; i < 60; i++) store.SetString("slot" + i, value + i);
        store.Flush();
        var times = new double[flushes];
        for (int n = 0; n < flushes; n++)
        {
            for (int i = 0; i < 8; i++) store.SetString("slot" + i, value + n);
            long start = Stopwatch.GetTimestamp();
            store.Flush();
            times[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return (times[flushes / 2], times[flushes * 9 / 10], times[^1]);
    }
}
