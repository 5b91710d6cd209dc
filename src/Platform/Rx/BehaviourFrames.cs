using R3;

namespace Dadur.Platform;

/// <summary>
/// The frame stream of one behaviour (<see cref="Behaviour.EveryUpdate"/>): every subscriber is
/// called once per frame in the frame-stream part of the frame, from the frame after it
/// subscribed when it subscribed during that part, and is completed when the behaviour is
/// destroyed. It runs as R3's frame stream over <see cref="EngineFrameProvider"/> with the
/// behaviour's destroy token would, without the token: one stream object per behaviour, and
/// the work item of a subscription comes from the provider's kept ones and goes back there once
/// the provider has dropped it.
/// </summary>
/// <remarks>
/// <see cref="Where(Func{Unit, bool})"/>, <see cref="Subscribe(Action{Unit})"/> and their
/// overloads with a state are this stream's own, chosen over R3's operators of the same names:
/// a filter, a count and the subscriber become one kept work item, so such a subscription makes
/// no object at all. They are heard as R3's chain of the same operators would be (same frames,
/// same order, an exception of the filter or the subscriber goes to R3's unhandled-exception
/// handler and the subscription goes on). Every other R3 operator applies to the stream as before;
/// after a filter, start from <see cref="FrameFilter.AsObservable"/>.
/// </remarks>
public sealed class BehaviourFrames : Observable<Unit>
{
    private readonly Behaviour _owner;

    internal BehaviourFrames(Behaviour owner) => _owner = owner;

    protected override IDisposable SubscribeCore(Observer<Unit> observer)
    {
        if (_owner.IsDestroyed)
        {
            observer.OnCompleted();
            return Disposable.Empty;
        }
        EngineFrameProvider provider = _owner.Engine.FrameProvider;
        FrameItem item = provider.RentItem();
        item.Begin(_owner, observer);
        provider.Register(item);
        return item;
    }

    /// <summary>Frames in which the predicate holds.</summary>
    public FrameFilter Where(Func<Unit, bool> predicate) =>
        new(this, FrameTest<Func<Unit, bool>>.Instance, StatelessTest, ArgumentNullGuard(predicate), -1);

    /// <summary>Frames in which the predicate holds for the state.</summary>
    public FrameFilter Where<TState>(TState state, Func<Unit, TState, bool> predicate) =>
        new(this, FrameTest<TState>.Instance, ArgumentNullGuard(predicate), state, -1);

    /// <summary>Calls the subscriber every frame until the behaviour is destroyed or the subscription disposed.</summary>
    public FrameSubscription Subscribe(Action<Unit> onNext) => new FrameFilter(this, null, null, null, -1).Subscribe(onNext);

    /// <summary>Calls the subscriber with the state every frame until the behaviour is destroyed or the subscription disposed.</summary>
    public FrameSubscription Subscribe<TState>(TState state, Action<Unit, TState> onNext) =>
        new FrameFilter(this, null, null, null, -1).Subscribe(state, onNext);

    internal FrameSubscription Register(in FrameFilter filter, FrameCall call, Delegate action, object? callState)
    {
        if (_owner.IsDestroyed || filter.Count == 0) return default;
        EngineFrameProvider provider = _owner.Engine.FrameProvider;
        FrameItem item = provider.RentItem();
        item.Begin(_owner, filter, call, action, callState);
        provider.Register(item);
        return new FrameSubscription(item);
    }

    private static readonly Func<Unit, Func<Unit, bool>, bool> StatelessTest = static (u, predicate) => predicate(u);

    private static T ArgumentNullGuard<T>(T value) where T : Delegate => value ?? throw new ArgumentNullException(nameof(value));
}

