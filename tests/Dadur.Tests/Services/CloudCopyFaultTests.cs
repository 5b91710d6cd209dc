using System.Text.Json;
using Dadur.Platform;
using Dadur.Tests.Soak;
using Dadur.Tests.Support;
using VetraLib;

namespace Dadur.Tests.Services;

/// <summary>
/// The server copy under faults of its first read and of the key file, on the headless game
/// against the real player server (behind a proxy that fails, garbles or holds the reads of
/// "userinfo"): no launch rolls progress back, and no copy is overwritten before it was read.
/// </summary>
public sealed class CloudCopyFaultTests : IAsyncLifetime
{
    private TestPlayerServer _server = null!;
    private PlayerServerProxy _proxy = null!;
    private IDisposable _settings = null!;
    private readonly List<IDisposable> _cleanup = [];
    private readonly string _deviceId = "device-" + Guid.NewGuid().ToString("N");

    public async Task InitializeAsync()
    {
        _server = await TestPlayerServer.StartAsync();
        _proxy = await PlayerServerProxy.StartAsync(_server.BaseUrl);
        _settings = NetworkDriving.UseServer(_proxy.BaseUrl);
        GameSettings.Current = new GameSettings { PlayerServerBaseUrl = _proxy.BaseUrl, AdMode = AdMode.None, AdAppKeyDesktop = Ads.AdSettingsScope.DesktopKey };
    }

    public async Task DisposeAsync()
    {
        for (int i = _cleanup.Count - 1; i >= 0; i--) _cleanup[i].Dispose();
        _settings.Dispose();
        await _proxy.DisposeAsync();
        await _server.DisposeAsync();
    }

    private T Keep<T>(T item) where T : IDisposable
    {
        _cleanup.Add(item);
        return item;
    }

    /// <summary>A launch of the game on an installation's data folder, on this test's device.</summary>
    private GameTestHost Launch(TestFolder data)
    {
        var game = new GameTestHost(data: data);
        game.Host.Device.UniqueIdentifier = _deviceId;
        return game;
    }

    /// <summary>Ends a launch the way a player closes the window: quit hooks, then the store flushed.</summary>
    private static void Close(GameTestHost game)
    {
        if (!game.Host.HasQuit) game.Host.Quit();
        game.Host.Dispose();
    }

    /// <summary>One launch on the folder, into the lobby and handed to <paramref name="body"/>; closed whatever happens.</summary>
    private async Task InLaunch(TestFolder data, Func<GameTestHost, Task> body)
    {
        GameTestHost game = Launch(data);
        try
        {
            Assert.True(RunToLobby(game), "no lobby");
            await body(game);
        }
        finally { Close(game); }
    }

    private static UserDataManager Manager => UserDataManager.instance;

    /// <summary>A new best, booked the way the result screen books it (through the slot's holder) and flushed.</summary>
    private static void NewBest(double best)
    {
        UserDataType.BestScoreInNormalMode.Get().Value = best;
        ProtectedPrefs.Save();
    }

    /// <summary>The player's public key, kept from the last launch that registered.</summary>
    private string _publicKey = string.Empty;

    /// <summary>Starts the launch into the lobby and keeps the player's public key for reading the copy.</summary>
    private bool RunToLobby(GameTestHost game, TimeSpan? answerWait = null)
    {
        bool open = StartupDriving.RunToLobby(game, answerWait: answerWait);
        if (Manager.PublicKey.Length > 0) _publicKey = Manager.PublicKey;
        return open;
    }

    private async Task<JsonElement?> ServerCopy()
    {
        Assert.NotEmpty(_publicKey);
        string text = await _server.ReadMetaAsync(_publicKey, "userinfo");
        return text.Length == 0 ? null : JsonDocument.Parse(text).RootElement;
    }

    private static double Member(JsonElement? copy, UserDataType slot) => copy!.Value.GetProperty(UserDataTypes.NameOf(slot)).GetDouble();

    private static bool ReadAtThisLaunch(GameTestHost game) => game.Logs.Lines.Any(l => l.Line == "####> Start Game Read");

    private static bool CheckedCloudData => VetraOndoGameProperty.instance.GetBool(LoginManager.CheckedCloudDataKey);

