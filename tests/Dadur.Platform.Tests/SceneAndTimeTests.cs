/*
 * Pins down when the engine does things: scene changes, game and real time, and the waits of
 * coroutine tasks. Each test gets its own engine with scenes "A" and "B" registered, and moves it
 * on by whole frames with Host.Step, so expectations are exact frame numbers. Probes write hooks
 * into one shared journal, while the Waiter and Caller behaviours record the frame in which their
 * tasks resume.
 */
using System.Collections;
using R3;

namespace Dadur.Platform.Tests;

public class SceneAndTimeTests : IDisposable
{
    private readonly EngineFixture _f;
    private readonly List<string> _journal = [];

    public SceneAndTimeTests()
    {
        _f = new EngineFixture(engine =>
        {
            engine.RegisterScene("A", _ => Make("a-only"));
            engine.RegisterScene("B", _ => Make("b-only"));
        });
    }

    public void Dispose() => _f.Dispose();

    private SceneObject Make(string name)
    {
        var obj = new SceneObject(name);
        Probe p = obj.AddComponent<Probe>();
        // The journal is set after AddComponent, yet tests expect "b-only.Awake" in it, so they
        // rely on Awake running later than this method.
        p.Journal = _journal;
        p.Tag = name;
        return obj;
    }

    [Fact]
    public void A_scene_load_happens_at_the_end_of_the_frame_and_keeps_only_survivors()
    {
        _f.Host.Start("A");
        SceneObject survivor = Make("survivor");
        SceneObject.DontDestroyOnLoad(survivor);
        var names = new List<string>();
        _f.Engine.SceneName.Subscribe(names.Add);
        _f.Host.Step();
        // Drops the hooks of the first frame, so that the journal holds only the frame in which
        // the scene changes.
        _journal.Clear();

        _f.Engine.LoadScene("B");
        // LoadScene only requests the change; the old scene stays active until the next Step ends
        // its frame.
        Assert.Equal("A", _f.Engine.ActiveSceneName);
        _f.Host.Step();

        Assert.Equal("B", _f.Engine.ActiveSceneName);
        Assert.Equal(["A", "B"], names);
        Assert.Null(_f.Engine.FindObject("a-only"));
        Assert.NotNull(_f.Engine.FindObject("b-only"));
        Assert.Same(survivor, _f.Engine.FindObject("survivor"));
        Assert.Contains("a-only.OnDestroy", _journal);
        Assert.DoesNotContain("survivor.OnDestroy", _journal);
        // The new scene's objects were created during the load and start in the next frame.
        Assert.Equal(["a-only.Update", "survivor.Update", "a-only.OnDisable", "a-only.OnDestroy", "b-only.Awake", "b-only.OnEnable"],
            _journal.Where(j => !j.StartsWith("survivor.Start")).ToList());
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_at_once()
    {
        Assert.Throws<ArgumentException>(() => _f.Engine.LoadScene("Nowhere"));
    }

    [Theory]
    [InlineData(1.0, 60, 1.0, 1.0)]
    [InlineData(0.0, 60, 0.0, 1.0)]
    [InlineData(0.5, 120, 1.0, 2.0)]
    public void Game_time_follows_the_scale_and_real_time_does_not(double scale, int frames, double gameSeconds, double realSeconds)
    {
        _f.Engine.TimeScale = scale;
        // 60 frames make one real second. At scale 0.5, 120 frames give 2 real seconds and 1 game
        // second.
        _f.Host.Step(frames);
        Assert.Equal(gameSeconds, _f.Engine.GameTime, 6);
        Assert.Equal(realSeconds, _f.Engine.RealTime, 6);
        // A fixed step is due for each sixtieth of a game second: 120 frames at scale 0.5 give 60
        // steps, and scale 0 gives none.
        Assert.Equal(scale == 0 ? 0 : frames * scale, _f.Engine.FixedStepCount, 6);
    }

    private sealed class Waiter : Behaviour
    {
        public bool Done;
        public long DoneAtFrame;
        /// <summary>
        /// Called inside the task's body, so it must be assigned before StartCoroutine.
        /// </summary>
        public Func<object?> Wait = () => null;

        public IEnumerator Run()
        {
            yield return Wait();
            Done = true;
            DoneAtFrame = Engine.FrameCount;
        }
    }

    public static TheoryData<string, double, int> WaitCases => new()
    {
        // wait kind, time scale, frames until done (counted from the frame after the start)
        { "frame", 1.0, 1 },
        { "frame", 0.0, 1 },
        { "game 0.5 s", 1.0, 30 },
        { "game 0.5 s", 0.5, 60 },
        { "real 0.5 s", 0.0, 30 },
        { "fixed", 1.0, 1 },
        { "until frame 10", 1.0, 10 },
        { "while before frame 10", 1.0, 10 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_kind_of_task_wait_resumes_when_due(string kind, double scale, int framesUntilDone)
    {
        _f.Engine.TimeScale = scale;
        Waiter w = new SceneObject("w").AddComponent<Waiter>();
        long start = _f.Engine.FrameCount;
        w.Wait = kind switch
        {
            "frame" => () => null,
            "game 0.5 s" => () => new WaitForSeconds(0.5),
            "real 0.5 s" => () => new WaitForSecondsRealtime(0.5),
            "fixed" => () => WaitForFixedUpdate.Instance,
            "until frame 10" => () => new WaitUntil(() => _f.Engine.FrameCount >= start + 10),
            "while before frame 10" => () => new WaitWhile(() => _f.Engine.FrameCount < start + 10),
            _ => throw new ArgumentException(kind),
        };
        // The body runs to its first yield during this call, which is why a one-frame wait is over
        // after a single Step.
        w.StartCoroutine(w.Run());
        // Stops one frame short to prove that the wait does not end early; for a one-frame wait
        // this is Step(0). At scale 0.5, "game 0.5 s" needs 60 frames, so 59 pass here.
        _f.Host.Step(framesUntilDone - 1);
        Assert.False(w.Done);
        _f.Host.Step();
        Assert.True(w.Done);
        Assert.Equal(start + framesUntilDone, w.DoneAtFrame);
    }

    private sealed class Caller : Behaviour
    {
        public int InnerFrames;
        public long InnerDoneAt, OuterDoneAt;

        /// <summary>Waits for <paramref name="given"/>, or for a chain of tasks it starts itself, each waiting for the next.</summary>
        public IEnumerator Outer(StepTask? given, int depth)
        {
            // With depth 3, three Outer tasks wait in a row, the last of them for Inner. Each
            // writes OuterDoneAt when it resumes, so the outermost writes last.
            yield return given ?? StartCoroutine(depth > 1 ? Outer(null, depth - 1) : Inner());
            OuterDoneAt = Engine.FrameCount;
        }

        public IEnumerator Inner()
        {
            for (int i = 0; i < InnerFrames; i++) yield return null;
            InnerDoneAt = Engine.FrameCount;
        }
    }

    // how the awaited task is started, how many tasks wait in a chain, frames the innermost waits, frames until the outermost goes on
    public static TheoryData<string, int, int, int> TaskWaitCases => new()
    {
        { "by the waiting task", 1, 3, 3 },
        { "before the waiting task", 1, 3, 3 },
        { "by the waiting task", 3, 3, 3 },
        { "by the waiting task", 1, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(TaskWaitCases))]
    public void A_task_waiting_for_another_goes_on_in_the_frame_that_one_ends(string startedHow, int chain, int innerFrames, int framesUntilDone)
    {
        Caller c = new SceneObject("c").AddComponent<Caller>();
        c.InnerFrames = innerFrames;
        long start = _f.Engine.FrameCount;
        // Inner started here already counts its frames when Outer begins to wait for it; otherwise
        // Outer starts it and this stays null.
        StepTask? first = startedHow == "before the waiting task" ? c.StartCoroutine(c.Inner()) : null;
        c.StartCoroutine(c.Outer(first, chain));
        _f.Host.Step(framesUntilDone - 1);
        // Zero means that no Outer in the chain has resumed yet, since they share this field.
        Assert.Equal(0, c.OuterDoneAt);
        _f.Host.Step();
        // With zero inner frames, Inner ends inside StartCoroutine, in the start frame itself,
        // while Outer goes on one frame later.
        Assert.Equal(start + innerFrames, c.InnerDoneAt);
        // Even a task that has ended already is waited for until the next frame.
        Assert.Equal(start + framesUntilDone, c.OuterDoneAt);
    }

    [Fact]
    public void A_task_ends_with_its_owner_and_a_waiting_task_sees_a_nested_one_finish()
    {
        var owner = new SceneObject("owner");
        Waiter w = owner.AddComponent<Waiter>();
        // Ten seconds cannot pass in the two frames stepped below, so the task can end only
        // because its owner is destroyed.
        w.Wait = () => new WaitForSeconds(10);
        StepTask task = w.StartCoroutine(w.Run());
        Waiter outer = new SceneObject("outer").AddComponent<Waiter>();
        outer.Wait = () => task;
        outer.StartCoroutine(outer.Run());

        SceneObject.Destroy(owner);
        _f.Host.Step(2);

        Assert.True(task.IsDone);
        // The owner's task counts as done although its body never went past the yield; the waiting
        // task is released all the same.
        Assert.False(w.Done);
        Assert.True(outer.Done);
        Assert.Equal(0, _f.Engine.Tasks.Count);
    }
}
