using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using R3;

namespace Dadur.Platform;

/// <summary>What a host gives the engine: where resources and data live, the device, audio and clock.</summary>
public sealed class EngineOptions
{
    /// <summary>The folder that holds the game's resources (data, pictures, audio, fonts).</summary>
    public required string ResourceFolder { get; init; }

    /// <summary>The per-user data folder (preference store, logs, screenshots).</summary>
    public required string DataFolder { get; init; }

    public IDeviceServices? Device { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IClock? Clock { get; init; }

    /// <summary>Size of the game view in pixels.</summary>
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}

/// <summary>
/// The engine: the objects of the loaded scene, the frame loop, time, scenes, step-wise tasks,
/// input dispatch and the draw list. One engine runs at a time; <see cref="Current"/> reaches it.
/// </summary>
public sealed partial class Engine : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;
    public const double FixedStepSeconds = 1.0 / 60.0;

    private static Engine? s_current;
    private static readonly ConcurrentDictionary<Type, bool> UpdateOverrides = new();

    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _objects = [];
    private readonly List<Behaviour> _updaters = [];
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<Behaviour> _startBatch = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<Behaviour> _pendingBehaviourDestroy = [];
    private readonly List<Behaviour> _pendingAwake = [];
    private readonly List<SceneObject> _destroyBatch = [];
    private readonly Stack<List<Behaviour>> _behaviourLists = new();
    // Lists of objects' behaviours and children, and behaviours' subscriptions and the rest
    // only some have, kept from destroyed ones for new ones.
    private readonly Stack<BehaviourList> _objectBehaviourLists = new(256);
    private readonly Stack<List<Transform>> _childLists = new(64);
    private const int ListsKeptAtMost = 1024;
    private readonly Stack<BehaviourExtras> _extras = new(256);
    private readonly Dictionary<Behaviour, BehaviourExtras> _extrasLent = new(256, ReferenceEqualityComparer.Instance);
    private readonly Stack<List<IDisposable>> _disposableLists = new(256);
    private readonly Dictionary<string, Action<Engine>> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<Action> _quitActions = [];
    private readonly ObservableValue<string> _sceneName = new(string.Empty);
    private readonly Subject<string> _sceneLoaded = new();

    private int _creationCounter;
    private int _buildDepth;
    private string? _pendingScene;
    private double _fixedAccumulator;
    private int _subscriptionCount;
    private bool _quitHooksRun;

    public Engine(EngineOptions options)
    {
        Options = options;
        Resources = new ResourceStore(this, options.ResourceFolder);
        Device = options.Device ?? new HeadlessDevice();
        Audio = options.Audio ?? new HeadlessAudioBackend();
        Clock = options.Clock ?? new SystemClock();
        Tasks = new StepTaskRunner(this);
        NoBehaviours = new BehaviourList(this, 0);
        FrameProvider = new EngineFrameProvider();
        Input = new InputState();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        s_current = this;
        ObservableSystem.DefaultFrameProvider = FrameProvider;
    }

    public static Engine Current => s_current ?? throw new InvalidOperationException("No engine is running.");
    public static Engine? CurrentOrNull => s_current;

