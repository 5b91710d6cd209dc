/*
 * Runs the headless game against a real local player server and checks what goes up to the server
 * copy, what comes back, and how the two merge. Each test creates installations that share one
 * device identifier, mostly takes them into the lobby, then writes slots through UserDataManager
 * and steps the host so that queued saves and answers are processed. Results are read from three
 * places: the launch's log lines, the manager's values, and the documents the server stores. The
 * manager and the preference keys are static, so a test has to finish with one launch before it
 * starts the next.
 */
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
    /// <summary>
    /// Random for each test instance, and xUnit makes one instance per test case, so no case meets
    /// a player registered by another. Within a test it stays the same, which is what ties a
    /// reinstall to the earlier player.
    /// </summary>
    private readonly string _deviceId = "device-" + Guid.NewGuid().ToString("N");

    public async Task InitializeAsync()
    {
        // The server has to be up first, because the settings on the next line need its base URL.
        _server = await TestPlayerServer.StartAsync();
        _settings = NetworkDriving.UseServer(_server.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        // Games go first, while their settings and server still exist. A game that a test has
        // already disposed is still in the list, so GameTestHost.Dispose has to bear a second
        // call.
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

    /// <summary>
    /// Compares the whole line, not a part of it, within the log of the given host. Tests take a
    /// count beforehand and check the difference where start-up may have logged the same line.
    /// </summary>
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
        // One frame after eleven writes no save has started: a write only marks the copy for
        // upload, and later frames start it. That delay is what folds a burst into one upload.
        Assert.Equal(savesBefore, Count(game, "####> Start Saving.."));
        game.Host.StepPaced(1);
        Assert.Equal(savesBefore + 1, Count(game, "####> Start Saving.."));
        game.Host.StepPaced(30);
        // Thirty more paced steps bring no second start, so the single upload covered the whole
        // burst.
        Assert.Equal(savesBefore + 1, Count(game, "####> Start Saving.."));
        Assert.Equal(succBefore + 1, Count(game, "####> Save Succ.true"));

        using (JsonDocument stored = JsonDocument.Parse(await _server.ReadMetaAsync(manager.PublicKey, "userinfo")))
        {
            // The last of the values 1 to 10 wins.
            Assert.Equal(10, stored.RootElement.GetProperty("PlayCount").GetDouble());
            Assert.Equal(7, stored.RootElement.GetProperty("BestScoreInNormalMode").GetDouble());
            // A slot with no entry in the store is not in the document.
            Assert.False(stored.RootElement.TryGetProperty("ReviveCount", out _));
        }
        Assert.Equal(string.Empty, await _server.ReadMetaAsync(manager.PublicKey, "int_data"));

        // With two dictionaries filled, the next upload carries them too; the empty one stays home.
        PrefSaveKeys.SetInt("shop.coins", 5);
        PrefSaveKeys.SetString("profile.name", "다두르");
        manager[UserDataType.PlayCount] = 11;
        game.Host.StepPaced(30);
        // The success line is logged per document, not per save: 1 for the first burst, then 3 for
        // "userinfo", "int_data" and "string_data", which makes 4.
        Assert.Equal(succBefore + 4, Count(game, "####> Save Succ.true"));
        // The dot of a key goes up as "@", so "shop.coins" becomes "shop@coins".
        Assert.Equal("{\"shop@coins\":5}", await _server.ReadMetaAsync(manager.PublicKey, "int_data"));
        // Parsed instead of compared as text, so the check holds whether the Korean name is stored
        // raw or as JSON escapes.
        Assert.Equal("다두르", JsonDocument.Parse(await _server.ReadMetaAsync(manager.PublicKey, "string_data")).RootElement.GetProperty("profile@name").GetString());
        Assert.Equal(string.Empty, await _server.ReadMetaAsync(manager.PublicKey, "float_data"));
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    [Fact]
    public void A_new_installation_reads_the_copy_back_once_and_merges_it_without_rolling_progress_back()
    {
        GameTestHost first = Install();
        Assert.True(StartupDriving.RunToLobby(first));
        UserDataManager.instance[UserDataType.BestScoreInNormalMode] = 10;
        UserDataManager.instance[UserDataType.Skin2] = 1;
        UserDataManager.instance[UserDataType.SelectedCharacter] = 2;
        PrefSaveKeys.SetInt("shop.coins", 5);
        first.Host.StepPaced(30);
        first.Host.Quit();
        first.Dispose();
        // This dictionary is static and outlives the disposed game. Clearing it makes the second
        // installation start without the coins, so the 5 found later can only have come from the
        // server.
        PrefSaveKeys._int_keys.Clear();

        GameTestHost second = Install();
        // The new installation has played already: its best is higher than the stored copy's.
        UserDataManager.instance.Get(UserDataType.BestScoreInNormalMode).Value = 50;
        UserDataManager.instance.Get(UserDataType.TotalScore).Value = 123;
        UserDataManager.instance.Get(UserDataType.SelectedCharacter).Value = 4;
        Assert.True(StartupDriving.RunToLobby(second));

        // A slot that only grows keeps the larger value; any other slot takes the server's.
        Assert.Equal(50, UserDataManager.instance[UserDataType.BestScoreInNormalMode]);
        // Skin2 was not set on this installation, so its 1 comes from the copy. SelectedCharacter
        // goes from the local 4 to the server's 2, while TotalScore, which the first installation
        // did not set, keeps 123.
        Assert.Equal(1, UserDataManager.instance[UserDataType.Skin2]);
        Assert.Equal(2, UserDataManager.instance[UserDataType.SelectedCharacter]);
        Assert.Equal(123, UserDataManager.instance[UserDataType.TotalScore]);
        // Read under the dotted key, so the restore also turns "@" back into a dot.
        Assert.Equal(5, ProtectedPrefs.GetInt("shop.coins", 0));
        Assert.Equal(1, Count(second, "####> Restore user property data"));
        Assert.Equal(0, LoadingPanel.StackCount);
        // Set once the copy has been taken in. It is kept with the installation's data, and the
        // third launch below skips the read.
        Assert.True(VetraOndoGameProperty.instance.GetBool(LoginManager.CheckedCloudDataKey));
        // The copy lacked the local best: one upload carries the merged progress.
        second.Host.StepPaced(30);
        Assert.Equal(1, Count(second, "####> Start Saving.."));

        // The next launch of the same installation does not read again.
        second.Host.Quit();
        GameTestHost third = second.Restart();
        _games.Add(third);
        // Restart gives a new host on the same data, and the device identifier has to be set again
        // on it.
        third.Host.Device.UniqueIdentifier = _deviceId;
        Assert.True(StartupDriving.RunToLobby(third));
        Assert.Contains(third.Logs.Lines, l => l.Line == "####> ProceedCloudData : False");
        Assert.DoesNotContain(third.Logs.Lines, l => l.Line == "####> Start Game Read");
        Assert.Equal(50, UserDataManager.instance[UserDataType.BestScoreInNormalMode]);
        Assert.Equal(0, third.Engine.ExceptionCount);
    }

    [Fact]
    public async Task The_document_holds_every_slot_the_store_has_also_those_this_launch_never_touched()
    {
        GameTestHost first = Install();
        Assert.True(StartupDriving.RunToLobby(first));
        // Written through the slots' holders and left in the local store by Quit, so the second
        // launch finds them on disk without having loaded them.
        UserDataType.TotalScore.Get().Value = 321;
        UserDataType.BestRankCount.Get().Value = 4;
        UserDataType.Skin3.Get().Value = 1;
        first.Host.Quit();
        GameTestHost second = first.Restart();
        _games.Add(second);
        second.Host.Device.UniqueIdentifier = _deviceId;
        Assert.True(StartupDriving.RunToLobby(second));

        // This launch writes one slot; the upload still carries the ones it never loaded.
        UserDataManager.instance[UserDataType.PlayCount] = 1;
        second.Host.StepPaced(30);
        using JsonDocument stored = JsonDocument.Parse(await _server.ReadMetaAsync(UserDataManager.instance.PublicKey, "userinfo"));
        Assert.Equal(321, stored.RootElement.GetProperty("TotalScore").GetDouble());
        Assert.Equal(4, stored.RootElement.GetProperty("BestRankCount").GetDouble());
        Assert.Equal(1, stored.RootElement.GetProperty("Skin3").GetDouble());
        Assert.Equal(1, stored.RootElement.GetProperty("PlayCount").GetDouble());
        Assert.False(stored.RootElement.TryGetProperty("ReviveCount", out _));
    }

    /// <summary>
    /// Two rules side by side: CanPlayHardMode with 1 here and 0 on the server stays 1, while
    /// Language with the same pair becomes 0. PlayGameCount follows the second rule although it is
    /// named a count: 2 against 0 gives 0.
    /// </summary>
    public static TheoryData<UserDataType, double, double, double> MergeCases => new()
    {
        // slot, local value, server value, value after the restore
        { UserDataType.BestScoreInNormalMode, 50, 10, 50 },
        { UserDataType.BestScoreInNormalMode, 10, 50, 50 },
        { UserDataType.BestScoreInHardMode, 9, 3, 9 },
        { UserDataType.PlayCount, 12, 30, 30 },
        { UserDataType.TotalScoreInHardMode, 80, 20, 80 },
        { UserDataType.BestRankCountHard, 2, 1, 2 },
        { UserDataType.CanPlayHardMode, 1, 0, 1 },
        { UserDataType.Skin5, 1, 0, 1 },
        { UserDataType.IsTutoSkip, 1, 0, 1 },
        // Settings and marks that go both ways take the server's value, lower or higher.
        { UserDataType.Language, 1, 0, 0 },
        { UserDataType.BgmSoundVolume, 0, 1, 1 },
        { UserDataType.SelectedCharacter, 4, 2, 2 },
        { UserDataType.PlayGameCount, 2, 0, 0 },
        { UserDataType.RedDot_Max, 3, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void A_restore_keeps_the_larger_value_of_a_slot_that_only_grows_and_the_server_value_of_any_other(UserDataType slot, double local, double server, double after)
    {
        // No run to the lobby here: the restore is called directly with a one-slot copy, so
        // start-up and its own read play no part in the result.
        GameTestHost game = Install();
        UserDataManager manager = UserDataManager.instance;
        slot.Get().Value = local;
        manager.SetUserPropertyData(manager.ConvertToUserData(new Dictionary<UserDataType, double> { [slot] = server }));
        Assert.Equal(after, manager[slot]);
        // The store keeps slots as floats, hence the cast. The default of -1 tells a missing entry
        // from a restored 0, as in the Language case.
        Assert.Equal((float)after, ProtectedPrefs.GetFloat(UserDataTypes.NameOf(slot), -1f));
        // The restore writes its result through to disk itself, with no later flush needed.
        Assert.False(PreferenceStore.Of(game.Engine).HasPendingChanges);
        // Holds even where the local value won, such as 50 over 10: the restore by itself leaves
        // no upload waiting.
        Assert.False(manager.IsServerCopyPending);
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
        // Both calls are made with no step between them, so the upload has begun before the read's
        // answer can be handled. That answer may describe a state older than the upload, and
        // merging it is refused.
        manager.ReadSavedGame(_ => called = true);
        manager.WriteSavedGame();
        game.Host.StepPaced(30);

        // Nothing is in flight any more, so the read has ended. The callback's silence therefore
        // means a dropped answer, not one still on its way.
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
        // Adds the log lines of an explicit read to those scanned below; the callback may be null.
        manager.ReadSavedGame(null);
        game.Host.StepPaced(10);
        string publicKey = manager.PublicKey, privateKey = manager.PrivateKey;
        // Every string contains the empty string, so an empty key would make the searches below
        // fail for the wrong reason.
        Assert.NotEmpty(publicKey);

        Assert.DoesNotContain(game.Logs.Lines, l => l.Line.Contains(publicKey, StringComparison.Ordinal) || l.Line.Contains(privateKey, StringComparison.Ordinal));
        PreferenceStore store = PreferenceStore.Of(game.Engine);
        // Puts pending entries on disk first, so that the scan sees them.
        store.Flush();
        foreach (string folderFile in Directory.GetFiles(game.DataFolder, "*", SearchOption.AllDirectories))
        {
            // Latin-1 maps each byte to one character, so binary files decode without loss and a
            // key stored as plain ASCII text would be found.
            string text = Encoding.Latin1.GetString(File.ReadAllBytes(folderFile));
            Assert.DoesNotContain(publicKey, text);
            Assert.DoesNotContain(privateKey, text);
        }
        // Shows that a store file was really written; without one the loop could pass with nothing
        // to scan.
        Assert.True(File.Exists(store.FilePath));
    }
}
