using Dadur.Platform;

namespace Dadur;

/// <summary>
/// Writes down every run as a replay, and plays one back. The game calls in at the moments that
/// decide a run: play begins (the tap prompt closed), a tap reaches the character, the revive
/// offer is answered, the rewarded video ends, the in-game menu opens or resumes, the death fall
/// starts and the fallen character leaves the screen. When play begins, the play field's random
/// numbers are seeded afresh with a seed drawn from them, and that seed goes into the replay.
/// Recording keeps its events in one buffer for the whole process (grown by doubling), so a run
/// allocates nothing per frame; the replay's bytes are made once, when the run is over.
/// </summary>
public static class RunReplays
{
    private static ReplayEvent[] s_events = new ReplayEvent[1024];
    private static int s_count;
    private static Engine? s_engine;
    private static long s_startFrame;
    private static bool s_recording;
    private static MainGame.PlayMode s_mode;
    private static int s_character;
    private static int s_seed;
    private static float s_bubbleTimer;
    private static int s_crashFrame = -1;

    /// <summary>The bytes of the last run that ended in this process (null before the first).</summary>
    public static byte[]? LastRun { get; private set; }

    /// <summary>Called with the bytes and the score of every run that ends while recording (not for a play-back).</summary>
    public static event Action<byte[], Replay>? RunRecorded;

    /// <summary>
    /// A replay to play: the next run that begins in the engine it was made for follows it
    /// instead of the player, and records nothing.
    /// </summary>
    public static ReplayPlayback? Playback { get; set; }

    /// <summary>The engine's current run is a play-back (nothing it does may count as the player's own).</summary>
    public static bool IsPlayingBack => Engine.CurrentOrNull is { } engine && Following(engine) is not null;

    /// <summary>The play-back that took over the engine's run (also once it finished or diverged), or null.</summary>
    private static ReplayPlayback? Following(Engine engine) =>
        Playback is { IsWaiting: false } p && p.Engine == engine ? p : null;

    /// <summary>The character of the run: the replay's while one is attached to the engine, else the player's choice.</summary>
    public static int SelectedCharacter =>
        Engine.CurrentOrNull is { } engine && Playback is { IsOver: false } p && p.Engine == engine
            ? p.Replay.Character
            : (int)UserDataManager.instance[UserDataType.SelectedCharacter];

    /// <summary>Play begins: the random numbers are seeded for the run and the frame count starts at 0.</summary>
    internal static void BeginRun(MainGame game)
    {
        Engine engine = game.Engine;
        s_engine = engine;
        s_startFrame = engine.FrameCount;
        s_count = 0;
        s_crashFrame = -1;
        if (Playback is { IsOver: true } done && done.Engine == engine) Playback = null;
        if (Playback is { } playback && playback.Engine == engine && playback.IsWaiting)
        {
            s_recording = false;
            GameRandom.Seed(playback.Replay.Seed);
            game._bubbleTimer = playback.Replay.BubbleTimer;
            playback.Begin(s_startFrame);
            return;
        }
        s_recording = true;
        GameBuild.Warm(engine);
        s_mode = UserDataManager.Mode;
        s_character = SelectedCharacter;
        s_seed = GameRandom.Range(int.MinValue, int.MaxValue);
        GameRandom.Seed(s_seed);
        s_bubbleTimer = game._bubbleTimer;
    }

    /// <summary>The frame of the run and the part of the frame the engine is in now.</summary>
    internal static (int Frame, ReplayPhase Phase) Now(Engine engine, long startFrame)
    {
        FramePhase p = engine.Phase;
        long frame = (p == FramePhase.Between ? engine.FrameCount + 1 : engine.FrameCount) - startFrame;
        ReplayPhase phase = p switch
        {
            FramePhase.Between => ReplayPhase.Between,
            FramePhase.Input => ReplayPhase.Input,
            FramePhase.EndOfFrame => ReplayPhase.End,
            _ => ReplayPhase.Late,
        };
        return ((int)Math.Min(frame, int.MaxValue), phase);
    }

    /// <summary>Something the player did that decides the run.</summary>
    internal static void Record(ReplayEventKind kind)
    {
        Engine? engine = Engine.CurrentOrNull;
        if (engine is null) return;
        if (Following(engine) is { } playback)
        {
            playback.Observe(kind);
            return;
        }
        if (!s_recording || s_engine != engine) return;
        (int frame, ReplayPhase phase) = Now(engine, s_startFrame);
        if (s_count == s_events.Length) Array.Resize(ref s_events, s_events.Length * 2);
        s_events[s_count++] = new ReplayEvent(frame, kind, phase);
    }

    /// <summary>The death fall began.</summary>
    internal static void Crash()
    {
        Engine? engine = Engine.CurrentOrNull;
        if (engine is null) return;
        if (Following(engine) is { } playback)
        {
            playback.ObserveCrash();
            return;
        }
        if (s_recording && s_engine == engine && s_crashFrame < 0) s_crashFrame = Now(engine, s_startFrame).Frame;
    }

    /// <summary>
    /// The fallen character has left the screen: the run is over. True when it was a play-back,
    /// which then ends here (no result screen, nothing booked).
    /// </summary>
    internal static bool EndRun(PlayerCharacter character)
    {
        Engine engine = character.Engine;
        int score = character._score.Value;
        if (Following(engine) is { } playback)
        {
            playback.End(score);
            return true;
        }
        if (!s_recording || s_engine != engine) return false;
        s_recording = false;
        int end = Now(engine, s_startFrame).Frame;
        var replay = new Replay
        {
            BuildHash = GameBuild.Of(engine),
            Mode = s_mode,
            Character = s_character,
            Seed = s_seed,
            BubbleTimer = s_bubbleTimer,
            Events = s_events.AsSpan(0, s_count).ToArray(),
            CrashFrame = s_crashFrame < 0 ? end : s_crashFrame,
            EndFrame = end,
            Score = score,
        };
        byte[] bytes = ReplayCodec.Write(replay);
        LastRun = bytes;
        BestRunReplays.Offer(replay, bytes);
        try { RunRecorded?.Invoke(bytes, replay); }
        catch (Exception e) { Log.Exception(e, "run recorded"); }
        return false;
    }

    /// <summary>
    /// The revive offer's rewarded video during a play-back: the replay answers it as the video
    /// did, at once when it answered in the same moment. False when no play-back runs.
    /// </summary>
    internal static bool ShowRewardedVideo(Action<bool> onClosed, Action<string> onError)
    {
        if (Engine.CurrentOrNull is not { } engine || Following(engine) is not { } playback) return false;
        playback.RequestVideo(onClosed, onError);
        return true;
    }
}
