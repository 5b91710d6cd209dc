using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Dadur.Platform;
using Dadur.Tests.Ads;
using Dadur.Tests.Support;
using Xunit.Abstractions;

namespace Dadur.Tests.Soak;

/// <summary>
/// Many short runs in one launch of the game against the real player server: the autoplayer and
/// a random tapper, both modes, several characters, every revive choice, and the result screen's
/// retry and back buttons, so the play scene reloads between every two runs. Nothing may throw,
/// no unexpected error may be logged, and every reload must leave the counts of objects,
/// subscriptions, frame-stream subscribers and step-wise tasks where the first reload of its kind
/// left them; managed memory must stay flat. After every reload the store and the server copy hold
/// the best scores and the run count the runs produced, and a launch after the last run finds them
/// on the device. DADUR_SOAK_RUNS sets the number of runs (1,000 by
/// default; 10,000 for the full soak).
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    public const string RunsVariable = "DADUR_SOAK_RUNS";
    private const int DefaultRuns = 1000;
    private const int WarmUpRuns = 24;
    private static readonly int[] Characters = [0, 1, 2, 3, 4, 5];

    public static int Runs =>
        int.TryParse(Environment.GetEnvironmentVariable(RunsVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : DefaultRuns;

    /// <summary>The plan of run <paramref name="i"/>: every combination comes round within a few dozen runs.</summary>
    public static SoakPlan Plan(int i) => new(
        Bot: i % 2 == 0,
        Mode: i / 2 % 3 == 2 ? MainGame.PlayMode.Mode_Hard : MainGame.PlayMode.Mode_Noraml,
        Character: Characters[i / 6 % Characters.Length],
        Revive: (ReviveChoice)(i / 3 % 3),
        Retry: i % 5 != 4,
        ScoreCap: 1 + i % 4,
        Seed: 1000 + i);

    [Fact]
    public async Task Thousands_of_runs_with_reloads_leave_no_exception_no_error_and_no_growth()
    {
        int runs = Runs;
        await using TestPlayerServer server = await TestPlayerServer.StartAsync();
        using IDisposable network = NetworkDriving.UseServer(server.BaseUrl);
        // The house ad as the desktop ships it, over the same server, everything open in the lobby.
        using GameTestHost game = SoakLaunch.ToLobby(server.BaseUrl, 4242);
        UserDataManager manager = UserDataManager.instance;
        Assert.NotEqual(string.Empty, manager.PublicKey);

        var player = new SoakPlayer(game);
        var progress = new SoakProgress(server);
        var baselines = new Dictionary<(bool Retry, MainGame.PlayMode Mode, int Character), SceneCounts>();
        var unexpected = new List<string>();
        var scores = new List<int>();
        long memoryStart = 0;
        var clock = Stopwatch.StartNew();
        bool inLobby = true, lastRetry = false;
        for (int i = 0; i < runs; i++)
        {
            SoakPlan plan = Plan(i);
            if (inLobby) player.StartFromLobby(plan);
            int score = player.PlayRun(plan);
            scores.Add(score);
            progress.Ran(UserDataManager.Mode, score);
            // A retry keeps the mode and character; a lobby visit lets the next plan choose.
            bool retry = plan.Retry;
            player.LeaveResult(retry);
            inLobby = !retry;
            lastRetry = retry;
            await progress.CheckAfterReload(i, retry);

            var key = (retry, UserDataManager.Mode, (int)manager[UserDataType.SelectedCharacter]);
            // An upload of this run's progress may still be waiting for the server's answer, as a task:
            // the answer is let in and its task ends before the scene is counted, however busy the machine.
            PlayerApi.WaitForAnswers(TimeSpan.FromSeconds(10));
            game.Host.Step();
            SceneCounts counts = SceneCounts.Of(game.Host);
            if (!baselines.TryGetValue(key, out SceneCounts baseline)) baselines[key] = counts;

            else Assert.True(counts.SameSceneAs(baseline), "run " + i + ": after the " + (retry ? "retry" : "lobby") + " reload " + counts + ", first time " + baseline);
            Assert.InRange(counts.SlotWatches, 0, Enum.GetValues<UserDataType>().Length);

            Assert.True(game.Engine.ExceptionCount == 0, "run " + i + ": a hook threw\n" + LogText(game));
            foreach ((LogLevel level, string line) in game.Logs.Lines)
                if (level == LogLevel.Error && !Expected(line)) unexpected.Add("run " + i + ": " + line);
            Assert.True(unexpected.Count == 0, string.Join("\n", unexpected));
            // The test host's records (log lines, sounds started) would grow by themselves; each run's lines are checked above.
            game.Logs.Clear();
            game.Host.Audio.Started.Clear();

            if (i == WarmUpRuns - 1) memoryStart = ManagedMemory();
        }
        clock.Stop();
        long memoryEnd = ManagedMemory();

        output.WriteLine($"{runs} runs, {player.Frames} frames in {clock.Elapsed.TotalSeconds:F1} s ({player.Frames / clock.Elapsed.TotalSeconds:N0} frames/s)");
        output.WriteLine($"scores: median {AutoRunMedian(scores)}, best {scores.Max()}; {baselines.Count} kinds of reload, each back to its first counts");
        output.WriteLine($"managed memory after {WarmUpRuns} runs {memoryStart / 1024.0:N0} KiB, at the end {memoryEnd / 1024.0:N0} KiB");
        Assert.Equal(0, game.Engine.ExceptionCount);
        // Flat: what the first runs settled at, plus a little for caches that fill as rare paths are taken.
        Assert.True(memoryEnd < memoryStart + Math.Max(4L << 20, memoryStart / 10),
            $"managed memory grew from {memoryStart / 1024} KiB to {memoryEnd / 1024} KiB over {runs} runs");

        // The player closes the game and starts it again: the progress comes from the device.
        GameTestHost next = game.Restart(quitFirst: true);
        try
        {
            Assert.True(StartupDriving.RunToLobby(next), "the lobby did not open at the next launch");
            await progress.CheckAfterReload(runs, lastRetry);
        }
        finally { next.Dispose(); }
    }

    /// <summary>Error lines a soak may see: none today. A line added here needs its reason beside it.</summary>
    private static bool Expected(string line) => false;

    private static long ManagedMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static double AutoRunMedian(List<int> scores) => Gameplay.AutoRun.Median(scores);

    private static string LogText(GameTestHost game) => string.Join("\n", game.Logs.Lines.Select(l => l.Level + " " + l.Line));
}

/// <summary>
/// The progress the soak's runs produced (the best of each mode and the runs started), checked
/// against the store and the server copy after every reload.
/// </summary>
internal sealed class SoakProgress(TestPlayerServer server)
{
    private readonly Dictionary<MainGame.PlayMode, double> _best = new() { [MainGame.PlayMode.Mode_Noraml] = 0, [MainGame.PlayMode.Mode_Hard] = 0 };
    private readonly Dictionary<MainGame.PlayMode, double> _bestBeforeLastRun = new();
    private MainGame.PlayMode _lastMode;
    private int _runs;

    public void Ran(MainGame.PlayMode mode, int score)
    {
        foreach ((MainGame.PlayMode m, double best) in _best) _bestBeforeLastRun[m] = best;
        _best[mode] = Math.Max(_best[mode], score);
        _lastMode = mode;
        _runs++;
    }

    private static UserDataType BestSlot(MainGame.PlayMode mode) =>
        mode == MainGame.PlayMode.Mode_Hard ? UserDataType.BestScoreInHardMode : UserDataType.BestScoreInNormalMode;

    /// <summary>
    /// The store holds exactly what the runs produced (a retry has started the next run already).
    /// The server copy holds the same run count; its best of the last run's mode may be one run
    /// behind after a visit to the lobby, as a best reaches the server with the next run start.
    /// </summary>
    public async Task CheckAfterReload(int run, bool retry)
    {
        string at = "after run " + run + " (" + (retry ? "retry" : "lobby") + "): ";
        int started = _runs + (retry ? 1 : 0);
        Assert.True(started == ProtectedPrefs.GetFloat("PlayCount", 0), at + "the store holds PlayCount " + ProtectedPrefs.GetFloat("PlayCount", 0) + ", the runs started " + started);
        foreach ((MainGame.PlayMode mode, double best) in _best)
        {
            string name = UserDataTypes.NameOf(BestSlot(mode));
            Assert.True(best == ProtectedPrefs.GetFloat(name, 0), at + "the store holds " + name + " " + ProtectedPrefs.GetFloat(name, 0) + ", the runs made " + best);
        }

        using JsonDocument copy = JsonDocument.Parse(await server.ReadMetaAsync(UserDataManager.instance.PublicKey, "userinfo"));
        JsonElement root = copy.RootElement;
        Assert.True(started == root.GetProperty("PlayCount").GetDouble(), at + "the server copy holds PlayCount " + root.GetProperty("PlayCount").GetDouble() + ", the runs started " + started);
        foreach ((MainGame.PlayMode mode, double best) in _best)
        {
            string name = UserDataTypes.NameOf(BestSlot(mode));
            double stored = root.TryGetProperty(name, out JsonElement member) ? member.GetDouble() : 0;
            bool behindByTheLastRun = !retry && mode == _lastMode && stored == _bestBeforeLastRun[mode];
            Assert.True(stored == best || behindByTheLastRun, at + "the server copy holds " + name + " " + stored + ", the runs made " + best);
        }
    }
}
