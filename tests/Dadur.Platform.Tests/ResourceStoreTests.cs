/*
 * Checks how the engine's resource store finds, caches, lists and refuses assets. Tests write
 * files through a fresh EngineFixture, then load them by a path relative to the resource folder
 * and without extension. A load that cannot be met gives null rather than an exception, so most
 * cases compare with null or with the identity of the object returned.
 */
namespace Dadur.Platform.Tests;

public class ResourceStoreTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Resources_load_by_path_without_extension_and_missing_ones_are_null()
    {
        _f.WriteResource("Data/table.json", "{\"a\":1}");
        // The expected sprite size, 64 by 32, comes from the viewBox and not from the circle drawn
        // in it.
        _f.WriteResource("Pics/dot.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 64 32\"><circle cx=\"16\" cy=\"16\" r=\"8\"/></svg>");
        ResourceStore store = _f.Engine.Resources;

        Assert.Equal("{\"a\":1}", store.Load<TextAsset>("Data/table")!.Text);
        Sprite dot = store.Load<Sprite>("Pics/dot")!;
        Assert.Equal((64f, 32f), (dot.Width, dot.Height));
        Assert.Same(dot, store.Load<Sprite>("Pics/dot"));
        Assert.Null(store.Load<Sprite>("Pics/none"));
        // The file exists but is a picture, so asking for it as text counts as missing.
        Assert.Null(store.Load<TextAsset>("Pics/dot"));
        Assert.Null(store.Load<Template>("Things/none"));
    }

    [Fact]
    public void Threads_loading_at_once_each_get_the_one_object_the_store_keeps_for_a_path()
    {
        const int files = 64, threads = 8;
        for (int i = 0; i < files; i++)
        {
            _f.WriteResource("Data/t" + i + ".json", "{\"i\":" + i + "}");
            _f.WriteResource("Pics/p" + i + ".svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 " + (i + 1) + " 8\"/>");
        }
        ResourceStore store = _f.Engine.Resources;
        // Holds the threads until all eight have arrived. LongRunning asks for threads outside the
        // pool, which might be slow to supply eight blocked ones.
        using var start = new Barrier(threads);
        // Every thread walks the same paths from another place, so that first loads of a path meet.
        Task<object[]>[] loads = Enumerable.Range(0, threads)
            .Select(t => Task.Factory.StartNew(() =>
            {
                start.SignalAndWait();
                // Texts fill slots 0 to 63 and sprites 64 to 127, indexed by file and not by
                // visit, so the arrays of different threads compare slot by slot.
                var got = new object[files * 2];
                for (int k = 0; k < files; k++)
                {
                    // Thread 0 starts at file 0, thread 1 at 7 and thread 7 at 49; the remainder
                    // wraps, so each thread still visits all 64 files once.
                    int i = (k + t * 7) % files;
                    got[i] = store.Load<TextAsset>("Data/t" + i)!;
                    got[files + i] = store.Load<Sprite>("Pics/p" + i)!;
                }
                return got;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default))
            .ToArray();
        object[][] seen = loads.Select(task => task.GetAwaiter().GetResult()).ToArray();

        for (int i = 0; i < files; i++)
        {
            TextAsset text = Assert.IsType<TextAsset>(seen[0][i]);
            Assert.Equal("{\"i\":" + i + "}", text.Text);
            Assert.Equal(i + 1, Assert.IsType<Sprite>(seen[0][files + i]).Width);
            foreach (object[] other in seen)
            {
                Assert.Same(text, other[i]);
                Assert.Same(seen[0][files + i], other[files + i]);
            }
            Assert.Same(text, store.Load<TextAsset>("Data/t" + i));
        }
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Data/../../x")]
    [InlineData("")]
    public void Paths_that_leave_the_resource_folder_are_refused(string path)
    {
        Assert.Null(_f.Engine.Resources.Load<TextAsset>(path));
    }

    [Theory]
    [InlineData("Data/table", true)]
    [InlineData("Data/..hidden/x", true)]
    [InlineData("Data/a..b", true)]
    [InlineData("Data/./x", true)]
    [InlineData("..", false)]
    [InlineData("Data/..", false)]
    [InlineData("Data\\..\\x", false)]
    [InlineData("Data/x/../..", false)]
    [InlineData("C:x", false)]
    [InlineData("   ", false)]
    public void Only_relative_paths_without_a_parent_step_are_safe(string path, bool safe)
    {
        // Only a whole ".." segment counts as a parent step: "Data/a..b" passes, while "Data\..\x"
        // fails because a backslash separates segments too.
        Assert.Equal(safe, ResourceStore.IsSafePath(path));
    }

    [Fact]
    public void Loading_a_folder_returns_its_assets_in_ordinal_path_order_including_subfolders()
    {
        foreach (string name in new[] { "b", "A", "a/z", "c.txt" })
            _f.WriteResource("Data/" + name + (name.EndsWith(".txt") ? "" : ".json"), "{}");
        _f.WriteResource("Data/picture.png", "not a data file");

        List<string> paths = _f.Engine.Resources.LoadAll<TextAsset>("Data").Select(t => t.Path).ToList();

        // Ordinal order puts "A" (65) before "a" (97), and "a/z" before "b". The .png is left out
        // because it is no text asset.
        Assert.Equal(["Data/A", "Data/a/z", "Data/b", "Data/c"], paths);
        Assert.Empty(_f.Engine.Resources.LoadAll<TextAsset>("Nothing"));
    }

    [Fact]
    public void A_broken_picture_is_absent_and_logged_instead_of_a_crash()
    {
        _f.WriteResource("Pics/broken.png", "garbage");
        Assert.Null(_f.Engine.Resources.Load<Sprite>("Pics/broken"));
        // The null alone would look like a missing file; the logged path tells the two apart.
        Assert.Contains(_f.Host.Logs.Errors, l => l.Contains("Pics/broken"));
    }
}
