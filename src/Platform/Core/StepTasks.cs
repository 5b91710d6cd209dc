using System.Collections;

namespace Dadur.Platform;

/// <summary>Waits until this much game time has passed (frozen while the game-time scale is 0).</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Waits until this much real time has passed, whatever the game-time scale.</summary>
public sealed class WaitForSecondsRealtime(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Waits for the next fixed step (after physics and trigger hooks).</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Waits until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds; checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A step-wise task: an iterator owned by a behaviour. Each yielded value says what to wait
/// for: null (the next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForFixedUpdate"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another
/// <see cref="StepTask"/> or a nested iterator (run to its end first).
/// </summary>
public sealed class StepTask
{
    internal enum WaitKind { Frame, GameTime, RealTime, FixedStep, Until, While, Task }

    private readonly Stack<IEnumerator> _stack = new();
    internal WaitKind Kind;
    internal double WakeAt;
    internal Func<bool>? Condition;
    internal StepTask? Awaited;
    internal long WaitSetFrame;
    internal long WaitSetFixedStep;

    internal StepTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Runs the task until its next wait. Returns false once it has finished.</summary>
    internal bool Advance(Engine engine)
    {
        while (!IsDone && _stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, "step-wise task of " + Owner.GetType().Name);
                engine.CountException();
                IsDone = true;
                break;
            }
            if (IsDone) break;
            if (!moved) { _stack.Pop(); continue; }
            if (SetWait(engine, top.Current)) return true;
        }
        IsDone = true;
        return false;
    }

    private bool SetWait(Engine engine, object? instruction)
    {
        Condition = null;
        Awaited = null;
        WaitSetFrame = engine.FrameCount;
        WaitSetFixedStep = engine.FixedStepCount;
        switch (instruction)
        {
            case null:
                Kind = WaitKind.Frame;
                return true;
            case WaitForSeconds w:
                Kind = WaitKind.GameTime;
                WakeAt = engine.GameTime + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                Kind = WaitKind.RealTime;
                WakeAt = engine.RealTime + w.Seconds;
                return true;
            case WaitForFixedUpdate:
                Kind = WaitKind.FixedStep;
                return true;
            case WaitUntil w:
                Kind = WaitKind.Until;
                Condition = w.Condition;
                return true;
            case WaitWhile w:
                Kind = WaitKind.While;
                Condition = w.Condition;
                return true;
            case StepTask t:
                Kind = WaitKind.Task;
                Awaited = t;
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            default:
                Kind = WaitKind.Frame;
                return true;
        }
    }

    internal bool IsReady(Engine engine)
    {
        // Every wait lasts at least until the next frame (or the next fixed step).
        if (Kind == WaitKind.FixedStep) return engine.FixedStepCount > WaitSetFixedStep;
        if (engine.FrameCount <= WaitSetFrame) return false;
        switch (Kind)
        {
            case WaitKind.Frame: return true;
            case WaitKind.GameTime: return engine.GameTime >= WakeAt - 1e-9;
            case WaitKind.RealTime: return engine.RealTime >= WakeAt - 1e-9;
            case WaitKind.Until: return SafeCheck(engine, true);
            case WaitKind.While: return !SafeCheck(engine, false);
            case WaitKind.Task: return Awaited!.IsDone;
            default: return false;
        }
    }

    private bool SafeCheck(Engine engine, bool onError)
    {
        try { return Condition!(); }
        catch (Exception e)
        {
            Log.Exception(e, "wait condition of " + Owner.GetType().Name);
            engine.CountException();
            IsDone = true;
            return onError;
        }
    }
}

/// <summary>Holds the running step-wise tasks in start order and resumes them at their points of the frame.</summary>
public sealed class StepTaskRunner
{
    private readonly Engine _engine;
    private readonly List<StepTask> _tasks = [];

    internal StepTaskRunner(Engine engine) => _engine = engine;

    public int Count => _tasks.Count;

    internal StepTask Start(Behaviour owner, IEnumerator routine)
    {
        var task = new StepTask(owner, routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            task.Stop();
            return task;
        }
        _tasks.Add(task);
        task.Advance(_engine);
        return task;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (StepTask t in _tasks)
            if (ReferenceEquals(t.Owner, owner)) t.Stop();
    }

    /// <summary>Resumes the tasks waiting for a fixed step.</summary>
    internal void ResumeFixed() => Resume(fixedStep: true);

    /// <summary>Resumes the tasks waiting for a frame, for time or for a condition.</summary>
    internal void ResumeFrame() => Resume(fixedStep: false);

    private void Resume(bool fixedStep)
    {
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            StepTask task = _tasks[i];
            if (task.IsDone) continue;
            bool waitsForFixed = task.Kind == StepTask.WaitKind.FixedStep;
            if (waitsForFixed != fixedStep) continue;
            if (task.IsReady(_engine) && !task.Advance(_engine)) ResumeWaitersBefore(i, task);
        }
        _tasks.RemoveAll(static t => t.IsDone);
    }

    /// <summary>
    /// A task that waits for another goes on in the frame the other one ends, also when it was
    /// visited earlier in this pass (it started first, as a caller starts before the task it waits
    /// for). Those after it are visited in this pass anyway.
    /// </summary>
    private void ResumeWaitersBefore(int end, StepTask finished)
    {
        for (int j = 0; j < end; j++)
        {
            StepTask waiter = _tasks[j];
            if (waiter.IsDone || waiter.Kind != StepTask.WaitKind.Task || !ReferenceEquals(waiter.Awaited, finished)) continue;
            if (waiter.IsReady(_engine) && !waiter.Advance(_engine)) ResumeWaitersBefore(end, waiter);
        }
    }
}
