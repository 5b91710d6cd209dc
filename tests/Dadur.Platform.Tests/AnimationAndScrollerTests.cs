/*
 * Checks the sprite animator and the page scroller by stepping a headless engine at 60 frames a
 * second and reading their state. The engine fixture is a field, so it exists before any test
 * creates scene objects. Animator tests play states on a single object, while scroller tests build
 * a small UI tree through a shared helper and move it by calls or by queued pointer events.
 */
using System.Numerics;

namespace Dadur.Platform.Tests;

public class AnimationAndScrollerTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The first argument is what Path returns, which is why tests expect "f2" and not the svg
    /// name.
    /// </summary>
    private static Sprite Frame(int i) => new("f" + i, "f" + i + ".svg", 10, 10);

    /// <summary>
    /// 15 frames are 0.25 s, half of the 0.5 s pass, so 0.5 x 4 gives frame 2. 45 frames give 1.5
    /// passes: played once, the animation holds its last frame, f3; looping, the remaining 0.5
    /// lands on f2 again. Normalised time goes on past 1 in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 15, 0.5f, "f2")]
    [InlineData(false, 45, 1.5f, "f3")]
    [InlineData(true, 45, 1.5f, "f2")]
    public void States_play_by_name_with_normalised_time_once_or_looping(bool loop, int frames, float normalized, string shown)
    {
        var obj = new SceneObject("a");
        SpriteRenderer r = obj.AddComponent<SpriteRenderer>();
        SpriteAnimator anim = obj.AddComponent<SpriteAnimator>();
        // Four frames at 8 per second: one pass lasts half a second (30 frames at 60 Hz).
        anim.AddState(new SpriteAnimation("fish_move", [Frame(0), Frame(1), Frame(2), Frame(3)], 8f, loop));
        anim.Play("fish_move");
        _f.Host.Step(1);
        _f.Host.Step(frames - 1);
        Assert.Equal(normalized, anim.NormalizedTime, 3);
        Assert.Equal(shown, r.Sprite!.Path);

        // Playing an unknown name is ignored and the current state stays.
        anim.Play("unknown");
        Assert.Equal("fish_move", anim.CurrentStateName);
    }

    [Fact]
    public void A_state_added_again_under_its_name_replaces_it_with_one_state_or_several()
    {
        var obj = new SceneObject("a");
        SpriteRenderer r = obj.AddComponent<SpriteRenderer>();
        SpriteAnimator anim = obj.AddComponent<SpriteAnimator>();
        // Reads the sprite straight after Play with no step between, so Play itself has to show
        // the first frame.
        string Shown(string state)
        {
            anim.Play(state);
            return r.Sprite?.Path ?? "none";
        }

        // The replacement is tried first while the animator holds a single state, then below with
        // others on both sides of the replaced one.
        anim.AddState(new SpriteAnimation("idle", [Frame(0)]));
        anim.AddState(new SpriteAnimation("idle", [Frame(1)]));
        Assert.Equal("f1", Shown("idle"));
        Assert.False(anim.HasState("swim"));

        anim.AddState(new SpriteAnimation("swim", [Frame(2)]));
        anim.AddState(new SpriteAnimation("pop", [Frame(3)]));
        anim.AddState(new SpriteAnimation("swim", [Frame(4)]));
        // The calls run from left to right, so "pop" is the last state played; the check after the
        // unknown name relies on that.
        Assert.Equal(("f4", "f1", "f3"), (Shown("swim"), Shown("idle"), Shown("pop")));
        Assert.True(anim.HasState("pop"));

        Shown("gone");
        Assert.Equal("pop", anim.CurrentStateName);
    }

    /// <summary>
    /// Builds a root, a masked 600 x 600 view, its content and the pages. The starting page is set
    /// before the one step at the end, in which the scroller takes it up.
    /// </summary>
    private (UIPageScroller Scroller, List<SceneObject> Pages) Scroller(int pages, int start)
    {
        var ui = new SceneObject("ui");
        ui.AddComponent<UIRoot>();
        var view = new SceneObject("Scroll");
        view.Transform.SetParent(ui.Transform);
        view.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 600), Vector2.Zero);
        view.AddComponent<UIImage>().Color = Color.Clear;
        view.AddComponent<UIMask>();
        UIPageScroller scroller = view.AddComponent<UIPageScroller>();
        scroller.StartingPage = start;
        var content = new SceneObject("Content");
        content.Transform.SetParent(view.Transform);
        content.AddComponent<UIRect>().Stretch();
        var list = new List<SceneObject>();
        for (int i = 0; i < pages; i++)
        {
            var page = new SceneObject("page" + i);
            page.Transform.SetParent(content.Transform);
            page.AddComponent<UIRect>().Place(new Vector2(0, 0.5f), new Vector2(600, 600), Vector2.Zero);
            page.AddComponent<UIImage>();
            list.Add(page);
        }
        _f.Host.Step();
        return (scroller, list);
    }

    /// <summary>
    /// One digit for each page in order: "001" means that only the third of three is active.
    /// </summary>
    private static string Active(List<SceneObject> pages) => string.Concat(pages.Select(p => p.ActiveSelf ? "1" : "0"));

    [Fact]
    public void The_scroller_starts_on_its_page_and_keeps_the_pages_before_the_shown_one_inactive()
    {
        (UIPageScroller s, List<SceneObject> pages) = Scroller(3, 2);
        Assert.Equal(2, s.CurrentPage.CurrentValue);
        Assert.Equal("001", Active(pages));

        // Half a second is enough for the slide to finish, after which only the target page is
        // active.
        s.GoToPage(0);
        _f.Host.StepSeconds(0.5);
        Assert.Equal(0, s.CurrentPage.CurrentValue);
        Assert.Equal("100", Active(pages));

        // There is no page 7; the request is limited to the last page, index 2.
        s.GoToPage(7);
        _f.Host.StepSeconds(0.5);
        Assert.Equal(2, s.CurrentPage.CurrentValue);
    }

    /// <summary>
    /// A fifth of the 600-pixel page is 120, so 200 changes the page and 60 springs back. Dragging
    /// left, a negative distance, leads to the next page.
    /// </summary>
    [Theory]
    [InlineData(-200f, 2)]
    [InlineData(-60f, 1)]
    [InlineData(200f, 0)]
    public void A_drag_past_a_fifth_of_the_page_snaps_to_the_neighbour(float dragReferencePixels, int expectedPage)
    {
        (UIPageScroller s, List<SceneObject> pages) = Scroller(3, 1);
        // 540 x 960 screen: a reference pixel is 0.75 screen pixels.
        Vector2 start = new(270, 480);
        _f.Engine.Input.QueuePointer(PointerPhase.Down, start);
        // The halfway point of the drag: -200 reference pixels become -75 screen pixels here and
        // -150 in the next move.
        _f.Engine.Input.QueuePointer(PointerPhase.Move, start + new Vector2(dragReferencePixels * 0.375f, 0));
        _f.Engine.Input.QueuePointer(PointerPhase.Move, start + new Vector2(dragReferencePixels * 0.75f, 0));
        _f.Engine.Input.QueuePointer(PointerPhase.Up, start + new Vector2(dragReferencePixels * 0.75f, 0));
        _f.Host.StepSeconds(0.6);
        Assert.Equal(expectedPage, s.CurrentPage.CurrentValue);
        Assert.Equal(expectedPage, pages.FindIndex(p => p.ActiveSelf));
    }

    [Fact]
    public void While_the_pages_slide_the_target_is_the_page_they_slide_to_not_the_first_active_one()
    {
        (UIPageScroller s, List<SceneObject> pages) = Scroller(4, 1);
        Assert.Equal(1, s.TargetPage);
        s.GoToPage(2);
        // Three frames are 0.05 s, well inside the slide.
        _f.Host.Step(3);
        // Mid-slide the neighbours are active: the first active page is page 0.
        Assert.True(s.IsMoving);
        Assert.Equal(0, pages.FindIndex(p => p.ActiveSelf));
        Assert.Equal(1, s.CurrentPage.CurrentValue);
        Assert.Equal(2, s.TargetPage);
        _f.Host.StepSeconds(0.5);

        // During a drag: the page a release would snap to, the neighbour only past a fifth of a page.
        Vector2 start = new(270, 480);
        _f.Engine.Input.QueuePointer(PointerPhase.Down, start);
        // 40 reference pixels are under the 120 needed, so the target stays on page 2 however long
        // the pointer is held.
        _f.Engine.Input.QueuePointer(PointerPhase.Move, start + new Vector2(-40 * 0.75f, 0));
        _f.Host.StepSeconds(0.6);
        Assert.Equal(2, s.TargetPage);
        // Measured from the start point, not from the last move: the whole drag is now 200, past a
        // fifth of the page.
        _f.Engine.Input.QueuePointer(PointerPhase.Move, start + new Vector2(-200 * 0.75f, 0));
        _f.Host.Step();
        Assert.Equal(3, s.TargetPage);
        _f.Engine.Input.QueuePointer(PointerPhase.Up, start + new Vector2(-200 * 0.75f, 0));
        _f.Host.StepSeconds(0.6);
        Assert.Equal(3, s.CurrentPage.CurrentValue);
        Assert.Equal(3, s.TargetPage);
    }
}
