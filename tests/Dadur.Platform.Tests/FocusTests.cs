/*
 * Drives keyboard and pad navigation through the engine's focus and checks which button gets
 * focused, pressed or clicked. FocusTests builds small screens of buttons under one UIRoot, queues
 * commands or pointer events and steps the host, since queued input takes effect in a frame.
 * PadMapperTests covers the stage before that, where snapshots of a pad's held buttons become
 * those commands. Objects made later lie above earlier ones, so the order in which a test builds
 * its screen decides what is covered.
 */
using System.Numerics;
using R3;

namespace Dadur.Platform.Tests;

/// <summary>Keys and the pad through the engine's focus: a small screen of buttons as a dialog lays them out.</summary>
public class FocusTests : IDisposable
{
    private readonly EngineFixture _f = new();
    /// <summary>
    /// Names of clicked buttons in the order of the clicks; a test compares the whole list, so an
    /// extra click fails it too.
    /// </summary>
    private readonly List<string> _clicks = [];
    private readonly UIRoot _root;

    /// <summary>
    /// Field initialisers run before this body, so the fixture's engine is in place when the first
    /// scene object is made.
    /// </summary>
    public FocusTests()
    {
        var ui = new SceneObject("ui");
        _root = ui.AddComponent<UIRoot>();
    }

    public void Dispose() => _f.Dispose();

    private Engine Engine => _f.Host.Engine;

