namespace Dadur.Desktop.Tests;

/// <summary>Picture jobs share the thread pool without standing in the way of the game's own short tasks.</summary>
public sealed class PictureWorkersTests
{
    [Fact]
    public async Task A_short_task_queued_after_a_start_ups_worth_of_pictures_runs_before_they_are_done()
    {
        int cores = Environment.ProcessorCount, jobs = 4 * cores, started = 0;
        using var gate = new ManualResetEventSlim(false);
        var pictures = new List<Task>();
        for (int i = 0; i < jobs; i++)
            pictures.Add(Task.Factory.StartNew(() =>
            {
                Interlocked.Increment(ref started);
                gate.Wait(TimeSpan.FromSeconds(30));
            }, CancellationToken.None, TaskCreationOptions.DenyChildAttach, TextureCache.PictureWorkers));
        try
        {
            // While every picture job that got a thread is still busy, the short task gets one too,
            // and by then no more picture jobs than there are cores have been handed to the pool.
            Task<int> shortTask = Task.Run(() => Volatile.Read(ref started));
            Task first = await Task.WhenAny(shortTask, Task.Delay(TimeSpan.FromSeconds(20)));
            Assert.True(first == shortTask, "the short task waited for the picture jobs queued before it");
            Assert.InRange(await shortTask, 0, cores);
        }
        finally
        {
            gate.Set();
            await Task.WhenAll(pictures).WaitAsync(TimeSpan.FromSeconds(30));
        }
        Assert.Equal(jobs, started);
    }
}
