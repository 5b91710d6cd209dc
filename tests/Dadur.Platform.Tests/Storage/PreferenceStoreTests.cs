/*
 * Tests the preference store, which keeps entries in memory and writes them to an SQLite file on a
 * flush, either at once or on a background worker. Most tests open a store on a temporary folder,
 * change entries, flush, and open a second store on the same folder to see what reached the disk.
 * Faults are made with real means: replaced or damaged files, file modes, a full disk, or a second
 * connection that holds the write lock. Failures are expected in the log and in the store's state,
 * not as exceptions, so a shared memory sink is set before each test and cleared before the part
 * that counts.
 */
using Dadur.Platform;

namespace Dadur.Platform.Tests.Storage;

public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Only the name is made here; most tests leave it to Open to create the folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dadur-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _logs = new();

    public PreferenceStoreTests() => Log.SetSinks(_logs);

    public void Dispose()
    {
        // The sinks are static, so the console sink is put back for whatever logs after this test.
        Log.SetSinks(new ConsoleLogSink());
        // A missing folder also lands in the catch, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Readying_the_library_beside_the_main_thread_writes_no_file_and_logs_nothing()
    {
        Directory.CreateDirectory(_folder);
        string before = Environment.CurrentDirectory;
        // A file created under a relative path would now land in the empty folder, where the test
        // can see it. The current directory belongs to the whole process, so the finally block
        // must restore it.
        Environment.CurrentDirectory = _folder;
        try
        {
            await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(PreferenceStore.WarmUp)));
        }
        finally { Environment.CurrentDirectory = before; }

        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder));
        Assert.Empty(_logs.Lines);
        PreferenceStore store = PreferenceStore.Open(_folder);
        Assert.False(store.HasKey("k"));
    }

    [Fact]
    public void Entries_of_every_kind_survive_a_reopen_after_a_flush_and_deletes_too()
    {
        PreferenceStore store = PreferenceStore.Open(_folder);
        store.SetInt("i", -7);
        store.SetFloat("f", 0.1f);
        store.SetString("s", "한국어 and English");
        store.SetString("gone", "x");
        // This first flush puts "gone" on disk, so that the delete has to remove a saved row and
        // not just a pending change.
        store.Flush();
        store.DeleteKey("gone");
        store.Flush();

        PreferenceStore reopened = PreferenceStore.Open(_folder);
        Assert.Equal(-7, reopened.GetInt("i"));
        Assert.Equal(0.1f, reopened.GetFloat("f"));
        Assert.Equal("한국어 and English", reopened.GetString("s"));
        Assert.False(reopened.HasKey("gone"));
        // Three entries remain: "i", "f" and "s".
        Assert.Equal(3, reopened.Count);
    }

    [Fact]
    public void Writes_stay_in_memory_until_a_flush()
    {
        PreferenceStore store = PreferenceStore.Open(_folder);
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
        Assert.True(store.HasPendingChanges);
        // A second store knows only the file, so it shows what has been written, while the first
        // one answers from memory.
        Assert.False(PreferenceStore.Open(_folder).HasKey("a"));

        store.Flush();
        Assert.False(store.HasPendingChanges);
        Assert.Equal(1, PreferenceStore.Open(_folder).GetInt("a"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("text")]
    public void A_read_of_another_kind_or_of_no_entry_gives_the_default(string kind)
    {
        PreferenceStore store = PreferenceStore.Open(_folder);
        switch (kind)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 5f); break;
            default: store.SetString("k", "5"); break;
        }
        // Kinds are not converted: the int 5 read as a float gives -1, and the text "5" read as an
        // int gives -1 too.
        Assert.Equal(kind == "int" ? 5 : -1, store.GetInt("k", -1));
        Assert.Equal(kind == "float" ? 5f : -1f, store.GetFloat("k", -1f));
        Assert.Equal(kind == "text" ? "5" : "d", store.GetString("k", "d"));
        Assert.Equal(-1, store.GetInt("missing", -1));
    }

    public enum OpenFault
    {
        /// <summary>Not a database at all: a text file in its place.</summary>
        NotADatabase,
        /// <summary>A database whose pages were overwritten in the middle.</summary>
        DamagedPages,
        /// <summary>A folder where the database should be.</summary>
        DirectoryInPlace,
        /// <summary>The database file read-only.</summary>
        ReadOnlyDatabase,
        /// <summary>The data folder read-only (the database in it readable).</summary>
        ReadOnlyFolder,
        /// <summary>A "-shm" left by another account, which this user cannot write; the folder lets it be replaced.</summary>
        ForeignShm,
        /// <summary>"-wal" and "-shm" left by another account in a folder that does not let them be replaced.</summary>
        ForeignJournalsInReadOnlyFolder,
    }

    /// <summary>How each fault ends: the file moved aside, the launch able to save, the saved entries still read.</summary>
    public static TheoryData<OpenFault, bool, bool, bool> OpenFaults => new()
    {
        { OpenFault.NotADatabase, true, true, false },
        { OpenFault.DamagedPages, true, true, false },
        { OpenFault.DirectoryInPlace, false, false, false },
        { OpenFault.ReadOnlyDatabase, false, false, true },
        { OpenFault.ReadOnlyFolder, false, false, true },
        { OpenFault.ForeignShm, false, true, true },
        { OpenFault.ForeignJournalsInReadOnlyFolder, false, false, true },
    };

    /// <summary>
    /// Each case runs in four steps: save 50 entries, cause the fault, use the store as a game
    /// would, then mend the fault and launch again. The store runs as an ordinary user, because
    /// root is not stopped by file modes.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpenFaults))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Only_a_damaged_file_is_moved_aside_and_a_store_that_cannot_be_written_says_so_once(OpenFault fault, bool movedAside, bool canSave, bool entriesRead)
    {
        Directory.CreateDirectory(_folder);
        // Under root the folder was just made by root, so it must be handed over before the
        // ordinary user can create a database in it.
        OrdinaryUser.Own(_folder);
        string file = Path.Combine(_folder, PreferenceStore.DefaultFileName);
        OrdinaryUser.Run(() =>
        {
            PreferenceStore saved = PreferenceStore.Open(_folder);
            // 50 values of 200 characters are 10,000 characters, enough to reach past the first
            // pages, which the damage below depends on.
            for (int i = 0; i < 50; i++) saved.SetString("saved" + i, new string('s', 200));
            saved.Flush();
        });
        byte[]? before = null;
        switch (fault)
        {
            case OpenFault.NotADatabase:
                File.Delete(file);
                File.WriteAllText(file, "this is not a database, it is a note left by somebody, long enough to fill a header page");
                break;
            case OpenFault.DamagedPages:
                // Without this, saved pages could still sit in the "-wal" file and hide the damage
                // done to the main file.
                Checkpoint(file);
                using (var stream = new FileStream(file, FileMode.Open, FileAccess.Write))
                {
                    // Leaves the first 4096 bytes, with the SQLite header, intact and overwrites
                    // bytes 4096 to 12287. The file still looks like a database but its content is
                    // broken.
                    stream.Position = 4096;
                    stream.Write(new byte[4096 * 2].Select((_, i) => (byte)(i * 7)).ToArray());
                }
                break;
            case OpenFault.DirectoryInPlace:
                Checkpoint(file);
                // The real database is kept under another name, so that it can be put back and
                // checked once the fault is mended.
                File.Move(file, file + ".kept");
                Directory.CreateDirectory(file);
                break;
            case OpenFault.ReadOnlyDatabase:
                Checkpoint(file);
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
            case OpenFault.ReadOnlyFolder:
                Checkpoint(file);
                OrdinaryUser.MakeReadOnlyFolder(_folder);
                break;
            case OpenFault.ForeignShm:
                LeaveJournals(file);
                // The folder still belongs to the ordinary user, who may therefore delete and
                // recreate this file although it cannot be written.
                OrdinaryUser.MakeForeign(file + "-shm");
                break;
            case OpenFault.ForeignJournalsInReadOnlyFolder:
                LeaveJournals(file);
                OrdinaryUser.MakeForeign(file + "-shm");
                OrdinaryUser.MakeForeign(file + "-wal");
                // Made read-only last, because LeaveJournals has to create and move files in this
                // folder.
                OrdinaryUser.MakeReadOnlyFolder(_folder);
                break;
        }
        // Stays null when a folder is in place, since File.Exists is false for a folder; the byte
        // comparison below is then skipped.
        if (File.Exists(file)) before = File.ReadAllBytes(file);
        _logs.Clear();

        // This launch reads, writes and flushes as the game does, many times over.
        PreferenceStore store = OrdinaryUser.Run(() =>
        {
            PreferenceStore s = PreferenceStore.Open(_folder);
            for (int i = 0; i < 20; i++)
            {
                // Twenty rounds of write and flush show that a store which cannot save reports it
                // once and not on each flush.
                s.SetInt("this launch", i);
                s.Flush();
            }
            return s;
        });

        Assert.True(canSave == store.CanSave, string.Join("\n", _logs.Lines.Select(l => l.Line)));
        Assert.Equal(entriesRead, store.HasKey("saved49"));
        // The last value, 19, is readable in this launch even when nothing can be saved, because
        // reads are served from memory.
        Assert.Equal(19, store.GetInt("this launch"));
        string[] broken = Directory.GetFiles(_folder, PreferenceStore.DefaultFileName + ".broken-*");
        if (movedAside)
        {
            string error = Assert.Single(_logs.Errors);
            Assert.Contains("moved aside", error);
            // Journal files may be moved aside along with the database and match the same pattern,
            // so just the main file is counted.
            Assert.Single(broken, f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(broken);
            // A store that cannot save must leave the database byte for byte as it was; where
            // saving works, the bytes are expected to change.
            if (before is not null && !canSave) Assert.Equal(before, File.ReadAllBytes(file));
            if (canSave) Assert.Empty(_logs.Errors);
            else
            {
                string error = Assert.Single(_logs.Errors);
                Assert.Contains(_folder, error);
                Assert.Contains("cannot save", error);
            }
        }

        // The fault mended (the folder and the database; journal files of another account may
        // stay behind), the next launch has what was saved before it and what this launch could
        // save, and saves again.
        OrdinaryUser.MakeWritable(_folder);
        OrdinaryUser.MakeWritable(file);
        if (fault == OpenFault.DirectoryInPlace)
        {
            // This delete is not recursive and throws if the folder has content, so it also proves
            // that the store put nothing inside.
            Directory.Delete(file);
            File.Move(file + ".kept", file);
        }
        _logs.Clear();
        OrdinaryUser.Run(() =>
        {
            PreferenceStore next = PreferenceStore.Open(_folder);
            Assert.True(next.CanSave);
            // Only a file moved aside loses its old entries. With a folder in place they were
            // unreadable in the last launch, but are back now.
            Assert.Equal(!movedAside, next.HasKey("saved49"));
            // 19 was the last value flushed; a launch that could not save leaves no entry, so the
            // default -1 comes back.
            Assert.Equal(canSave ? 19 : -1, next.GetInt("this launch", -1));
            next.SetInt("next launch", 1);
            next.Flush();
            Assert.Equal(1, PreferenceStore.Open(_folder).GetInt("next launch"));
        });
        Assert.Empty(_logs.Errors);
    }

    [SmallDiskFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_disk_full_at_start_keeps_the_file_decides_once_and_the_next_launch_with_space_has_everything()
    {
        using var disk = new SmallDisk();
        string folder = Path.Combine(disk.Path, "Dadur");
        // Saved while there is still space, so that the full disk later meets an existing database
        // with entries worth keeping.
        PreferenceStore saved = PreferenceStore.Open(folder);
        for (int i = 0; i < 20; i++) saved.SetFloat("best" + i, i);
        saved.Flush();
        string file = saved.FilePath;
        disk.Fill();
        // Taken after the disk is full, as the state the file must still have when the host has
        // ended.
        byte[] before = File.ReadAllBytes(file);
        _logs.Clear();

        using (var host = new HeadlessHost(new HeadlessOptions { ResourceFolder = _folder, DataFolder = folder }))
        {
            // The game reaches the store on every read and write; the open is decided once.
            for (int i = 0; i < 500; i++)
            {
                PreferenceStore store = PreferenceStore.Of(host.Engine);
                store.SetFloat("best0", 100 + i);
                store.Flush();
            }
            // The last round wrote 100 + 499 = 599, which is held in memory only.
            Assert.Equal(599f, PreferenceStore.Of(host.Engine).GetFloat("best0"));
            host.Quit();
            // 500 rounds and the quit give one error in all, so the decision not to save is
            // neither repeated nor logged again.
            string error = Assert.Single(host.Logs.Errors);
            Assert.Contains(folder, error);
            Assert.Contains("cannot save", error);
        }
        // The errors above were read from the host's own log; the checks from here on read _logs,
        // so it must be the sink again.
        Log.SetSinks(_logs);
        // Nothing moved aside, nothing made but SQLite's own journal files.
        Assert.All(Directory.GetFiles(folder), f => Assert.StartsWith(file, f));
        Assert.All(Directory.GetFiles(folder), f => Assert.DoesNotContain(".broken-", f));
        Assert.Equal(before, File.ReadAllBytes(file));

        disk.Free();
        _logs.Clear();
        PreferenceStore next = PreferenceStore.Open(folder);
        Assert.True(next.CanSave);
        // "best19" was saved before the disk filled up, so it shows that the old entries outlived
        // the launch that could not save.
        Assert.Equal(19f, next.GetFloat("best19"));
        next.SetFloat("best0", 7);
        next.Flush();
        Assert.Equal(7f, PreferenceStore.Open(folder).GetFloat("best0"));
        Assert.Empty(_logs.Errors);
    }

    /// <summary>Moves everything into the database file itself, so that it can be changed on its own.</summary>
    private static void Checkpoint(string file)
    {
        // Without pooling, disposing the connection really closes the file, so the caller can then
        // overwrite, move or lock it down.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // TRUNCATE copies the journal's pages into the database and cuts the "-wal" file to zero
        // bytes.
        command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        command.ExecuteNonQuery();
    }

    /// <summary>Leaves "-wal" and "-shm" behind with committed entries in the journal, as a process killed after a flush does.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void LeaveJournals(string file)
    {
        // The copies are needed because closing the last connection normally folds the journal
        // into the database and removes it.
        string copy = file + ".copy";
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Turning automatic checkpoints off keeps the inserted row in the "-wal" file until
            // the copies are taken.
            command.CommandText = "PRAGMA wal_autocheckpoint=0; INSERT INTO prefs (key, kind, value) VALUES ('saved49', 3, 'in the journal')";
            command.ExecuteNonQuery();
            // A copy of the three files while the connection is still open is what a killed process leaves.
            foreach (string suffix in new[] { "", "-wal", "-shm" }) File.Copy(file + suffix, copy + suffix, overwrite: true);
        }
        // Runs after the connection is closed, so nothing holds the files. Overwriting covers the
        // database and any journal file that is still there.
        foreach (string suffix in new[] { "", "-wal", "-shm" }) File.Move(copy + suffix, file + suffix, overwrite: true);
        // The copies belong to the account that runs the tests, so under root they must be handed
        // to the ordinary user again.
        OrdinaryUser.Own(Path.GetDirectoryName(file)!);
    }

    [Fact]
    public void A_flush_that_fails_keeps_its_changes_for_the_next_one()
    {
        PreferenceStore store = PreferenceStore.Open(_folder);
        store.SetInt("kept", 9);
        string file = store.FilePath;
        // The store was opened while the file was in order, so the fault hits the flush and not
        // the open.
        File.Move(file, file + ".away");
        Directory.CreateDirectory(file); // the database path is now a folder: the flush cannot open it

        // The failed flush does not throw; the caller learns of it from the log and from
        // HasPendingChanges.
        store.Flush();
        Assert.True(store.HasPendingChanges);
        Assert.Contains(_logs.Errors, l => l.Contains("flush failed", StringComparison.Ordinal));

        Directory.Delete(file);
        File.Move(file + ".away", file);
        store.Flush();
        Assert.False(store.HasPendingChanges);
        Assert.Equal(9, PreferenceStore.Open(_folder).GetInt("kept"));
    }

    [Fact]
    public void A_background_flush_writes_what_was_pending_and_newer_changes_win_over_it()
    {
        PreferenceStore store = PreferenceStore.Open(_folder);
        store.SetFloat("best", 5);
        store.SetInt("plays", 1);
        store.FlushInBackground();
        // Changes stop being pending once they are handed to the worker, before it is known
        // whether they reached the disk.
        Assert.False(store.HasPendingChanges);
        // Changed again while the worker writes: the newer value is the one on disk after the next flush.
        store.SetFloat("best", 9);
        // When Flush returns, the background write must be over as well, and 9 must have been
        // written after 5, not before it.
        store.Flush();
        Assert.False(store.IsFlushing);
        PreferenceStore reopened = PreferenceStore.Open(_folder);
        Assert.Equal(9f, reopened.GetFloat("best"));
        Assert.Equal(1, reopened.GetInt("plays"));

        store.SetInt("plays", 2);
        store.FlushInBackground();
        // SpinUntil returns false after ten seconds, so a worker that hangs fails the test instead
        // of blocking it.
        Assert.True(SpinWait.SpinUntil(() => !store.IsFlushing, TimeSpan.FromSeconds(10)));
        Assert.Equal(2, PreferenceStore.Open(_folder).GetInt("plays"));
    }

    [Fact]
    public void A_background_flush_that_fails_hands_its_changes_to_the_next_flush_unless_they_changed_since()
    {
        PreferenceStore store = PreferenceStore.Open(_folder);
        string file = store.FilePath;
        File.Move(file, file + ".away");
        Directory.CreateDirectory(file);
        store.SetInt("kept", 1);
        store.SetInt("changed", 1);
        store.FlushInBackground();
        Assert.True(SpinWait.SpinUntil(() => !store.IsFlushing, TimeSpan.FromSeconds(10)));
        // Not saved, so not reported as saved.
        Assert.True(store.HasPendingChanges);
        // Changes one of the two entries after the failure. The failed batch still holds 1 for it,
        // which must not replace this 2.
        store.SetInt("changed", 2);
        Directory.Delete(file);
        File.Move(file + ".away", file);

        store.Flush();
        Assert.False(store.HasPendingChanges);
        PreferenceStore reopened = PreferenceStore.Open(_folder);
        // "kept" comes from the batch that failed, "changed" from the later write, and one flush
        // saves both.
        Assert.Equal(1, reopened.GetInt("kept"));
        Assert.Equal(2, reopened.GetInt("changed"));
        Assert.Contains(_logs.Errors, l => l.Contains("flush failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Flushes_handed_while_the_disk_is_held_do_not_wait_and_a_failed_commit_never_overwrites_newer_changes()
    {
        PreferenceStore store = PreferenceStore.Open(_folder);
        store.SetInt("step", 0);
        // Creates the entry on disk first, so that the lock taken next meets a store that has
        // already saved.
        store.Flush();
        using (var holder = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + store.FilePath + ";Pooling=False"))
        {
            holder.Open();
            using (var begin = holder.CreateCommand())
            {
                // Another writer holds the file past the store's busy timeout: the worker's first commit fails.
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }
            // The measured time includes the 200 ms sleep below, so the limit of 1000 ms leaves
            // about 800 ms for all the calls together.
            var handing = System.Diagnostics.Stopwatch.StartNew();
            store.SetInt("step", 1);
            store.SetInt("at1", 1);
            store.FlushInBackground();
            Thread.Sleep(200); // the worker has taken step 1 and waits for the file
            for (int step = 2; step <= 5; step++)
            {
                store.SetInt("step", step);
                store.SetInt("at" + step, step);
                store.FlushInBackground();
            }
            // The worker's first batch still carries "at1" as a write, so this delete is the newer
            // change and has to win when that batch fails.
            store.DeleteKey("at1");
            store.FlushInBackground();
            Assert.True(handing.ElapsedMilliseconds < 1000, "handing the flushes waited " + handing.ElapsedMilliseconds + " ms for the disk");
            Assert.True(store.IsFlushing);
            // Everything has been handed over, so nothing is pending although nothing has been
            // committed since step 0.
            Assert.False(store.HasPendingChanges);

            // The limit is generous because the worker gives up only after the store's busy
            // timeout, with the lock held all the while.
            Assert.True(SpinWait.SpinUntil(() => !store.IsFlushing, TimeSpan.FromSeconds(60)));
            Assert.Contains(_logs.Errors, l => l.Contains("flush failed", StringComparison.Ordinal));
            // After the failure, the handed changes count as pending again, so the flush below can
            // save them.
            Assert.True(store.HasPendingChanges);
            using var rollback = holder.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }
        store.Flush();

        Assert.False(store.HasPendingChanges);
        PreferenceStore reopened = PreferenceStore.Open(_folder);
        Assert.Equal(5, reopened.GetInt("step"));
        // "at1" must be absent because its delete came after its write, while "at2" to "at5" each
        // hold their own number. Bringing back the failed first batch unmerged would restore "at1"
        // and set "step" to 1.
        Assert.Equal([2, 3, 4, 5], Enumerable.Range(1, 5).Where(i => reopened.HasKey("at" + i)).Select(i => reopened.GetInt("at" + i)));
    }

    [Fact]
    public async Task Ending_a_host_waits_for_the_commit_its_store_is_making()
    {
        string data = Path.Combine(_folder, "data");
        var host = new HeadlessHost(new HeadlessOptions { ResourceFolder = _folder, DataFolder = data });
        PreferenceStore store = PreferenceStore.Of(host.Engine);
        store.SetInt("before", 1);
        // Flushed before the lock is taken, so that "last" is the only change the blocked commit
        // has to write.
        store.Flush();
        Task ending;
        using (var holder = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + store.FilePath + ";Pooling=False"))
        {
            holder.Open();
            using (var begin = holder.CreateCommand())
            {
                // Another writer holds the file: the worker's commit waits for it (within its busy timeout).
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }
            store.SetInt("last", 2);
            store.FlushInBackground();
            // Dispose is expected to block, so it runs on another thread and leaves this one free
            // to release the lock.
            ending = Task.Run(host.Dispose);
            // The delay must finish first: after 500 ms the host is still waiting for the commit.
            Assert.NotSame(ending, await Task.WhenAny(ending, Task.Delay(500)));
            using var rollback = holder.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            // Releases the write lock, which lets the worker's commit go through and then Dispose
            // return.
            rollback.ExecuteNonQuery();
        }
        // Throws a TimeoutException after 30 seconds if Dispose never returns, and passes on any
        // exception from Dispose.
        await ending.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.DoesNotContain(host.Logs.Errors, l => l.Contains("flush failed", StringComparison.Ordinal));
        Assert.Equal(2, PreferenceStore.Open(data).GetInt("last"));
    }

    [Fact]
    public void The_store_of_an_engine_is_one_per_engine_in_its_data_folder_and_quitting_flushes_it()
    {
        using (var host = new HeadlessHost(new HeadlessOptions { ResourceFolder = _folder, DataFolder = _folder }))
        {
            PreferenceStore store = PreferenceStore.Of(host.Engine);
            Assert.Same(store, PreferenceStore.Of(host.Engine));
            Assert.Equal(Path.Combine(_folder, PreferenceStore.DefaultFileName), store.FilePath);
            // No flush is called after this, so the value can reach the disk only through the end
            // of the host.
            store.SetString("quit", "flushed");
            host.Quit();
        }
        // A new engine gets a store of its own, so the value it reads must come from the file and
        // not from the first store's memory.
        using var next = new HeadlessHost(new HeadlessOptions { ResourceFolder = _folder, DataFolder = _folder });
        Assert.Equal("flushed", PreferenceStore.Of(next.Engine).GetString("quit"));
    }
}