    /// <summary>
    /// A launch of an installation that plays: a best, then runs from the lobby (whose starts
    /// upload), closed by the player. The server copy then holds the best and the run count.
    /// </summary>
    private async Task Played(TestFolder data, double best, int runs, Action? before = null)
    {
        GameTestHost game = Launch(data);
        Assert.True(RunToLobby(game));
        before?.Invoke();
        NewBest(best);
        for (int i = 0; i < runs; i++) SoakPlayer.PlayOneRun(game);
        Close(game);
        JsonElement? copy = await ServerCopy();
        Assert.Equal(best, Member(copy, UserDataType.BestScoreInNormalMode));
        Assert.Equal(runs, Member(copy, UserDataType.PlayCount));
        _proxy.Requests.Clear();
    }

    /// <summary>An earlier installation on this device left a copy: best 10, hard best 7, Korean chosen, one run.</summary>
    private async Task EarlierInstallationLeftACopy()
    {
        using var data = new TestFolder("dadur-data");
        await Played(data, best: 10, runs: 1, () =>
        {
            UserDataType.BestScoreInHardMode.Get().Value = 7;
            UserDataType.Language.Get().Value = 0;
        });
    }

    public static TheoryData<ReadFault> FirstReadFaults => [ReadFault.Status500, ReadFault.Garbage];

    [Theory]
    [MemberData(nameof(FirstReadFaults))]
    public async Task A_first_read_that_fails_is_read_again_next_launch_and_rolls_nothing_back(ReadFault fault)
    {
        await EarlierInstallationLeftACopy();
        TestFolder data = Keep(new TestFolder("dadur-data"));

        // Launch 1 of the new installation: the read of the copy fails; the player plays on and sets a best of 25.
        _proxy.UserInfoRead = fault;
        GameTestHost first = Launch(data);
        Assert.True(RunToLobby(first));
        Assert.True(ReadAtThisLaunch(first));
        Assert.False(CheckedCloudData);
        SoakPlayer.PlayOneRun(first);
        NewBest(25);
        first.Host.StepPaced(30);
        // Nothing went up over the copy that was never read.
        Assert.Empty(_proxy.UserInfoUploads);
        Assert.Equal(10, Member(await ServerCopy(), UserDataType.BestScoreInNormalMode));
        Close(first);

        // Launch 2: the read works. The copy is merged: the higher local best stays, the slots that
        // do not only grow take the server's values, and one upload carries the merged progress.
        _proxy.UserInfoRead = ReadFault.Pass;
        await InLaunch(data, async second =>
        {
            Assert.True(ReadAtThisLaunch(second));
            Assert.True(CheckedCloudData);
            Assert.Equal(25, Manager[UserDataType.BestScoreInNormalMode]);
            Assert.Equal(7, Manager[UserDataType.BestScoreInHardMode]);
            Assert.Equal(0, Manager[UserDataType.Language]);
            Assert.Equal(1, Manager[UserDataType.PlayCount]);
            second.Host.StepPaced(30);
            JsonElement upload = Assert.Single(_proxy.UserInfoUploads);
            Assert.Equal(25, Member(upload, UserDataType.BestScoreInNormalMode));
            Assert.Equal(25, Member(await ServerCopy(), UserDataType.BestScoreInNormalMode));
            Assert.Equal(7, Member(await ServerCopy(), UserDataType.BestScoreInHardMode));
            SoakPlayer.PlayOneRun(second);
            Assert.Equal(0, second.Engine.ExceptionCount);
        });

        // Launch 3: no second read; the progress is where launch 2 left it, on the device and on the server.
        await InLaunch(data, async third =>
        {
            Assert.False(ReadAtThisLaunch(third));
            Assert.Equal(25, Manager[UserDataType.BestScoreInNormalMode]);
            Assert.Equal(2, Manager[UserDataType.PlayCount]);
            JsonElement? copy = await ServerCopy();
            Assert.Equal(25, Member(copy, UserDataType.BestScoreInNormalMode));
            Assert.Equal(2, Member(copy, UserDataType.PlayCount));
            Assert.All(_proxy.UserInfoUploads, u => Assert.True(Member(u, UserDataType.BestScoreInNormalMode) >= 25));
        });
    }

