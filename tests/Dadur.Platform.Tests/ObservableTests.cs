using R3;

namespace Dadur.Platform.Tests;

public class ObservableTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_observable_value_calls_new_subscribers_at_once_skips_equal_writes_and_can_force()
    {
        var value = new ObservableValue<int>(3);
        var seen = new List<int>();
        using IDisposable s = value.Subscribe(seen.Add);
        value.Value = 3;
        value.Value = 4;
        value.Value = 4;
        value.ForceNotify();
        Assert.Equal([3, 4, 4], seen);
    }

    private sealed class Listener : Behaviour
    {
        public int Frames;
        public int Values;
        public ObservableValue<int> Source = new();

        protected override void Start()
        {
            EveryUpdate().Subscribe(_ => Frames++).AddTo(this);
            Source.Subscribe(_ => Values++).AddTo(this);
            EveryUpdate().Where(_ => Engine.Input.BackKeyDown).Subscribe(_ => Values += 100).AddTo(this);
        }
    }

    [Fact]
    public void Subscriptions_of_a_behaviour_end_when_its_object_is_destroyed()
    {
        var source = new ObservableValue<int>();
        var obj = new SceneObject("l");
        Listener l = obj.AddComponent<Listener>();
        l.Source = source;
        _f.Host.Step(3);
        _f.Host.PressBack();
        _f.Host.Step();
        Assert.Equal(4, l.Frames);
        Assert.Equal(101, l.Values);
        Assert.Equal(3, _f.Engine.SubscriptionCount);

        SceneObject.Destroy(obj);
        _f.Host.Step();
        source.Value = 9;
        _f.Host.PressBack();
        _f.Host.Step(3);

        Assert.Equal(5, l.Frames);
        Assert.Equal(101, l.Values);
        Assert.Equal(0, _f.Engine.SubscriptionCount);
        Assert.Equal(0, _f.Engine.FrameProvider.RegisteredCount);
    }
}
