/*
 * Drives the real desktop host as a separate process, using JSON scripts of input steps, and
 * judges it by its summary, its console output and its screenshots. Run writes a script, starts
 * the host, checks that it ended well and returns the summary and output. The mouse test starts
 * the host itself, because it must move the real pointer while the window is open. Pictures are
 * compared by counting focus ring pixels round a button or by measuring the brightness of its
 * face. A test's runs share one temporary folder, so settings saved by one run are read by the
 * next.
 */
using System.Text.Json;
using SkiaSharp;
using static Dadur.Desktop.Tests.Pixels;

namespace Dadur.Desktop.Tests;

/// <summary>
/// The real window played without the mouse: keys and a pad (the script's fake pad, through the
/// host's pad mapping) from the lobby through a run to the result screen, with the focus ring
/// where the focus is; then fullscreen, the remembered window and its minimum size.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class KeyboardWindowTests(DisplayServer display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-keys-").FullName;
    /// <summary>
    /// Set at the start of each test and cleared on its last line, so an assertion that fails in
    /// between leaves it set and Dispose keeps the pictures for inspection.
    /// </summary>
    private bool _keep;

    public void Dispose()
    {
        if (_keep) { Console.WriteLine("keyboard test pictures kept in " + _folder); return; }
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private (JsonElement Summary, string Output) Run(string name, object script)
    {
        // The script lies in the temporary folder, and its relative names "data" and "shots" are
        // looked up beside it, which is where the tests read the results.
        string file = Path.Combine(_folder, name + ".json");
        File.WriteAllText(file, JsonSerializer.Serialize(script));
        HostRun run = DesktopHostProcess.Run(display.Display, file, TimeSpan.FromSeconds(90), info =>
        {
            info.Environment["ALSOFT_DRIVERS"] = "null";
            info.Environment["LANG"] = "C.UTF-8";
        });
        string summaryFile = Path.Combine(_folder, "shots", AutomationRunner.SummaryFile);
        // The checks run from the broadest failure to the narrowest: no summary at all, then a
        // failed script with its error text, then the exit code, then the exceptions counted. The
        // host's output goes into the first two messages because it is the best clue to the cause.
        Assert.True(File.Exists(summaryFile), name + ": no summary; the host said:\n" + run.Output);
        // The clone does not depend on the parsed document, so the element can be returned to the
        // caller.
        JsonElement s = JsonDocument.Parse(File.ReadAllText(summaryFile)).RootElement.Clone();
        Assert.True(s.GetProperty("ok").GetBoolean(), name + ": the script failed: " + s.GetProperty("error") + "\n" + run.Output);
        Assert.Equal(0, run.Exit);
        Assert.Equal(0, s.GetProperty("exceptions").GetInt32());
        return (s, run.Output);
    }

    private SKBitmap Shot(string file) => Load(Path.Combine(_folder, "shots", file));

    // Reference rectangles (centre and size, origin lower-left, y up) of the buttons the focus visits.
    private static readonly (float X, float Y, float W, float H) NormalBtn = (360, 640 - 270, 400, 128);
    /// <summary>
    /// Positions are written as offsets from the middle (360, 640) of the 720 x 1280 reference
    /// area: this button's centre is (240, 500).
    /// </summary>
    private static readonly (float X, float Y, float W, float H) ContinueBtn = (360 - 120, 640 - 140, 144, 144);
    private static readonly (float X, float Y, float W, float H) HomeBtn = (360 - 120, 640 - 470, 144, 144);
    private static readonly (float X, float Y, float W, float H) RetryBtn = (360 + 120, 640 - 470, 144, 144);

    /// <summary>The ring's yellow pixels in the band just outside a button (540 x 960 window: 0.75 pixels per reference pixel).</summary>
    private static int RingPixels(SKBitmap b, (float X, float Y, float W, float H) r)
    {
        // Worked for the start button, centre (360, 370) and size 400 x 128: left 120, right 420,
        // top 960 - 325 = 635, bottom 960 - 229 = 731. The subtraction from 960 turns the upward
        // reference y into the picture's downward y.
        const float s = 0.75f;
        int left = (int)((r.X - r.W / 2) * s), right = (int)((r.X + r.W / 2) * s);
        int top = 960 - (int)((r.Y + r.H / 2) * s), bottom = 960 - (int)((r.Y - r.H / 2) * s);
        int n = 0;
        // The scan reaches 14 pixels beyond the button on each side, so a ring drawn further out
        // would not be counted.
        for (int y = top - 14; y < bottom + 14; y++)
            for (int x = left - 14; x < right + 14; x++)
            {
                // The button's interior is left out, so yellow on its face does not count as ring.
                // The 2 pixel inset still takes in a ring that overlaps the edge slightly.
                bool inside = x >= left + 2 && x < right - 2 && y >= top + 2 && y < bottom - 2;
                // Near the window's border the band can run off the picture, where there is no
                // pixel to read.
                if (inside || x < 0 || y < 0 || x >= b.Width || y >= b.Height) continue;
                SKColor c = b.GetPixel(x, y);
                if (c.Red > 235 && c.Green > 200 && c.Green < 245 && c.Blue < 130) n++;
            }
        return n;
    }

    /// <summary>The mean brightness of the start button's plate face (540 x 960 window).</summary>
    private static double StartButtonLight(SKBitmap b)
    {
        // Columns 150 to 389 and rows 660 to 699 lie well inside the start button's edges (120 to
        // 420, 635 to 731), so neither the ring nor the border affects the mean.
        var face = new SKRectI(150, 960 - 300, 390, 960 - 260);
        double sum = 0;
        for (int y = face.Top; y < face.Bottom; y++)
            for (int x = face.Left; x < face.Right; x++)
            {
                SKColor c = b.GetPixel(x, y);
                sum += c.Red + c.Green + c.Blue;
            }
        // The three channels are added and not averaged, so the result runs from 0 to 765. Callers
        // only compare two results as a ratio.
        return sum / (face.Width * face.Height);
    }

    [DisplayFact]
    public void KeysAndAPadPlayTheGameWithoutTheMouse()
    {
        _keep = true;
        // The steps depend on each other: each waitFor holds the script until a dialog is up, and
        // the short waits after it let the picture settle before a key or a screenshot. Mouse and
        // keys alternate on purpose, so that the ring is seen to go on a tap and return on a key.
        object[] steps =
        [
            new { wait = 20 }, new { key = "Escape" }, // a tap of the key skips the intro
            new { waitFor = "GameReadyDialog(Clone)", within = 1800 }, new { wait = 20 },
            new { key = "Down" }, new { wait = 3 }, new { screenshot = "lobby-keys.png" },
            new { tap = new[] { 360, 1000 } }, new { wait = 3 }, new { screenshot = "lobby-mouse.png" },
            new { key = "M" }, new { wait = 5 }, new { screenshot = "muted.png" }, new { key = "M" },
            new { pad = "RightShoulder" }, new { wait = 30 }, new { pad = "LeftShoulder" }, new { wait = 30 },
            // Enter held: the start button shows its pressed look; let go, it starts the run.
            new { key = "Down" }, new { wait = 3 }, new { screenshot = "lobby-again.png" },
            new { keyDown = "Enter" }, new { wait = 3 }, new { screenshot = "lobby-pressed.png" },
            new { keyUp = "Enter" }, new { waitFor = "TutoDialog(Clone)", within = 300 }, new { wait = 5 },
            new { pad = "B" }, new { waitFor = "TapDialog(Clone)", within = 300 }, new { wait = 10 },
            new { key = "Space" }, new { wait = 30 },
            new { pad = "Start" }, new { waitFor = "IngameOptionDialog(Clone)", within = 30 }, new { wait = 10 },
            new { screenshot = "menu.png" },
            new { pad = "A" }, new { waitFor = "CountDialog(Clone)", within = 30 },
            new { waitFor = "ReviveDialog(Clone)", within = 1800 }, new { wait = 10 },
            new { key = "Down" }, new { key = "Enter" },
            new { waitFor = "GameResultDialog(Clone)", within = 1200 }, new { wait = 30 }, new { screenshot = "result.png" },
            new { key = "Left" }, new { wait = 3 }, new { screenshot = "result-left.png" },
        ];
        (JsonElement s, string output) = Run("keys", new { dataFolder = "data", output = "shots", language = "en", seed = 3, maxFrames = 6000, steps });
        // One entry for each waitFor step above: ready, tutorial, tap, options, count, revive and
        // result. Adding or removing such a step changes this number.
        Assert.Equal(7, s.GetProperty("waitsMet").GetArrayLength());
        // The keys hid the arrow cursor.
        Assert.Contains("####> cursor hidden", output);
        // M turned the sound off and on again, with the notice on screen in between.
        Assert.Contains("####> mute key : sound off", output);
        Assert.Contains("####> mute key : sound on", output);
        using (SKBitmap muted = Shot("muted.png"), before = Shot("lobby-mouse.png"))
        {
            // The notice's plate: 360 x 100 reference pixels at y 200 from the bottom.
            var plate = new SKRectI(140, 960 - 190, 400, 960 - 120);
            // The picture taken just before M was pressed serves as the background, so a pixel
            // that differs clearly is put down to the notice.
            int changed = 0;
            for (int y = plate.Top; y < plate.Bottom; y++)
                for (int x = plate.Left; x < plate.Right; x++)
                {
                    SKColor a = muted.GetPixel(x, y), b = before.GetPixel(x, y);
                    // A summed difference above 60 passes over small changes of shade in the
                    // moving scene.
                    if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 60) changed++;
                }
            // The plate is 260 x 70 = 18200 pixels, so more than 6066 must have changed.
            Assert.True(changed > plate.Width * plate.Height / 3, "no mute notice on screen: " + changed + " pixels changed");
        }

        using SKBitmap lobby = Shot("lobby-keys.png"), mouse = Shot("lobby-mouse.png"), menu = Shot("menu.png");
        using SKBitmap result = Shot("result.png"), left = Shot("result-left.png");
        // The ring tests leave a wide gap between present (over 300 or 400 pixels) and absent
        // (under 20), so a few stray yellow pixels decide nothing.
        Assert.True(RingPixels(lobby, NormalBtn) > 400, "no focus ring round the start button: " + RingPixels(lobby, NormalBtn));
        Assert.True(RingPixels(mouse, NormalBtn) < 20, "the ring stayed after a mouse press");
        using (SKBitmap up = Shot("lobby-again.png"), pressed = Shot("lobby-pressed.png"))
        {
            // The plate's face, darker while held.
            Assert.True(StartButtonLight(pressed) < StartButtonLight(up) * 0.9, $"the held start button does not look pressed ({StartButtonLight(pressed):F0} against {StartButtonLight(up):F0})");
        }
        Assert.True(RingPixels(menu, ContinueBtn) > 300, "the in-game menu's continue button has no ring");
        // The result screen focuses retry first; left moves the ring to home.
        Assert.True(RingPixels(result, RetryBtn) > 300 && RingPixels(result, HomeBtn) < 20, "retry is not focused on the result screen");
        // Both buttons are checked, because a ring on home alone would not show that it had left
        // retry.
        Assert.True(RingPixels(left, HomeBtn) > 300 && RingPixels(left, RetryBtn) < 20, "left did not move the focus to home");
        _keep = false;
    }

    [DisplayToolFact("xdotool")]
    public void TheMouseHidesTheRingShowsTheCursorAndBrightensTheButtonUnderIt()
    {
        _keep = true;
        // The wait of 150 frames after ring.png is the time in which the test has to find the
        // window and move the pointer; hover.png is taken when it ends.
        object[] steps =
        [
            new { key = "Escape" }, new { waitFor = "GameReadyDialog(Clone)", within = 1800 }, new { wait = 20 },
            new { key = "Down" }, new { wait = 3 }, new { screenshot = "ring.png" },
            // The test moves the real mouse onto the start button meanwhile.
            new { wait = 150 }, new { screenshot = "hover.png" },
        ];
        string file = Path.Combine(_folder, "hover.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new { dataFolder = "data", output = "shots", language = "en", seed = 3, maxFrames = 4000, steps }));
        // The host runs on another thread because this one must act while the window is open.
        // Reading run.Result later waits for it to finish.
        Task<HostRun> run = Task.Run(() => DesktopHostProcess.Run(display.Display, file, TimeSpan.FromSeconds(60), i => i.Environment["ALSOFT_DRIVERS"] = "null"));
        string ring = Path.Combine(_folder, "shots", "ring.png");
        // The appearance of ring.png signals that the script has reached its long wait. The loop
        // also ends when the host exits early or 40 seconds pass, so a failed start does not hang
        // the test.
        for (var until = DateTime.UtcNow.AddSeconds(40); !File.Exists(ring) && !run.IsCompleted && DateTime.UtcNow < until;) Thread.Sleep(50);
        // The centre of the start button: reference (360, 370), window pixels (270, 682).
        string? window = Xdotool(display.Display, "search", "--name", "^Dadur$")?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        // Null means that the search failed or printed nothing. When several windows match, the
        // first id is used.
        Assert.NotNull(window);
        Xdotool(display.Display, "mousemove", "--window", window, "268", "680");
        Thread.Sleep(100);
        // A second move to a slightly different point makes the pointer travel inside the button
        // even if it already stood at the first one.
        Xdotool(display.Display, "mousemove", "--window", window, "270", "682");
        HostRun done = run.Result;
        Assert.Equal(0, done.Exit);
        Assert.Contains("####> cursor shown", done.Output);

        using SKBitmap before = Shot("ring.png"), after = Shot("hover.png");
        Assert.True(RingPixels(before, NormalBtn) > 400, "no ring before the mouse moved");
        Assert.True(RingPixels(after, NormalBtn) < 20, "the ring stayed after the mouse moved");
        // A rise of more than 4 percent is asked for, since the highlight under the mouse is a
        // slight one.
        Assert.True(StartButtonLight(after) > StartButtonLight(before) * 1.04, $"the start button under the mouse is not brighter ({StartButtonLight(after):F0} against {StartButtonLight(before):F0})");
        _keep = false;
    }

    private static string? Xdotool(string display, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(info)!;
        // The output is read to its end before the wait, because a child blocked on a full pipe
        // would never exit.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? text : null;
    }

    [DisplayFact]
    public void FullscreenAndThePlaceOfTheWindowAreRememberedAndTheWindowKeepsAMinimumSize()
    {
        _keep = true;
        string settings = Path.Combine(_folder, "data", WindowSettings.FileName);
        // The runs differ only in size and steps. They share the data folder, so each starts with
        // the settings left by the one before, and their order matters.
        object Script(int width, int height, params object[] steps) =>
            new { scene = SmokeScene.Name, dataFolder = "data", output = "shots", width, height, steps };

        // A window asked for smaller than the minimum opens at the minimum; F11 makes it fullscreen.
        Run("small", Script(100, 100, new { wait = 5 }, new { screenshot = "small.png" }, new { key = "F11" }, new { wait = 5 }, new { screenshot = "full.png" }));
        using (SKBitmap small = Shot("small.png")) Assert.Equal((WindowSettings.MinWidth, WindowSettings.MinHeight), (small.Width, small.Height));
        // The size comes from fullscreen and not from the script, which asked for 100 x 100.
        using (SKBitmap full = Shot("full.png")) Assert.Equal((1280, 2048), (full.Width, full.Height));
        // The settings are read after the host has exited, so this shows that the F11 change
        // reached the disk.
        Assert.True(WindowSettings.Load(Path.Combine(_folder, "data")).Fullscreen);

        // The next start is fullscreen from its first frame; Alt+Enter goes back to the window.
        Run("again", Script(540, 960, new { wait = 1 }, new { screenshot = "again.png" },
            new { key = "LeftAlt+Enter" }, new { wait = 5 }, new { screenshot = "windowed.png" }));
        using (SKBitmap again = Shot("again.png")) Assert.Equal((1280, 2048), (again.Width, again.Height));
        // Leaving a fullscreen that was there from the start must still give a normal window size,
        // not 1280 x 2048.
        using (SKBitmap windowed = Shot("windowed.png")) Assert.Equal((540, 960), (windowed.Width, windowed.Height));
        Assert.False(WindowSettings.Load(Path.Combine(_folder, "data")).Fullscreen);

        // A place on the display is taken again; one off every display is not.
        new WindowSettings { Width = 540, Height = 960, X = 120, Y = 80 }.Save(Path.Combine(_folder, "data"));
        Run("placed", Script(540, 960, new { wait = 5 }));
        // The host writes its settings again, so finding (120, 80) here means that the window
        // stood there and was not moved.
        Assert.Equal((120, 80), (WindowSettings.Load(Path.Combine(_folder, "data")).X, WindowSettings.Load(Path.Combine(_folder, "data")).Y));
        new WindowSettings { Width = 540, Height = 960, X = 6000, Y = 80 }.Save(Path.Combine(_folder, "data"));
        Run("lost", Script(540, 960, new { wait = 5 }));
        // Only the lost position is ruled out; where the window goes instead is left open.
        Assert.NotEqual(6000, WindowSettings.Load(Path.Combine(_folder, "data")).X);
        // Load also answers when the file is missing, so its existence is checked separately.
        Assert.True(File.Exists(settings));
        _keep = false;
    }
}
