using System.Runtime.Versioning;
using Dadur.Platform.Tests.Storage;
using Dadur.Platform;
using Dadur.Tests.Soak;
using Dadur.Tests.Support;

namespace Dadur.Tests.Faults;

/// <summary>
/// The game under faults of what it stands on: the player server, the preference database
/// between launches, a data asset, a killed process. In every case the lobby opens, nothing is
/// shown to the player but the lobby, a run can be played to its result, and what was flushed
/// before the fault is still there (unless the fault took the file itself). A launch under a
/// fault of the data folder runs as an ordinary user (file modes stop it, even where the tests
/// run as root), and the launch after the fault is mended plays and saves.
/// The start-up's own cases (a server that never answers, wrong JSON) are in
/// Services/StartupTests; a process killed inside a flush is Storage/StoreCrashTests.
/// </summary>
public sealed class FaultTests : IDisposable
{
    private const int BestBefore = 42;
    private readonly List<IDisposable> _cleanup = [];

    public void Dispose()
    {
        for (int i = _cleanup.Count - 1; i >= 0; i--) _cleanup[i].Dispose();
    }

    private T Keep<T>(T item) where T : IDisposable
    {
        _cleanup.Add(item);
        return item;
    }

    /// <summary>The game talks to this server and has no ads (with a valid app key, so the ad start logs nothing).</summary>
    private void UseServer(string baseUrl)
    {
        Keep(NetworkDriving.UseServer(baseUrl));
        GameSettings.Current = new GameSettings { PlayerServerBaseUrl = baseUrl, AdMode = AdMode.None, AdAppKeyDesktop = Ads.AdSettingsScope.DesktopKey };
    }

    /// <summary>The progress of a player who played before: a best kept through the manager (stored and flushed at once).</summary>
    private static void SeedProgress()
    {
        UserDataManager m = UserDataManager.instance;
        m[UserDataType.IsTutoSkip] = 1;
        m[UserDataType.BestScoreInNormalMode] = BestBefore;
    }

    /// <summary>Launches into the lobby, plays one run to the result screen and goes back to the lobby, as a player would.</summary>
    private static void PlayOneRun(GameTestHost game, bool waitForServer = true)
    {
        var player = new SoakPlayer(game) { WaitForServer = waitForServer };
        var plan = new SoakPlan(Bot: false, MainGame.PlayMode.Mode_Noraml, Character: 0, ReviveChoice.Cancel, Retry: false, ScoreCap: 0, Seed: 5);
        player.StartFromLobby(plan);
        player.PlayRun(plan);
        player.LeaveResult(retry: false);
    }

