using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Dadur.Platform;
using Dadur.Platform.Tests.Storage;
using SkiaSharp;

namespace Dadur.Desktop.Tests.EndToEnd;

/// <summary>
/// The real game process on a data folder in trouble: a second game on the same folder, a signal
/// or a kill after the result screen, and the folder's own faults (a full disk, a read-only
/// folder, directories where the store, its key file or the log should be). In each the window
/// comes up, the player can play, and what was saved before is still there afterwards.
/// </summary>
[Collection(DisplayCollection.Name)]
[UnsupportedOSPlatform("windows")]
public sealed class DataFolderFaultTests(DisplayServer display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-folder-").FullName;
    private readonly List<IDisposable> _cleanup = [];

    private string Data => Path.Combine(_folder, "data");

    private static object Wait(int frames) => new { wait = frames };
    private static object WaitFor(string name, int within) => new { waitFor = name, within };

    /// <summary>Lobby, a normal run (tutorial closed, a few points on autoplay, the revive declined), the result screen.</summary>
    private static readonly object[] ToTheResult =
    [
        WaitFor("GameReadyDialog(Clone)", 60 * 15), Wait(10),
        new { tapObject = "NormalBtn" },
        WaitFor("TutoDialog(Clone)", 60 * 5), new { back = true },
        WaitFor("TapDialog(Clone)", 60 * 5), Wait(10),
        new { tap = new[] { 360, 640 } },
        new { autoplay = 60 * 60, untilScore = 3 },
        WaitFor("ReviveDialog(Clone)", 60 * 60), new { press = "CancelBtn" },
        WaitFor("GameResultDialog(Clone)", 60 * 20), Wait(30),
    ];

    [DisplayFact]
    public void A_second_game_on_the_same_folder_says_the_game_is_running_and_quits_without_touching_it()
    {
        using Process first = Start("first", [WaitFor("GameReadyDialog(Clone)", 60 * 15), Wait(60 * 60)], out StringBuilder firstOutput);
        try
        {
            WaitForLine(first, firstOutput, "####> automation waitFor met : GameReadyDialog(Clone)", TimeSpan.FromSeconds(60));
            string[] filesBefore = FilesOf(Data);
            DateTime storeWritten = File.GetLastWriteTimeUtc(Path.Combine(Data, PreferenceStore.DefaultFileName));

            using Process second = Start("second", [WaitFor("GameReadyDialog(Clone)", 60 * 15), new { quit = true }], out StringBuilder secondOutput);
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(30)), "the second game did not quit:\n" + Text(secondOutput));
            second.WaitForExit();
            Assert.Equal(0, second.ExitCode);
            string said = Text(secondOutput);
            Assert.Contains("####> the game is already running on " + Data, said);
            Assert.DoesNotContain("preference store", said);
            Assert.False(File.Exists(Path.Combine(_folder, "second", AutomationRunner.SummaryFile)), "the second game ran a script");
            Assert.Equal(filesBefore, FilesOf(Data));
            Assert.Equal(storeWritten, File.GetLastWriteTimeUtc(Path.Combine(Data, PreferenceStore.DefaultFileName)));

            // Its window told the player: the game's blue with light text on it.
            using SKBitmap notice = Pixels.Load(Path.Combine(_folder, "second", "already-running.png"));
            Assert.True(Pixels.Count(notice, new SKRectI(0, 0, notice.Width, notice.Height), c => c.Red > 200 && c.Green > 200 && c.Blue > 200) > 300, "no text in the notice");
            Assert.True(Pixels.Count(notice, new SKRectI(0, 0, notice.Width, notice.Height), c => c.Blue > 0x50 && c.Red < 0x30) > notice.Width * notice.Height / 2, "the notice is not the game's blue");
            Assert.False(first.HasExited, "the first game ended with the second");
        }
        finally
        {
            Stop(first);
        }
    }

    public static TheoryData<string> Endings => ["SIGHUP", "SIGQUIT", "SIGTERM", "SIGKILL"];

    [DisplayTheory]
    [MemberData(nameof(Endings))]
    public void A_signal_or_a_kill_after_the_result_screen_keeps_the_new_best(string ending)
    {
        using Process game = Start("run", [.. ToTheResult, Wait(60 * 60)], out StringBuilder output);
        try
        {
            WaitForLine(game, output, "####> automation waitFor met : GameResultDialog(Clone)", TimeSpan.FromSeconds(120));
            Assert.Equal(0, kill(game.Id, ending switch { "SIGHUP" => 1, "SIGQUIT" => 3, "SIGTERM" => 15, _ => 9 }));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not end after " + ending + ":\n" + Text(output));
            game.WaitForExit();
            if (ending != "SIGKILL")
            {
                // Quit as if the window was closed: the quit hooks ran, then the flush.
                Assert.Contains("####> desktop host closed", Text(output));
            }
        }
        finally
        {
            Stop(game);
        }
        (double best, double plays, double total) = Progress(Data);
        Assert.True(best >= 3, "the best after " + ending + " is " + best + "\n" + Text(output));
        Assert.Equal(1, plays);
        // The run's points went into the total with the best: one run, so the two are the same.
        Assert.Equal(best, total);
    }

    public enum FolderFault
    {
        /// <summary>The disk of the data folder full to the last byte (a small tmpfs).</summary>
        DiskFull,
        /// <summary>The data folder read-only (a read-only tmpfs as root, a read-only mode otherwise).</summary>
        ReadOnlyFolder,
        /// <summary>A directory named "prefs.db".</summary>
        DirectoryForStore,
        /// <summary>A directory named "prefs.key".</summary>
        DirectoryForKeyFile,
        /// <summary>A directory named "log.txt".</summary>
        DirectoryForLog,
    }

    public static TheoryData<FolderFault> FolderFaults =>
        [.. Enum.GetValues<FolderFault>().Where(f => f is not FolderFault.DiskFull)];

    [DisplayTheory]
    [MemberData(nameof(FolderFaults))]
    public void A_data_folder_fault_still_opens_the_lobby_and_plays_and_keeps_what_was_saved(FolderFault fault) => PlayOn(fault);

    /// <summary>A full disk needs a disk of its own, which only root can mount (as on CI).</summary>
    [SmallDiskDisplayFact]
    public void A_full_disk_still_opens_the_lobby_and_plays_and_keeps_what_was_saved() => PlayOn(FolderFault.DiskFull);

    private void PlayOn(FolderFault fault)
    {
        // As root a read-only mode stops nobody: the folder is then a read-only disk of its own.
        bool mounted = fault is FolderFault.DiskFull || (fault is FolderFault.ReadOnlyFolder && OrdinaryUser.IsRoot);
        SmallDisk? disk = null;
        if (mounted)
        {
            disk = new SmallDisk(1024);
            _cleanup.Add(disk);
        }
        string data = disk is null ? Data : Path.Combine(disk.Path, "data");
        SeedProgress(data);

        switch (fault)
        {
            case FolderFault.DiskFull: disk!.Fill(); break;
            case FolderFault.ReadOnlyFolder:
                if (disk is not null) disk.MakeReadOnly();
                else OrdinaryUser.MakeReadOnlyFolder(data);
                break;
            case FolderFault.DirectoryForStore:
                File.Move(Path.Combine(data, PreferenceStore.DefaultFileName), Path.Combine(data, "prefs.db.away"));
                Directory.CreateDirectory(Path.Combine(data, PreferenceStore.DefaultFileName));
                break;
            case FolderFault.DirectoryForKeyFile:
                File.Move(Path.Combine(data, "prefs.key"), Path.Combine(data, "prefs.key.away"));
                Directory.CreateDirectory(Path.Combine(data, "prefs.key"));
                break;
            case FolderFault.DirectoryForLog:
                File.Delete(Path.Combine(data, "log.txt"));
                Directory.CreateDirectory(Path.Combine(data, "log.txt"));
                break;
        }

        using Process game = Start("faulty", [.. ToTheResult, new { press = "BackBtn" }, WaitFor("GameReadyDialog(Clone)", 60 * 10), new { quit = true }], out StringBuilder output, data);
        try
        {
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), "the game did not end:\n" + Text(output));
            game.WaitForExit();
        }
        finally
        {
            Stop(game);
        }
        string said = Text(output);
        string summaryFile = Path.Combine(_folder, "faulty", AutomationRunner.SummaryFile);
        Assert.True(File.Exists(summaryFile), "no summary:\n" + Tail(said));
        using (JsonDocument summary = JsonDocument.Parse(File.ReadAllText(summaryFile)))
        {
            Assert.True(summary.RootElement.GetProperty("ok").GetBoolean(), fault + ": " + summary.RootElement.GetProperty("error") + "\n" + Tail(said));
            Assert.Equal(0, summary.RootElement.GetProperty("exceptions").GetInt32());
        }
        Assert.Equal(0, game.ExitCode);
        if (fault is FolderFault.DiskFull or FolderFault.ReadOnlyFolder or FolderFault.DirectoryForStore or FolderFault.DirectoryForKeyFile)
            Assert.Contains("####> preference store cannot save this launch : " + data, said);
        // Where nothing can be written the pictures are made without the raster cache, every one of them.
        if (fault is FolderFault.DiskFull or FolderFault.ReadOnlyFolder)
            Assert.Contains("####> raster cache not written, pictures are made without it this launch : " + Path.Combine(data, RasterDiskCache.FolderName), said);
        Assert.DoesNotContain("picture unreadable", said);
        Assert.DoesNotContain(".broken-", string.Join("|", FilesOf(data)));

        // The fault mended: everything saved before it is there.
        switch (fault)
        {
            case FolderFault.DiskFull: disk!.Free(); break;
            case FolderFault.ReadOnlyFolder:
                if (disk is null) OrdinaryUser.MakeWritable(data);
                break;
            case FolderFault.DirectoryForStore:
                Directory.Delete(Path.Combine(data, PreferenceStore.DefaultFileName));
                File.Move(Path.Combine(data, "prefs.db.away"), Path.Combine(data, PreferenceStore.DefaultFileName));
                break;
            case FolderFault.DirectoryForKeyFile:
                Directory.Delete(Path.Combine(data, "prefs.key"));
                File.Move(Path.Combine(data, "prefs.key.away"), Path.Combine(data, "prefs.key"));
                break;
        }
        (double best, double plays, _) = Progress(data);
        Assert.True(best >= SeededBest, fault + ": the best is " + best);
        // Where the store could save, this launch's run counts too.
        Assert.Equal(fault is FolderFault.DirectoryForLog ? SeededPlays + 1 : SeededPlays, plays);
    }

    private const double SeededBest = 50;
    private const double SeededPlays = 4;

    /// <summary>A player who played before: a best, runs played, a log file and a lock file.</summary>
    private static void SeedProgress(string data)
    {
        Directory.CreateDirectory(data);
        using (var host = new HeadlessHost(new HeadlessOptions { ResourceFolder = GameSetup.ResourceFolder, DataFolder = data, Language = "en", Register = GameSetup.Register }))
        {
            UserDataManager m = UserDataManager.instance;
            m[UserDataType.BestScoreInNormalMode] = SeededBest;
            m[UserDataType.PlayCount] = SeededPlays;
            host.Quit();
        }
        File.WriteAllText(Path.Combine(data, "log.txt"), "an older launch\n");
        // The desktop game leaves its lock file behind too.
        InstanceLock.Take(data).Dispose();
    }

    /// <summary>The best of normal mode, the runs played and the total of their points, as the store holds them now.</summary>
    private static (double Best, double Plays, double Total) Progress(string data)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ResourceFolder = GameSetup.ResourceFolder, DataFolder = data, Language = "en", Register = GameSetup.Register });
        UserDataManager m = UserDataManager.instance;
        return (m[UserDataType.BestScoreInNormalMode], m[UserDataType.PlayCount], m[UserDataType.TotalScore]);
    }

    private Process Start(string name, object[] steps, out StringBuilder output, string? data = null)
    {
        var script = new { dataFolder = data ?? "data", output = name, width = 540, height = 960, language = "en", seed = 3, maxFrames = 60 * 60 * 6, steps };
        string file = Path.Combine(_folder, name + ".json");
        File.WriteAllText(file, JsonSerializer.Serialize(script));
        string dll = Path.Combine(AppContext.BaseDirectory, "Dadur.Desktop.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (File.Exists("/usr/bin/env"))
        {
            // A test runner started in the background passes on interrupt and quit signals ignored,
            // and an ignored signal stays ignored in the game; a player's launch has them at default.
            info = new ProcessStartInfo("/usr/bin/env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add("--default-signal=HUP,INT,QUIT,TERM");
            info.ArgumentList.Add(dotnet);
        }
        foreach (string a in new[] { dll, "--automation", file }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Display;
        info.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
        var text = new StringBuilder();
        Process p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => { lock (text) text.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (text) text.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        output = text;
        return p;
    }

    private static void WaitForLine(Process p, StringBuilder output, string line, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            if (Text(output).Contains(line, StringComparison.Ordinal)) return;
            Thread.Sleep(50);
        }
        Assert.Fail("no \"" + line + "\" within " + within.TotalSeconds + " s:\n" + Tail(Text(output)));
    }

    private static void Stop(Process p)
    {
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    private static string Text(StringBuilder output)
    {
        lock (output) return output.ToString();
    }

    private static string Tail(string text) => text.Length > 4000 ? text[^4000..] : text;

    private static string[] FilesOf(string folder) =>
        [.. Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        for (int i = _cleanup.Count - 1; i >= 0; i--) _cleanup[i].Dispose();
        OrdinaryUser.MakeWritable(Data);
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A table of cases that need a display: skipped with the reason where none can be had, except under CI.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        string? reason = DisplayServer.UnavailableReason;
        if (reason is not null && !DisplayServer.IsCi) Skip = reason;
    }
}

/// <summary>A test that needs a display and a small disk of its own: skipped with the reason where either cannot be had.</summary>
public sealed class SmallDiskDisplayFactAttribute : FactAttribute
{
    public SmallDiskDisplayFactAttribute()
    {
        string? reason = DisplayServer.UnavailableReason is { } noDisplay && !DisplayServer.IsCi ? noDisplay : SmallDisk.UnavailableReason;
        if (reason is not null) Skip = reason;
    }
}

/// <summary>The lock of a data folder on its own: held, let go, and a folder that cannot be written.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class InstanceLockTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-lock-").FullName;

    [Fact]
    public void A_held_folder_is_seen_as_held_until_its_game_lets_it_go()
    {
        using (InstanceLock first = InstanceLock.Take(_folder))
        {
            Assert.False(first.HeldByAnother);
            using InstanceLock second = InstanceLock.Take(_folder);
            Assert.True(second.HeldByAnother);
        }
        using InstanceLock again = InstanceLock.Take(_folder);
        Assert.False(again.HeldByAnother);
    }

    [Fact]
    public void A_read_only_folder_with_the_lock_file_of_an_earlier_launch_still_starts_and_still_locks()
    {
        InstanceLock.Take(_folder).Dispose();
        OrdinaryUser.Own(_folder);
        OrdinaryUser.MakeForeign(Path.Combine(_folder, InstanceLock.FileName));
        OrdinaryUser.MakeReadOnlyFolder(_folder);
        OrdinaryUser.Run(() =>
        {
            using InstanceLock first = InstanceLock.Take(_folder);
            Assert.False(first.HeldByAnother);
            using InstanceLock second = InstanceLock.Take(_folder);
            Assert.True(second.HeldByAnother);
        });
        // A folder that cannot be made at all: the game goes on without a lock.
        OrdinaryUser.Run(() =>
        {
            using InstanceLock none = InstanceLock.Take(Path.Combine(_folder, "not-makeable"));
            Assert.False(none.HeldByAnother);
        });
    }

    public void Dispose()
    {
        OrdinaryUser.MakeWritable(_folder);
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
