using Dadur.Platform;

namespace Dadur;

/// <summary>
/// Plays a replay in an engine: from the moment play begins, it does at each recorded frame
/// and part of the frame what the player did (a tap on the character, a button of the revive
/// offer or the in-game menu, the rewarded video's outcome), and it checks that everything the
/// run does by itself (the offer running out, the death fall, the end) happens exactly where the
/// replay says. The first difference stops the play-back as diverged, with the reason.
/// Install it with <see cref="Attach"/> before the play scene's tap prompt closes.
/// </summary>
public sealed class ReplayPlayback : IFrameInputSource
{
    public enum PlaybackState { Waiting, Playing, Finished, Diverged }

    private readonly IReadOnlyList<ReplayEvent> _events;
    private int _next;
    private long _startFrame;
    private bool _applying;
    private Action<bool>? _videoClosed;
    private Action<string>? _videoError;

    public ReplayPlayback(Engine engine, Replay replay)
    {
        Engine = engine;
        Replay = replay;
        _events = replay.Events;
    }

    public Engine Engine { get; }
    public Replay Replay { get; }
    public PlaybackState State { get; private set; }

    /// <summary>Why the play-back diverged from the replay (null while it agrees).</summary>
    public string? Failure { get; private set; }

    public int Score { get; private set; } = -1;
    public int CrashFrame { get; private set; } = -1;
    public int EndFrame { get; private set; } = -1;

    /// <summary>The run's frame now (0 is the frame in which play began); -1 before it began.</summary>
    public int Frame => State == PlaybackState.Waiting ? -1 : RunReplays.Now(Engine, _startFrame).Frame;

    public bool IsWaiting => State == PlaybackState.Waiting;
    public bool IsPlaying => State == PlaybackState.Playing;
    public bool IsOver => State is PlaybackState.Finished or PlaybackState.Diverged;

    /// <summary>Makes this the engine's play-back: the next run that begins follows the replay.</summary>
    public void Attach()
    {
        RunReplays.Playback = this;
        Engine.InputSource = this;
    }

    /// <summary>Stops following the replay; the engine's input is the player's again.</summary>
    public void Detach()
    {
        if (ReferenceEquals(RunReplays.Playback, this)) RunReplays.Playback = null;
        if (ReferenceEquals(Engine.InputSource, this)) Engine.InputSource = null;
    }

    internal void Begin(long startFrame)
    {
        _startFrame = startFrame;
        State = PlaybackState.Playing;
    }

    // ---- the three points of each frame ----

    void IFrameInputSource.BeforeFrame(Engine engine) => Apply(ReplayPhase.Between);
    void IFrameInputSource.OnInput(Engine engine) => Apply(ReplayPhase.Input);
    void IFrameInputSource.AfterUpdates(Engine engine) => Apply(ReplayPhase.Late);

    private void Apply(ReplayPhase phase)
    {
        if (State != PlaybackState.Playing) return;
        int frame = RunReplays.Now(Engine, _startFrame).Frame;
        if (phase == ReplayPhase.Between)
        {
            // The engine is between frames, so Now counts the next one; everything of the frames before must have happened.
            if (_next < _events.Count && Before(_events[_next], frame, ReplayPhase.Between))
            {
                Diverge("the run did not " + Describe(_events[_next]));
                return;
            }
        }
        while (State == PlaybackState.Playing && _next < _events.Count)
        {
            ReplayEvent e = _events[_next];
            if (Before(e, frame, phase))
            {
                Diverge("the run did not " + Describe(e));
                return;
            }
            if (e.Frame != frame || e.Phase != phase) break;
            if (e.Phase == ReplayPhase.End)
            {
                Diverge("the replay has " + e + ", which nothing a player does can cause");
                return;
            }
            int before = _next;
            _applying = true;
            try { Inject(e.Kind); }
            finally { _applying = false; }
            if (State == PlaybackState.Playing && _next == before) Diverge("the run could not " + Describe(e) + ": " + Unavailable(e.Kind));
        }
        if (State == PlaybackState.Playing && frame > Replay.EndFrame + 1)
            Diverge("the run went on past frame " + Replay.EndFrame + ", where the replay says it was over");
    }

    private static bool Before(ReplayEvent e, int frame, ReplayPhase phase) =>
        e.Frame < frame || (e.Frame == frame && e.Phase < phase);

    private static string Describe(ReplayEvent e) => e.Kind switch
    {
        ReplayEventKind.Tap => "take the tap at frame " + e.Frame,
        _ => "see " + e.Kind + " at frame " + e.Frame + " (" + e.Phase + ")",
    };

