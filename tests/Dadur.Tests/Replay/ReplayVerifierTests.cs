/*
 * Records one run, then checks that the verifier accepts it as it is and refuses altered,
 * malformed or overlong versions with the expected reason. The fixture is shared by the whole test
 * class, so tests must work on copies and leave its bytes and event list unchanged. Forgeries go
 * through Edited, which writes a valid replay again so that refusal has to come from the content;
 * malformed cases mostly damage the bytes themselves. A round trip through the codec is checked as
 * well.
 */
using Dadur.Tests.Gameplay;

namespace Dadur.Tests.Replay;

/// <summary>One real run of the autoplayer, recorded once for the verifier's cases.</summary>
public sealed class RecordedRunFixture
{
    public RecordedRunFixture()
    {
        // The autoplayer to 8, then random taps: the swimmer crashes on the move, so where each late tap falls decides the end.
        Func<PlayHost, bool> bot = AutoRun.Bot(), random = AutoRun.RandomTaps(21);
        // Accepting the offer matters to the tests below: one expects a rewarded ad in the replay,
        // and another duplicates the accepted offer. Changing the seed, character or switch-over
        // score gives a different run, which may no longer suit the late-tap forgery.
        Run = ReplayRecording.Record(MainGame.PlayMode.Mode_Noraml, 21, p => p.Character._score.Value < 8 ? bot(p) : random(p), OfferAnswer.Accept, character: 2);
        Replay = ReplayCodec.Read(Run.Bytes);
    }

    public RecordedRun Run { get; }
    public Dadur.Replay Replay { get; }

    /// <summary>The same replay with some of its parts changed, written out again with a valid check.</summary>
    public byte[] Edited(Func<List<ReplayEvent>, List<ReplayEvent>>? events = null, byte[]? hash = null, int? score = null) =>
        ReplayCodec.Write(Replay with
        {
            BuildHash = hash ?? Replay.BuildHash,
            Events = events is null ? Replay.Events : events([.. Replay.Events]),
            Score = score ?? Replay.Score,
        });
}

/// <summary>The verifier accepts a real run's score and refuses every forgery, bad input and overlong play-back with a reason.</summary>
public sealed class ReplayVerifierTests(RecordedRunFixture fixture) : IClassFixture<RecordedRunFixture>
{
    private RecordedRun Run => fixture.Run;

    [Fact]
    public void The_real_run_is_accepted_with_its_score()
    {
        ReplayVerdict verdict = ReplayVerifier.Verify(Run.Bytes, Run.Score);
        Assert.True(verdict.Accepted, verdict.Reason);
        Assert.Equal(Run.Score, verdict.Score);
        // Makes sure the accepted run includes a revive, so that play-back across one is covered
        // too.
        Assert.Contains(fixture.Replay.Events, e => e.Kind == ReplayEventKind.AdRewarded);
    }

