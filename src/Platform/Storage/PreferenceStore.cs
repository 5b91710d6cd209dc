using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Dadur.Platform;

/// <summary>The kind of value a preference entry holds.</summary>
public enum PreferenceKind
{
    Int = 1,
    Float = 2,
    Text = 3,
}

/// <summary>One preference entry: its kind and its value.</summary>
public readonly record struct PreferenceEntry(PreferenceKind Kind, int Int, float Float, string? Text)
{
    public static PreferenceEntry OfInt(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceEntry OfFloat(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceEntry OfText(string value) => new(PreferenceKind.Text, 0, 0f, value);
}

/// <summary>
/// The device's preference store: a map from text keys to integer, 32-bit float or text entries,
/// kept in one SQLite database in the data folder. Reads and writes work on memory; writes reach
/// the file only with <see cref="Flush"/>, which commits every pending change in one transaction
/// (WAL journal, synchronous=FULL), so a process killed at any moment leaves each entry with its
/// old or its new value. How the file is used is decided once, when the store opens: a file that
/// SQLite finds is no database or is corrupt is moved aside and a fresh store started; any other
/// failure (a full disk, an I/O error, a file that cannot be opened or written) leaves the file
/// as it is, and the store runs on memory for this launch (<see cref="CanSave"/> false) and tries
/// the file again at the next one. Used from the main thread; commits run on a worker of its own
/// (<see cref="FlushInBackground"/>).
/// </summary>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "prefs.db";

    private static readonly ConditionalWeakTable<Engine, PreferenceStore> PerEngine = new();

    private readonly Dictionary<string, PreferenceEntry> _entries = new(StringComparer.Ordinal);
    // Changes since the last flush: an entry to write, or null for a delete.
    private readonly Dictionary<string, PreferenceEntry?> _pending = new(StringComparer.Ordinal);
    private readonly string _connectionString;

    private PreferenceStore(string file)
    {
        FilePath = Path.GetFullPath(file);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// True while some change has not been handed to a flush, or a commit of it failed and it
    /// waits for the next one (a change the flush worker is writing counts as flushed; see <see cref="IsFlushing"/>).
    /// </summary>
    public bool HasPendingChanges
    {
        get
        {
            if (_pending.Count > 0) return true;
            lock (_queueGate) return _commitFailed;
        }
    }

    /// <summary>
    /// False when this launch cannot write the file (it runs on memory only or the file is
    /// read-only): changes are kept in memory and lost at exit, and nothing that depends on
    /// them being kept (an upload of progress) should act as if they were saved.
    /// </summary>
    public bool CanSave { get; private set; } = true;

    /// <summary>
    /// Stops writing the file for the rest of this launch: changes stay in memory and
    /// <see cref="CanSave"/> turns false. Logged once, with the reason.
    /// </summary>
    public void StopSaving(string reason)
    {
        if (!CanSave) return;
        CanSave = false;
        Log.Error("####> preference store cannot save this launch : " + Path.GetDirectoryName(FilePath) + " (" + reason + "); progress is kept in memory only");
    }

    /// <summary>The number of entries, flushed or not.</summary>
    public int Count => _entries.Count;

    /// <summary>
    /// Opens (or creates) the store in a folder and reads its entries. Never fails for a fault of
    /// the folder or the file: the store then runs on memory for this launch, with one error line.
    /// </summary>
    public static PreferenceStore Open(string folder, string fileName = DefaultFileName)
    {
        var store = new PreferenceStore(Path.Combine(folder, fileName));
        store.Load();
        return store;
    }

    /// <summary>
    /// Readies the database library without touching any file: the native library loaded, an
    /// in-memory database opened, a table made, written and read. For a worker, before a store's
    /// first open on the main thread.
    /// </summary>
    public static void WarmUp()
    {
        using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value); INSERT INTO prefs VALUES ('k', 1, 2)";
        command.ExecuteNonQuery();
        command.CommandText = "SELECT key, kind, value FROM prefs";
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read()) _ = TryReadEntry(reader, out _);
    }

    /// <summary>
    /// The store of an engine, in its data folder, opened on first use. Quitting the engine
    /// flushes it.
    /// </summary>
    public static PreferenceStore Of(Engine engine)
    {
        if (PerEngine.TryGetValue(engine, out PreferenceStore? store)) return store;
        store = Open(engine.DataFolder);
        PerEngine.Add(engine, store);
        engine.OnQuit(store.Flush);
        return store;
    }

    // ---- reads ----

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public bool TryGetEntry(string key, out PreferenceEntry entry) => _entries.TryGetValue(key, out entry);

    /// <summary>The integer entry, or the default when there is none or it holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out PreferenceEntry e) && e.Kind == PreferenceKind.Int ? e.Int : defaultValue;

    /// <summary>The float entry, or the default when there is none or it holds another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out PreferenceEntry e) && e.Kind == PreferenceKind.Float ? e.Float : defaultValue;

    /// <summary>The text entry, or the default when there is none or it holds another kind.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out PreferenceEntry e) && e.Kind == PreferenceKind.Text ? e.Text! : defaultValue;

    // ---- writes (kept in memory until a flush) ----

    public void SetInt(string key, int value) => Put(key, PreferenceEntry.OfInt(value));

    public void SetFloat(string key, float value) => Put(key, PreferenceEntry.OfFloat(value));

    public void SetString(string key, string value) => Put(key, PreferenceEntry.OfText(value ?? string.Empty));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.Remove(key)) _pending[key] = null;
    }

    private void Put(string key, PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out PreferenceEntry old) && old == entry) return;
        _entries[key] = entry;
        _pending[key] = entry;
    }

    /// <summary>
    /// Commits every pending change, and every change handed to the flush worker before, and waits
    /// for it. A failure (a full disk, a locked file) is logged and the changes stay pending for
    /// the next flush.
    /// </summary>
    public void Flush()
    {
        FlushInBackground();
        WaitForBackgroundFlush();
    }

    /// <summary>
    /// Hands every pending change to the flush worker, a thread-pool turn started at once, for a
    /// flush that must not hold up a frame (a commit waits for the disk: about 2 ms). The worker
    /// commits what it was handed in the order it was handed: each of its transactions holds the
    /// newest value of every key handed since its last commit, so the file always holds the
    /// entries as they were at one moment of the game. A failed commit is logged and its changes
    /// are kept, under the newer ones handed since, for the next flush; until then they count as
    /// pending (<see cref="HasPendingChanges"/>). Quitting (<see cref="Flush"/>) waits for it.
    /// </summary>
    public void FlushInBackground()
    {
        if (!CanSave) return;
        lock (_queueGate)
        {
            if (_pending.Count == 0 && !_commitFailed) return;
            foreach ((string key, PreferenceEntry? change) in _pending) _queued[key] = change;
            _pending.Clear();
            _commitFailed = false;
            if (_queued.Count == 0 || _worker is not null) return;
            _worker = Task.Run(DrainQueue);
        }
    }

    /// <summary>
    /// Waits for the flush worker of the engine's store, if the engine opened one: a host ending
    /// an engine calls it so that no commit is still writing into its data folder, or logging to
    /// the next engine's log, after the engine is gone.
    /// </summary>
    public static void WaitForBackgroundFlush(Engine engine)
    {
        if (PerEngine.TryGetValue(engine, out PreferenceStore? store)) store.WaitForBackgroundFlush();
    }

    /// <summary>Waits until the flush worker has committed what it was handed, or failed to.</summary>
    public void WaitForBackgroundFlush()
    {
        Task? worker;
        lock (_queueGate) worker = _worker;
        worker?.Wait();
    }

    /// <summary>True while the flush worker is writing.</summary>
    public bool IsFlushing
    {
        get { lock (_queueGate) return _worker is not null; }
    }

    // Changes handed to the flush worker and not yet committed, newest value per key; the batch
    // the worker is committing; its task while it runs; whether its last commit failed. All
    // under _queueGate, except that the worker alone reads _committing while it commits.
    private readonly object _queueGate = new();
    private Dictionary<string, PreferenceEntry?> _queued = new(StringComparer.Ordinal);
    private Dictionary<string, PreferenceEntry?> _committing = new(StringComparer.Ordinal);
    private Task? _worker;
    private bool _commitFailed;

    /// <summary>The flush worker: commits what it was handed until nothing is left or a commit fails.</summary>
    private void DrainQueue()
    {
        while (true)
        {
            lock (_queueGate)
            {
                if (_queued.Count == 0) { _worker = null; return; }
                (_queued, _committing) = (_committing, _queued);
            }
            bool committed = Commit(_committing);
            lock (_queueGate)
            {
                if (!committed)
                {
                    // Handed back under what was handed since, which is newer.
                    foreach ((string key, PreferenceEntry? change) in _committing) _queued.TryAdd(key, change);
                    _commitFailed = true;
                }
                _committing.Clear();
                if (!committed) { _worker = null; return; }
            }
        }
    }

    /// <summary>Writes changes in one transaction; false (logged) when it failed and nothing was written.</summary>
    private bool Commit(IReadOnlyCollection<KeyValuePair<string, PreferenceEntry?>> changes)
    {
        try
        {
            using SqliteConnection connection = OpenConnection();
            using SqliteTransaction transaction = connection.BeginTransaction();
            using SqliteCommand upsert = connection.CreateCommand();
            upsert.Transaction = transaction;
            upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                                 "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            SqliteParameter upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
            SqliteParameter kind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            SqliteParameter value = upsert.Parameters.Add("$value", SqliteType.Blob);
            using SqliteCommand delete = connection.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM prefs WHERE key = $key";
            SqliteParameter deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

            foreach ((string key, PreferenceEntry? change) in changes)
            {
                if (change is not { } entry)
                {
                    deleteKey.Value = key;
                    delete.ExecuteNonQuery();
                    continue;
                }
                upsertKey.Value = key;
                kind.Value = (int)entry.Kind;
                switch (entry.Kind)
                {
                    case PreferenceKind.Int: value.SqliteType = SqliteType.Integer; value.Value = entry.Int; break;
                    case PreferenceKind.Float: value.SqliteType = SqliteType.Real; value.Value = (double)entry.Float; break;
                    default: value.SqliteType = SqliteType.Text; value.Value = entry.Text ?? string.Empty; break;
                }
                upsert.ExecuteNonQuery();
            }
            transaction.Commit();
            return true;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Error("####> preference store flush failed : " + FilePath + " (" + e.Message + "); " + changes.Count + " changes kept for the next flush");
            return false;
        }
    }

    // ---- the file ----

    private SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using SqliteCommand pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Reads the file and finds out whether it can be written. When it cannot, journal files left
    /// behind that this user may not write (a stale "-shm" or "-wal" of another account) are
    /// replaced where the folder allows it and the file is tried once more; when it still cannot,
    /// the store keeps what it could read and stops saving for this launch.
    /// </summary>
    private void Load()
    {
        string? failure = TryOpen();
        if (failure is not null && ReplaceForeignJournals()) failure = TryOpen();
        if (failure is null) return;
        StopSaving(failure);
        if (_entries.Count == 0) ReadWithoutWriting();
    }

    /// <summary>
    /// Reads what a file that cannot be opened for writing still holds (in a read-only folder
    /// SQLite cannot make its journal files): as a file that nobody changes, so changes still in
    /// a "-wal" left behind are not seen this launch. The file is never changed.
    /// </summary>
    private void ReadWithoutWriting()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            string uri = "file:" + Uri.EscapeDataString(FilePath).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1";
            using var connection = new SqliteConnection("Data Source=" + uri + ";Mode=ReadOnly;Pooling=False");
            connection.Open();
            ReadEntries(connection);
            Log.Warning("####> preference store read without writing : " + _entries.Count + " entries");
        }
        catch (SqliteException)
        {
            _entries.Clear();
        }
    }

    /// <summary>Reads the entries and makes a write that is rolled back; null when both worked, else the cause.</summary>
    private string? TryOpen()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            try
            {
                ReadAll();
            }
            catch (SqliteException e) when (IsCorrupt(e))
            {
                MoveAside(e.Message);
                ReadAll();
            }
            ProbeWrite();
            return null;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            // What was read stays; a file that could not be read at all leaves the store empty.
            return e.Message;
        }
    }

    /// <summary>SQLite's own verdict that the file is not a database or is damaged.</summary>
    private static bool IsCorrupt(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    private static bool IsFileFault(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>A write transaction that is rolled back: it fails when the file, its folder or its journal files are read-only.</summary>
    private void ProbeWrite()
    {
        using SqliteConnection connection = OpenConnection();
        using SqliteTransaction transaction = connection.BeginTransaction(deferred: false);
        using SqliteCommand probe = connection.CreateCommand();
        probe.Transaction = transaction;
        probe.CommandText = "DELETE FROM prefs WHERE key IS NULL";
        probe.ExecuteNonQuery();
        transaction.Rollback();
    }

    /// <summary>
    /// Replaces the journal files ("-wal", "-shm") that this user cannot write with copies of
    /// their own, keeping their content, where the folder allows it; true when one was replaced.
    /// A store can only be written by one account at a time, so such files are left over from
    /// another account's launch (the game once run as an administrator).
    /// </summary>
    private bool ReplaceForeignJournals()
    {
        bool replaced = false;
        foreach (string suffix in JournalSuffixes)
        {
            string file = FilePath + suffix;
            if (!File.Exists(file) || CanWrite(file)) continue;
            string copy = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                CopyWritable(file, copy);
                File.Move(copy, file, overwrite: true);
                replaced = true;
                Log.Warning("####> preference store : " + Path.GetFileName(file) + " could not be written and was replaced by a copy of this user");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(copy);
            }
        }
        return replaced;
    }

    private static readonly string[] JournalSuffixes = ["-wal", "-shm"];

    /// <summary>A copy that this user can write, with the database file's permissions (as SQLite gives its journal files).</summary>
    private void CopyWritable(string from, string to)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = (File.Exists(FilePath) ? File.GetUnixFileMode(FilePath) : UnixFileMode.None) | UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var target = new FileStream(to, options);
        source.CopyTo(target);
        target.Flush(flushToDisk: true);
    }

    private static bool CanWrite(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void ReadAll()
    {
        _entries.Clear();
        using SqliteConnection connection = OpenConnection();
        using (SqliteCommand check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            string? result = check.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
                throw new SqliteException("integrity check failed: " + result, SqliteCorrupt);
        }
        using (SqliteCommand create = connection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)";
            create.ExecuteNonQuery();
        }
        ReadEntries(connection);
    }

    private void ReadEntries(SqliteConnection connection)
    {
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs";
        using SqliteDataReader reader = select.ExecuteReader();
        int skipped = 0;
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || !TryReadEntry(reader, out PreferenceEntry entry)) { skipped++; continue; }
            _entries[reader.GetString(0)] = entry;
        }
        if (skipped > 0) Log.Warning("####> preference store : " + skipped + " entries of an unknown form skipped in " + FilePath);
    }

    private static bool TryReadEntry(SqliteDataReader reader, out PreferenceEntry entry)
    {
        entry = default;
        if (reader.IsDBNull(1) || reader.IsDBNull(2)) return false;
        object value = reader.GetValue(2);
        switch ((PreferenceKind)reader.GetInt64(1))
        {
            case PreferenceKind.Int when value is long l && l is >= int.MinValue and <= int.MaxValue:
                entry = PreferenceEntry.OfInt((int)l);
                return true;
            case PreferenceKind.Float when value is double d:
                entry = PreferenceEntry.OfFloat((float)d);
                return true;
            case PreferenceKind.Float when value is long l:
                entry = PreferenceEntry.OfFloat(l);
                return true;
            case PreferenceKind.Text when value is string s:
                entry = PreferenceEntry.OfText(s);
                return true;
            default:
                return false;
        }
    }

    private static readonly string[] AsideSuffixes = ["", "-wal", "-shm"];

    /// <summary>Moves an unreadable database (with its journal files) aside so that a fresh one can start.</summary>
    private void MoveAside(string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string target = FilePath + ".broken-" + stamp;
        foreach (string suffix in AsideSuffixes)
        {
            string file = FilePath + suffix;
            if (!File.Exists(file)) continue;
            File.Move(file, target + suffix, overwrite: true);
        }
        Log.Error("####> preference store unreadable, moved aside : " + FilePath + " -> " + Path.GetFileName(target) + " (" + reason + "); a new store is started");
    }
}
