/*
 * Plays one small scene under several ways of subscribing and compares what was heard, as whole
 * journals of frame-stamped lines. The theory hands a case to Play, which makes a host, subscribes
 * through Subscribe between two plain R3 subscribers, steps the engine, destroys the host and
 * returns the journal. R3's unhandled exception handler belongs to the process, so the constructor
 * swaps in one that writes to the same journal and Dispose puts the old one back. The remaining
 * tests cover work items that pass between subscriptions, and the bytes allocated once such items
 * exist.
 */
using R3;

namespace Dadur.Platform.Tests;

/// <summary>
/// A behaviour's frame stream has its own filter, count and subscribe operators, which make no
/// objects; a subscriber must hear them as it hears R3's operators of the same names (reached
/// here through the stream's base type): the same frames, the same order among the stream's
/// other subscribers, exceptions handed to R3's handler without ending the subscription, and the
/// end when the behaviour is destroyed.
/// </summary>
public sealed class FrameStreamOperatorTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<string> _journal = [];
    private readonly Action<Exception> _previousHandler = ObservableSystem.GetUnhandledExceptionHandler();
    // Frames are counted from the start of each play.
    private long _origin;

    /// <summary>
    /// The lambda reads _origin when an exception arrives, so the stamp follows the play in
    /// progress, as in "4:error filter".
    /// </summary>
    public FrameStreamOperatorTests() =>
        ObservableSystem.RegisterUnhandledExceptionHandler(e => _journal.Add(_f.Engine.FrameCount - _origin + ":error " + e.Message));

    public void Dispose()
    {
        ObservableSystem.RegisterUnhandledExceptionHandler(_previousHandler);
        _f.Dispose();
    }

    private sealed class Host : Behaviour
    {
        public List<string> Journal = [];
        public long Origin;
        public long Frame => Engine.FrameCount - Origin;
        public IDisposable? Chain;
    }

    /// <summary>One way of subscribing: a filter on even frames or none, a count or none, which frames throw, when the subscriber disposes itself.</summary>
    public sealed record Case(string Name, bool Filtered, int Take = -1, bool Stateless = false, long FilterThrowsAt = -1, long SubscriberThrowsAt = -1, long DisposesAt = -1)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// A number of -1 turns its part off: no frame is numbered -1, and a Take below 0 adds no
    /// count, while 0 is a real count that takes nothing. In the last case the filter throws at 2
    /// and that frame is not counted, frame 4 is taken and throws, and frame 6 is taken and
    /// disposes the chain with one of its three still unused.
    /// </summary>
    public static TheoryData<Case> Cases() =>
    [
        new Case("every frame", Filtered: false),
        new Case("every frame, no state", Filtered: false, Stateless: true),
        new Case("even frames", Filtered: true),
        new Case("even frames, no state", Filtered: true, Stateless: true),
        new Case("first two even frames", Filtered: true, Take: 2),
        new Case("first even frame, no state", Filtered: true, Take: 1, Stateless: true),
        new Case("none taken", Filtered: true, Take: 0),
        new Case("filter throws once", Filtered: true, FilterThrowsAt: 4),
        new Case("subscriber throws once", Filtered: false, SubscriberThrowsAt: 3),
        new Case("the only one taken throws", Filtered: true, Take: 1, SubscriberThrowsAt: 2),
        new Case("disposes itself", Filtered: false, DisposesAt: 3),
        new Case("counted frames throw, then it disposes itself", Filtered: true, Take: 3, FilterThrowsAt: 2, SubscriberThrowsAt: 4, DisposesAt: 6),
    ];

    private static bool Test(Host h, Case c)
    {
        if (h.Frame == c.FilterThrowsAt) throw new InvalidOperationException("filter");
        return h.Frame % 2 == 0;
    }

    private static void Call(Host h, Case c)
    {
        h.Journal.Add(h.Frame + ":chain");
        // Play has stored Chain by now, since frames come only from its later steps; the journal
        // line above is written even if this call goes on to throw.
        if (h.Frame == c.DisposesAt) h.Chain!.Dispose();
        if (h.Frame == c.SubscriberThrowsAt) throw new InvalidOperationException("subscriber");
    }

    /// <summary>R3's operators, the stream's own, or the stream's own filter handed on to R3 (<see cref="FrameFilter.AsObservable"/>).</summary>
    public enum Way { R3, Own, OwnFilterThenR3 }

    private static IDisposable Subscribe(Host h, Case c, Way way)
    {
        BehaviourFrames frames = h.EveryUpdate();
        // Without a filter there is nothing of the stream's own to hand on, so such a case falls
        // through to the R3 branch.
        if (way == Way.OwnFilterThenR3 && c.Filtered)
        {
            FrameFilter filter = frames.Where((h, c), static (_, s) => Test(s.h, s.c));
            return (c.Take >= 0 ? filter.Take(c.Take) : filter).AsObservable().Subscribe((h, c), static (_, s) => Call(s.h, s.c));
        }
        if (way != Way.Own)
        {
            // Methods bind by static type, so the type of this variable is what selects R3's
            // operators.
            Observable<Unit> source = frames;
            if (c.Filtered) source = source.Where((h, c), static (_, s) => Test(s.h, s.c));
            if (c.Take >= 0) source = source.Take(c.Take);
            return source.Subscribe((h, c), static (_, s) => Call(s.h, s.c));
        }
        if (c.Stateless)
        {
            if (!c.Filtered) return frames.Subscribe(_ => Call(h, c));
            FrameFilter filtered = frames.Where(_ => Test(h, c));
            return (c.Take >= 0 ? filtered.Take(c.Take) : filtered).Subscribe(_ => Call(h, c));
        }
        if (!c.Filtered) return frames.Subscribe((h, c), static (_, s) => Call(s.h, s.c));
        FrameFilter f = frames.Where((h, c), static (_, s) => Test(s.h, s.c));
        return (c.Take >= 0 ? f.Take(c.Take) : f).Subscribe((h, c), static (_, s) => Call(s.h, s.c));
    }

    private List<string> Play(Case c, Way way)
    {
        _journal.Clear();
        _origin = _f.Engine.FrameCount;
        var obj = new SceneObject("host");
        Host h = obj.AddComponent<Host>();
        h.Journal = _journal;
        h.Origin = _origin;
        Observable<Unit> frames = h.EveryUpdate();
        // R3 subscribers before and after the chain: the chain keeps its place among them.
        frames.Subscribe(h, static (_, x) => x.Journal.Add(x.Frame + ":before"), static (_, x) => x.Journal.Add(x.Frame + ":before end")).AddTo(h);
        h.Chain = Subscribe(h, c, way);
        // AddTo is chosen at compile time, so the pattern brings back the type that the field's
        // IDisposable hides.
        if (h.Chain is FrameSubscription own) own.AddTo(h);
        else h.Chain.AddTo(h);
        frames.Subscribe(h, static (_, x) => x.Journal.Add(x.Frame + ":after"), static (_, x) => x.Journal.Add(x.Frame + ":after end")).AddTo(h);
        // Seven frames reach past 6, the highest frame number a case names.
        _f.Host.Step(7);
        SceneObject.Destroy(obj);
        _f.Host.Step(3);
        _journal.Add("subscriptions " + _f.Engine.SubscriptionCount + ", registered " + _f.Engine.FrameProvider.RegisteredCount);
        // A copy, because the next play clears the shared list while the test still compares this
        // one.
        return [.. _journal];
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_streams_own_operators_are_heard_as_R3s(Case c)
    {
        List<string> r3 = Play(c, Way.R3);
        Assert.Contains("subscriptions 0, registered 0", r3);
        Assert.Equal(r3, Play(c, Way.Own));
        Assert.Equal(r3, Play(c, Way.OwnFilterThenR3));
    }

    [Fact]
    public void A_disposed_subscriptions_old_handle_ends_nothing_of_the_next_one_on_its_work_item()
    {
        Host a = new SceneObject("a").AddComponent<Host>();
        Host b = new SceneObject("b").AddComponent<Host>();
        int aCalls = 0, bCalls = 0;
        FrameSubscription first = a.EveryUpdate().Subscribe(_ => aCalls++);
        _f.Host.Step();
        first.Dispose();
        _f.Host.Step();
        // The provider has dropped the first item; the next subscription takes it.
        FrameSubscription second = b.EveryUpdate().Subscribe(_ => bCalls++);
        // This handle is stale but its item may now serve b, so it is disposed through its own
        // type and through the interface; b must still hear all 3 frames.
        first.Dispose();
        ((IDisposable)first).Dispose();
        _f.Host.Step(3);
        Assert.Equal((1, 3), (aCalls, bCalls));
        second.Dispose();
        _f.Host.Step();
        Assert.Equal(3, bCalls);
    }

    [Fact]
    public void An_item_that_an_owners_list_holds_is_not_lent_again_until_the_owner_is_destroyed()
    {
        Host a = new SceneObject("a").AddComponent<Host>();
        Host b = new SceneObject("b").AddComponent<Host>();
        int bCalls = 0;
        FrameSubscription early = a.EveryUpdate().Subscribe(static _ => { }).AddTo(a);
        _f.Host.Step();
        early.Dispose();
        _f.Host.Step();
        b.EveryUpdate().Subscribe(_ => bCalls++).AddTo(b);
        // a's list still holds its ended item: destroying a must not end b's subscription.
        SceneObject.Destroy(a.SceneObject);
        _f.Host.Step(3);
        Assert.Equal(3, bCalls);
        // Both counts must be 1, for b's subscription alone: 0 would mean that destroying a ended
        // it, 2 that something of a's is still counted.
        Assert.Equal(1, _f.Engine.SubscriptionCount);
        Assert.Equal(1, _f.Engine.FrameProvider.RegisteredCount);
    }

    [Fact]
    public void Subscribing_through_the_streams_own_operators_makes_nothing_once_items_are_kept()
    {
        Host h = new SceneObject("h").AddComponent<Host>();
        // Room for all 20 entries in advance, so that growing the list adds no bytes to the
        // measurement.
        h.Journal.Capacity = 64;
        BehaviourFrames frames = h.EveryUpdate();
        void Round()
        {
            // Any three frames in a row hold an even one, so a round writes one "taken" and three
            // ticks; the step after Dispose lets the provider drop the ended items for the next
            // round.
            frames.Where(h, static (_, x) => x.Frame % 2 == 0).Take(1).Subscribe(h, static (_, x) => x.Journal.Add("taken"));
            FrameSubscription ticks = frames.Subscribe(h, static (_, x) => x.Journal.Add("tick"));
            _f.Host.Step(3);
            ticks.Dispose();
            _f.Host.Step();
        }
        // The first round may allocate: it makes the items and the cached delegates that later
        // rounds use again.
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(5 * 4, h.Journal.Count);
    }
}
