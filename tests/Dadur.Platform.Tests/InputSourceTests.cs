/*
 * Runs one frame in which an input source, a button and a probing behaviour write to one journal,
 * then compares the whole journal, which fixes both the order of the calls and the phase each one
 * sees. An earlier frame runs without the source and is cleared away, so the probe's Start is
 * already past.
 */
using System.Numerics;
using R3;

namespace Dadur.Platform.Tests;

/// <summary>A program's input lands at three fixed points of the frame, and the engine says which part of the frame runs.</summary>
public sealed class InputSourceTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _f.Dispose();

    private sealed class Source(List<string> journal) : IFrameInputSource
    {
        public void BeforeFrame(Engine e) => journal.Add("before " + e.FrameCount + " " + e.Phase);
        public void OnInput(Engine e) => journal.Add("input " + e.FrameCount + " " + e.Phase);
        public void AfterUpdates(Engine e) => journal.Add("after " + e.FrameCount + " " + e.Phase);
    }

    private sealed class PhaseProbe : Behaviour
    {
        public List<string> Journal = [];
        protected override void Start()
        {
            Journal.Add("start " + Engine.Phase);
            StartCoroutine(Task());
        }

        protected override void Update() => Journal.Add("update " + Engine.Phase);

        private System.Collections.IEnumerator Task()
        {
            // The first run only reaches the yield; each resume after it writes one entry.
            while (true)
            {
                yield return null;
                Journal.Add("task " + Engine.Phase);
            }
        }
    }

    [Fact]
    public void The_source_is_called_before_the_frame_before_the_pointer_events_and_after_the_tasks()
    {
        var obj = new SceneObject("button");
        obj.AddComponent<UIRoot>();
        var button = new SceneObject("b");
        button.Transform.SetParent(obj.Transform, worldPositionStays: false);
        // Stretched over the root, so the button lies under the tap at (10, 10).
        button.AddComponent<UIRect>().Stretch();
        button.AddComponent<UIImage>();
        UIButton ui = button.AddComponent<UIButton>();
        ui.OnPointerDownAsObservable.Subscribe(_ => _journal.Add("pointer " + Engine.Current.Phase));
        PhaseProbe probe = obj.AddComponent<PhaseProbe>();
        probe.Journal = _journal;
        _f.Host.Step();
        _journal.Clear();

        _f.Engine.InputSource = new Source(_journal);
        _f.Host.Tap(new Vector2(10, 10));
        _f.Host.Step();
        Assert.Equal(FramePhase.Between, _f.Engine.Phase);
        // FrameCount rises between BeforeFrame and OnInput, which is why "before" sees 1 and
        // "input" sees 2.
        Assert.Equal(["before 1 Between", "input 2 Input", "pointer Input", "update Updates", "task Updates", "after 2 Updates"], _journal);
    }
}
