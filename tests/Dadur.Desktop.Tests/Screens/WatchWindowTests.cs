/*
 * Plays one scripted session per language in the real window and judges it only by the screenshots
 * it leaves. Run builds the steps, hands them to ScreenChecks.RunScript and returns the folder of
 * pictures; the test then measures colours inside fixed rectangles and compares pictures with each
 * other. The two sessions run at the same time on one display, each in its own subfolder. Step
 * order matters, because each press needs the dialog that the wait before it brought up.
 */
using SkiaSharp;
using static Dadur.Desktop.Tests.Pixels;
using static Dadur.Desktop.Tests.Screens.ScreenChecks;

namespace Dadur.Desktop.Tests.Screens;

/// <summary>
/// Watching replays in the real window, in Korean and in English: a normal run to the result
/// screen, its Watch, double speed, the back key out to the lobby, the lobby's Watch your best
/// played to its end and back to the lobby. The pictures must show the buttons and the bar, with
/// the labels of each language.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WatchWindowTests(DisplayServer display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-watch-").FullName;

    /// <summary>
    /// These names must match the Shot steps in Run and the files the test loads.
    /// </summary>
    private static readonly string[] Shots = ["result.png", "watch.png", "double.png", "lobby.png", "best.png", "after.png"];

    // Rectangles in reference pixels (720 x 1280, origin lower-left, y up): centre and size.
    private static readonly (int X, int Y, int W, int H) WatchButton = (360, 640 - 590, 240, 80);
    /// <summary>
    /// The y terms turn an offset from the screen's middle into a height above the bottom edge: 640
    /// - 545 = 95, so this plate spans y 55 to 135 and x 190 to 530.
    /// </summary>
    private static readonly (int X, int Y, int W, int H) WatchBestButton = (360, 640 - 545, 340, 80);
    private static readonly (int X, int Y, int W, int H) ExitButton = (110, 1280 - 76, 160, 80);
    private static readonly (int X, int Y, int W, int H) Title = (360, 1280 - 76, 240, 56);
    /// <summary>
    /// Centre (625, 1208), so x 575 to 675 and y 1180 to 1236.
    /// </summary>
    private static readonly (int X, int Y, int W, int H) SpeedLabel = (720 - 95, 1280 - 72, 100, 56);

    /// <summary>
    /// The property names of these anonymous objects are the script's own keys, so renaming one
    /// changes the step.
    /// </summary>
    private static object Wait(int frames) => new { wait = frames };
    private static object WaitFor(string name, int within) => new { waitFor = name, within };
    private static object Shot(string file) => new { screenshot = file };

    private string Run(string language)
    {
        var steps = new List<object> { WaitFor("GameReadyDialog(Clone)", 60 * 15), Wait(30) };
        // A Korean device shows the permission notice once.
        if (language == "ko") steps.AddRange([new { press = "PermissionOk" }, Wait(10)]);
        // The run has to end before anything can be watched: autoplay stops at score 4 or after
        // 3000 frames, and declining the revive leads to the result. The first replay is left with
        // back, but the last is given no input, so the final wait passes only if it returns to the
        // lobby by itself.
        steps.AddRange(
        [
            new { tapObject = "NormalBtn" }, WaitFor("TutoDialog(Clone)", 60 * 5), new { back = true },
            WaitFor("TapDialog(Clone)", 60 * 5), Wait(10), new { tap = new[] { 360, 640 } }, Wait(30),
            new { autoplay = 3000, untilScore = 4 },
            WaitFor("ReviveDialog(Clone)", 60 * 60), new { press = "CancelBtn" },
            WaitFor("GameResultDialog(Clone)", 60 * 20), Wait(60), Shot("result.png"),
            new { press = "WatchBtn" }, WaitFor("ReplayWatch", 60 * 5), Wait(240), Shot("watch.png"),
            new { press = "WatchSpeedBtn" }, Wait(60), Shot("double.png"),
            new { back = true }, WaitFor("GameReadyDialog(Clone)", 60 * 15), Wait(30), Shot("lobby.png"),
            new { press = "WatchBestBtn" }, WaitFor("ReplayWatch", 60 * 5), Wait(300), Shot("best.png"),
            WaitFor("GameReadyDialog(Clone)", 60 * 60), Wait(10), Shot("after.png"),
        ]);
        // Both languages get the same seed and the same cap of 36,000 frames; only the language
        // and the permission step differ.
        var script = new { dataFolder = "data", output = "shots", width = Width, height = Height, language, seed = 5, maxFrames = 60 * 60 * 10, steps };
        string shots = ScreenChecks.RunScript(display.Display, Path.Combine(_folder, language), script, Shots, language);
        return shots;
    }

    [DisplayFact]
    public void Watching_in_the_window_shows_the_buttons_and_the_bar_in_both_languages()
    {
        Task<string>[] runs = [Task.Run(() => Run("ko")), Task.Run(() => Run("en"))];
        // A failure in either run surfaces here as an AggregateException, after both have ended.
        Task.WaitAll(runs);
        string ko = runs[0].Result, en = runs[1].Result;

        foreach (string shots in new[] { ko, en })
        {
            using SKBitmap result = Load(Path.Combine(shots, "result.png"));
            using SKBitmap watch = Load(Path.Combine(shots, "watch.png"));
            using SKBitmap twice = Load(Path.Combine(shots, "double.png"));
            using SKBitmap lobby = Load(Path.Combine(shots, "lobby.png"));
            Assert.True(Share(result, WatchButton, IsOrange) > 0.3, "no Watch plate on the result screen");
            Assert.True(Share(lobby, WatchBestButton, IsOrange) > 0.3, "no Watch your best plate in the lobby");
            Assert.True(Share(watch, ExitButton, IsOrange) > 0.3, "no way out on the watch bar");
            Assert.True(Share(watch, Title, IsWhite) > 0.03, "no title on the watch bar");
            // Both pictures come from the same run, before and after the speed press, so a label
            // that ignored the press would leave them alike here.
            Assert.True(Difference(watch, twice, SpeedLabel) > 0.02, "the speed button says the same at both speeds");
        }
        // Comparing across languages catches a label left untranslated, which the colour checks
        // above would accept.
        Assert.True(Difference(ko, en, "watch.png", Title) > 0.05, "the watch bar's title is the same in Korean and English");
        Assert.True(Difference(ko, en, "result.png", WatchButton) > 0.05, "the Watch label is the same in Korean and English");
        Assert.True(Difference(ko, en, "lobby.png", WatchBestButton) > 0.05, "the Watch your best label is the same in Korean and English");
    }

    public void Dispose()
    {
        // A file still in use must not fail a finished test, so an IOException is dropped; other
        // exceptions still get out.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
