using Dadur.Platform;

namespace Dadur.Tests.Support;

/// <summary>
/// A headless game for tests: the game's real resources (or a folder of the test's own), the
/// game's registrations plus an empty scene, and a data folder of its own that survives
/// <see cref="Restart"/> (a new process on the same device) and is removed at the end.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    public const string EmptyScene = "GameTestEmpty";

    private readonly TestFolder _ownedData;
    private bool _handedOver;

    public GameTestHost(string language = "en", string? resourceFolder = null, TestFolder? data = null)
    {
        _ownedData = data ?? new TestFolder("dadur-data");
        Language = language;
        ResourceFolder = resourceFolder ?? GameSetup.ResourceFolder;
        Host = new HeadlessHost(new HeadlessOptions
        {
            ResourceFolder = ResourceFolder,
            DataFolder = _ownedData.Path,
            Language = language,
            Register = e =>
            {
                GameSetup.Register(e);
                e.RegisterScene(EmptyScene, _ => { });
            },
        });
        Host.Start(EmptyScene);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public MemoryLogSink Logs => Host.Logs;
    public string DataFolder => _ownedData.Path;
    public string Language { get; }
    public string ResourceFolder { get; }

    /// <summary>
    /// Ends this game as a killed process would (no quit hooks, nothing flushed) and starts a
    /// new one on the same data folder. The new host owns the folder from then on. A commit the
    /// store's flush worker was already making is let finish first (the host's end waits for
    /// it), as it would be by a kill that comes a few milliseconds later; a kill inside that
    /// commit is Storage/StoreCrashTests.
    /// </summary>
    public GameTestHost Restart(string? language = null, bool quitFirst = false)
    {
        if (quitFirst) Host.Quit();
        Host.Dispose();
        _handedOver = true;
        return new GameTestHost(language ?? Language, ResourceFolder, _ownedData);
    }

    public void Dispose()
    {
        if (_handedOver) return;
        Host.Dispose();
        _ownedData.Dispose();
    }
}

/// <summary>A temporary folder, removed when disposed.</summary>
public sealed class TestFolder : IDisposable
{
    public TestFolder(string prefix = "dadur-test")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    private TestFolder(string path, bool _)
    {
        Path = path;
        Directory.CreateDirectory(Path);
    }

    /// <summary>A folder at a given place (on a disk of the test's own), removed when disposed like the others.</summary>
    public static TestFolder At(string path) => new(path, true);

    public string Path { get; }

    /// <summary>Writes a file under the folder (creating its folders) and returns its path.</summary>
    public string Write(string relativePath, string text)
    {
        string file = System.IO.Path.Combine(Path, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