    /// <summary>
    /// Positions are offsets from the parent's centre in layout units, with y growing upwards. A
    /// button made without a parent goes directly under the root.
    /// </summary>
    private UIButton Button(string name, Vector2 position, Vector2? size = null, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent ?? _root.Transform);
        obj.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), size ?? new Vector2(120, 120), position);
        obj.AddComponent<UIImage>();
        UIButton b = obj.AddComponent<UIButton>();
        b.OnClick.Subscribe(_ => _clicks.Add(name)).AddTo(b);
        return b;
    }

    /// <summary>A full-screen veil that catches taps, as a dialog lays over what is below.</summary>
    private SceneObject Veil(string name, bool button)
    {
        var veil = new SceneObject(name);
        veil.Transform.SetParent(_root.Transform);
        veil.AddComponent<UIRect>().Stretch();
        veil.AddComponent<UIImage>();
        // With a button, the veil takes clicks itself; without one it just covers what lies below.
        if (button) veil.AddComponent<UIButton>().OnClick.Subscribe(_ => _clicks.Add(name)).AddTo(veil.GetComponent<UIButton>()!);
        return veil;
    }

    /// <summary>
    /// The commands share a single frame. Sending SubmitDown and SubmitUp together is therefore a
    /// press shorter than a frame, while two calls spread the press over two frames.
    /// </summary>
    private void Send(params NavCommand[] commands)
    {
        foreach (NavCommand c in commands) Engine.Input.QueueCommand(c);
        _f.Host.Step();
    }

    private string? FocusedName => Engine.Focus.Focused?.Name;

    [Fact]
    public void The_marked_default_takes_the_focus_and_submit_presses_it_with_the_pressed_look_between_down_and_up()
    {
        Button("home", new Vector2(-120, -400));
        UIButton retry = Button("retry", new Vector2(120, -400));
        retry.IsDefault = true;

        // Nothing was focused before this, so one command both gives the default button the focus
        // and presses it. The mark decides, as home was made earlier.
        Send(NavCommand.SubmitDown);
        Assert.Equal("retry", FocusedName);
        Assert.True(retry.IsPressed);
        Assert.Empty(_clicks);
        Send(NavCommand.SubmitUp);
        Assert.False(retry.IsPressed);
        Assert.Equal(["retry"], _clicks);
        Assert.True(Engine.Focus.RingVisible);
    }

    [Fact]
    public void A_press_shorter_than_a_frame_still_clicks_once()
    {
        Button("only", Vector2.Zero);
        Send(NavCommand.SubmitDown, NavCommand.SubmitUp);
        Assert.Equal(["only"], _clicks);
    }

    // Three rows: a close button top right, two toggles, one wide button at the bottom.
    [Theory]
    [InlineData("left", NavCommand.Right, "right")]
    [InlineData("right", NavCommand.Left, "left")]
    [InlineData("left", NavCommand.Down, "wide")]
    [InlineData("right", NavCommand.Down, "wide")]
    [InlineData("wide", NavCommand.Up, "left")]
    [InlineData("left", NavCommand.Up, "close")]
    [InlineData("wide", NavCommand.Down, "wide")] // nothing below: the focus stays
    [InlineData("close", NavCommand.Next, "left")]
    [InlineData("wide", NavCommand.Next, "close")] // Tab wraps round
    [InlineData("close", NavCommand.Previous, "wide")]
    public void Arrows_move_to_the_nearest_button_that_way_and_tab_follows_the_reading_order(string from, NavCommand command, string to)
    {
        // Reading order goes by rows from the top, then from the left: close, left, right, wide.
        // Going up from wide, left and right are equally far (140 across, 300 up) and left wins.
        // Close lies far to the side of left, yet still counts as above it.
        var buttons = new Dictionary<string, UIButton>
        {
            ["close"] = Button("close", new Vector2(250, 330), new Vector2(80, 80)),
            ["left"] = Button("left", new Vector2(-140, 100)),
            ["right"] = Button("right", new Vector2(140, 100)),
            ["wide"] = Button("wide", new Vector2(0, -200), new Vector2(400, 100)),
        };
        Engine.Focus.Focus(buttons[from]);
        Send(command);
        Assert.Equal(to, FocusedName);
    }

    [Fact]
    public void Buttons_under_a_veil_a_full_screen_button_and_unfocusable_ones_are_out_of_reach()
    {
        Button("under", new Vector2(0, 300));
        UIButton pause = Button("pause", new Vector2(250, 550));
        pause.Focusable = false;
        Veil("veil", button: true);
        Button("top", new Vector2(0, -100));

        // Three reasons for exclusion meet here: under is covered by the veil, the veil's own
        // button fills the screen, and pause is marked unfocusable besides being covered.
        Assert.Equal(["top"], Engine.Focus.Candidates().Select(b => b.Name));
    }

    [Fact]
    public void A_dialog_opening_above_moves_the_focus_to_its_button_and_closing_it_gives_the_focus_back()
    {
        UIButton start = Button("start", new Vector2(0, -300));
        start.IsDefault = true;
        // With no focus yet, a direction command hands it to the default button.
        Send(NavCommand.Down);
        Assert.Equal("start", FocusedName);

        SceneObject dialog = Veil("dialog", button: false);
        UIButton yes = Button("yes", Vector2.Zero, parent: dialog.Transform);
        // The focus reacts to a changed screen at intervals, so wait a whole interval and one
        // frame more before looking.
        _f.Host.Step(UIFocus.RescanFrames + 1);
        Assert.Same(yes, Engine.Focus.Focused);

        SceneObject.Destroy(dialog);
        // One frame more than above, because the dialog is still there until the first of these
        // frames ends.
        _f.Host.Step(UIFocus.RescanFrames + 2);
        Assert.Same(start, Engine.Focus.Focused);
    }

    [Fact]
    public void With_no_button_to_focus_submit_taps_the_play_field_and_where_nothing_takes_it_it_is_the_back_key()
    {
        Veil("tapArea", button: true);
        Send(NavCommand.SubmitDown, NavCommand.SubmitUp);
        Assert.Equal(["tapArea"], _clicks);
        // The full-screen button received the click without ever becoming the focused one.
        Assert.Null(Engine.Focus.Focused);

        SceneObject.Destroy(_root.Transform.GetChild(0).SceneObject);
        Veil("announcement", button: false);
        // Lets the destruction of the tap area finish; otherwise it could still be there to take
        // the next submit.
        _f.Host.Step();
        Send(NavCommand.SubmitDown);
        Assert.True(Engine.Input.BackKeyDown);
    }

    [Fact]
    public void A_pointer_hides_the_ring_and_the_next_command_shows_it_without_moving_the_focus()
    {
        UIButton a = Button("a", new Vector2(-150, 0));
        Button("b", new Vector2(150, 0));
        Engine.Focus.Focus(a);
        // A corner away from both buttons, so the tap changes the ring and leaves the focus on a.
        _f.Host.Tap(new Vector2(10, 10));
        _f.Host.Step();
        Assert.False(Engine.Focus.RingVisible);
        Assert.False(Engine.Focus.TryGetRing(out _, out _));

        // The first command after a pointer is spent on showing the ring again; the second one
        // moves.
        Send(NavCommand.Right);
        Assert.True(Engine.Focus.RingVisible);
        Assert.Equal("a", FocusedName);
        Send(NavCommand.Right);
        Assert.Equal("b", FocusedName);
        Assert.True(Engine.Focus.TryGetRing(out UIRectangle ring, out _));
        // The 720 × 1280 layout is shown at a scale of 0.75, so b's centre, 150 units right of the
        // middle, is at (360 + 150) × 0.75 = 382.5 across and 480 down.
        Assert.True(ring.Contains(new Vector2(360 * 0.75f + 150 * 0.75f, 640 * 0.75f)));
    }

    [Fact]
    public void Left_and_right_page_a_reachable_scroller_and_its_end_arrows_are_dimmed()
    {
        var scroll = new SceneObject("scroll");
        scroll.Transform.SetParent(_root.Transform);
        scroll.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(720, 400), Vector2.Zero);
        scroll.AddComponent<UIImage>();
        var content = new SceneObject("content");
        content.Transform.SetParent(scroll.Transform);
        content.AddComponent<UIRect>().Stretch();
        for (int i = 0; i < 3; i++)
        {
            var page = new SceneObject("page" + i);
            page.Transform.SetParent(content.Transform);
            page.AddComponent<UIRect>().Stretch();
        }
        UIPageScroller scroller = scroll.AddComponent<UIPageScroller>();
        scroller.PreviousButton = Button("prev", new Vector2(-300, 300), new Vector2(80, 80));
        scroller.NextButton = Button("next", new Vector2(300, 300), new Vector2(80, 80));
        Button("start", new Vector2(0, -400)).IsDefault = true;
        _f.Host.Step();
        Assert.Equal(UIPageScroller.DimmedArrowAlpha, scroller.PreviousButton.GetComponent<UIImage>()!.Color.A);
        // On the first page there is nothing before it, so its arrow is both dimmed and left out
        // of the focus order.
        Assert.DoesNotContain(scroller.PreviousButton, Engine.Focus.Candidates());

        Send(NavCommand.Right);
        // Half a second of frames passes before the page is read, so the test doesn't fix how
        // quickly CurrentPage changes.
        _f.Host.StepSeconds(0.5);
        Assert.Equal(1, scroller.CurrentPage.CurrentValue);
        Send(NavCommand.PageNext);
        _f.Host.StepSeconds(0.5);
        // Pages count from zero, so 2 is the last of three: now the next arrow dims and the
        // previous one is back at full alpha.
        Assert.Equal(2, scroller.CurrentPage.CurrentValue);
        Assert.Equal(1f, scroller.PreviousButton.GetComponent<UIImage>()!.Color.A);
        Assert.Equal(UIPageScroller.DimmedArrowAlpha, scroller.NextButton.GetComponent<UIImage>()!.Color.A);
        Send(NavCommand.Left);
        _f.Host.StepSeconds(0.5);
        Assert.Equal(1, scroller.CurrentPage.CurrentValue);
    }

    [Fact]
    public void A_shortcut_presses_its_reachable_button_even_when_it_cannot_take_the_focus()
    {
        UIButton pause = Button("pause", new Vector2(250, 550));
        pause.Focusable = false;
        pause.Shortcut = NavCommand.Pause;
        Send(NavCommand.Pause);
        // One shortcut command makes a complete click; unlike submit it has no separate down and
        // up.
        Assert.Equal(["pause"], _clicks);

        Veil("menu", button: false);
        Button("continue", Vector2.Zero).Shortcut = NavCommand.Pause;
        // Both buttons answer to the same shortcut, but the veil covers pause, so just the one
        // above it may click.
        Send(NavCommand.Pause);
        Assert.Equal(["pause", "continue"], _clicks);
    }

    [Fact]
    public void Pressed_and_hovered_buttons_draw_darker_and_smaller_or_brighter()
    {
        UIButton b = Button("b", Vector2.Zero);
        // The middle of the screen in pixels, (270, 480), which is also the centre of a button
        // placed at zero.
        Vector2 centre = new(360 * 0.75f, 640 * 0.75f);
        // Collects the graphics afresh on each call, because an item's tint, glow and area reflect
        // the button's state. Single fails if the button draws no graphic or more than one.
        UIDrawItem Item()
        {
            var items = new List<UIDrawItem>();
            _root.CollectGraphics(items);
            return items.Single(i => i.Graphic.SceneObject == b.SceneObject);
        }
        // A mid grey, so that a darker result can be told from an unchanged one.
        Color grey = new(0.5f, 0.5f, 0.5f);
        Assert.Equal(grey, Item().Tint(grey));
        Assert.Equal(0f, Item().Glow);

        Engine.Input.QueueHover(centre);
        _f.Host.Step();
        Assert.True(b.IsHovered);
        Assert.True(Item().Glow > 0f);
        Assert.Equal(grey, Item().Tint(grey));

        Engine.Input.QueuePointer(PointerPhase.Down, centre);
        _f.Host.Step();
        // Half of the 120-unit button is 60, so an offset of 59 lies one unit inside its corner at
        // full size, and even a small shrink about the centre puts that point outside.
        UIDrawItem pressed = Item();
        Assert.True(pressed.Tint(grey).R < 0.5f);
        // Shrunk about its centre: the old corner is no longer inside, the centre still is.
        Assert.False(pressed.Contains(centre + new Vector2(59 * 0.75f, 59 * 0.75f)));
        Assert.True(pressed.Contains(centre));

        Engine.Input.QueuePointer(PointerPhase.Up, centre);
        // A null hover stands for a pointer that is no longer over anything; releasing the press
        // alone would not show that hovering ends.
        Engine.Input.QueueHover(null);
        _f.Host.Step();
        Assert.False(b.IsPressed);
        Assert.False(b.IsHovered);
        Assert.Equal(grey, Item().Tint(grey));
        Assert.Equal(0f, Item().Glow);
    }
}

