/*
 * Checks an analytics service that queues events and lets a worker append them to a file as JSON
 * lines. Tests log events, in several cases call Flush to wait for the worker, and then read the
 * files back. Each test uses its own temporary folder, removed on Dispose, and a fixed clock keeps
 * timestamps predictable. On Linux a named pipe takes the place of the file to hold the worker at
 * the open call, which shows whether callers wait for the disk.
 */
using System.Runtime.InteropServices;
using Dadur.Platform;

namespace Dadur.Platform.Tests.Analytics;

public sealed class FileAnalyticsServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the fresh GUID keeps tests out
    /// of each other's files. The folder is not created here, which is why Dispose first checks
    /// that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dadur-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly FixedClock _clock = new(new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Local));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Check_reports_available_off_the_calling_thread_and_creates_the_folder()
    {
        var service = new FileAnalyticsService(Path.Combine(_folder, "nested"), _clock);
        Assert.Equal(DependencyStatus.Available, await service.CheckAndFixDependenciesAsync());
        Assert.True(File.Exists(service.FilePath));
        Assert.Equal(service.FilePath, service.DefaultInstance.Destination);

        if (!OperatingSystem.IsLinux()) return;
        // A file whose opening blocks until someone reads it: the check must not block its caller.
        string folder = Path.Combine(_folder, "pipe");
        Directory.CreateDirectory(folder);
        var stalled = new FileAnalyticsService(folder, _clock);
        // mkfifo returns 0 on success. "600" is read in base 8, giving 384: read and write for the
        // owner only.
        Assert.Equal(0, mkfifo(stalled.FilePath, Convert.ToUInt32("600", 8)));
        // The outer task ends when the method returns, the inner one when the check is done.
        // Running the call on its own thread means a check that blocked its caller would show up
        // as a timeout here instead of hanging the test.
        Task<Task<DependencyStatus>> asking = Task.Factory.StartNew(stalled.CheckAndFixDependenciesAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(await Task.WhenAny(asking, Task.Delay(TimeSpan.FromSeconds(5))) == asking, "the check ran on its caller's thread");
        Task<DependencyStatus> check = await asking;
        // Nobody has opened the reading end yet, so the check cannot have finished.
        Assert.False(check.IsCompleted);
        // Opening the reading end releases the blocked open. The stream stays open across the
        // await, so the check has a reader until it completes.
        using (new FileStream(stalled.FilePath, FileMode.Open, FileAccess.Read))
            Assert.Equal(DependencyStatus.Available, await check.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Check_reports_unavailable_when_the_folder_cannot_exist()
    {
        Directory.CreateDirectory(_folder);
        string blocker = Path.Combine(_folder, "a-file");
        File.WriteAllText(blocker, "");
        // A folder cannot be created below a regular file, so this path fails whatever rights the
        // test runs with.
        var service = new FileAnalyticsService(Path.Combine(blocker, "below"), _clock);

        Assert.NotEqual(DependencyStatus.Available, await service.CheckAndFixDependenciesAsync());
    }

    [Fact]
    public void Events_are_json_lines_with_their_parameters_in_order()
    {
        var service = new FileAnalyticsService(_folder, _clock);
        service.LogEvent("FUNNEL_RunApp");
        // The quote and the newline test the escaping: a raw newline would split the event over
        // two lines and break the count of three below.
        service.LogEvent("Score", [new("UserId", "p\"1\n"), new("Score", "12")]);
        service.LogEvent("One", "k", "한글");

        var events = FileAnalyticsService.ReadEvents(service.FilePath);
        Assert.Equal(["FUNNEL_RunApp", "Score", "One"], events.Select(e => e.Name));
        Assert.Empty(events[0].Parameters);
        Assert.Equal([new("UserId", "p\"1\n"), new("Score", "12")], events[1].Parameters);
        Assert.Equal([new("k", "한글")], events[2].Parameters);
        Assert.Equal(3, File.ReadAllLines(service.FilePath).Length);
        Assert.StartsWith("{\"time\":\"2026-01-15T12:00:00.000", File.ReadAllLines(service.FilePath)[0]);
    }

    [Fact]
    public void A_full_file_rotates_and_the_oldest_beyond_the_kept_count_is_dropped()
    {
        // The 40 values alone come to 1600 characters. One current file and two rotated ones at
        // 400 bytes each hold 1200, so the earliest events have to be dropped.
        var service = new FileAnalyticsService(_folder, _clock, maxBytes: 400, keptFiles: 2);
        for (int i = 0; i < 40; i++) service.LogEvent("E" + i.ToString("00"), "n", new string('x', 40));
        service.Flush();

        Assert.True(new FileInfo(service.FilePath).Length <= 400);
        Assert.True(File.Exists(service.RotatedPath(1)));
        Assert.True(File.Exists(service.RotatedPath(2)));
        Assert.False(File.Exists(service.RotatedPath(3)));
        // The newest events are in the current file, the ones before them in .1, then .2; nothing is split.
        var current = FileAnalyticsService.ReadEvents(service.FilePath);
        var older = FileAnalyticsService.ReadEvents(service.RotatedPath(1));
        var oldest = FileAnalyticsService.ReadEvents(service.RotatedPath(2));
        Assert.Equal("E39", current[^1].Name);
        // Reading from the oldest file to the current one restores the order of logging; "E07"
        // becomes 7.
        var all = oldest.Concat(older).Concat(current).Select(e => int.Parse(e.Name[1..])).ToList();
        // The survivors must form an unbroken run from the first one kept. If that were 31, the
        // list would have to be 31 to 39, so an event lost or swapped at a file boundary fails
        // here.
        Assert.Equal(Enumerable.Range(all[0], all.Count), all);
    }

    [Fact]
    public void An_unwritable_destination_loses_the_event_and_logs_once()
    {
        Directory.CreateDirectory(_folder);
        string blocker = Path.Combine(_folder, "a-file");
        File.WriteAllText(blocker, "");
        var logs = new MemoryLogSink();
        // Sinks are registered on the static Log, so the finally block removes this one before
        // other tests run.
        Log.AddSink(logs);
        try
        {
            var service = new FileAnalyticsService(Path.Combine(blocker, "below"), _clock);
            service.LogEvent("A");
            service.LogEvent("B");
            // Flush has to return even though neither event can be written. Both fail, yet only
            // one matching error may be logged.
            service.Flush();
            Assert.Single(logs.Errors, l => l.Contains("analytics event not written", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(logs); }
    }

    [Fact]
    public void Engines_get_the_file_service_in_their_data_folder_unless_another_is_put_behind_them()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = _folder });
        // Written out in full because the plain name Analytics would mean this test's own
        // namespace here.
        var service = Assert.IsType<FileAnalyticsService>(Dadur.Platform.Analytics.Of(host.Engine));
        // Asking again must give the same instance, so an engine does not end up with two services
        // writing one file.
        Assert.Same(service, Dadur.Platform.Analytics.Of(host.Engine));
        Assert.Equal(Path.Combine(_folder, FileAnalyticsService.FileName), service.FilePath);

        var other = new FileAnalyticsService(Path.Combine(_folder, "other"), _clock);
        Dadur.Platform.Analytics.Use(host.Engine, other);
        Assert.Same(other, Dadur.Platform.Analytics.Of(host.Engine));
    }

    [Fact]
    public void A_clean_quit_writes_every_event_logged_before_it()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = _folder });
        IAnalyticsService service = Dadur.Platform.Analytics.Of(host.Engine);
        // Exactly as many events as the queue can hold, so all of them fit even if the worker has
        // written nothing before the quit.
        for (int i = 0; i < FileAnalyticsService.QueueCapacity; i++) service.LogEvent("E" + i, "n", "v");
        host.Quit();

        // Read as another process would, without asking the service to flush.
        string[] lines = File.ReadAllLines(Path.Combine(_folder, FileAnalyticsService.FileName));
        Assert.Equal(FileAnalyticsService.QueueCapacity, lines.Length);
        // Numbering starts at 0, so the last event carries the capacity minus one.
        Assert.Contains("\"name\":\"E" + (FileAnalyticsService.QueueCapacity - 1) + "\"", lines[^1]);
    }

    /// <summary>
    /// The runtime looks up libc at the first call, so the declaration does no harm on other
    /// systems; both callers return before using it when not on Linux.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public async Task Logging_never_waits_for_the_file_and_allocates_nothing_for_an_event_of_one_parameter()
    {
        var service = new FileAnalyticsService(_folder, _clock);
        // One event goes through first, so that one-time set-up costs fall outside the
        // measurement.
        service.LogEvent("Warm", "k", "v");
        service.Flush();
        long bytes = 0;
        for (int i = 0; i < 200; i++)
        {
            // This counter covers the calling thread alone, so what the worker allocates while
            // writing is not included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            service.LogEvent("FUNNEL_REACH5");
            service.LogEvent("One", "k", "v");
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Flushing happens after the measurement is taken and keeps the backlog small: at most
            // 100 events, two for each of 50 rounds, gather between flushes.
            if (i % 50 == 0) service.Flush();
        }
        Assert.Equal(0, bytes);
        // The warm-up event plus 200 rounds of two.
        Assert.Equal(401, FileAnalyticsService.ReadEvents(service.FilePath).Count);

        if (!OperatingSystem.IsLinux()) return;
        // A file whose opening blocks until someone reads it: a named pipe in place of the file.
        string folder = Path.Combine(_folder, "pipe");
        Directory.CreateDirectory(folder);
        var stalled = new FileAnalyticsService(folder, _clock);
        Assert.Equal(0, mkfifo(stalled.FilePath, Convert.ToUInt32("600", 8)));
        Task logging = Task.Run(() =>
        {
            for (int i = 0; i < 3; i++) stalled.LogEvent("E" + i, "n", "v");
        });
        // The result is kept and asserted only after the pipe has been read, so a failure does not
        // leave the worker stuck at the open.
        bool returned = await Task.WhenAny(logging, Task.Delay(TimeSpan.FromSeconds(2))) == logging;
        Thread.Sleep(50);
        // The worker is stuck opening the file; the caller went on at once.
        int queued = stalled.Queued;

        var lines = new List<string>();
        Task reader = Task.Run(() =>
        {
            // Every event opens and closes the file. The reader keeps its end open throughout and
            // reads on past each writer's end: a reader that closed and opened again could leave a
            // writer that had just opened with no reader, and that event would be lost.
            using var pipe = new StreamReader(new FileStream(stalled.FilePath, FileMode.Open, FileAccess.Read));
            while (lines.Count < 3)
            {
                if (pipe.ReadLine() is string line) lines.Add(line);
                else Thread.Sleep(5);
            }
        });
        await reader.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(returned, "logging waited for the file");
        Assert.True(queued > 0);
        // Having read the lines does not prove the worker is finished; Flush waits for it, so the
        // queue count is settled when checked.
        stalled.Flush();
        Assert.Equal(0, stalled.Queued);
        Assert.Equal(3, lines.Count);
        Assert.Contains("\"name\":\"E2\"", lines[2]);
    }
}
