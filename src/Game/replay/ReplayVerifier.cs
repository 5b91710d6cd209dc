using System.Diagnostics;
using Dadur.Platform;

namespace Dadur;

/// <summary>What a verification found: accepted or refused, why, and what the play-back reached.</summary>
public sealed record ReplayVerdict(bool Accepted, string Reason, int Score, int EndFrame, long FramesRun, TimeSpan Elapsed)
{
    public static ReplayVerdict Refuse(string reason, TimeSpan elapsed, int score = -1, int endFrame = -1, long frames = 0) =>
        new(false, reason, score, endFrame, frames, elapsed);
}

/// <summary>Bounds of one verification.</summary>
public sealed class ReplayVerifierOptions
{
    /// <summary>The game's resources (tables and pictures); by default the folder beside the running program.</summary>
    public string? ResourceFolder { get; init; }

    public int MaxBytes { get; init; } = ReplayCodec.MaxBytes;

    /// <summary>The longest run played back; a replay that runs longer is refused before it plays.</summary>
    public int MaxFrames { get; init; } = ReplayCodec.MaxFrames;

    /// <summary>Wall time one verification may take; past it the play-back stops and the replay is refused.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// Checks a claimed score by playing its replay: the game's own engine and play scene on a
/// headless host (no window, no audio device, no player server, analytics into nothing, a data
/// folder of its own under the temporary folder, removed afterwards), from the tap prompt of a
/// retry in the replay's mode with its character, following the replay frame by frame. The score
/// is accepted only when the play-back reaches it and ends exactly where the replay says.
/// Replays are untrusted: size, length and wall time are bounded and every refusal says why.
/// The game keeps its state in process-wide fields, so verifications run one at a time, in a
/// process where no other engine runs.
/// </summary>
public static class ReplayVerifier
{
    private const string EmptyScene = "ReplayVerifierEmpty";

    private static readonly Lock Gate = new();

    public static ReplayVerdict Verify(ReadOnlySpan<byte> bytes, int claimedScore, ReplayVerifierOptions? options = null)
    {
        options ??= new ReplayVerifierOptions();
        var clock = Stopwatch.StartNew();
        if (bytes.Length > options.MaxBytes)
            return ReplayVerdict.Refuse("the replay has " + bytes.Length + " bytes, more than the " + options.MaxBytes + " allowed", clock.Elapsed);
        Replay replay;
        try { replay = ReplayCodec.Read(bytes); }
        catch (ReplayFormatException e) { return ReplayVerdict.Refuse("malformed replay: " + e.Reason, clock.Elapsed); }

        string resources = options.ResourceFolder ?? GameSetup.ResourceFolder;
        byte[] build = GameBuild.HashFor(resources);
        if (!replay.BuildHash.AsSpan().SequenceEqual(build))
            return ReplayVerdict.Refuse("the replay was recorded by another build (" + Convert.ToHexStringLower(replay.BuildHash)
                + "); this build is " + Convert.ToHexStringLower(build), clock.Elapsed);
        if (replay.EndFrame > options.MaxFrames)
            return ReplayVerdict.Refuse("the replay's run lasts " + replay.EndFrame + " frames, more than the " + options.MaxFrames + " allowed", clock.Elapsed);
        if (claimedScore != replay.Score)
            return ReplayVerdict.Refuse("the claimed score " + claimedScore + " is not the replay's " + replay.Score, clock.Elapsed);

        lock (Gate)
        {
            if (Engine.CurrentOrNull is not null) throw new InvalidOperationException("A replay is verified where no other engine runs in the process.");
            return PlayBack(replay, claimedScore, resources, options, clock);
        }
    }