/// <summary>A behaviour's frame stream with a filter (and a count) not yet subscribed to; see <see cref="BehaviourFrames"/>.</summary>
public readonly struct FrameFilter
{
    private readonly BehaviourFrames _frames;
    private readonly FrameTest? _test;
    private readonly Delegate? _predicate;
    private readonly object? _testState;
    // How many frames pass before the subscription ends; -1 for no end.
    private readonly int _count;

    internal FrameFilter(BehaviourFrames frames, FrameTest? test, Delegate? predicate, object? testState, int count)
    {
        _frames = frames;
        _test = test;
        _predicate = predicate;
        _testState = testState;
        _count = count;
    }

    internal int Count => _count;

    /// <summary>Whether this frame passes the filter (every frame does without one).</summary>
    internal bool Passes() => _test is null || _test.Test(_predicate!, _testState);

    /// <summary>The first <paramref name="count"/> frames that pass the filter; the subscription ends after the last of them.</summary>
    public FrameFilter Take(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return new FrameFilter(_frames, _test, _predicate, _testState, _count < 0 ? count : Math.Min(count, _count));
    }

    public FrameSubscription Subscribe(Action<Unit> onNext) =>
        _frames.Register(this, FrameCall<Action<Unit>>.Instance, StatelessCall, onNext ?? throw new ArgumentNullException(nameof(onNext)));

    public FrameSubscription Subscribe<TState>(TState state, Action<Unit, TState> onNext) =>
        _frames.Register(this, FrameCall<TState>.Instance, onNext ?? throw new ArgumentNullException(nameof(onNext)), state);

    /// <summary>The same frames as R3's chain of operators, for R3's other operators (a new object per operator, as R3 makes them).</summary>
    public Observable<Unit> AsObservable()
    {
        Observable<Unit> source = _frames;
        if (_test is not null) source = _test.Where(source, _predicate!, _testState);
        return _count < 0 ? source : source.Take(_count);
    }

    private static readonly Action<Unit, Action<Unit>> StatelessCall = static (u, onNext) => onNext(u);
}

/// <summary>
/// A subscription to a behaviour's frame stream through its own operators. Disposing it ends the
/// subscription; a copy kept after its work item went back to the provider ends nothing of the
/// item's later subscriptions.
/// </summary>
public readonly struct FrameSubscription : IDisposable
{
    private readonly FrameItem? _item;
    private readonly int _generation;

    internal FrameSubscription(FrameItem item)
    {
        _item = item;
        _generation = item.Generation;
    }

    private bool IsLive => _item is not null && _item.Generation == _generation;

    public void Dispose()
    {
        if (IsLive) _item!.End();
    }

    /// <summary>Ends the subscription when the behaviour is destroyed (as the engine's <c>AddTo</c> does for any subscription).</summary>
    public FrameSubscription AddTo(Behaviour owner)
    {
        if (IsLive)
        {
            // The owner's list holds the item itself: it goes back to the provider only once that list let it go.
            _item!.Hold();
            owner.AddSubscription(_item);
        }
        else
        {
            owner.AddSubscription(Disposable.Empty);
        }
        return this;
    }
}

/// <summary>A filter of a given state type, called without knowing the type (one instance per type).</summary>
internal abstract class FrameTest
{
    public abstract bool Test(Delegate predicate, object? state);
    public abstract Observable<Unit> Where(Observable<Unit> source, Delegate predicate, object? state);
}

internal sealed class FrameTest<TState> : FrameTest
{
    public static readonly FrameTest<TState> Instance = new();

    public override bool Test(Delegate predicate, object? state) => ((Func<Unit, TState, bool>)predicate)(Unit.Default, (TState)state!);

    public override Observable<Unit> Where(Observable<Unit> source, Delegate predicate, object? state) =>
        source.Where((TState)state!, (Func<Unit, TState, bool>)predicate);
}

/// <summary>A subscriber of a given state type, called without knowing the type (one instance per type).</summary>
internal abstract class FrameCall
{
    public abstract void Call(Delegate action, object? state);
}

internal sealed class FrameCall<TState> : FrameCall
{
    public static readonly FrameCall<TState> Instance = new();

    public override void Call(Delegate action, object? state) => ((Action<Unit, TState>)action)(Unit.Default, (TState)state!);
}