    [Fact]
    public async Task A_reinstall_whose_first_read_answers_after_the_limit_keeps_the_old_progress()
    {
        await EarlierInstallationLeftACopy();
        TestFolder data = Keep(new TestFolder("dadur-data"));
        _proxy.UserInfoRead = ReadFault.Hold;
        GameTestHost game = Launch(data);
        try
        {
            game.Engine.LoadScene("PlayScene");
            Assert.True(game.Host.StepUntil(() => _proxy.Held == 1, 60 * 20, TimeSpan.FromMilliseconds(20)), "the read never reached the proxy");
            // The start-up stops waiting after 30 s and the player plays: a best of 5, below the copy's 10.
            Assert.True(game.Host.StepUntil(() => StartupDriving.LobbyOpen(game), 60 * 40, TimeSpan.Zero), "no lobby after the limit");
            Assert.Contains(game.Logs.Lines, l => l.Line == "####> cloud read not answered in time, going on without it");
            _publicKey = Manager.PublicKey;
            SoakPlayer.PlayOneRun(game, waitForServer: false);
            NewBest(5);
            game.Host.Step(60);
            Assert.Empty(_proxy.UserInfoUploads);
            Assert.False(CheckedCloudData);

            // The answer comes at last, in the same launch: merged as the start-up would have, then one upload.
            _proxy.Release();
            Assert.True(game.Host.StepUntil(() => CheckedCloudData, 600, TimeSpan.FromSeconds(10)), "the late answer was not taken");
            game.Host.StepPaced(30);
            Assert.Equal(10, Manager[UserDataType.BestScoreInNormalMode]);
            Assert.Equal(7, Manager[UserDataType.BestScoreInHardMode]);
            Assert.Equal(1, Manager[UserDataType.PlayCount]);
            JsonElement upload = Assert.Single(_proxy.UserInfoUploads);
            Assert.Equal(10, Member(upload, UserDataType.BestScoreInNormalMode));
            Assert.Equal(10, Member(await ServerCopy(), UserDataType.BestScoreInNormalMode));
            Assert.Equal(0, game.Engine.ExceptionCount);
        }
        finally { Close(game); }
    }

    [Fact]
    public async Task Uploads_go_one_at_a_time_so_a_slow_one_never_stays_over_a_newer_one()
    {
        TestFolder data = Keep(new TestFolder("dadur-data"));
        await InLaunch(data, async game =>
        {
            _proxy.HoldNextUpload = true;
            Manager[UserDataType.PlayCount] = 1;
            Assert.True(game.Host.StepUntil(() => _proxy.Held == 1, 600, TimeSpan.Zero), "the upload never reached the proxy");
            // Written while that upload hangs: this one must not overtake it.
            Manager[UserDataType.PlayCount] = 2;
            for (int i = 0; i < 30; i++)
            {
                Thread.Sleep(5);
                game.Host.Step();
            }
            _proxy.Release();
            game.Host.StepPaced(30);
            Assert.Equal([1.0, 2.0], _proxy.UserInfoUploads.Select(u => Member(u, UserDataType.PlayCount)));
            Assert.Equal(2, Member(await ServerCopy(), UserDataType.PlayCount));

            // An upload that hangs past the 30 s limit holds the next one back no longer; when it
            // lands at last, over the newer copy, the newest goes up once more.
            _proxy.HoldNextUpload = true;
            Manager[UserDataType.PlayCount] = 3;
            Assert.True(game.Host.StepUntil(() => _proxy.Held == 1, 600, TimeSpan.Zero), "the upload never reached the proxy");
            game.Host.StepSeconds(31);
            Manager[UserDataType.PlayCount] = 4;
            Assert.True(game.Host.StepUntil(() => _proxy.UserInfoUploads.Count == 3, 600, TimeSpan.FromMilliseconds(20)), "the next upload waited for the hung one");
            _proxy.Release();
            game.Host.StepPaced(30);
            Assert.Equal([1.0, 2.0, 4.0, 3.0, 4.0], _proxy.UserInfoUploads.Select(u => Member(u, UserDataType.PlayCount)));
            Assert.Equal(4, Member(await ServerCopy(), UserDataType.PlayCount));
        });
    }

