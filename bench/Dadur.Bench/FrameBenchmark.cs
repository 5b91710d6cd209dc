using System.Diagnostics;
using Dadur.Platform;
using R3;

namespace Dadur.Bench;

public readonly record struct FrameResult(double FramesPerSecond, double BytesPerFrame);

/// <summary>
/// Runs a scene on the headless host: warms it up, then measures frames per second and the
/// bytes allocated per frame on the main thread over the measured frames.
/// </summary>
public sealed class FrameBenchmark(string name, Action<Engine> build)
{
    private const int WarmUpFrames = 600;

    public string Name { get; } = name;

    public static IEnumerable<FrameBenchmark> All()
    {
        yield return new FrameBenchmark("empty scene", _ => { });
        yield return new FrameBenchmark("500 objects on the frame stream", engine =>
        {
            for (int i = 0; i < 500; i++) new SceneObject(engine, "o" + i).AddComponent<FrameCounter>();
        });
        yield return new FrameBenchmark("500 objects with an update hook", engine =>
        {
            for (int i = 0; i < 500; i++) new SceneObject(engine, "o" + i).AddComponent<Spinner>();
        });
    }

    public FrameResult Run(int frames)
    {
        string resources = Path.Combine(Path.GetTempPath(), "dadur-bench-empty");
        Directory.CreateDirectory(resources);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ResourceFolder = resources,
            Register = e => e.RegisterScene("Bench", build),
        });
        host.Start("Bench");
        host.Step(WarmUpFrames);

        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return new FrameResult(frames / watch.Elapsed.TotalSeconds, (double)allocated / frames);
    }

    /// <summary>Counts frames through a frame-stream subscription.</summary>
    private sealed class FrameCounter : Behaviour
    {
        public long Frames;

        protected override void Start() => EveryUpdate().Subscribe(this, static (_, self) => self.Frames++).AddTo(this);
    }

    /// <summary>Turns its object a little every frame.</summary>
    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, 0, 90f * Time.DeltaTime));
    }
}