/// <summary>
/// One subscription to a behaviour's frame stream: registered with the frame provider, and
/// linked into its behaviour's list so that the behaviour's destruction completes it. It calls
/// either an R3 observer or, for the stream's own operators, a filter and a subscriber of its own.
/// </summary>
internal sealed class FrameItem : IFrameRunnerWorkItem, IDisposable
{
    private Observer<Unit>? _observer;
    private Behaviour? _owner;
    private EngineFrameProvider? _provider;
    private bool _disposed;

    // The stream's own operators: the filter, the subscriber, and the frames left (-1: no end).
    private FrameFilter _filter;
    private FrameCall? _call;
    private Delegate? _action;
    private object? _callState;
    private int _remaining;

    // Owners' lists of subscriptions that hold the item, and whether the provider has let it go:
    // it is kept for reuse only once neither holds it.
    private int _holds;
    private bool _dropped;

    /// <summary>Grows each time the item goes back to the provider, so that old handles of it end nothing.</summary>
    internal int Generation { get; private set; }

    // The behaviour's live items, linked through the items themselves.
    internal FrameItem? Previous;
    internal FrameItem? Next;
    internal bool Linked;

    internal void Begin(Behaviour owner, Observer<Unit> observer)
    {
        _observer = observer;
        Begin(owner);
    }

    internal void Begin(Behaviour owner, in FrameFilter filter, FrameCall call, Delegate action, object? callState)
    {
        SetOperators(filter, call, action, callState);
        _remaining = filter.Count;
        Begin(owner);
    }

    private void SetOperators(in FrameFilter filter, FrameCall? call, Delegate? action, object? callState)
    {
        _filter = filter;
        _call = call;
        _action = action;
        _callState = callState;
    }

    private void Begin(Behaviour owner)
    {
        _owner = owner;
        _provider = owner.Engine.FrameProvider;
        _disposed = false;
        _dropped = false;
        _holds = 0;
        owner.LinkFrameItem(this);
    }

    public bool MoveNext(long frameCount)
    {
        // An R3 observer that ends (disposed, or done like Take) disposes its source, this item.
        if (_disposed)
        {
            Drop();
            return false;
        }
        if (_observer is not null) _observer.OnNext(Unit.Default);
        else Run();
        return true;
    }

    // As R3's filter, count and subscriber observers do it: what throws goes to the unhandled-exception handler.
    private void Run()
    {
        try
        {
            if (!_filter.Passes()) return;
        }
        catch (Exception e)
        {
            ObservableSystem.GetUnhandledExceptionHandler().Invoke(e);
            return;
        }
        if (_remaining > 0) _remaining--;
        try { _call!.Call(_action!, _callState); }
        catch (Exception e) { ObservableSystem.GetUnhandledExceptionHandler().Invoke(e); }
        if (_remaining == 0) _disposed = true;
    }

    /// <summary>The behaviour was destroyed: the subscriber hears the end of the stream.</summary>
    internal void Complete()
    {
        if (_disposed) return;
        // The stream's own subscribers have no end callback (R3's default one does nothing on success).
        if (_observer is not null) _observer.OnCompleted();
        _disposed = true;
    }

    /// <summary>Ends the subscription (a live handle of the stream's own operators).</summary>
    internal void End() => _disposed = true;

    /// <summary>An owner's list of subscriptions holds the item until it is disposed.</summary>
    internal void Hold() => _holds++;

    /// <summary>
    /// Ends the subscription: R3's observer disposing its source, or an owner's list letting the
    /// item go when the owner is destroyed.
    /// </summary>
    public void Dispose()
    {
        _disposed = true;
        if (_holds == 0) return;
        if (--_holds == 0 && _dropped) Recycle();
    }

    // Dropped by the provider: off its behaviour's list, and back among the kept items unless an owner's list still holds it.
    private void Drop()
    {
        _owner!.UnlinkFrameItem(this);
        _dropped = true;
        if (_holds == 0) Recycle();
    }

    private void Recycle()
    {
        EngineFrameProvider provider = _provider!;
        _owner = null;
        _provider = null;
        _observer = null;
        SetOperators(default, null, null, null);
        Generation++;
        provider.ReturnItem(this);
    }
}