    private static void AssertOnlyTheLobby(GameTestHost game)
    {
        Assert.True(StartupDriving.LobbyOpen(game), "the lobby is not open");
        Assert.Null(UIDialogManager.instance.Find<ConfirmDialog>());
        Assert.Equal(0, LoadingPanel.StackCount);
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    public static TheoryData<ServerFault> ServerFaults => [.. Enum.GetValues<ServerFault>()];

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public async Task A_failing_player_server_costs_the_player_nothing(ServerFault fault)
    {
        FaultServer? server = fault == ServerFault.Stopped ? null : await FaultServer.StartAsync(fault);
        try
        {
            UseServer(server?.BaseUrl ?? NetworkDriving.StoppedServerUrl());
            bool waits = fault != ServerFault.Slow;
            TimeSpan answerWait = waits ? TimeSpan.FromSeconds(10) : TimeSpan.Zero;
            var first = new GameTestHost();
            GameTestHost? second = null;
            try
            {
                SeedProgress();
                first.Engine.LoadScene("PlayScene");
                // The analytics check answers from a worker thread after some wall time, while frames run
                // faster than the wall clock here: let it land, then time what the server costs.
                WaitForAnalyticsCheck(first);
                double signInStarted = first.Engine.RealTime;
                Assert.True(first.Host.StepUntil(() => StartupDriving.LobbyOpen(first), 60 * 40, answerWait), "no lobby within 40 s");
                // A stalled server holds the start-up for its 30 s limit, no longer; the others cost seconds at most.
                double signIn = first.Engine.RealTime - signInStarted;
                if (fault == ServerFault.Slow) Assert.InRange(signIn, 29, 31);
                else Assert.InRange(signIn, 0, 10);
                AssertOnlyTheLobby(first);
                Assert.Equal(string.Empty, UserDataManager.instance.PublicKey);

                PlayOneRun(first, waits);
                AssertOnlyTheLobby(first);
                Assert.Equal(1, UserDataManager.instance[UserDataType.PlayCount]);

                if (server is { Fault: ServerFault.Slow })
                {
                    // 40 s after the first request the server answers everything at once.
                    first.Host.StepSeconds(40 - first.Engine.RealTime);
                    server.Release();
                    Assert.True(PlayerApi.WaitForAnswers(TimeSpan.FromSeconds(10)), "the released answers did not arrive");
                    first.Host.Step(10);
                    AssertOnlyTheLobby(first);
                    Assert.Equal(BestBefore, UserDataManager.instance[UserDataType.BestScoreInNormalMode]);
                }
                if (server is not null) Assert.True(server.Requests > 0, "the game never asked the server");
                foreach (string error in first.Logs.Errors)
                    Assert.True(error.StartsWith("PlayerAPI Failed.", StringComparison.Ordinal) || error == "####> register answer unreadable, the player identity is kept",
                        "unexpected error line: " + error);
                if (fault != ServerFault.Slow) Assert.NotEmpty(first.Logs.Errors);

                // Killed, started again: the progress is there and the game plays.
                second = first.Restart();
                Assert.True(RunToLobby(second, answerWait), "no lobby at the second launch");
                AssertOnlyTheLobby(second);
                Assert.Equal(BestBefore, UserDataManager.instance[UserDataType.BestScoreInNormalMode]);
                Assert.Equal(1, UserDataManager.instance[UserDataType.PlayCount]);
                PlayOneRun(second, waits);
                Assert.Equal(2, UserDataManager.instance[UserDataType.PlayCount]);
            }
            finally
            {
                (second ?? first).Dispose();
            }
        }
        finally
        {
            if (server is not null) await server.DisposeAsync();
        }
    }

    private static void WaitForAnalyticsCheck(GameTestHost game)
    {
        string file = Path.Combine(game.DataFolder, FileAnalyticsService.FileName);
        for (int i = 0; i < 1000; i++)
        {
            if (File.Exists(file) && FileAnalyticsService.ReadEvents(file).Any(e => e.Name == "FUNNEL_RunApp")) return;
            Thread.Sleep(5);
            game.Host.Step();
        }
        Assert.Fail("the analytics check never answered");
    }

    private static bool RunToLobby(GameTestHost game, TimeSpan answerWait)
    {
        game.Engine.LoadScene("PlayScene");
        // Frames run faster than the wall clock here: on a busy machine the analytics check (a
        // worker thread) may use its whole 30 s before a stalled server uses its 30 s too.
        return game.Host.StepUntil(() => StartupDriving.LobbyOpen(game), 60 * 70, answerWait);
    }

    public enum StoreFault
    {
        /// <summary>The database file removed (its journal files left behind, as a killed process leaves them).</summary>
        DatabaseDeleted,
        /// <summary>The database file made read-only.</summary>
        DatabaseReadOnly,
        /// <summary>The database file overwritten with noise.</summary>
        DatabaseCorrupted,
        /// <summary>The file of the protected entries' keys overwritten with noise.</summary>
        KeyFileCorrupted,
        /// <summary>The process killed in the middle of a run (the store's own kill inside a flush: StoreCrashTests).</summary>
        KilledDuringRun,
        /// <summary>A "-shm" and "-wal" left behind by another account's launch, which this user cannot write (the folder lets them be replaced).</summary>
        ForeignJournals,
        /// <summary>The data folder read-only.</summary>
        ReadOnlyFolder,
        /// <summary>A directory where the database should be.</summary>
        DirectoryForDatabase,
        /// <summary>The data folder's disk full (a small tmpfs; root only, see the disk-full test).</summary>
        DiskFull,
    }

    /// <summary>What the launch under the fault finds: the progress from before, and whether it can save.</summary>
    private static (bool ProgressKept, bool CanSave) Expected(StoreFault fault) => fault switch
    {
        StoreFault.DatabaseDeleted or StoreFault.DatabaseCorrupted or StoreFault.KeyFileCorrupted => (false, true),
        StoreFault.KilledDuringRun or StoreFault.ForeignJournals => (true, true),
        StoreFault.DirectoryForDatabase => (false, false),
        _ => (true, false),
    };

    public static TheoryData<StoreFault> StoreFaults => [.. Enum.GetValues<StoreFault>().Where(f => f != StoreFault.DiskFull)];

    [Theory]
    [MemberData(nameof(StoreFaults))]
    [UnsupportedOSPlatform("windows")]
    public void A_damaged_or_missing_store_between_launches_still_starts_and_plays(StoreFault fault) => LaunchesAround(fault, Keep(new TestFolder("dadur-data")).Path);

    [SmallDiskFact]
    [UnsupportedOSPlatform("windows")]
    public void A_full_disk_between_launches_still_starts_and_plays_and_loses_nothing()
    {
        SmallDisk disk = Keep(new SmallDisk(2048));
        _disk = disk;
        LaunchesAround(StoreFault.DiskFull, Path.Combine(disk.Path, "data"));
    }

    private SmallDisk? _disk;

    /// <summary>
    /// A first launch plays and ends, the fault strikes, a second launch (as an ordinary user, for
    /// whom file modes count) starts, plays and ends; the fault is mended and a third launch finds
    /// what was saved, plays and saves, which a fourth sees.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    private void LaunchesAround(StoreFault fault, string data)
    {
        UseServer(NetworkDriving.StoppedServerUrl());
        Directory.CreateDirectory(data);
        string db = Path.Combine(data, "prefs.db");
        TestFolder folder = TestFolder.At(data);

        GameTestHost first = new(data: folder);
        SeedProgress();
        Assert.True(StartupDriving.RunToLobby(first));
        PlayOneRun(first);
        if (fault == StoreFault.KilledDuringRun)
        {
            // Into the next run, then killed while the swimmer is under way.
            var player = new SoakPlayer(first);
            player.StartFromLobby(new SoakPlan(false, MainGame.PlayMode.Mode_Noraml, 0, ReviveChoice.Cancel, false, 0, 1));
            Assert.True(first.Host.StepUntil(() => player.TapPromptOpen, 300));
            first.Host.Press("TapDialog(Clone)");
            first.Host.Step(30);
            Assert.False(StaticObjects.playerCharacter!.isDead);
        }
        double playCount = UserDataManager.instance[UserDataType.PlayCount];
        // The player closes the window (or the process is killed), and the fault strikes before the next launch.
        if (fault != StoreFault.KilledDuringRun) first.Host.Quit();
        first.Host.Dispose();
        if (fault == StoreFault.ForeignJournals) LeaveJournals(db);
        OrdinaryUser.Own(data);

        Action mend = () => { };
        switch (fault)
        {
            case StoreFault.DatabaseDeleted:
                File.Delete(db);
                break;
            case StoreFault.DatabaseReadOnly:
                File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                mend = () => OrdinaryUser.MakeWritable(db);
                break;
            case StoreFault.DatabaseCorrupted:
                File.WriteAllBytes(db, Noise(8192));
                break;
            case StoreFault.KeyFileCorrupted:
                File.WriteAllBytes(Path.Combine(data, "prefs.key"), Noise(77));
                break;
            case StoreFault.ForeignJournals:
                OrdinaryUser.MakeForeign(db + "-shm");
                OrdinaryUser.MakeForeign(db + "-wal");
                break;
            case StoreFault.ReadOnlyFolder:
                OrdinaryUser.MakeReadOnlyFolder(data);
                mend = () => OrdinaryUser.MakeWritable(data);
                break;
            case StoreFault.DirectoryForDatabase:
                File.Move(db, db + ".away");
                Directory.CreateDirectory(db);
                mend = () =>
                {
                    Directory.Delete(db);
                    File.Move(db + ".away", db);
                };
                break;
            case StoreFault.DiskFull:
                _disk!.Fill();
                mend = _disk.Free;
                break;
        }
        Keep(new Restore(() => OrdinaryUser.MakeWritable(data)));

        (bool progressKept, bool canSave) = Expected(fault);
        OrdinaryUser.Run(() =>
        {
            GameTestHost second = new(data: folder);
            try
            {
                Assert.True(StartupDriving.RunToLobby(second), "no lobby after " + fault);
                AssertOnlyTheLobby(second);
                UserDataManager m = UserDataManager.instance;
                Assert.Equal(progressKept ? BestBefore : 0, m[UserDataType.BestScoreInNormalMode]);
                if (progressKept) Assert.Equal(playCount, m[UserDataType.PlayCount]);
                Assert.Equal(canSave, PreferenceStore.Of(second.Engine).CanSave);

                // The lobby works and a run plays to its result.
                PlayOneRun(second);
                Assert.Equal(0, second.Engine.ExceptionCount);
                Assert.Equal(progressKept ? playCount + 1 : 1, UserDataManager.instance[UserDataType.PlayCount]);
                second.Host.Quit();

                string[] errors = [.. second.Logs.Errors.Where(e => !e.StartsWith("PlayerAPI Failed.", StringComparison.Ordinal))];
                if (fault == StoreFault.DatabaseCorrupted)
                {
                    Assert.Contains(errors, e => e.Contains("prefs.db.broken-", StringComparison.Ordinal));
                    Assert.Contains(Directory.GetFiles(data), f => Path.GetFileName(f).StartsWith("prefs.db.broken-", StringComparison.Ordinal));
                }
                else Assert.DoesNotContain(Directory.GetFiles(data), f => f.Contains("prefs.db.broken-", StringComparison.Ordinal));
                if (fault is StoreFault.DatabaseDeleted or StoreFault.KilledDuringRun or StoreFault.ForeignJournals) Assert.Empty(errors);
                if (!canSave)
                {
                    // One line says why, and the progress that is lost at exit never goes over the server copy.
                    // The other writers of the folder (analytics, reminders) say so once each as well.
                    string error = Assert.Single(errors, e => e.Contains("preference store", StringComparison.Ordinal));
                    Assert.StartsWith("####> preference store cannot save this launch : " + data, error);
                    Assert.Equal(errors.Distinct().Count(), errors.Length);
                    Assert.False(second.Logs.Contains("####> Start Saving.."), "a launch that cannot save uploaded its progress");
                    Assert.True(second.Logs.Contains("####> progress not uploaded"));
                }
            }
            finally
            {
                second.Host.Dispose();
            }
        });

        // Mended: the next launch finds everything saved so far, plays and saves again.
        mend();
        // A launch that could save added its run to what it found; one that could not left the file as it was.
        double expectedPlays = canSave ? (progressKept ? playCount : 0) + 1 : playCount;
        OrdinaryUser.Run(() =>
        {
            GameTestHost third = new(data: folder);
            try
            {
                Assert.True(StartupDriving.RunToLobby(third));
                Assert.True(PreferenceStore.Of(third.Engine).CanSave);
                Assert.Equal(progressKept || !canSave ? BestBefore : 0, UserDataManager.instance[UserDataType.BestScoreInNormalMode]);
                Assert.Equal(expectedPlays, UserDataManager.instance[UserDataType.PlayCount]);
                PlayOneRun(third);
                third.Host.Quit();
            }
            finally
            {
                third.Host.Dispose();
            }
            using GameTestHost fourth = new(data: folder);
            Assert.Equal(expectedPlays + 1, UserDataManager.instance[UserDataType.PlayCount]);
        });
    }

    /// <summary>Leaves "-wal" and "-shm" behind with the last flush still in the journal, as a process killed at that moment does.</summary>
    private static void LeaveJournals(string db)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Pooling=False");
        connection.Open();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA wal_autocheckpoint=0; UPDATE prefs SET value = value WHERE rowid = (SELECT MIN(rowid) FROM prefs)";
            command.ExecuteNonQuery();
        }
        foreach (string suffix in new[] { "", "-wal", "-shm" }) File.Copy(db + suffix, db + ".copy" + suffix, overwrite: true);
        connection.Close();
        foreach (string suffix in new[] { "", "-wal", "-shm" }) File.Move(db + ".copy" + suffix, db + suffix, overwrite: true);
    }

    [Fact]
    public void A_kill_on_the_result_screen_keeps_the_new_best()
    {
        UseServer(NetworkDriving.StoppedServerUrl());
        var game = new GameTestHost();
        GameTestHost? next = null;
        try
        {
            UserDataManager.instance[UserDataType.IsTutoSkip] = 1;
            Assert.True(StartupDriving.RunToLobby(game));
            var player = new SoakPlayer(game);
            var plan = new SoakPlan(Bot: true, MainGame.PlayMode.Mode_Noraml, Character: 0, ReviveChoice.Cancel, Retry: false, ScoreCap: 3, Seed: 2);
            player.StartFromLobby(plan);
            int score = player.PlayRun(plan);
            Assert.True(score >= 1, "the run scored nothing");
            Assert.Equal(score, UserDataManager.instance[UserDataType.BestScoreInNormalMode]);
            // The result screen is up; a few frames later the process is killed.
            game.Host.Step(5);
            SpinWait.SpinUntil(() => !PreferenceStore.Of(game.Engine).IsFlushing, TimeSpan.FromSeconds(5));
            next = game.Restart();
            Assert.Equal(score, UserDataManager.instance[UserDataType.BestScoreInNormalMode]);
            Assert.Equal(1, UserDataManager.instance[UserDataType.BestRankCount]);
        }
        finally
        {
            (next ?? game).Dispose();
        }
    }

    [Fact]
    public void A_start_up_step_that_fails_ends_that_step_only_and_the_lobby_opens()
    {
        UseServer(NetworkDriving.StoppedServerUrl());
        using var game = new GameTestHost();
        // The analytics check throws at once, as a service over an unusable data folder might.
        Analytics.Use(game.Engine, new FailingAnalytics());
        Assert.True(StartupDriving.RunToLobby(game), "the start-up stopped at the failing step");
        Assert.Equal(0, LoadingPanel.StackCount);
        Assert.Equal(1, game.Engine.ExceptionCount);
        Assert.Contains(game.Logs.Errors, e => e.Contains("the analytics folder is gone", StringComparison.Ordinal));
        PlayOneRun(game);
        Assert.Equal(1, UserDataManager.instance[UserDataType.PlayCount]);
    }

    private sealed class FailingAnalytics : IAnalyticsService
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => throw new IOException("the analytics folder is gone");
        public AnalyticsApp DefaultInstance => throw new InvalidOperationException("never available");
        public void LogEvent(string name) { }
        public void LogEvent(string name, string parameterName, string parameterValue) { }
        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) { }
    }

    public static TheoryData<string, string> BrokenAssets => new()
    {
        // The UI strings cut off in the middle: every label shows its key, the game plays on.
        { "StringForUIData.json", "cut" },
        // One character row of the wrong shape: that row is left out, the others load.
        { "PlayerData.json", "row" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void A_broken_data_asset_is_reported_and_the_game_still_plays(string file, string damage)
    {
        UseServer(NetworkDriving.StoppedServerUrl());
        using var resources = new TestFolder("dadur-res");
        CopyFolder(GameSetup.ResourceFolder, resources.Path);
        string asset = Path.Combine(resources.Path, "RemoteResources", "SpreadResources", file);
        string text = File.ReadAllText(asset);
        File.WriteAllText(asset, damage == "cut"
            ? text[..(text.Length / 2)]
            : System.Text.RegularExpressions.Regex.Replace(text, "(\"uid\": \"5\"[^}]*\"accNormal\": )[0-9.]+", "$1\"fast\""));
        Assert.NotEqual(text, File.ReadAllText(asset));

        UserDataManager.ForgetLoadedTables();
        Keep(new Restore(UserDataManager.ForgetLoadedTables));
        using var game = new GameTestHost(resourceFolder: resources.Path);
        SeedProgress();
        Assert.True(StartupDriving.RunToLobby(game));
        AssertOnlyTheLobby(game);
        string expected = damage == "cut" ? "####> data asset unreadable : " : "####> data asset row unreadable : ";
        Assert.Contains(game.Logs.Errors, e => e.StartsWith(expected, StringComparison.Ordinal) && e.Contains(Path.GetFileNameWithoutExtension(file), StringComparison.Ordinal));

        PlayOneRun(game);
        Assert.Equal(0, game.Engine.ExceptionCount);
        Assert.Equal(1, UserDataManager.instance[UserDataType.PlayCount]);
    }

    private static byte[] Noise(int length)
    {
        byte[] bytes = new byte[length];
        new Random(99).NextBytes(bytes);
        return bytes;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