    [Fact]
    public async Task A_deleted_key_file_brings_the_progress_back_from_the_server_and_never_uploads_the_reset()
    {
        TestFolder data = Keep(new TestFolder("dadur-data"));
        await Played(data, best: 42, runs: 2);

        File.Delete(Path.Combine(data.Path, ProtectedPrefsKeys.FileName));
        await InLaunch(data, async second =>
        {
            Assert.Single(second.Logs.Errors, e => e.StartsWith("####> protected key file missing", StringComparison.Ordinal));
            Assert.True(ReadAtThisLaunch(second));
            Assert.Equal(42, Manager[UserDataType.BestScoreInNormalMode]);
            Assert.Equal(2, Manager[UserDataType.PlayCount]);
            SoakPlayer.PlayOneRun(second);
            Assert.Equal(3, Manager[UserDataType.PlayCount]);
            // The read came before every upload of this launch, and no upload held less than the copy.
            List<ProxiedRequest> order = [.. _proxy.Requests];
            int read = order.FindIndex(r => r.Api == "get_meta" && r.Key.EndsWith("/userinfo", StringComparison.Ordinal));
            int firstUpload = order.FindIndex(r => r.Api == "set_meta");
            Assert.InRange(read, 0, firstUpload < 0 ? int.MaxValue : firstUpload - 1);
            Assert.All(_proxy.UserInfoUploads, u => Assert.Equal(42, Member(u, UserDataType.BestScoreInNormalMode)));
            Assert.Equal(3, Member(await ServerCopy(), UserDataType.PlayCount));
        });

        // The next launch has its progress on the device under the new key, and reads nothing.
        await InLaunch(data, async third =>
        {
            Assert.DoesNotContain(third.Logs.Errors, e => e.StartsWith("####> protected key file", StringComparison.Ordinal));
            Assert.False(ReadAtThisLaunch(third));
            Assert.Equal(42, Manager[UserDataType.BestScoreInNormalMode]);
            Assert.Equal(3, Manager[UserDataType.PlayCount]);
        });
    }

    [Fact]
    public async Task An_unreadable_key_file_is_left_in_place_and_the_launch_saves_nothing()
    {
        TestFolder data = Keep(new TestFolder("dadur-data"));
        await Played(data, best: 42, runs: 2);
        string keyFile = Path.Combine(data.Path, ProtectedPrefsKeys.FileName);
        byte[] key = File.ReadAllBytes(keyFile);

        using (UnreadableKeyFile.Make(keyFile))
        {
            await InLaunch(data, async second =>
            {
                Assert.False(PreferenceStore.Of(second.Engine).CanSave);
                Assert.Single(second.Logs.Errors, e => e.StartsWith("####> preference store cannot save this launch", StringComparison.Ordinal)
                    && e.Contains(ProtectedPrefsKeys.FileName, StringComparison.Ordinal));
                // The progress the key hides this launch comes from the server copy instead.
                Assert.True(ReadAtThisLaunch(second));
                Assert.Equal(42, Manager[UserDataType.BestScoreInNormalMode]);
                SoakPlayer.PlayOneRun(second);
                Assert.Equal(0, second.Engine.ExceptionCount);
            });
        }

        Assert.Equal(key, File.ReadAllBytes(keyFile));
        Assert.DoesNotContain(Directory.GetFiles(data.Path), f => Path.GetFileName(f).StartsWith(ProtectedPrefsKeys.FileName + ".broken-", StringComparison.Ordinal));
        Assert.Equal(42, Member(await ServerCopy(), UserDataType.BestScoreInNormalMode));

        // Readable again: everything the first launch saved is there.
        await InLaunch(data, async third =>
        {
            Assert.Empty(third.Logs.Errors);
            Assert.Equal(42, Manager[UserDataType.BestScoreInNormalMode]);
            Assert.Equal(2, Manager[UserDataType.PlayCount]);
        });
    }
}

/// <summary>
/// Makes the key file unreadable for the game: its mode for an ordinary user; for root, whom file
/// modes do not stop (and on Windows), the open fails the way the system fails it for another
/// user's file.
/// </summary>
internal sealed class UnreadableKeyFile : IDisposable
{
    private readonly string _file;
    private readonly UnixFileMode _mode;

    private UnreadableKeyFile(string file)
    {
        _file = file;
        if (!OperatingSystem.IsWindows())
        {
            _mode = File.GetUnixFileMode(file);
            File.SetUnixFileMode(file, UnixFileMode.None);
        }
        if (OperatingSystem.IsWindows() || Environment.UserName == "root")
            ProtectedPrefsKeys.ReadKeyFile = path => throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied.");
    }

    public static UnreadableKeyFile Make(string file) => new(file);

    public void Dispose()
    {
        ProtectedPrefsKeys.ReadKeyFile = File.ReadAllBytes;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_file, _mode);
    }
}
