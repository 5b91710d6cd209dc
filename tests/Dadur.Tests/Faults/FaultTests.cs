using System.Diagnostics;
using Dadur.Platform;
using Dadur.Tests.Soak;
using Dadur.Tests.Support;

namespace Dadur.Tests.Faults;

/// <summary>
/// The game under faults of what it stands on: the player server, the preference database
/// between launches, a data asset, a killed process. In every case the lobby opens, nothing is
/// shown to the player but the lobby, a run can be played to its result, and what was flushed
/// before the fault is still there (unless the fault took the file itself).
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
        return game.Host.StepUntil(() => StartupDriving.LobbyOpen(game), 60 * 40, answerWait);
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
    }

    public static TheoryData<StoreFault> StoreFaults => [.. Enum.GetValues<StoreFault>()];

    [Theory]
    [MemberData(nameof(StoreFaults))]
    public void A_damaged_or_missing_store_between_launches_still_starts_and_plays(StoreFault fault)
    {
        UseServer(NetworkDriving.StoppedServerUrl());
        TestFolder data = Keep(new TestFolder("dadur-data"));
        string db = Path.Combine(data.Path, "prefs.db");

        GameTestHost first = new(data: data);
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

        string? readOnly = null;
        switch (fault)
        {
            case StoreFault.DatabaseDeleted:
                File.Delete(db);
                break;
            case StoreFault.DatabaseReadOnly:
                readOnly = ReadOnlyFile.Make(db);
                Keep(new Restore(() => ReadOnlyFile.Undo(db)));
                break;
            case StoreFault.DatabaseCorrupted:
                File.WriteAllBytes(db, Noise(8192));
                break;
            case StoreFault.KeyFileCorrupted:
                File.WriteAllBytes(Path.Combine(data.Path, "prefs.key"), Noise(77));
                break;
        }

        GameTestHost second = new(data: data);
        try
        {
            Assert.True(StartupDriving.RunToLobby(second), "no lobby after " + fault);
            AssertOnlyTheLobby(second);
            UserDataManager m = UserDataManager.instance;
            bool progressKept = fault is StoreFault.DatabaseReadOnly or StoreFault.KilledDuringRun;
            Assert.Equal(progressKept ? BestBefore : 0, m[UserDataType.BestScoreInNormalMode]);
            if (progressKept) Assert.Equal(playCount, m[UserDataType.PlayCount]);
            string[] errors = [.. second.Logs.Errors.Where(e => !e.StartsWith("PlayerAPI Failed.", StringComparison.Ordinal))];
            if (fault == StoreFault.DatabaseCorrupted)
            {
                Assert.Contains(errors, e => e.Contains("prefs.db.broken-", StringComparison.Ordinal));
                Assert.Contains(Directory.GetFiles(data.Path), f => Path.GetFileName(f).StartsWith("prefs.db.broken-", StringComparison.Ordinal));
            }
            if (fault is StoreFault.DatabaseDeleted or StoreFault.KilledDuringRun) Assert.Empty(errors);

            // The lobby works and a run plays to its result.
            PlayOneRun(second);
            Assert.Equal(0, second.Engine.ExceptionCount);
            Assert.Equal(progressKept ? playCount + 1 : 1, UserDataManager.instance[UserDataType.PlayCount]);
        }
        finally
        {
            second.Host.Quit();
            second.Host.Dispose();
        }

        if (readOnly is not null)
        {
            // Writable again: the next launch finds everything the read-only launch could not lose.
            ReadOnlyFile.Undo(readOnly);
            GameTestHost third = new(data: data);
            try
            {
                Assert.True(StartupDriving.RunToLobby(third));
                Assert.Equal(BestBefore, UserDataManager.instance[UserDataType.BestScoreInNormalMode]);
                Assert.True(UserDataManager.instance[UserDataType.PlayCount] >= playCount);
            }
            finally
            {
                third.Host.Dispose();
            }
        }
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

/// <summary>
/// Makes a file read-only for the game: its mode for an ordinary user; the immutable attribute
/// for root, whom file modes do not stop.
/// </summary>
internal static class ReadOnlyFile
{
    private static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    public static string Make(string file)
    {
        if (OperatingSystem.IsWindows()) File.SetAttributes(file, File.GetAttributes(file) | FileAttributes.ReadOnly);
        else if (IsRoot) Run("chattr", "+i", file);
        else File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        return file;
    }

    public static void Undo(string file)
    {
        if (!File.Exists(file)) return;
        if (OperatingSystem.IsWindows()) File.SetAttributes(file, File.GetAttributes(file) & ~FileAttributes.ReadOnly);
        else if (IsRoot) Run("chattr", "-i", file);
        else File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, program + " " + string.Join(' ', args) + " failed: " + error);
    }
}