    /// <summary>Does what the player did, through the same handler the player's press reached.</summary>
    private void Inject(ReplayEventKind kind)
    {
        UIDialogManager dialogs = UIDialogManager.instance;
        switch (kind)
        {
            case ReplayEventKind.Tap:
                if (StaticObjects.playerCharacter is { IsDestroyed: false } c) c.TapFromReplay();
                break;
            case ReplayEventKind.OfferAccepted:
                dialogs.Find<ReviveDialog>()?.OnBtnRevive();
                break;
            case ReplayEventKind.OfferDeclined:
                dialogs.Find<ReviveDialog>()?.OnBtnCancel();
                break;
            case ReplayEventKind.AdRewarded:
            case ReplayEventKind.AdNotRewarded:
                if (TakeVideo(out Action<bool>? closed, out _)) closed!(kind == ReplayEventKind.AdRewarded);
                break;
            case ReplayEventKind.AdFailed:
                if (TakeVideo(out _, out Action<string>? error)) error!(AdManager.RewardNotLoaded);
                break;
            case ReplayEventKind.AdFailureConfirmed:
                dialogs.Find<ConfirmDialog>()?.OnClickConfirm();
                break;
            case ReplayEventKind.MenuByButton:
                dialogs.Find<PauseDialog>()?.OnBtnPause();
                break;
            case ReplayEventKind.MenuByBackKey:
                dialogs.Find<PauseDialog>()?.DoBackButton();
                break;
            case ReplayEventKind.MenuByAppPause:
                dialogs.OpenMenuForPause();
                break;
            case ReplayEventKind.ResumeByContinue:
                dialogs.Find<IngameOptionDialog>()?.OnBtnContinue();
                break;
            case ReplayEventKind.ResumeByDark:
                dialogs.Find<IngameOptionDialog>()?.OnBtnDark();
                break;
            case ReplayEventKind.ResumeByBackKey:
                dialogs.Find<IngameOptionDialog>()?.DoBackButton();
                break;
        }
    }

    private static string Unavailable(ReplayEventKind kind) => kind switch
    {
        ReplayEventKind.Tap => "no character",
        ReplayEventKind.OfferAccepted or ReplayEventKind.OfferDeclined => "no revive offer was open",
        ReplayEventKind.AdRewarded or ReplayEventKind.AdNotRewarded or ReplayEventKind.AdFailed => "no rewarded video was asked for",
        ReplayEventKind.AdFailureConfirmed => "no message about a failed video was open",
        ReplayEventKind.MenuByButton or ReplayEventKind.MenuByBackKey or ReplayEventKind.MenuByAppPause => "the menu could not open there",
        _ => "no in-game menu was open",
    };

    private bool TakeVideo(out Action<bool>? closed, out Action<string>? error)
    {
        closed = _videoClosed;
        error = _videoError;
        _videoClosed = null;
        _videoError = null;
        return closed is not null && error is not null;
    }

    // ---- what the game reports ----

    /// <summary>The game did something that the replay must have at this very moment.</summary>
    internal void Observe(ReplayEventKind kind)
    {
        if (State != PlaybackState.Playing) return;
        (int frame, ReplayPhase phase) = RunReplays.Now(Engine, _startFrame);
        var seen = new ReplayEvent(frame, kind, phase);
        if (_next < _events.Count && _events[_next] == seen)
        {
            _next++;
            return;
        }
        Diverge("the run saw " + seen + " where the replay has " + (_next < _events.Count ? _events[_next].ToString() : "nothing more"));
    }

    /// <summary>The rewarded video of the revive offer: the replay answers it, at once when it answered in the same moment.</summary>
    internal void RequestVideo(Action<bool> onClosed, Action<string> onError)
    {
        _videoClosed = onClosed;
        _videoError = onError;
        if (!_applying || _next >= _events.Count) return;
        ReplayEvent e = _events[_next];
        (int frame, ReplayPhase phase) = RunReplays.Now(Engine, _startFrame);
        bool answer = e.Kind is ReplayEventKind.AdRewarded or ReplayEventKind.AdNotRewarded or ReplayEventKind.AdFailed;
        if (answer && e.Frame == frame && e.Phase == phase) Inject(e.Kind);
    }

    internal void ObserveCrash()
    {
        if (State == PlaybackState.Playing && CrashFrame < 0) CrashFrame = RunReplays.Now(Engine, _startFrame).Frame;
    }

    internal void End(int score)
    {
        if (State != PlaybackState.Playing) return;
        Score = score;
        EndFrame = RunReplays.Now(Engine, _startFrame).Frame;
        if (CrashFrame < 0) CrashFrame = EndFrame;
        if (_next < _events.Count) Diverge("the run was over at frame " + EndFrame + " before " + _events[_next]);
        else if (CrashFrame != Replay.CrashFrame) Diverge("the death fall began at frame " + CrashFrame + ", the replay says " + Replay.CrashFrame);
        else if (EndFrame != Replay.EndFrame) Diverge("the run was over at frame " + EndFrame + ", the replay says " + Replay.EndFrame);
        else if (Score != Replay.Score) Diverge("the run reached " + Score + ", the replay says " + Replay.Score);
        else State = PlaybackState.Finished;
    }

    private void Diverge(string reason)
    {
        if (IsOver) return;
        Failure = reason;
        State = PlaybackState.Diverged;
    }
}
