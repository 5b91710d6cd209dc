/*
 * Pins down the order in which the engine calls behaviour hooks, from creation through frames to
 * destruction, pause and quit. Probes write their hook names to a journal; a test acts on scene
 * objects, steps the host, and compares the journal with the exact expected sequence. Activation
 * changes reach the hooks immediately, while Start, Update and destruction wait for a step.
 * Clearing the journal between phases is what lets an assertion speak of one phase alone.
 */
using System.Collections;
using System.Numerics;
using R3;

namespace Dadur.Platform.Tests;

public class BehaviourLifecycleTests : IDisposable
{
    private readonly EngineFixture _f = new();
    /// <summary>
    /// Shared by the probes of a test, so that the order between different objects shows and not
    /// just the order within one.
    /// </summary>
    private readonly List<string> _journal = [];

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Journal and Tag are set after AddComponent returns, so the Awake and OnEnable of a probe
    /// added to an active object don't reach the shared journal. Expected sequences below count on
    /// this; to record the creation hooks, set the fields inside a template's builder instead.
    /// </summary>
    private Probe Attach(SceneObject obj, string tag)
    {
        Probe p = obj.AddComponent<Probe>();
        p.Journal = _journal;
        p.Tag = tag;
        return p;
    }

    [Fact]
    public void Instantiating_a_template_runs_creation_hooks_after_the_whole_tree_exists_and_start_before_the_first_update()
    {
        var template = new Template("Things/Box", root =>
        {
            // Fields set by the builder must be visible to the creation hooks.
            Probe rootProbe = root.AddComponent<Probe>();
            rootProbe.Journal = _journal;
            rootProbe.Tag = "root";
            var child = new SceneObject("child");
            child.Transform.SetParent(root.Transform);
            Probe childProbe = child.AddComponent<Probe>();
            childProbe.Journal = _journal;
            childProbe.Tag = "child";
            var hidden = new SceneObject("hidden");
            hidden.Transform.SetParent(root.Transform);
            // Switched off before its probe is added, so the clone's creation journal holds
            // nothing from this object until it is activated.
            hidden.SetActive(false);
            Probe hiddenProbe = hidden.AddComponent<Probe>();
            hiddenProbe.Journal = _journal;
            hiddenProbe.Tag = "hidden";
        });

        SceneObject clone = _f.Engine.Instantiate(template);
        // The clone is named after the last segment of the template's path, here Box from
        // Things/Box.
        Assert.Equal("Box(Clone)", clone.Name);
        // Parent before child, with Awake and OnEnable run as a pair on one object before the next
        // object's turn.
        Assert.Equal(["root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable"], _journal);

        _journal.Clear();
        _f.Host.Step();
        // Both Start calls come before the first Update, so an Update may rely on another object's
        // Start having run.
        Assert.Equal(["root.Start", "child.Start", "root.Update", "child.Update"], _journal);

        _journal.Clear();
        clone.Transform.Find("hidden")!.SceneObject.SetActive(true);
        // No step lies between SetActive and this check: the delayed creation hooks run inside the
        // call.
        Assert.Equal(["hidden.Awake", "hidden.OnEnable"], _journal);
    }

    /// <summary>
    /// Writes one entry for each kind of per-frame work a behaviour can have, so that a single list
    /// shows their relative order.
    /// </summary>
    private sealed class FrameOrderProbe : Behaviour
    {
        /// <summary>
        /// The test swaps in its own list right after AddComponent. That is early enough, since
        /// Start, the first hook to write, waits for the next step.
        /// </summary>
        public List<string> Journal = [];

        protected override void Start()
        {
            Journal.Add("Start");
            EveryUpdate().Subscribe(_ => Journal.Add("stream")).AddTo(this);
            StartCoroutine(EveryFrame());
            StartCoroutine(EveryFixedStep());
        }

        protected override void Update() => Journal.Add("Update");

        private IEnumerator EveryFrame()
        {
            // Yields before it writes, so the frame that starts the task adds no entry and the
            // first one appears a frame later.
            while (true) { yield return null; Journal.Add("task.frame"); }
        }

        private IEnumerator EveryFixedStep()
        {
            // Started from Start, which comes after the fixed step of that frame, so its first
            // entry also falls in the second frame.
            while (true) { yield return WaitForFixedUpdate.Instance; Journal.Add("task.fixed"); }
        }

        protected override void OnDestroy() => Journal.Add("OnDestroy");
    }

