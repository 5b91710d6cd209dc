/*
 * Checks the path from raw key edges to engine input, and the saving, loading and fitting of the
 * window's settings. In the mapping tests, Frame queues edges on the mapper, drains them in order,
 * maps each into the headless engine's input, steps one frame and joins what arrived into one
 * string to compare. The mapper and host live for a whole test, so a key held in one Frame call is
 * still held in the next. The settings tests work on real files in a temporary folder or on plain
 * lists of display rectangles.
 */
using Dadur.Platform;
using Microsoft.Xna.Framework.Input;

namespace Dadur.Desktop.Tests;

/// <summary>The host's key mapping: window key events in, engine commands out, as one frame sees them.</summary>
public sealed class InputMappingTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { ResourceFolder = Path.GetTempPath() });
    private readonly InputMapper _mapper = new();

    public InputMappingTests()
    {
        // The play field's tap area, so that submit has something to press.
        var ui = new SceneObject("ui");
        ui.AddComponent<UIRoot>();
        var tap = new SceneObject("tap");
        tap.Transform.SetParent(ui.Transform);
        tap.AddComponent<UIRect>().Stretch();
        tap.AddComponent<UIImage>();
        tap.AddComponent<UIButton>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Feeds the edges through the queue and the mapping, runs a frame, and says what the engine got.</summary>
    private string Frame(params (Keys Key, bool Down)[] edges)
    {
        // Edges are queued first and mapped only after all have been drained, so a down and its up
        // can both reach the engine before a single update.
        foreach ((Keys key, bool down) in edges)
            if (down) _mapper.KeyEvents.KeyDown(key); else _mapper.KeyEvents.KeyUp(key);
        var drained = new List<KeyEdge>();
        _mapper.KeyEvents.Drain(drained);
        foreach (KeyEdge e in drained) _mapper.Map(e, _host.Engine.Input);
        _host.Step();
        // The order of the text is fixed: back, then the commands in the order the engine lists
        // them, then fullscreen, then screenshot. Expected strings must follow it.
        var seen = new List<string>();
        if (_host.Engine.Input.BackKeyDown) seen.Add("back");
        foreach (NavCommand c in _host.Engine.Input.Commands) seen.Add(c.ToString());
        if (_mapper.FullscreenWanted) seen.Add("fullscreen");
        if (_mapper.ScreenshotWanted) seen.Add("screenshot");
        // Both requests are cleared by hand after reading, so the next Frame call reports only
        // what its own edges asked for.
        _mapper.FullscreenWanted = _mapper.ScreenshotWanted = false;
        return string.Join(",", seen);
    }

    /// <summary>
    /// Enter and Space give two commands because submit has a press and a release; the other mapped
    /// keys act on the press alone. A stands for an unmapped key and must give nothing.
    /// </summary>
    [Theory]
    [InlineData(Keys.Enter, "SubmitDown,SubmitUp")]
    [InlineData(Keys.Space, "SubmitDown,SubmitUp")]
    [InlineData(Keys.Escape, "back")]
    [InlineData(Keys.Back, "back")]
    [InlineData(Keys.Up, "Up")]
    [InlineData(Keys.Down, "Down")]
    [InlineData(Keys.Left, "Left")]
    [InlineData(Keys.Right, "Right")]
    [InlineData(Keys.Tab, "Next")]
    [InlineData(Keys.M, "Mute")]
    [InlineData(Keys.F11, "fullscreen")]
    [InlineData(Keys.F12, "screenshot")]
    [InlineData(Keys.A, "")]
    public void A_press_shorter_than_a_frame_counts_once(Keys key, string expected)
    {
        // Down and up both before the update, as a 12 ms tap arrives.
        Assert.Equal(expected, Frame((key, true), (key, false)));
        // A further frame without edges must be silent, which shows that the tap was used up and
        // is not reported again.
        Assert.Equal("", Frame());
    }

    [Fact]
    public void Held_arrows_repeat_but_a_held_enter_or_escape_acts_once()
    {
        // Three downs with no up between them are how a held key arrives: an arrow gives one
        // command for each, while Enter and Escape answer only the first.
        Assert.Equal("Left,Left,Left", Frame((Keys.Left, true), (Keys.Left, true), (Keys.Left, true)));
        Assert.Equal("SubmitDown", Frame((Keys.Enter, true), (Keys.Enter, true)));
        Assert.Equal("SubmitUp", Frame((Keys.Enter, false)));
        Assert.Equal("back", Frame((Keys.Escape, true), (Keys.Escape, true)));
    }

    [Fact]
    public void Modifiers_count_as_they_were_at_the_key()
    {
        // The modifier is already up again when the frame runs, so the result is right only if its
        // state is taken at the key's place in the queue, not at the end of the frame.
        Assert.Equal("fullscreen", Frame((Keys.LeftAlt, true), (Keys.Enter, true), (Keys.Enter, false), (Keys.LeftAlt, false)));
        Assert.Equal("Previous", Frame((Keys.RightShift, true), (Keys.Tab, true), (Keys.Tab, false), (Keys.RightShift, false)));
        // Alt let go before Enter: a plain Enter.
        Assert.Equal("SubmitDown,SubmitUp", Frame((Keys.LeftAlt, true), (Keys.LeftAlt, false), (Keys.Enter, true), (Keys.Enter, false)));
    }

    [Fact]
    public void Keys_hide_the_cursor_and_losing_focus_releases_a_held_submit()
    {
        Assert.False(_mapper.UsingKeys);
        Assert.Equal("SubmitDown", Frame((Keys.Space, true)));
        Assert.True(_mapper.UsingKeys);
        // ReleaseAll leaves the missing up edge in the queue, so the next Frame call picks it up
        // although it is given no edges itself.
        _mapper.KeyEvents.ReleaseAll();
        Assert.Equal("SubmitUp", Frame());
        // The release the window sends later is not a second one.
        Assert.Equal("", Frame((Keys.Space, false)));
    }
}

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_window_is_saved_and_read_back()
    {
        var saved = new WindowSettings { Width = 700, Height = 1100, X = 40, Y = 60, Fullscreen = true };
        Assert.True(saved.Save(_folder));
        Assert.Equal(saved, WindowSettings.Load(_folder));
        // No temporary file may be left beside the settings once Save has succeeded.
        Assert.False(File.Exists(Path.Combine(_folder, WindowSettings.FileName + ".tmp")));
    }

    /// <summary>
    /// Null means that no file is written at all. Missing and unreadable files both fall back to
    /// 540 x 960, while a readable size of 10 x 20 is raised to the minimum instead.
    /// </summary>
    [Theory]
    [InlineData(null, 540, 960, false)]
    [InlineData("{ not json", 540, 960, false)]
    [InlineData("""{"width": 10, "height": 20}""", WindowSettings.MinWidth, WindowSettings.MinHeight, false)]
    [InlineData("""{"width": 800, "height": 900, "fullscreen": true}""", 800, 900, true)]
    public void A_missing_broken_or_too_small_file_gives_a_usable_window(string? text, int width, int height, bool fullscreen)
    {
        if (text is not null) File.WriteAllText(Path.Combine(_folder, WindowSettings.FileName), text);
        WindowSettings s = WindowSettings.Load(_folder);
        Assert.Equal((width, height, fullscreen), (s.Width, s.Height, s.Fullscreen));
    }

    /// <summary>
    /// The window is 540 wide, so at x -600 its right edge is at -60, off the first display. The
    /// second display ends at 1920 + 1280 = 3200, short of 4000. At y 1075 only 5 of the 1080 rows
    /// are left, too few to count.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(1900, 1000, true)]      // the title bar's left part is still on the first display
    [InlineData(2000, 100, true)]       // on the second display
    [InlineData(4000, 100, false)]      // beyond both
    [InlineData(100, 1075, false)]      // below: only the title bar's top few pixels would show
    [InlineData(-600, 100, false)]      // off to the left
    public void The_position_is_kept_only_while_the_title_bar_lies_on_a_display(int x, int y, bool kept)
    {
        (int, int, int, int)[] displays = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];
        var s = new WindowSettings { Width = 540, Height = 960, X = x, Y = y };
        Assert.Equal(kept, s.PositionOnDisplay(displays));
        // Without a saved x there is no position to keep, whichever displays are present.
        Assert.False((s with { X = null }).PositionOnDisplay(displays));
    }

    /// <summary>
    /// Width and height are limited separately, without keeping the proportions: 300 x 2000 becomes
    /// 300 x 1080.
    /// </summary>
    [Theory]
    [InlineData(3000, 3000, 1920, 1080)]   // saved on a bigger screen: the largest display's size
    [InlineData(700, 1000, 700, 1000)]     // fits: kept
    [InlineData(300, 2000, 300, 1080)]
    public void A_window_saved_on_a_bigger_screen_opens_no_larger_than_the_largest_display(int width, int height, int fitWidth, int fitHeight)
    {
        (int, int, int, int)[] displays = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];
        WindowSettings fit = new WindowSettings { Width = width, Height = height }.FitTo(displays);
        Assert.Equal((fitWidth, fitHeight), (fit.Width, fit.Height));
        // With no displays known there is nothing to fit to, and the saved width stays.
        Assert.Equal(width, new WindowSettings { Width = width, Height = height }.FitTo([]).Width);
    }

    [Fact]
    public void A_folder_that_cannot_take_the_file_is_reported_not_thrown()
    {
        // An ordinary file stands where the folder should be, so nothing can be written beneath
        // it; Save has to answer false for that.
        string blocked = Path.Combine(_folder, "file-not-folder");
        File.WriteAllText(blocked, "");
        Assert.False(new WindowSettings().Save(blocked));
    }
}