    public EngineOptions Options { get; }
    public ResourceStore Resources { get; }
    public IDeviceServices Device { get; }
    public IAudioBackend Audio { get; }
    public IClock Clock { get; }
    public StepTaskRunner Tasks { get; }
    public EngineFrameProvider FrameProvider { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public string DataFolder => Options.DataFolder;

    /// <summary>The physics world stepped in each fixed step, when the game uses one.</summary>
    public IPhysicsStepper? Physics { get; set; }

    // ---- time ----
    public double TimeScale { get; set; } = 1.0;
    public double DeltaTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public bool IsInFixedStep { get; private set; }

    /// <summary>Which part of the frame runs now; <see cref="FramePhase.Between"/> outside <see cref="Frame"/>.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>Input made by a program instead of a player (a replay); called at fixed points of every frame.</summary>
    public IFrameInputSource? InputSource { get; set; }

    private int _framesPerTick = 1;

    /// <summary>
    /// Frames a host that ticks in real time runs per tick: 1, or 2 for a replay watched at double
    /// speed (each frame is still 1/60 s of game time). The headless host steps single frames.
    /// </summary>
    public int FramesPerTick
    {
        get => _framesPerTick;
        set => _framesPerTick = Math.Clamp(value, 1, 4);
    }

    // ---- state a host reads ----
    public bool QuitRequested { get; private set; }
    public bool IsApplicationPaused { get; private set; }
    public int ExceptionCount { get; private set; }
    public int ObjectCount => _objects.Count;

    /// <summary>Objects made since the engine started, destroyed ones included.</summary>
    public long ObjectsMade { get; private set; }
    public int BehaviourCount => _updaters.Count;
    public int SubscriptionCount => _subscriptionCount;
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The name of the loaded scene; it changes when a load completes.</summary>
    public ReadOnlyReactiveProperty<string> SceneName => _sceneName;
    public string ActiveSceneName => _sceneName.Value;

    /// <summary>Published after a scene was loaded, with its name.</summary>
    public Observable<string> SceneLoaded => _sceneLoaded;

    internal int NextCreationIndex() => ++_creationCounter;
    internal void CountException() => ExceptionCount++;
    internal void SubscriptionAdded() => _subscriptionCount++;
    internal void SubscriptionsRemoved(int count) => _subscriptionCount -= count;

    // ---- the frame ----

    /// <summary>
    /// Runs one frame: input; due fixed steps (physics, trigger hooks, tasks waiting for a fixed
    /// step); before-first-frame hooks; every-frame hooks, frame streams and waiting tasks; end of
    /// frame (pending destroys, then a pending scene load, then audio).
    /// </summary>
    public void Frame()
    {
        InputSource?.BeforeFrame(this);
        FrameCount++;
        UnscaledDeltaTime = FrameSeconds;
        DeltaTime = FrameSeconds * TimeScale;
        RealTime += UnscaledDeltaTime;
        GameTime += DeltaTime;

        try
        {
            Phase = FramePhase.Input;
            DrainMainThreadQueue();
            InputSource?.OnInput(this);
            DispatchInput();

            Phase = FramePhase.Fixed;
            _fixedAccumulator += DeltaTime;
            while (_fixedAccumulator >= FixedStepSeconds - 1e-9)
            {
                _fixedAccumulator -= FixedStepSeconds;
                FixedStep();
            }

            Phase = FramePhase.Starts;
            RunStarts();
            Phase = FramePhase.Updates;
            RunUpdates();
            FrameProvider.Pump(FrameCount);
            Tasks.ResumeFrame();
            InputSource?.AfterUpdates(this);

            Phase = FramePhase.EndOfFrame;
            EndOfFrame();
            Input.EndFrame();
            Audio.Advance(UnscaledDeltaTime);
        }
        finally { Phase = FramePhase.Between; }
    }

    private void FixedStep()
    {
        FixedStepCount++;
        IsInFixedStep = true;
        try
        {
            if (Physics is not null)
            {
                try { Physics.Step(FixedStepSeconds); }
                catch (Exception e) { Log.Exception(e, "physics step"); CountException(); }
            }
            Tasks.ResumeFixed();
        }
        finally { IsInFixedStep = false; }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startBatch.Clear();
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (Behaviour b in _startBatch)
        {
            if (b.IsDestroyed || b.IsStarted) continue;
            // An object already on its way out (destroyed earlier this frame) never starts.
            if (IsDestroyPendingInHierarchy(b.SceneObject)) continue;
            if (!b.IsActiveAndEnabled) { _startQueue.Add(b); continue; }
            b.IsStarted = true;
            Invoke(b, static x => x.Start(), "Start");
        }
        _startBatch.Clear();
    }

    private static bool IsDestroyPendingInHierarchy(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.IsDestroyPending) return true;
        return false;
    }

    private void RunUpdates()
    {
        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = _updaters[i];
            if (!b.IsStarted || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            try { b.Update(); }
            catch (Exception e) { Log.Exception(e, b.GetType().Name + ".Update"); CountException(); }
        }
    }

    /// <summary>Reports the beginning of a trigger contact to the behaviours of both objects.</summary>
    public void ReportTriggerBegin(Collider2D a, Collider2D b)
    {
        NotifyTrigger(a.SceneObject, b);
        NotifyTrigger(b.SceneObject, a);
    }

