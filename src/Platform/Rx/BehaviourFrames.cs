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
internal sealed class BehaviourFrames(Behaviour owner) : Observable<Unit>
{
    protected override IDisposable SubscribeCore(Observer<Unit> observer)
    {
        if (owner.IsDestroyed)
        {
            observer.OnCompleted();
            return Disposable.Empty;
        }
        EngineFrameProvider provider = owner.Engine.FrameProvider;
        FrameItem item = provider.RentItem();
        item.Begin(owner, observer);
        provider.Register(item);
        return item;
    }
}

/// <summary>
/// One subscription to a behaviour's frame stream: registered with the frame provider, and
/// linked into its behaviour's list so that the behaviour's destruction completes it.
/// </summary>
internal sealed class FrameItem : IFrameRunnerWorkItem, IDisposable
{
    private Observer<Unit>? _observer;
    private Behaviour? _owner;
    private bool _disposed;

    // The behaviour's live items, linked through the items themselves.
    internal FrameItem? Previous;
    internal FrameItem? Next;
    internal bool Linked;

    internal void Begin(Behaviour owner, Observer<Unit> observer)
    {
        _owner = owner;
        _observer = observer;
        _disposed = false;
        owner.LinkFrameItem(this);
    }

    public bool MoveNext(long frameCount)
    {
        // An R3 observer that ends (disposed, or done like Take) disposes its source, this item.
        if (_disposed)
        {
            Recycle();
            return false;
        }
        _observer!.OnNext(Unit.Default);
        return true;
    }

    /// <summary>The behaviour was destroyed: the subscriber hears the end of the stream.</summary>
    internal void Complete()
    {
        if (_disposed) return;
        _observer!.OnCompleted();
        Dispose();
    }

    public void Dispose() => _disposed = true;

    // Dropped by the provider: off its behaviour's list and back among the kept items.
    private void Recycle()
    {
        Behaviour owner = _owner!;
        owner.UnlinkFrameItem(this);
        _owner = null;
        _observer = null;
        owner.Engine.FrameProvider.ReturnItem(this);
    }
}
