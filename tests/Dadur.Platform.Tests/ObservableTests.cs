/*
 * Checks observable values and behaviours' frame streams by counting or journaling calls and
 * comparing them with what the frames should give. Listener and Streams subscribe in Start, which
 * runs in the first step after they are added, so a test can still set Source or Tag before it.
 * Their subscriptions are tied to them by AddTo; the tests destroy the object and then step the
 * engine, because endings and dropped work items show only in further frames. Other tests compare
 * Take with R3's and look for allocated bytes and surviving references.
 */
using System.Runtime.CompilerServices;
using R3;

namespace Dadur.Platform.Tests;

public class ObservableTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_observable_value_calls_new_subscribers_at_once_skips_equal_writes_and_can_force()
    {
        var value = new ObservableValue<int>(3);
        var seen = new List<int>();
        using IDisposable s = value.Subscribe(seen.Add);
        value.Value = 3;
        value.Value = 4;
        value.Value = 4;
        value.ForceNotify();
        // 3 comes at subscribing, 4 at the first write of 4 and again from ForceNotify; the two
        // equal writes add nothing.
        Assert.Equal([3, 4, 4], seen);
    }

    public enum End { Live, Completed, Disposed }

    /// <summary>Taking values of an observable value: how many, whether the value has ended first, whether the subscriber throws.</summary>
    [Theory]
    [InlineData(1, End.Live, false)]
    [InlineData(1, End.Live, true)]
    [InlineData(1, End.Completed, false)]
    [InlineData(1, End.Disposed, false)]
    [InlineData(2, End.Live, false)]
    [InlineData(2, End.Live, true)]
    [InlineData(0, End.Live, false)]
    public void Taking_values_is_heard_as_R3s_take(int count, End end, bool throws)
    {
        // The flag selects the operator by static type: the value's own Take, or R3's through the
        // cast to the base type.
        List<string> Play(bool own)
        {
            var seen = new List<string>();
            Action<Exception> previous = ObservableSystem.GetUnhandledExceptionHandler();
            ObservableSystem.RegisterUnhandledExceptionHandler(e => seen.Add("error " + e.Message));
            try
            {
                var value = new ObservableValue<int>(3);
                if (end == End.Completed) value.OnCompleted();
                if (end == End.Disposed) value.Dispose();
                Action<int, List<string>> onNext = (v, list) =>
                {
                    list.Add("value " + v);
                    if (throws) throw new InvalidOperationException("at " + v);
                };
                // If subscribing to a disposed value or writing to it throws, that becomes a
                // journal entry, so both ways must fail at the same point.
                try
                {
                    using IDisposable s = own ? value.Take(count).Subscribe(seen, onNext) : ((Observable<int>)value).Take(count).Subscribe(seen, onNext);
                    // A live value gives its current 3 at subscribing, so a count of 2 is used up
                    // by 4 and does not hear 5, and a count of 1 hears neither.
                    value.Value = 4;
                    value.Value = 5;
                }
                catch (ObjectDisposedException) { seen.Add("disposed"); }
                return seen;
            }
            finally { ObservableSystem.RegisterUnhandledExceptionHandler(previous); }
        }
        Assert.Equal(Play(own: false), Play(own: true));
    }

    [Fact]
    public void Taking_the_current_value_of_a_live_value_makes_nothing()
    {
        var value = new ObservableValue<int>(7);
        var sum = new StrongBox<int>();
        IDisposable Take() => value.Take(1).Subscribe(sum, static (v, b) => b.Value += v);
        Take();
        long before = GC.GetAllocatedBytesForCurrentThread();
        IDisposable s = Take();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        value.Value = 8;
        s.Dispose();
        // 7 from each of the two calls; the write of 8 reaches neither, as both have had their one
        // value.
        Assert.Equal((0L, 14), (allocated, sum.Value));
    }

    private sealed class Listener : Behaviour
    {
        public int Frames;
        public int Values;
        public ObservableValue<int> Source = new();

        protected override void Start()
        {
            EveryUpdate().Subscribe(_ => Frames++).AddTo(this);
            Source.Subscribe(_ => Values++).AddTo(this);
            EveryUpdate().Where(_ => Engine.Input.BackKeyDown).Subscribe(_ => Values += 100).AddTo(this);
        }
    }

    [Fact]
    public void Subscriptions_of_a_behaviour_end_when_its_object_is_destroyed()
    {
        var source = new ObservableValue<int>();
        var obj = new SceneObject("l");
        Listener l = obj.AddComponent<Listener>();
        l.Source = source;
        _f.Host.Step(3);
        _f.Host.PressBack();
        _f.Host.Step();
        Assert.Equal(4, l.Frames);
        // 1 from the source's current value at subscribing and 100 from the one frame with the
        // back key.
        Assert.Equal(101, l.Values);
        Assert.Equal(3, _f.Engine.SubscriptionCount);

        SceneObject.Destroy(obj);
        _f.Host.Step();
        source.Value = 9;
        _f.Host.PressBack();
        _f.Host.Step(3);

        // Destroying takes effect within the next step, after that frame's updates, so one more
        // frame is heard, 5 in all; the write of 9 and the second key press come too late.
        Assert.Equal(5, l.Frames);
        Assert.Equal(101, l.Values);
        Assert.Equal(0, _f.Engine.SubscriptionCount);
        Assert.Equal(0, _f.Engine.FrameProvider.RegisteredCount);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary here stays on the test's stack and holds a
    /// listener alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference[] DestroyedListeners(ObservableValue<int> source)
    {
        var made = new List<Listener>();
        for (int i = 0; i < 3; i++)
        {
            Listener l = new SceneObject("l" + i).AddComponent<Listener>();
            l.Source = source;
            made.Add(l);
        }
        _f.Host.Step();
        // Reading the token of one listener of the three covers both a behaviour that was asked
        // for it and those that were not.
        _ = made[1].DestroyCancellationToken;
        foreach (Listener l in made) SceneObject.Destroy(l.SceneObject);
        return [.. made.Select(l => new WeakReference(l))];
    }

    [Fact]
    public void The_engine_keeps_nothing_of_a_destroyed_behaviour_that_subscribed()
    {
        var source = new ObservableValue<int>();
        WeakReference[] listeners = DestroyedListeners(source);
        // The provider drops the ended items at its next pass.
        _f.Host.Step(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, listeners.Count(w => w.IsAlive));
        // Keeps the source reachable through the collections; otherwise a source that still held
        // listeners could be collected with them and hide it.
        GC.KeepAlive(source);
    }

    private sealed class Streams : Behaviour
    {
        public List<string> Journal = [];
        public string Tag = "";
        public IDisposable? Ticking;

        protected override void Start()
        {
            Ticking = EveryUpdate().Subscribe(_ => Journal.Add(Tag + ".tick"), _ => Journal.Add(Tag + ".end")).AddTo(this);
            EveryUpdate().Take(2).Subscribe(_ => Journal.Add(Tag + ".twice"), _ => Journal.Add(Tag + ".twice-end")).AddTo(this);
        }
    }

    [Fact]
    public void A_frame_stream_ends_with_its_behaviour_and_its_subscriptions_serve_later_streams_as_new()
    {
        static Streams Make(string tag)
        {
            Streams s = new SceneObject(tag).AddComponent<Streams>();
            s.Tag = tag;
            return s;
        }
        // Three frames and then the one in which the destroyed object ends: the count of 2 runs
        // out in the second frame, and the last frame still ticks before the end.
        static string[] Expected(string t) => [t + ".tick", t + ".twice", t + ".tick", t + ".twice", t + ".twice-end", t + ".tick", t + ".tick", t + ".end"];

        Streams a = Make("a");
        _f.Host.Step(3);
        SceneObject.Destroy(a.SceneObject);
        _f.Host.Step();
        Assert.Equal(Expected("a"), a.Journal);

        // Later behaviours' streams take what the destroyed one held and the items the provider
        // dropped; the old subscription ended long ago, and ending it again touches nothing of theirs.
        Streams b = Make("b");
        _f.Host.Step();
        Streams c = Make("c");
        _f.Host.Step();
        a.Ticking!.Dispose();
        // b's two-frame stream has already ended, yet b counts 2: here an ended subscription stays
        // counted while its owner lives.
        Assert.Equal((2, 2, 0, 4), (b.SubscriptionCount, c.SubscriptionCount, a.SubscriptionCount, _f.Engine.SubscriptionCount));
        _f.Host.Step();
        SceneObject.Destroy(b.SceneObject);
        _f.Host.Step();
        SceneObject.Destroy(c.SceneObject);
        _f.Host.Step();
        Assert.Equal(Expected("b"), b.Journal);
        Assert.Equal(Expected("c"), c.Journal);

        _f.Host.Step();
        Assert.Equal(0, _f.Engine.FrameProvider.RegisteredCount);
        Assert.Equal(0, _f.Engine.SubscriptionCount);
        // A destroyed behaviour's stream ends at once for a late subscriber.
        var late = new List<string>();
        b.EveryUpdate().Subscribe(_ => late.Add("tick"), _ => late.Add("end"));
        _f.Host.Step();
        Assert.Equal(["end"], late);
    }
}