    private void NotifyTrigger(SceneObject target, Collider2D other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        IReadOnlyList<Behaviour> list = target.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            Behaviour b = list[i];
            if (!b.IsActiveAndEnabled) continue;
            try { b.OnTriggerEnter2D(other); }
            catch (Exception e) { Log.Exception(e, b.GetType().Name + ".OnTriggerEnter2D"); CountException(); }
        }
    }

    // ---- threads ----

    /// <summary>Queues work from any thread; it runs on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    private void DrainMainThreadQueue()
    {
        while (_mainThreadQueue.TryDequeue(out Action? action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "main-thread callback"); CountException(); }
        }
    }

    // ---- objects ----

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal void RegisterObject(SceneObject obj)
    {
        _objects.Add(obj);
        ObjectsMade++;
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        Type type = b.GetType();
        bool updates = UpdateOverrides.GetOrAdd(type, static t =>
            t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour));
        if (updates) _updaters.Add(b);
    }

    /// <summary>Runs the creation hook (once) and the enable hook, unless a build defers them.</summary>
    internal void Awaken(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (_buildDepth > 0)
        {
            if (!_pendingAwake.Contains(b)) _pendingAwake.Add(b);
            return;
        }
        if (!b.IsAwake)
        {
            b.IsAwake = true;
            Invoke(b, static x => x.Awake(), "Awake");
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (b.Enabled) CallEnable(b);
    }

    internal void CallEnable(Behaviour b)
    {
        if (b.IsEnabledHookCalled || b.IsDestroyed) return;
        b.IsEnabledHookCalled = true;
        Invoke(b, static x => x.OnEnable(), "OnEnable");
        if (!b.IsStarted && !_startQueue.Contains(b)) _startQueue.Add(b);
    }

    internal void CallDisable(Behaviour b)
    {
        if (!b.IsEnabledHookCalled) return;
        b.IsEnabledHookCalled = false;
        Invoke(b, static x => x.OnDisable(), "OnDisable");
    }

    private void Invoke(Behaviour b, Action<Behaviour> hook, string name)
    {
        try { hook(b); }
        catch (Exception e) { Log.Exception(e, b.GetType().Name + "." + name); CountException(); }
    }

    /// <summary>
    /// Builds objects with their creation hooks held back until the whole tree exists, as a
    /// template or a scene is built. Builds nest.
    /// </summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally { EndBuild(); }
    }

    private void EndBuild()
    {
        _buildDepth--;
        if (_buildDepth == 0) FlushPendingAwake();
    }

    private void FlushPendingAwake()
    {
        while (_pendingAwake.Count > 0)
        {
            // A creation hook may build again, which flushes in turn: each flush takes its own list.
            List<Behaviour> batch = RentBehaviourList();
            batch.AddRange(_pendingAwake);
            _pendingAwake.Clear();
            foreach (Behaviour b in batch)
                if (!b.IsDestroyed && b.SceneObject.ActiveInHierarchy) Awaken(b);
            ReturnBehaviourList(batch);
        }
    }

    private List<Behaviour> RentBehaviourList() => _behaviourLists.Count > 0 ? _behaviourLists.Pop() : [];

    // New lists have room for the behaviours of nearly every object, so that a kept list that
    // served a small object does not grow for a larger one.
    private const int ObjectBehaviourRoom = 8;

    internal BehaviourList RentObjectBehaviourList() => _objectBehaviourLists.Count > 0 ? _objectBehaviourLists.Pop() : new BehaviourList(this, ObjectBehaviourRoom);

    /// <summary>The list of a destroyed object: empty, and nothing is added to it.</summary>
    internal BehaviourList NoBehaviours { get; }

    internal void ReturnObjectBehaviourList(BehaviourList list)
    {
        list.Clear();
        if (_objectBehaviourLists.Count < ListsKeptAtMost) _objectBehaviourLists.Push(list);
    }

    internal BehaviourExtras LendExtras(Behaviour owner)
    {
        BehaviourExtras extras = _extras.Count > 0 ? _extras.Pop() : new BehaviourExtras();
        _extrasLent.Add(owner, extras);
        return extras;
    }

    internal BehaviourExtras ExtrasOf(Behaviour owner) => _extrasLent[owner];

    internal void ReturnExtras(Behaviour owner, BehaviourExtras extras)
    {
        _extrasLent.Remove(owner);
        extras.Clear();
        if (_extras.Count < ListsKeptAtMost) _extras.Push(extras);
    }

    internal List<IDisposable> RentDisposableList() => _disposableLists.Count > 0 ? _disposableLists.Pop() : new List<IDisposable>(4);

    internal void ReturnDisposableList(List<IDisposable> list)
    {
        list.Clear();
        if (_disposableLists.Count < ListsKeptAtMost) _disposableLists.Push(list);
    }

    internal List<Transform> RentChildList() => _childLists.Count > 0 ? _childLists.Pop() : [];

    internal void ReturnChildList(List<Transform> list)
    {
        list.Clear();
        if (_childLists.Count < ListsKeptAtMost) _childLists.Push(list);
    }

    private void ReturnBehaviourList(List<Behaviour> list)
    {
        list.Clear();
        _behaviourLists.Push(list);
    }

    public void RegisterTemplate(Template template) => _templates[template.Path] = template;

    public Template? FindTemplate(string path) => _templates.GetValueOrDefault(path);

    public IEnumerable<Template> Templates => _templates.Values;

    /// <summary>
    /// Creates the template's whole tree, names its root after the template with "(Clone)"
    /// appended and runs the creation hooks of its active objects. Under a parent, the template's
    /// local placement is kept unless <paramref name="worldPositionStays"/> asks to keep its world placement.
    /// </summary>
    public SceneObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
    {
        SceneObject root;
        _buildDepth++;
        try
        {
            root = new SceneObject(this, template.Name);
            template.BuildInto(root);
            root.Name = template.CloneName;
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
        }
        finally { EndBuild(); }
        return root;
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys one behaviour at the end of the frame.</summary>
    public void Destroy(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed || _pendingBehaviourDestroy.Contains(behaviour)) return;
        _pendingBehaviourDestroy.Add(behaviour);
    }

    public void DontDestroyOnLoad(SceneObject obj)
    {
        Transform t = obj.Transform;
        while (t.Parent is not null) t = t.Parent;
        t.SceneObject.SurvivesSceneLoad = true;
    }

    private void EndOfFrame()
    {
        while (_pendingDestroy.Count > 0 || _pendingBehaviourDestroy.Count > 0)
        {
            if (_pendingBehaviourDestroy.Count > 0)
            {
                List<Behaviour> behaviours = RentBehaviourList();
                behaviours.AddRange(_pendingBehaviourDestroy);
                _pendingBehaviourDestroy.Clear();
                foreach (Behaviour b in behaviours) DestroyBehaviourNow(b);
                ReturnBehaviourList(behaviours);
            }
            if (_pendingDestroy.Count > 0)
            {
                // Destroy hooks may destroy more; those wait for the next pass of the loop.
                _destroyBatch.AddRange(_pendingDestroy);
                _pendingDestroy.Clear();
                foreach (SceneObject o in _destroyBatch) DestroyNow(o);
                _destroyBatch.Clear();
            }
        }
        CompactBehaviourLists();

        if (_pendingScene is not null)
        {
            string name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }
    }

    /// <summary>Destroys an object and its subtree at once: disable hooks, destroy hooks, subscriptions and tasks end.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        bool wasActive = obj.ActiveInHierarchy;
        if (obj.Transform.Parent is null) _roots.Remove(obj);
        obj.Transform.DetachForDestroy();
        DestroySubtree(obj, wasActive);
    }

    private void DestroySubtree(SceneObject obj, bool active)
    {
        bool selfActive = active && obj.ActiveSelf;
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--)
            DestroySubtree(obj.Transform.GetChild(i).SceneObject, selfActive);
        List<Behaviour> behaviours = RentBehaviourList();
        behaviours.AddRange(obj.Behaviours);
        foreach (Behaviour b in behaviours) FinishBehaviour(b, selfActive);
        ReturnBehaviourList(behaviours);
        obj.IsDestroyed = true;
        obj.IsDestroyPending = false;
        _objects.Remove(obj);
        obj.ReleaseLists();
    }

    private void DestroyBehaviourNow(Behaviour b)
    {
        if (b.IsDestroyed) return;
        FinishBehaviour(b, b.SceneObject.ActiveInHierarchy);
        b.SceneObject.RemoveBehaviour(b);
    }

    private void FinishBehaviour(Behaviour b, bool active)
    {
        if (b.IsDestroyed) return;
        if (active) CallDisable(b);
        if (b.IsAwake) Invoke(b, static x => x.OnDestroy(), "OnDestroy");
        b.ReleaseForDestroy();
    }

    private void CompactBehaviourLists()
    {
        _updaters.RemoveAll(static b => b.IsDestroyed);
        _startQueue.RemoveAll(static b => b.IsDestroyed);
    }

    // ---- search ----

    /// <summary>The first behaviour of type T on an active object of the loaded scenes, in hierarchy order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (SceneObject root in _roots)
        {
            if (root.IsDestroyed) continue;
            T? found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var results = new List<T>();
        foreach (SceneObject root in _roots)
            if (!root.IsDestroyed) results.AddRange(root.GetComponentsInChildren<T>());
        return results;
    }

    /// <summary>An active object with the given name, searched depth first.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (SceneObject root in _roots)
        {
            SceneObject? found = FindIn(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return null;
        if (obj.Name == name) return obj;
        foreach (Transform child in obj.Transform.Children)
        {
            SceneObject? found = FindIn(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    // ---- scenes ----

    public void RegisterScene(string name, Action<Engine> builder) => _scenes[name] = builder;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Loads the scene at the end of the frame, replacing every object that does not survive loads.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException("No scene is registered under the name " + name + ".", nameof(name));
        _pendingScene = name;
    }

    /// <summary>Loads a scene at once; hosts use it for the first scene.</summary>
    public void LoadSceneNow(string name)
    {
        if (!_scenes.TryGetValue(name, out Action<Engine>? builder))
            throw new ArgumentException("No scene is registered under the name " + name + ".", nameof(name));
        foreach (SceneObject root in _roots.ToArray())
            if (!root.SurvivesSceneLoad) DestroyNow(root);
        CompactBehaviourLists();
        Build(() => builder(this));
        _sceneName.Value = name;
        _sceneLoaded.OnNext(name);
    }

    // ---- application ----

    /// <summary>Tells every active behaviour that the application went to the background or came back.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsApplicationPaused == paused) return;
        IsApplicationPaused = paused;
        ForEachActiveBehaviour(b => b.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Asks the host to end the loop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Work that runs after the quit hooks, such as flushing the preference store.</summary>
    public void OnQuit(Action action) => _quitActions.Add(action);

    /// <summary>Runs the quit hooks of every active behaviour, then the registered quit work. Runs once.</summary>
    public void RunQuitHooks()
    {
        if (_quitHooksRun) return;
        _quitHooksRun = true;
        ForEachActiveBehaviour(b => b.OnApplicationQuit(), "OnApplicationQuit");
        foreach (Action action in _quitActions)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "quit"); CountException(); }
        }
    }

    private void ForEachActiveBehaviour(Action<Behaviour> hook, string name)
    {
        var all = new List<Behaviour>();
        foreach (SceneObject root in _roots.ToArray()) all.AddRange(root.GetComponentsInChildren<Behaviour>());
        foreach (Behaviour b in all)
            if (b.IsActiveAndEnabled && b.IsAwake) Invoke(b, hook, name);
    }

    public void Dispose()
    {
        foreach (SceneObject root in _roots.ToArray()) DestroyNow(root);
        _sceneLoaded.Dispose();
        _sceneName.Dispose();
        Audio.Dispose();
        if (ReferenceEquals(s_current, this)) s_current = null;
    }
}

