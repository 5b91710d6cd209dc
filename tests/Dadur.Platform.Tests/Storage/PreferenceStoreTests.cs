using Dadur.Platform;

namespace Dadur.Platform.Tests.Storage;

public class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dadur-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _logs = new();

    public PreferenceStoreTests() => Log.SetSinks(_logs);

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Entries_of_every_kind_survive_a_reopen_after_a_flush_and_deletes_too()
    {
        PreferenceStore store = PreferenceStore.Open(_folder);
        store.SetInt("i", -7);
        store.SetFloat("f", 0.1f);
        store.SetString("s", "한국어 and English");
        store.SetString("gone", "x");
        store.Flush();
        store.DeleteKey("gone");
        store.Flush();

        PreferenceStore reopened = PreferenceStore.Open(_folder);
        Assert.Equal(-7, reopened.GetInt("i"));
        Assert.Equal(0.1f, reopened.GetFloat("f"));
        Assert.Equal("한국어 and English", reopened.GetString("s"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(3, reopened.Count);
    }

    [Fact]
    public void Writes_stay_in_memory_until_a_flush()
    {
        PreferenceStore store = PreferenceStore.Open(_folder);
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
        Assert.True(store.HasPendingChanges);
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
        Assert.Equal(kind == "int" ? 5 : -1, store.GetInt("k", -1));
        Assert.Equal(kind == "float" ? 5f : -1f, store.GetFloat("k", -1f));
        Assert.Equal(kind == "text" ? "5" : "d", store.GetString("k", "d"));
        Assert.Equal(-1, store.GetInt("missing", -1));
    }

    [Fact]
    public void An_unreadable_database_is_moved_aside_with_an_error_naming_it_and_a_fresh_store_starts()
    {
        Directory.CreateDirectory(_folder);
        string file = Path.Combine(_folder, PreferenceStore.DefaultFileName);
        File.WriteAllText(file, "this is not a database, it is a note left by somebody, long enough to fill a header page");

        PreferenceStore store = PreferenceStore.Open(_folder);
        Assert.Equal(0, store.Count);
        store.SetInt("after", 3);
        store.Flush();

        Assert.Equal(3, PreferenceStore.Open(_folder).GetInt("after"));
        string error = Assert.Single(_logs.Errors);
        Assert.Contains(file, error);
        string aside = Assert.Single(Directory.GetFiles(_folder, PreferenceStore.DefaultFileName + ".broken-*"));
        Assert.StartsWith("this is not a database", File.ReadAllText(aside));
    }

    [Fact]
    public void A_flush_that_fails_keeps_its_changes_for_the_next_one()
    {
        PreferenceStore store = PreferenceStore.Open(_folder);
        store.SetInt("kept", 9);
        string file = store.FilePath;
        File.Move(file, file + ".away");
        Directory.CreateDirectory(file); // the database path is now a folder: the flush cannot open it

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
    public void The_store_of_an_engine_is_one_per_engine_in_its_data_folder_and_quitting_flushes_it()
    {
        using (var host = new HeadlessHost(new HeadlessOptions { ResourceFolder = _folder, DataFolder = _folder }))
        {
            PreferenceStore store = PreferenceStore.Of(host.Engine);
            Assert.Same(store, PreferenceStore.Of(host.Engine));
            Assert.Equal(Path.Combine(_folder, PreferenceStore.DefaultFileName), store.FilePath);
            store.SetString("quit", "flushed");
            host.Quit();
        }
        using var next = new HeadlessHost(new HeadlessOptions { ResourceFolder = _folder, DataFolder = _folder });
        Assert.Equal("flushed", PreferenceStore.Of(next.Engine).GetString("quit"));
    }
}