    [Fact]
    public void One_frame_runs_input_then_fixed_step_then_starts_then_updates_streams_and_tasks_then_destroys()
    {
        var journal = new List<string>();
        var ui = new SceneObject("ui");
        ui.AddComponent<UIRoot>();
        var buttonObj = new SceneObject("button");
        buttonObj.Transform.SetParent(ui.Transform);
        // Stretched over the whole screen, so the tap at (100, 100) lands on the button.
        buttonObj.AddComponent<UIRect>().Stretch();
        buttonObj.AddComponent<UIImage>();
        UIButton button = buttonObj.AddComponent<UIButton>();
        button.OnClick.Subscribe(_ => journal.Add("click")).AddTo(button);

        var obj = new SceneObject("probe");
        obj.AddComponent<FrameOrderProbe>().Journal = journal;
        _f.Host.Step();
        Assert.Equal(["Start", "Update", "stream"], journal);

        journal.Clear();
        _f.Host.Tap(new Vector2(100, 100));
        _f.Host.Step();
        // Input is handled first, so a click handler's changes are already visible to the fixed
        // step and the updates of the same frame.
        Assert.Equal(["click", "task.fixed", "Update", "stream", "task.frame"], journal);

        journal.Clear();
        SceneObject.Destroy(obj);
        // Destroy merely schedules: the object lives through one more full frame, and OnDestroy is
        // that frame's last entry.
        Assert.False(obj.IsDestroyed);
        _f.Host.Step();
        Assert.Equal(["task.fixed", "Update", "stream", "task.frame", "OnDestroy"], journal);
        Assert.True(obj.IsDestroyed);

        journal.Clear();
        _f.Host.Step(3);
        // Three further frames stay silent, which shows that the stream subscription and both
        // endless tasks ended with their owner.
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_disable_then_destroy_children_first()
    {
        var parent = new SceneObject("parent");
        Attach(parent, "parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        Attach(child, "child");
        _f.Host.Step();
        _journal.Clear();

        SceneObject.Destroy(parent);
        // Until the frame ends, an object given to Destroy can still be found by name.
        Assert.Same(parent, _f.Engine.FindObject("parent"));
        _f.Host.Step();

        // Updates run parent first but teardown runs child first, so a parent still exists while
        // its children clean up.
        Assert.Equal(["parent.Update", "child.Update", "child.OnDisable", "child.OnDestroy", "parent.OnDisable", "parent.OnDestroy"], _journal);
        Assert.Null(_f.Engine.FindObject("parent"));
        Assert.Null(_f.Engine.FindObjectOfType<Probe>());
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Objects_made_after_others_were_destroyed_start_with_no_behaviours_and_no_children_of_those()
    {
        // A tree like an obstacle's: a root with halves, each with a part carrying several behaviours.
        SceneObject Tree(string name)
        {
            // One probe on the root and five on each of the two parts make 11, the number expected
            // further down; the halves carry none.
            var root = new SceneObject(name);
            Attach(root, name);
            for (int i = 0; i < 2; i++)
            {
                var half = new SceneObject(name + ".half" + i);
                half.Transform.SetParent(root.Transform);
                var part = new SceneObject(name + ".part" + i);
                part.Transform.SetParent(half.Transform);
                for (int b = 0; b < 5; b++) Attach(part, part.Name + "." + b);
            }
            return root;
        }
        SceneObject first = Tree("first");
        // Second half, then its part: first.part1. The reference is kept so that the object can be
        // inspected after its destruction.
        SceneObject firstPart = first.Transform.GetChild(1).GetChild(0).SceneObject;
        _f.Host.Step();
        SceneObject.Destroy(first);
        _f.Host.Step();
        // Nothing is left on a destroyed object to find.
        Assert.Empty(firstPart.Behaviours);
        Assert.Equal(0, first.Transform.ChildCount);
        Assert.Null(first.Transform.Find("first.half0"));

        // New objects take the destroyed ones' lists, emptied: what they hold is their own.
        SceneObject second = Tree("second");
        var leaf = new SceneObject("leaf");
        Assert.Empty(leaf.Behaviours);
        Assert.Equal(0, leaf.Transform.ChildCount);
        Assert.Equal(["second.half0", "second.half1"], second.Transform.Children.Select(c => c.SceneObject.Name));
        // Find takes a path with slashes, one name per level below the transform it is called on.
        SceneObject part = second.Transform.Find("second.half1/second.part1")!.SceneObject;
        Assert.Equal(5, part.Behaviours.Count);
        Assert.All(part.Behaviours, b => Assert.False(b.IsDestroyed));
        Assert.Equal(11, second.GetComponentsInChildren<Probe>().Count);
        _journal.Clear();
        _f.Host.Step();
        // A probe surviving from the first tree, or one listed twice, would make this count differ
        // from 11.
        Assert.Equal(11, _journal.Count(j => j.EndsWith(".Start", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_object_destroyed_before_its_first_frame_never_starts_or_updates()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        Attach(child, "child");
        // No step has run yet, so Start is still pending when the parent, and the child with it,
        // is marked for destruction.
        SceneObject.Destroy(parent);
        _f.Host.Step(2);
        Assert.Equal(["child.OnDisable", "child.OnDestroy"], _journal);
    }

    [Fact]
    public void Deactivation_disables_and_stops_tasks_and_reactivation_enables_without_a_second_creation_hook()
    {
        var obj = new SceneObject("o");
        Probe p = Attach(obj, "o");
        int ticks = 0;
        p.StartCoroutine(Count());
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        _f.Host.Step(2);
        obj.SetActive(false);
        int atStop = ticks;
        _f.Host.Step(3);
        // The count taken right after SetActive(false) must hold over three frames, so
        // deactivation ended the task at once.
        Assert.Equal(atStop, ticks);
        _journal.Clear();
        obj.SetActive(true);
        _f.Host.Step();
        // Neither o.Awake nor o.Start comes back: both belong to an object's first activation,
        // while OnEnable follows every reactivation tested here.
        Assert.Equal(["o.OnEnable", "o.Update"], _journal);
    }

    [Fact]
    public void Pause_and_quit_reach_active_behaviours_only_and_quit_runs_once()
    {
        var active = new SceneObject("a");
        Attach(active, "a");
        var inactive = new SceneObject("i");
        Attach(inactive, "i");
        inactive.SetActive(false);
        // Drops the i.OnDisable entry that the deactivation above has just written.
        _journal.Clear();

        _f.Host.Pause(true);
        // A repeated pause in the same state sends nothing, so the two calls leave a single
        // a.Pause.
        _f.Host.Pause(true);
        _f.Host.Pause(false);
        _f.Host.Quit();
        _f.Host.Quit();

        Assert.Equal(["a.Pause", "a.Resume", "a.Quit"], _journal);
    }
}
