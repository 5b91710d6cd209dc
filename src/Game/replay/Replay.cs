namespace Dadur;

/// <summary>What the player (or the game on the player's behalf) did at one moment of a run.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>A tap reached the character (it turned).</summary>
    Tap = 0,
    /// <summary>The revive offer was accepted.</summary>
    OfferAccepted = 1,
    /// <summary>The revive offer was declined, by its button or by running out.</summary>
    OfferDeclined = 2,
    /// <summary>The rewarded video closed with the reward earned.</summary>
    AdRewarded = 3,
    /// <summary>The rewarded video closed early, without the reward.</summary>
    AdNotRewarded = 4,
    /// <summary>The rewarded video could not be shown.</summary>
    AdFailed = 5,
    /// <summary>The player confirmed the message about the video that could not be shown.</summary>
    AdFailureConfirmed = 6,
    /// <summary>The in-game menu opened from the pause button.</summary>
    MenuByButton = 7,
    /// <summary>The in-game menu opened from the back key on the pause bar.</summary>
    MenuByBackKey = 8,
    /// <summary>The in-game menu opened because the game went to the background.</summary>
    MenuByAppPause = 9,
    /// <summary>The menu's continue button.</summary>
    ResumeByContinue = 10,
    /// <summary>A tap on the darkened area around the menu.</summary>
    ResumeByDark = 11,
    /// <summary>The back key in the menu.</summary>
    ResumeByBackKey = 12,
}

/// <summary>
/// Where in its frame an event happened. The same event applied at another point of the frame
/// can change the run by a frame, so a replay keeps it.
/// </summary>
public enum ReplayPhase : byte
{
    /// <summary>Between two frames (a host's own call); it counts for the frame that follows.</summary>
    Between = 0,
    /// <summary>The frame's input (pointer presses and clicks).</summary>
    Input = 1,
    /// <summary>Physics, before-first-frame hooks, every-frame hooks, frame streams or tasks.</summary>
    Late = 2,
    /// <summary>The end of the frame (destroys, a scene load).</summary>
    End = 3,
}

/// <summary>One event of a run: its frame counted from the frame in which play began (0), its kind and its phase.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, ReplayPhase Phase)
{
    public override string ToString() => Kind + " at frame " + Frame + " (" + Phase + ")";
}

/// <summary>
/// A run written down as its inputs: the build that played it, the mode, the character, the
/// play field's seed, the state of the bubble timer when play began, every event, the frame of
/// the crash that ended it, the frame at which the character had fallen off the screen and the
/// score. The byte format is in docs/replay.md (<see cref="ReplayCodec"/>).
/// </summary>
public sealed record Replay
{
    public const int FormatVersion = 1;

    public required byte[] BuildHash { get; init; }
    public required MainGame.PlayMode Mode { get; init; }
    public required int Character { get; init; }
    public required int Seed { get; init; }

    /// <summary>The controller's bubble timer when play began: the next burst draws from the same random sequence.</summary>
    public required float BubbleTimer { get; init; }

    public required IReadOnlyList<ReplayEvent> Events { get; init; }

    /// <summary>The frame of the death fall that ended the run.</summary>
    public required int CrashFrame { get; init; }

    /// <summary>The frame in which the fallen character left the screen and the run was over.</summary>
    public required int EndFrame { get; init; }

    public required int Score { get; init; }

    public int TapCount
    {
        get
        {
            int n = 0;
            foreach (ReplayEvent e in Events)
                if (e.Kind == ReplayEventKind.Tap) n++;
            return n;
        }
    }
}