    private static ReplayVerdict PlayBack(Replay replay, int claimedScore, string resources, ReplayVerifierOptions options, Stopwatch clock)
    {
        ILogSink[] sinks = Log.Sinks;
        GameSettings settings = GameSettings.Current;
        MainGame.PlayMode mode = UserDataManager.Mode;
        bool retry = UserDataManager.Retry;
        bool stop = StaticObjects.isStop;
        ReplayPlayback? previous = RunReplays.Playback;
        string data = Path.Combine(Path.GetTempPath(), "dadur-verify-" + Guid.NewGuid().ToString("N"));
        HeadlessHost? host = null;
        ReplayPlayback? playback = null;
        try
        {
            // Nothing of the play-back reaches a server: the run never signs in, and the address goes nowhere.
            GameSettings.Current = new GameSettings { AdMode = AdMode.Immediate, PlayerServerBaseUrl = "http://127.0.0.1:9" };
            host = new HeadlessHost(new HeadlessOptions
            {
                ResourceFolder = resources,
                DataFolder = data,
                Register = e =>
                {
                    GameSetup.Register(e);
                    e.RegisterScene(EmptyScene, _ => { });
                },
            });
            Engine engine = host.Engine;
            Analytics.Use(engine, NoAnalytics.Instance);
            host.Start(EmptyScene);

            _ = UserDataManager.instance; // loads the tables
            if (replay.Character >= PlaySceneModule.Roster.Length || string.IsNullOrEmpty(Tk.Player.GetCharacterPath(replay.Character)))
                return ReplayVerdict.Refuse("the replay names character " + replay.Character + ", which this build does not have", clock.Elapsed);
            playback = new ReplayPlayback(engine, replay);
            playback.Attach();
            if (!HeadlessPlay.StartRetry(host, replay.Mode, replay.Character))
                return ReplayVerdict.Refuse("the play scene did not open its tap prompt", clock.Elapsed);

            long limit = engine.FrameCount + HeadlessPlay.SetupFrames + replay.EndFrame + 2;
            while (!playback.IsOver && engine.FrameCount < limit)
            {
                host.Step();
                if ((engine.FrameCount & 255) == 0 && clock.Elapsed > options.TimeLimit)
                    return ReplayVerdict.Refuse("the play-back took longer than " + options.TimeLimit.TotalSeconds + " s", clock.Elapsed, frames: engine.FrameCount);
            }
            if (engine.ExceptionCount > 0)
                return ReplayVerdict.Refuse("the play-back raised an error", clock.Elapsed, frames: engine.FrameCount);
            if (playback.State == ReplayPlayback.PlaybackState.Diverged)
                return ReplayVerdict.Refuse("the replay does not play as recorded: " + playback.Failure, clock.Elapsed, playback.Score, playback.EndFrame, engine.FrameCount);
            if (playback.State != ReplayPlayback.PlaybackState.Finished)
                return ReplayVerdict.Refuse(playback.IsWaiting ? "play never began" : "the run was not over by frame " + replay.EndFrame, clock.Elapsed, frames: engine.FrameCount);
            if (playback.Score != claimedScore)
                return ReplayVerdict.Refuse("the replay reaches " + playback.Score + ", not the claimed " + claimedScore, clock.Elapsed, playback.Score, playback.EndFrame, engine.FrameCount);
            return new ReplayVerdict(true, "the replay reaches " + playback.Score + " and ends at frame " + playback.EndFrame, playback.Score, playback.EndFrame, engine.FrameCount, clock.Elapsed);
        }
        finally
        {
            playback?.Detach();
            host?.Dispose();
            Log.SetSinks(sinks);
            GameSettings.Current = settings;
            UserDataManager.Mode = mode;
            UserDataManager.Retry = retry;
            StaticObjects.isStop = stop;
            StaticObjects.playerCharacter = null;
            StaticObjects.MainGame = null;
            StaticObjects.MainCamera = null;
            RunReplays.Playback = previous;
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Analytics of a play-back go nowhere.</summary>
    private sealed class NoAnalytics : IAnalyticsService
    {
        public static readonly NoAnalytics Instance = new();
        public AnalyticsApp DefaultInstance { get; } = new("replay", "nowhere");
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.UnavailableDisabled);
        public void LogEvent(string name) { }
        public void LogEvent(string name, string parameterName, string parameterValue) { }
        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) { }
    }
}
