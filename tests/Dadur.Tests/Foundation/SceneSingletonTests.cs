/*
 * Checks the life of a scene singleton: created on first access, kept or replaced at a scene load,
 * forgotten at quit and not carried over to another engine. Each test gets its own headless host,
 * started in a scene that builds nothing, so a manager is there only once the test places one or
 * asks for it. Both nested managers count their Init calls, which shows when the accessor
 * initialised an object and when it merely found one.
 */
using Dadur.Platform;

namespace Dadur.Tests.Foundation;

public class SceneSingletonTests : IDisposable
{
    private sealed class Kept : SceneSingleton<Kept>
    {
        public int InitCount;
        protected override bool isDontDestroy => true;
        public override void Init() => InitCount++;
    }

    private sealed class PerScene : SceneSingleton<PerScene>
    {
        public int InitCount;
        public override void Init() => InitCount++;
    }

    private readonly HeadlessHost _host;

    public SceneSingletonTests()
    {
        _host = new HeadlessHost(new HeadlessOptions
        {
            ResourceFolder = Path.GetTempPath(),
            Register = e => e.RegisterScene("Empty", _ => { }),
        });
        _host.Start("Empty");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Two_accesses_create_one_object_named_after_the_class_and_init_once()
    {
        Kept a = Kept.instance;
        Kept b = Kept.instance;
        Assert.Same(a, b);
        Assert.Equal(1, a.InitCount);
        Assert.Equal("Singleton of Kept", a.Name);
        Assert.Single(_host.Engine.FindObjectsOfType<Kept>());
    }

    [Fact]
    public void After_a_scene_load_a_surviving_manager_is_the_same_and_the_others_are_new_and_initialised_again()
    {
        Kept kept = Kept.instance;
        PerScene first = PerScene.instance;
        _host.Engine.LoadScene("Empty");
        // A frame runs after the load request, before the test looks at what survived and what was
        // destroyed.
        _host.Step();

        Assert.Same(kept, Kept.instance);
        Assert.Equal(1, kept.InitCount);
        Assert.True(first.IsDestroyed);
        PerScene second = PerScene.instance;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.InitCount);
    }

    [Fact]
    public void A_manager_placed_in_the_scene_is_found_and_not_initialised_by_the_accessor()
    {
        PerScene placed = new SceneObject("placed").AddComponent<PerScene>();
        Assert.Same(placed, PerScene.instance);
        Assert.Equal(0, placed.InitCount);
    }

    [Fact]
    public void The_quit_hook_forgets_the_instance()
    {
        Kept before = Kept.instance;
        _host.Quit();
        // This must be read before the next access to instance, which would find the object again
        // and set it.
        Assert.False(Kept.HasInstance);
        // The next access searches the scene again and finds the object, without a second Init.
        Assert.Same(before, Kept.instance);
        Assert.Equal(1, before.InitCount);
    }

    [Fact]
    public void A_manager_of_an_engine_that_ended_counts_as_none()
    {
        Kept old = Kept.instance;
        // The first host is not disposed yet; creating a second one is enough to make the first
        // one's manager stale.
        using var other = new HeadlessHost(new HeadlessOptions { ResourceFolder = Path.GetTempPath() });
        Assert.NotSame(old, Kept.instance);
    }

    [Fact]
    public void Add_missing_component_attaches_only_once()
    {
        var obj = new SceneObject("o");
        PerScene a = obj.AddMissingComponent<PerScene>();
        PerScene b = obj.AddMissingComponent<PerScene>();
        Assert.Same(a, b);
        Assert.Single(obj.Behaviours);
    }
}