    /// <summary>
    /// The first text selects the edit in the test's switch; the second is a part of the reason the
    /// verdict must contain.
    /// </summary>
    public static TheoryData<string, string> Forgeries() => new()
    {
        { "claim one more than the replay", "not the replay's" },
        { "claim and replay one more", "the replay says" },
        { "drop the middle tap", "does not play as recorded" },
        // A tap moved by a frame or two often changes nothing (the swimmer is far from every hazard, or the
        // revive puts it back at its start); such a replay is a run that reaches the score, and is accepted.
        { "the last tap 20 frames later", "does not play as recorded" },
        { "tap once more in the middle", "does not play as recorded" },
        { "accept the offer a second time", "does not play as recorded" },
        { "another build", "another build" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_run_is_refused(string forgery, string reason)
    {
        int score = Run.Score;
        int middle = fixture.Replay.Events.Count / 2;
        byte[] bytes = forgery switch
        {
            "claim one more than the replay" => Run.Bytes,
            "claim and replay one more" => fixture.Edited(score: score + 1),
            "drop the middle tap" => fixture.Edited(e => { e.RemoveAt(IndexOfTap(e, middle)); return e; }),
            "the last tap 20 frames later" => fixture.Edited(e =>
            {
                // Moving the tap must change only its timing. If it landed at or after the crash,
                // the replay could be refused for another reason.
                Assert.True(e[^1].Kind == ReplayEventKind.Tap && e[^1].Frame + 20 < fixture.Replay.CrashFrame, "the fixture's last tap is too close to its crash");
                e[^1] = e[^1] with { Frame = e[^1].Frame + 20 };
                return e;
            }),
            "tap once more in the middle" => fixture.Edited(e => { int i = IndexOfTap(e, middle); e.Insert(i, e[i]); return e; }),
            "accept the offer a second time" => fixture.Edited(e =>
            {
                int i = e.FindIndex(x => x.Kind == ReplayEventKind.OfferAccepted);
                // The offer and the event after it are repeated as a pair: accepted, rewarded
                // becomes accepted, rewarded, accepted, rewarded. Inserting behind the pair keeps
                // e[i] and e[i + 1] in place for copying.
                e.Insert(i + 2, e[i]);
                e.Insert(i + 3, e[i + 1]);
                return e;
            }),
            _ => fixture.Edited(hash: Enumerable.Repeat((byte)0xAB, ReplayCodec.BuildHashLength).ToArray()),
        };
        // Only the two forgeries about the score claim a point too many. The others claim the true
        // score, so a mismatch between claim and replay cannot be what refuses them.
        int claim = forgery.StartsWith("claim", StringComparison.Ordinal) ? score + 1 : score;
        ReplayVerdict verdict = ReplayVerifier.Verify(bytes, claim);
        Assert.False(verdict.Accepted, forgery + " was accepted");
        Assert.Contains(reason, verdict.Reason);
    }

    /// <summary>
    /// Searches forward from the given index and passes over a tap that is the last event. If index
    /// 10 holds an ad event and 11 a tap with more to follow, the result is 11.
    /// </summary>
    private static int IndexOfTap(List<ReplayEvent> events, int from)
    {
        for (int i = from; i < events.Count; i++)
            if (events[i].Kind == ReplayEventKind.Tap && i + 1 < events.Count) return i;
        throw new InvalidOperationException("no tap after event " + from);
    }

    public static TheoryData<string, string> Malformed() => new()
    {
        { "empty", "cut short" },
        { "magic only", "cut short" },
        { "not a replay", "not a replay" },
        { "cut by a byte", "check does not match" },
        { "a byte changed", "check does not match" },
        { "version 2", "format version 2" },
        { "oversized", "more than" },
        { "unknown character", "character 40" },
        { "runs too long", "more than the 600 allowed" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bytes_are_refused_with_the_reason(string what, string reason)
    {
        byte[] real = Run.Bytes;
        // The XOR alters every byte, so the opening magic cannot match. Index 4 is the version,
        // right after the four magic bytes; its check is not renewed, so the version has to be
        // judged before the check. The unknown character goes through the codec and has a valid
        // check, so it is refused for its value. The last arm passes the real bytes, and the frame
        // limit below refuses them.
        byte[] bytes = what switch
        {
            "empty" => [],
            "magic only" => "DDRP"u8.ToArray(),
            "not a replay" => [.. real.Select(b => (byte)(b ^ 0x5A))],
            "cut by a byte" => real[..^1],
            "a byte changed" => Changed(real, real.Length / 2),
            "version 2" => Changed(real, 4, 2),
            "oversized" => new byte[ReplayCodec.MaxBytes + 1],
            "unknown character" => ReplayCodec.Write(new Dadur.Replay
            {
                BuildHash = fixture.Replay.BuildHash, Mode = fixture.Replay.Mode, Character = 40, Seed = 1, BubbleTimer = 0,
                Events = [], CrashFrame = 10, EndFrame = 20, Score = 0,
            }),
            _ => real,
        };
        var options = new ReplayVerifierOptions { MaxFrames = what == "runs too long" ? 600 : ReplayCodec.MaxFrames };
        // The replay made for the unknown character says 0, so the claim is 0 too and cannot be
        // the cause of the refusal.
        ReplayVerdict verdict = ReplayVerifier.Verify(bytes, what == "unknown character" ? 0 : Run.Score, options);
        Assert.False(verdict.Accepted);
        Assert.Contains(reason, verdict.Reason);
    }

    [Fact]
    public void A_play_back_past_its_time_limit_is_refused()
    {
        // One millisecond is far too short to play a whole run, so the limit strikes on the
        // genuine replay, and the result is a refusal, not an exception.
        ReplayVerdict verdict = ReplayVerifier.Verify(Run.Bytes, Run.Score, new ReplayVerifierOptions { TimeLimit = TimeSpan.FromMilliseconds(1) });
        Assert.False(verdict.Accepted);
        Assert.Contains("took longer than", verdict.Reason);
    }

    [Fact]
    public void The_codec_reads_back_what_it_wrote()
    {
        Dadur.Replay again = ReplayCodec.Read(ReplayCodec.Write(fixture.Replay));
        // Compared part by part, because equality of two records would compare the event lists by
        // reference and fail for equal contents.
        Assert.Equal(fixture.Replay.Events, again.Events);
        Assert.Equal((fixture.Replay.Seed, fixture.Replay.BubbleTimer, fixture.Replay.CrashFrame, fixture.Replay.EndFrame, fixture.Replay.Score, fixture.Replay.Character),
            (again.Seed, again.BubbleTimer, again.CrashFrame, again.EndFrame, again.Score, again.Character));
        Assert.Equal(GameBuild.Hash, again.BuildHash);
    }

    /// <summary>
    /// Works on a copy, since the bytes belong to the shared fixture. Without a value it flips one
    /// bit, which always changes the byte: 0x41 becomes 0x51.
    /// </summary>
    private static byte[] Changed(byte[] bytes, int at, byte? value = null)
    {
        byte[] copy = [.. bytes];
        copy[at] = value ?? (byte)(copy[at] ^ 0x10);
        return copy;
    }
}