/// <summary>The behaviours of one object, in a list the engine lends: it knows its engine.</summary>
internal sealed class BehaviourList(Engine engine, int capacity) : List<Behaviour>(capacity)
{
    public Engine Engine { get; } = engine;
}

/// <summary>The size of the game view in pixels (the letterboxed area of a window).</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;

    public Vector2 Size => new(Width, Height);

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>The parts of a frame, in their order (see <see cref="Engine.Frame"/>).</summary>
public enum FramePhase
{
    /// <summary>Outside a frame: a host's own work between two frames.</summary>
    Between,
    /// <summary>Posted callbacks and input dispatch.</summary>
    Input,
    Fixed,
    Starts,
    /// <summary>Every-frame hooks, frame streams and waiting tasks.</summary>
    Updates,
    EndOfFrame,
}

/// <summary>
/// Input a program makes instead of a player, at three points of every frame: before the frame
/// begins (where a host's own calls between frames land), in the input part just before the
/// queued pointer events, and after the frame's updates and tasks.
/// </summary>
public interface IFrameInputSource
{
    void BeforeFrame(Engine engine);
    void OnInput(Engine engine);
    void AfterUpdates(Engine engine);
}

/// <summary>The physics world the engine steps in each fixed step.</summary>
public interface IPhysicsStepper
{
    void Step(double seconds);
}
