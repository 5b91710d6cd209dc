/*
 * Places graphics and buttons under one UI root, queues pointer events at screen positions and
 * steps a frame to deliver them. Each button made by the helper writes its name to a shared list
 * when clicked, so a test reads from that list which element was hit and in what order. The last
 * test needs no frame and compares computed screen rectangles directly.
 */
using System.Numerics;
using R3;

namespace Dadur.Platform.Tests;

public class PointerTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<string> _clicks = [];
    private readonly UIRoot _root;

    public PointerTests()
    {
        var ui = new SceneObject("ui");
        _root = ui.AddComponent<UIRoot>();
    }

    public void Dispose() => _f.Dispose();

    private UIButton Button(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent);
        // The position counts from the parent's centre, which is reference point (360, 640) under
        // the root.
        obj.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), size, position);
        obj.AddComponent<UIImage>();
        UIButton b = obj.AddComponent<UIButton>();
        b.OnClick.Subscribe(_ => _clicks.Add(name)).AddTo(b);
        return b;
    }

    // The root is 720 x 1280 reference pixels on a 540 x 960 screen: 0.75 screen pixels each.
    private static Vector2 Screen(float refX, float refY) => new(refX * 0.75f, refY * 0.75f);

    [Fact]
    public void A_tap_reaches_the_top_most_element_under_it_and_only_that_one()
    {
        Button("below", _root.Transform, Vector2.Zero, new Vector2(400, 400));
        Button("above", _root.Transform, new Vector2(100, 0), new Vector2(200, 200));

        // The upper button spans 360 to 560 across and the lower 160 to 560, so 510 lies in both,
        // 210 only in the lower, and the tap at (10, 10) in neither.
        _f.Host.Tap(Screen(360 + 150, 640));
        _f.Host.Step();
        _f.Host.Tap(Screen(360 - 150, 640));
        _f.Host.Step();
        _f.Host.Tap(Screen(10, 10));
        _f.Host.Step();

        Assert.Equal(["above", "below"], _clicks);
    }

    [Fact]
    public void A_graphic_without_a_button_blocks_what_is_below_and_a_disabled_button_clicks_nothing()
    {
        Button("under", _root.Transform, Vector2.Zero, new Vector2(400, 400));
        var shade = new SceneObject("shade");
        shade.Transform.SetParent(_root.Transform);
        shade.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        shade.AddComponent<UIImage>();
        UIButton off = Button("off", _root.Transform, new Vector2(150, 0), new Vector2(80, 80));
        off.Interactable = false;

        _f.Host.Tap(Screen(360, 640));
        // 510 lies inside the disabled button, which spans 470 to 550, and over the large one
        // below; neither may click.
        _f.Host.Tap(Screen(360 + 150, 640));
        _f.Host.Step();

        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_press_released_outside_or_dragged_away_does_not_click_but_pointer_down_carries_the_screen_position()
    {
        UIButton b = Button("b", _root.Transform, Vector2.Zero, new Vector2(200, 200));
        var downs = new List<Vector2>();
        b.OnPointerDownAsObservable.Subscribe(downs.Add).AddTo(b);

        _f.Engine.Input.QueuePointer(PointerPhase.Down, Screen(360, 640));
        // The button ends at 460 across, so the release at 700 is outside it and only the press is
        // reported.
        _f.Engine.Input.QueuePointer(PointerPhase.Up, Screen(700, 1200));
        _f.Host.Step();

        Assert.Empty(_clicks);
        Assert.Equal([Screen(360, 640)], downs);
    }

    [Fact]
    public void Anchors_pivot_and_size_place_a_rectangle_in_screen_pixels()
    {
        var obj = new SceneObject("corner");
        obj.Transform.SetParent(_root.Transform);
        UIRect rect = obj.AddComponent<UIRect>();
        rect.AnchorMin = new Vector2(1, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.SizeDelta = new Vector2(100, 50);
        rect.AnchoredPosition = new Vector2(-20, -20);

        // The top right corner sits 20 in from the root's, so the left edge is 720 - 20 - 100 =
        // 600 and the lower edge 1280 - 20 - 50 = 1210, with y counted upwards.
        Assert.Equal(new UIRectangle(600 * 0.75f, 1210 * 0.75f, 75, 37.5f), rect.ScreenRectangle());

        var stretched = new SceneObject("full");
        stretched.Transform.SetParent(_root.Transform);
        Assert.Equal(new UIRectangle(0, 0, 540, 960), stretched.AddComponent<UIRect>().Stretch().ScreenRectangle());
    }
}