/// <summary>
/// Feeds PadMapper snapshots of held buttons and reads back the commands that the input state
/// reports after a frame.
/// </summary>
public class PadMapperTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public PadMapperTests()
    {
        // The play field's tap area, so that A has something to press.
        var ui = new SceneObject("ui");
        ui.AddComponent<UIRoot>();
        var tap = new SceneObject("tap");
        tap.Transform.SetParent(ui.Transform);
        tap.AddComponent<UIRect>().Stretch();
        tap.AddComponent<UIImage>();
        // Without a button to take it, submit turns into the back key, and the run for A would
        // then report back as well.
        tap.AddComponent<UIButton>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Plays one snapshot per frame through a single mapper, which has to remember the previous
    /// snapshot to tell a new press from a held button. Returns what the frames reported, in order.
    /// </summary>
    private List<string> Run(params PadButtons[] snapshots)
    {
        InputState input = _f.Engine.Input;
        var pad = new PadMapper();
        var seen = new List<string>();
        foreach (PadButtons s in snapshots)
        {
            pad.Apply(s, input);
            _f.Host.Step();
            // The back key is a flag of its own and not a command, so it is recorded separately
            // under the name back.
            if (input.BackKeyDown) seen.Add("back");
            foreach (NavCommand c in input.Commands) seen.Add(c.ToString());
        }
        return seen;
    }

    [Theory]
    [InlineData(PadButtons.A, "SubmitDown,SubmitUp")]
    [InlineData(PadButtons.B, "back")]
    [InlineData(PadButtons.Start, "Pause")]
    [InlineData(PadButtons.Up, "Up")]
    [InlineData(PadButtons.Down, "Down")]
    [InlineData(PadButtons.Left, "Left")]
    [InlineData(PadButtons.Right, "Right")]
    [InlineData(PadButtons.LeftShoulder, "PagePrevious")]
    [InlineData(PadButtons.RightShoulder, "PageNext")]
    public void Each_button_acts_once_per_press_however_long_it_is_held(PadButtons button, string expected)
    {
        // Three held frames and a release: A gives SubmitDown in the first and SubmitUp in the
        // fourth, while the other buttons act on the press and stay silent on release.
        Assert.Equal(expected, string.Join(",", Run(button, button, button, PadButtons.None)));
    }

    [Theory]
    [InlineData(0.9f, 0f, PadButtons.Right)]
    [InlineData(-0.9f, 0f, PadButtons.Left)]
    [InlineData(0f, 0.9f, PadButtons.Up)]
    [InlineData(0f, -0.9f, PadButtons.Down)]
    [InlineData(0.3f, -0.3f, PadButtons.None)]
    public void The_stick_counts_as_the_d_pad_past_its_threshold(float x, float y, PadButtons expected)
    {
        // Positive y means up. A push of 0.9 along one axis passes the threshold, while 0.3 on
        // both axes leaves the buttons as they were.
        Assert.Equal(expected, PadMapper.WithStick(PadButtons.None, x, y));
    }

    [Fact]
    public void A_pad_that_goes_away_with_A_held_releases_it()
    {
        var pad = new PadMapper();
        pad.Apply(PadButtons.A, _f.Engine.Input);
        // Reset queues the release that the vanished pad can no longer send. No step lies between
        // it and Apply, so down and up appear in the same frame's commands.
        pad.Reset(_f.Engine.Input);
        _f.Host.Step();
        Assert.Equal([NavCommand.SubmitDown, NavCommand.SubmitUp], _f.Engine.Input.Commands);
        Assert.Equal(PadButtons.None, pad.Held);
    }
}
