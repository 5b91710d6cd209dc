using System.Runtime.Versioning;
using Dadur.Platform;

namespace Dadur.Platform.Tests.Storage;

/// <summary>The log file in the data folder under the faults of that folder: the logger never fails the game.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class RollingLogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dadur-log-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _memory = new();

    public RollingLogTests()
    {
        Directory.CreateDirectory(_folder);
        OrdinaryUser.Own(_folder);
    }

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        OrdinaryUser.MakeWritable(_folder);
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    public enum LogFault
    {
        /// <summary>A folder named "log.txt".</summary>
        DirectoryInPlace,
        /// <summary>"log.txt" left by another account, which this user cannot write.</summary>
        ForeignFile,
        /// <summary>A data folder this user cannot write, with no "log.txt" yet.</summary>
        ReadOnlyFolder,
        /// <summary>The data folder not there and not makeable (its parent is a file).</summary>
        FolderIsAFile,
    }

    public static TheoryData<LogFault> LogFaults => [.. Enum.GetValues<LogFault>()];

    [Theory]
    [MemberData(nameof(LogFaults))]
    public void A_log_file_that_cannot_be_written_never_fails_the_logger_at_start_or_at_exit(LogFault fault)
    {
        string folder = _folder;
        string file = Path.Combine(_folder, "log.txt");
        switch (fault)
        {
            case LogFault.DirectoryInPlace:
                Directory.CreateDirectory(file);
                break;
            case LogFault.ForeignFile:
                File.WriteAllText(file, "an older launch\n");
                OrdinaryUser.MakeForeign(file);
                break;
            case LogFault.ReadOnlyFolder:
                OrdinaryUser.MakeReadOnlyFolder(_folder);
                break;
            case LogFault.FolderIsAFile:
                File.WriteAllText(Path.Combine(_folder, "parent"), "");
                folder = Path.Combine(_folder, "parent", "Dadur");
                break;
        }

        OrdinaryUser.Run(() =>
        {
            var sink = new RollingFileLogSink(folder);
            Log.SetSinks(_memory, sink);
            for (int i = 0; i < 200; i++) Log.Error("line " + i);
            Assert.True(sink.Failing);
            Log.SetSinks(_memory);
            sink.Dispose();
            sink.Dispose();
        });
        // Every line still reached the other sinks.
        Assert.Equal(200, _memory.Lines.Count);
        if (fault == LogFault.ForeignFile) Assert.Equal("an older launch\n", File.ReadAllText(file));
    }

    [Fact]
    public void A_log_file_that_can_be_written_again_gets_the_lines_after_that()
    {
        string file = Path.Combine(_folder, "log.txt");
        Directory.CreateDirectory(file);
        var sink = new RollingFileLogSink(_folder);
        sink.Write(LogLevel.Info, "dropped");
        Assert.True(sink.Failing);

        Directory.Delete(file);
        Thread.Sleep(1100);
        sink.Write(LogLevel.Info, "written");
        sink.Dispose();
        Assert.False(sink.Failing);
        Assert.EndsWith("INFO written\n", File.ReadAllText(file));
    }

    [SmallDiskFact]
    public void A_full_disk_never_fails_the_logger()
    {
        using var disk = new SmallDisk(256);
        var sink = new RollingFileLogSink(disk.Path, maxBytes: 64 << 10);
        Log.SetSinks(_memory, sink);
        sink.Write(LogLevel.Info, "before the disk filled");
        disk.Fill();
        // Past the roll-over size as well: the move and the new file fail too.
        string line = new('x', 1000);
        for (int i = 0; i < 200; i++) Log.Info(line);
        Log.SetSinks(_memory);
        sink.Dispose();
        Assert.True(sink.Failing);
        Assert.Equal(200, _memory.Lines.Count);
    }
}
