using System.Collections;
using R3;

namespace Dadur.Platform;

/// <summary>
/// Game logic attached to a scene object. The engine calls the hooks: on creation
/// (<see cref="Awake"/>), on enable, before the first frame (<see cref="Start"/>), every frame
/// (<see cref="Update"/>), on disable, on destroy, on the beginning of a trigger contact, on
/// application pause and on quit.
/// </summary>
public abstract class Behaviour
{
    // Every behaviour of every clone carries these, so they are kept small: the flags in one
    // byte, the creation index in an int, and what only some behaviours need (subscriptions, a
    // destroy token, the frame stream) in a part the engine lends and keeps apart (HasExtras).
    private SceneObject? _sceneObject;
    private int _creationIndex;
    private State _state = State.Enabled;

    [Flags]
    private enum State : byte
    {
        Enabled = 1,
        Awake = 2,
        Started = 4,
        EnabledHookCalled = 8,
        Destroyed = 16,
        HasExtras = 32,
    }

    private bool Has(State flag) => (_state & flag) != 0;

    private void Set(State flag, bool on) => _state = on ? _state | flag : _state & ~flag;

    private BehaviourExtras Extras
    {
        get
        {
            if (Has(State.HasExtras)) return Engine.ExtrasOf(this);
            BehaviourExtras extras = Engine.LendExtras(this);
            Set(State.HasExtras, true);
            return extras;
        }
    }

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException(GetType().Name + " is not attached to an object.");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public Engine Engine => SceneObject.Engine;

    internal bool IsAwake { get => Has(State.Awake); set => Set(State.Awake, value); }
    internal bool IsStarted { get => Has(State.Started); set => Set(State.Started, value); }
    internal bool IsEnabledHookCalled { get => Has(State.EnabledHookCalled); set => Set(State.EnabledHookCalled, value); }
    internal int CreationIndex => _creationIndex;
    public bool IsDestroyed { get => Has(State.Destroyed); internal set => Set(State.Destroyed, value); }

    public bool Enabled
    {
        get => Has(State.Enabled);
        set
        {
            if (Has(State.Enabled) == value) return;
            Set(State.Enabled, value);
            if (_sceneObject is null || !IsAwake) return;
            if (value && SceneObject.ActiveInHierarchy) Engine.CallEnable(this);
            else if (!value) Engine.CallDisable(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Has(State.Enabled) && _sceneObject is not null && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal void Bind(SceneObject obj)
    {
        _sceneObject = obj;
        _creationIndex = obj.Engine.NextCreationIndex();
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Cancelled when this behaviour is destroyed.</summary>
    public CancellationToken DestroyCancellationToken =>
        IsDestroyed ? CancelledSource().Token : (Extras.DestroyCancellation ??= new CancellationTokenSource()).Token;

    private static CancellationTokenSource CancelledSource()
    {
        var source = new CancellationTokenSource();
        source.Cancel();
        return source;
    }

    /// <summary>
    /// A stream that emits once per frame (after the every-frame hooks) until this behaviour is
    /// destroyed; a destroyed behaviour's stream ends at once. Its own filter and subscribe
    /// operators make no objects (<see cref="BehaviourFrames"/>).
    /// </summary>
    public BehaviourFrames EveryUpdate() => IsDestroyed ? new BehaviourFrames(this) : Extras.Frames ??= new BehaviourFrames(this);

    // The live subscriptions of the frame stream, newest first: destruction completes them in
    // that order, as a cancelled token calls its callbacks.
    internal void LinkFrameItem(FrameItem item)
    {
        BehaviourExtras extras = Extras;
        item.Previous = null;
        item.Next = extras.FrameItems;
        if (extras.FrameItems is not null) extras.FrameItems.Previous = item;
        extras.FrameItems = item;
        item.Linked = true;
    }

    internal void UnlinkFrameItem(FrameItem item)
    {
        if (!item.Linked) return;
        if (item.Previous is not null) item.Previous.Next = item.Next;
        else Engine.ExtrasOf(this).FrameItems = item.Next;
        if (item.Next is not null) item.Next.Previous = item.Previous;
        item.Previous = item.Next = null;
        item.Linked = false;
    }

    /// <summary>Ends the subscription when this behaviour is destroyed.</summary>
    public void AddSubscription(IDisposable subscription)
    {
        if (IsDestroyed) { subscription.Dispose(); return; }
        (Extras.Subscriptions ??= Engine.RentDisposableList()).Add(subscription);
        Engine.SubscriptionAdded();
    }

    public int SubscriptionCount => Has(State.HasExtras) ? Engine.ExtrasOf(this).Subscriptions?.Count ?? 0 : 0;

    public StepTask StartCoroutine(IEnumerator routine) => Engine.Tasks.Start(this, routine);

    public void StopCoroutine(StepTask? task) => task?.Stop();

    public void StopAllCoroutines() => Engine.Tasks.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Behaviour, new() => SceneObject.AddComponent<T>();

    internal void HandleHierarchyDeactivated()
    {
        if (!IsAwake) return;
        Engine.CallDisable(this);
        Engine.Tasks.StopAll(this);
    }

    internal void ReleaseForDestroy()
    {
        IsDestroyed = true;
        Engine.Tasks.StopAll(this);
        if (!Has(State.HasExtras)) return;
        BehaviourExtras extras = Engine.ExtrasOf(this);
        if (extras.DestroyCancellation is not null)
        {
            extras.DestroyCancellation.Cancel();
            extras.DestroyCancellation.Dispose();
        }
        // The frame stream's subscribers hear its end; the provider drops their items at its next pass.
        for (FrameItem? item = extras.FrameItems; item is not null;)
        {
            FrameItem? next = item.Next;
            item.Complete();
            item.Previous = item.Next = null;
            item.Linked = false;
            item = next;
        }
        if (extras.Subscriptions is { } subscriptions)
        {
            foreach (IDisposable s in subscriptions)
            {
                try { s.Dispose(); }
                catch (Exception e) { Log.Exception(e, "disposing a subscription of " + GetType().Name); }
            }
            Engine.SubscriptionsRemoved(subscriptions.Count);
            Engine.ReturnDisposableList(subscriptions);
        }
        Set(State.HasExtras, false);
        Engine.ReturnExtras(this, extras);
    }
}

/// <summary>What only some behaviours have: their subscriptions, destroy token and frame stream.</summary>
internal sealed class BehaviourExtras
{
    public List<IDisposable>? Subscriptions;
    public CancellationTokenSource? DestroyCancellation;
    public BehaviourFrames? Frames;
    public FrameItem? FrameItems;

    public void Clear()
    {
        Subscriptions = null;
        DestroyCancellation = null;
        Frames = null;
        FrameItems = null;
    }
}

public static class SubscriptionExtensions
{
    /// <summary>Ends the subscription when the behaviour's object is destroyed.</summary>
    public static T AddTo<T>(this T subscription, Behaviour owner) where T : IDisposable
    {
        owner.AddSubscription(subscription);
        return subscription;
    }
}
