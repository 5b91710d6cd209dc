using System.Text;
using System.Text.Json;
using Dadur.Platform;
using Dadur.Tests.Support;
using VetraLib;

namespace Dadur.Tests.Services;

/// <summary>The server copy against the real player server on 127.0.0.1: registration, uploads, the read back once per installation.</summary>
public sealed class CloudSaveTests : IAsyncLifetime
{
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(10);

    private TestPlayerServer _server = null!;
    private IDisposable _settings = null!;
    private readonly List<GameTestHost> _games = [];
    private readonly string _deviceId = "device-" + Guid.NewGuid().ToString("N");

    public async Task InitializeAsync()
    {
        _server = await TestPlayerServer.StartAsync();
        _settings = NetworkDriving.UseServer(_server.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        foreach (GameTestHost game in _games) game.Dispose();
        _settings.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>A new installation on the same device: a fresh data folder, the same device identifier.</summary>
    private GameTestHost Install()
    {
        var game = new GameTestHost();
        game.Host.Device.UniqueIdentifier = _deviceId;
        _games.Add(game);
        return game;
    }

    private static int Count(GameTestHost game, string line) => game.Logs.Lines.Count(l => l.Line == line);

    [Fact]
    public async Task A_first_start_registers_and_writes_go_up_once_per_burst_with_the_dictionaries_when_not_empty()
    {
        GameTestHost game = Install();
        Assert.True(StartupDriving.RunToLobby(game));
        UserDataManager manager = UserDataManager.instance;
        Assert.NotEmpty(manager.PublicKey);
        Assert.NotEmpty(manager.PrivateKey);
        Assert.Contains(game.Logs.Lines, l => l.Line == "####> Registered player : " + manager.PlayerId);

        // Ten writes through the indexer in one frame, with the dictionaries empty: one upload of "userinfo" only.
        int savesBefore = Count(game, "####> Start Saving..");
        int succBefore = Count(game, "####> Save Succ.true");
        for (int i = 1; i <= 10; i++) manager[UserDataType.PlayCount] = i;
        manager[UserDataType.BestScoreInNormalMode] = 7;
        game.Host.Step();
        Assert.Equal(savesBefore, Count(game, "####> Start Saving.."));
        game.Host.StepPaced(1);
        Assert.Equal(savesBefore + 1, Count(game, "####> Start Saving.."));
        game.Host.StepPaced(30);
        Assert.Equal(savesBefore + 1, Count(game, "####> Start Saving.."));
        Assert.Equal(succBefore + 1, Count(game, "####> Save Succ.true"));

        using (JsonDocument stored = JsonDocument.Parse(await _server.ReadMetaAsync(manager.PublicKey, "userinfo")))
        {
            Assert.Equal(10, stored.RootElement.GetProperty("PlayCount").GetDouble());
            Assert.Equal(7, stored.RootElement.GetProperty("BestScoreInNormalMode").GetDouble());
            // A slot not used in this launch is not in the document.
            Assert.False(stored.RootElement.TryGetProperty("ReviveCount", out _));
        }
        Assert.Equal(string.Empty, await _server.ReadMetaAsync(manager.PublicKey, "int_data"));

        // With two dictionaries filled, the next upload carries them too; the empty one stays home.
        PrefSaveKeys.SetInt("shop.coins", 5);
        PrefSaveKeys.SetString("profile.name", "다두르");
        manager[UserDataType.PlayCount] = 11;
        game.Host.StepPaced(30);
        Assert.Equal(succBefore + 4, Count(game, "####> Save Succ.true"));
        Assert.Equal("{\"shop@coins\":5}", await _server.ReadMetaAsync(manager.PublicKey, "int_data"));
        Assert.Equal("다두르", JsonDocument.Parse(await _server.ReadMetaAsync(manager.PublicKey, "string_data")).RootElement.GetProperty("profile@name").GetString());
        Assert.Equal(string.Empty, await _server.ReadMetaAsync(manager.PublicKey, "float_data"));
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    [Fact]
    public void A_new_installation_reads_the_copy_back_once_and_a_lower_best_overwrites_a_higher_one()
    {
        GameTestHost first = Install();
        Assert.True(StartupDriving.RunToLobby(first));
        UserDataManager.instance[UserDataType.BestScoreInNormalMode] = 10;
        UserDataManager.instance[UserDataType.Skin2] = 1;
        PrefSaveKeys.SetInt("shop.coins", 5);
        first.Host.StepPaced(30);
        first.Host.Quit();
        first.Dispose();
        PrefSaveKeys._int_keys.Clear();

        GameTestHost second = Install();
        // The new installation has played already: its best is higher than the stored copy's.
        UserDataManager.instance.Get(UserDataType.BestScoreInNormalMode).Value = 50;
        UserDataManager.instance.Get(UserDataType.TotalScore).Value = 123;
        Assert.True(StartupDriving.RunToLobby(second));

        Assert.Equal(10, UserDataManager.instance[UserDataType.BestScoreInNormalMode]);
        Assert.Equal(1, UserDataManager.instance[UserDataType.Skin2]);
        Assert.Equal(5, ProtectedPrefs.GetInt("shop.coins", 0));
        Assert.Equal(1, Count(second, "####> Restore user property data"));
        Assert.Equal(0, LoadingPanel.StackCount);
        Assert.True(VetraOndoGameProperty.instance.GetBool(LoginManager.CheckedCloudDataKey));
        // Restoring wrote and flushed the slots without scheduling an upload of its own.
        Assert.False(UserDataManager.instance.IsServerCopyPending);

        // The next launch of the same installation does not read again.
        second.Host.Quit();
        GameTestHost third = second.Restart();
        _games.Add(third);
        third.Host.Device.UniqueIdentifier = _deviceId;
        Assert.True(StartupDriving.RunToLobby(third));
        Assert.Contains(third.Logs.Lines, l => l.Line == "####> ProceedCloudData : False");
        Assert.DoesNotContain(third.Logs.Lines, l => l.Line == "####> Start Game Read");
        Assert.Equal(0, third.Engine.ExceptionCount);
    }

    [Fact]
    public void A_read_answered_after_an_upload_started_is_dropped()
    {
        GameTestHost game = Install();
        Assert.True(StartupDriving.RunToLobby(game));
        UserDataManager manager = UserDataManager.instance;
        manager[UserDataType.BestScoreInNormalMode] = 3;
        game.Host.StepPaced(30);

        bool called = false;
        manager.ReadSavedGame(_ => called = true);
        manager.WriteSavedGame();
        game.Host.StepPaced(30);

        Assert.Equal(0, PlayerApi.InFlight);
        Assert.Contains(game.Logs.Lines, l => l.Line.StartsWith("####> Succ.", StringComparison.Ordinal));
        Assert.False(called);
    }

    [Fact]
    public void No_log_line_and_no_stored_entry_holds_a_player_key()
    {
        GameTestHost game = Install();
        Assert.True(StartupDriving.RunToLobby(game));
        UserDataManager manager = UserDataManager.instance;
        manager[UserDataType.PlayCount] = 1;
        PrefSaveKeys.SetInt("shop.coins", 5);
        game.Host.StepPaced(30);
        manager.ReadSavedGame(null);
        game.Host.StepPaced(10);
        string publicKey = manager.PublicKey, privateKey = manager.PrivateKey;
        Assert.NotEmpty(publicKey);

        Assert.DoesNotContain(game.Logs.Lines, l => l.Line.Contains(publicKey, StringComparison.Ordinal) || l.Line.Contains(privateKey, StringComparison.Ordinal));
        PreferenceStore store = PreferenceStore.Of(game.Engine);
        store.Flush();
        foreach (string folderFile in Directory.GetFiles(game.DataFolder, "*", SearchOption.AllDirectories))
        {
            string text = Encoding.Latin1.GetString(File.ReadAllBytes(folderFile));
            Assert.DoesNotContain(publicKey, text);
            Assert.DoesNotContain(privateKey, text);
        }
        Assert.True(File.Exists(store.FilePath));
    }
}
