using System.Diagnostics;
using System.Text.Json;
using Dadur.Platform;
using SkiaSharp;
using static Dadur.Desktop.Tests.Pixels;

namespace Dadur.Desktop.Tests.EndToEnd;

/// <summary>
/// The game in its real window on a fresh data folder, played through by an automation script
/// as a player would: intro, lobby, a look at the next character, a normal run with the
/// tutorial, a crash, the revive by the house ad, a second crash, the result screen, a retry,
/// back to the lobby, the options (music off, the language to English and back), quit. Every
/// screenshot is checked: the window's size, not blank, changed from the screen before where
/// the screen changed. A second launch on the same folder opens the lobby without the one-time
/// notices and starts a run, and the progress of the first is in the store.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class PlayThroughTests(DisplayServer display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-e2e-").FullName;

    private static object Wait(int frames) => new { wait = frames };
    private static object WaitFor(string name, int within) => new { waitFor = name, within };
    private static object Shot(string file) => new { screenshot = file };

    [DisplayFact]
    public void A_fresh_player_plays_through_and_the_next_launch_keeps_the_progress()
    {
        object[] first =
        [
            Wait(5), Shot("01-intro.png"),
            WaitFor("GameReadyDialog(Clone)", 60 * 15), Wait(30), Shot("02-lobby.png"),
            // A Korean device shows the permission notice once.
            new { press = "PermissionOk" }, Wait(10),
            new { tapObject = "NextBtn" }, Wait(45), Shot("03-next-character.png"),
            new { tapObject = "PrevBtn" }, Wait(45),
            new { tapObject = "NormalBtn" },
            WaitFor("TutoDialog(Clone)", 60 * 5), Wait(20), Shot("04-tutorial.png"),
            new { back = true },
            WaitFor("TapDialog(Clone)", 60 * 5), Wait(10), Shot("05-tap-prompt.png"),
            new { tap = new[] { 360, 640 } }, Wait(60), Shot("06-play.png"),
            // No taps: the swimmer rests at a wall until a pillar comes down on it.
            WaitFor("ReviveDialog(Clone)", 60 * 60), Wait(10), Shot("07-revive.png"),
            new { press = "ReviveBtn" },
            WaitFor(HouseAdService.RootName, 60 * 3), Wait(60), Shot("08-house-ad.png"),
            WaitFor("CountDialog(Clone)", 60 * 15), Shot("09-count-down.png"),
            WaitFor("GameResultDialog(Clone)", 60 * 60), Wait(60), Shot("10-result.png"),
            new { press = "RetryBtn" },
            WaitFor("TapDialog(Clone)", 60 * 10), Wait(10), Shot("11-retry.png"),
            new { tap = new[] { 360, 640 } },
            WaitFor("ReviveDialog(Clone)", 60 * 60), new { press = "CancelBtn" },
            WaitFor("GameResultDialog(Clone)", 60 * 20), Wait(60), Shot("12-second-result.png"),
            new { press = "BackBtn" },
            WaitFor("GameReadyDialog(Clone)", 60 * 10), Wait(30), Shot("13-lobby-again.png"),
            new { tapObject = "OptionBtn" }, WaitFor("OptionDialog(Clone)", 60 * 2), Wait(30), Shot("14-options.png"),
            new { press = "BgmBtn" }, Wait(10), Shot("15-music-off.png"),
            new { press = "LanguageBtn" }, Wait(10), Shot("16-english.png"),
            new { press = "LanguageBtn" }, Wait(10), Shot("17-korean-again.png"),
            new { back = true }, Wait(20), Shot("18-options-closed.png"),
            new { quit = true },
        ];
        Summary one = Run("first", first);

        string[] shots = [.. first.Select(s => JsonSerializer.SerializeToElement(s)).Where(e => e.TryGetProperty("screenshot", out _)).Select(e => e.GetProperty("screenshot").GetString()!)];
        Assert.Equal(shots, one.Screenshots);
        var pictures = shots.ToDictionary(s => s, s => Load(Path.Combine(one.Output, s)));
        try
        {
            foreach ((string name, SKBitmap picture) in pictures)
            {
                Assert.True(picture.Width == Width && picture.Height == Height, name + " is " + picture.Width + " x " + picture.Height);
                Assert.True(DistinctColours(picture) > 40, name + " is nearly blank");
            }
            // Each step shows something new (a changed screen, not a frozen window).
            for (int i = 1; i < shots.Length; i++)
                Assert.True(ChangedShare(pictures[shots[i - 1]], pictures[shots[i]], Whole) > 0.002, shots[i] + " looks like " + shots[i - 1]);

            // The screens themselves: full-screen dialogs differ from the play field over most of the window.
            Assert.True(ChangedShare(pictures["06-play.png"], pictures["10-result.png"], Whole) > 0.2, "the result screen does not cover the play field");
            Assert.True(ChangedShare(pictures["02-lobby.png"], pictures["06-play.png"], Whole) > 0.2, "the play field looks like the lobby");
            // The lobby is the lobby again, and the options open over it.
            Assert.True(ChangedShare(pictures["14-options.png"], pictures["13-lobby-again.png"], Centre) > 0.2, "the options did not open over the lobby");
            // English relabels the panel; Korean again gives back the Korean labels.
            Assert.True(ChangedShare(pictures["15-music-off.png"], pictures["16-english.png"], Centre) > 0.01, "the language switch changed no label");
            Assert.True(ChangedShare(pictures["15-music-off.png"], pictures["17-korean-again.png"], Centre)
                < ChangedShare(pictures["15-music-off.png"], pictures["16-english.png"], Centre) / 3, "switching back did not bring the Korean labels back");
            // Text is drawn: white or near-white glyph pixels on the result and the options.
            Assert.True(Count(pictures["10-result.png"], Centre, IsLight) > 2000, "no text on the result screen");
            Assert.True(Count(pictures["14-options.png"], Centre, IsLight) > 2000, "no text on the options");
        }
        finally
        {
            foreach (SKBitmap b in pictures.Values) b.Dispose();
        }

        // The pictures the first launch drew, kept for the next one, at sizes of a view this high:
        // nothing larger than the view itself (a size kept before the view was known would make
        // the next launch rasterise a picture hundreds of times too large).
        foreach ((string path, float perViewPixel) in TextureCache.ReadManifest(File.ReadLines(Path.Combine(_folder, "data", StartupWarmup.PictureManifest))))
            Assert.True(perViewPixel * Height <= 2f, path + " is kept at " + perViewPixel + " per pixel of view height");

        object[] second =
        [
            WaitFor("GameReadyDialog(Clone)", 60 * 15), Wait(30), Shot("01-lobby.png"),
            new { tapObject = "NormalBtn" },
            // Seen once: no tutorial now, straight to the tap prompt.
            WaitFor("TapDialog(Clone)", 60 * 5), Wait(10), Shot("02-tap-prompt.png"),
            new { quit = true },
        ];
        Summary two = Run("second", second);
        Assert.Contains("02-tap-prompt.png", two.Screenshots);
        Assert.DoesNotContain("TutoDialog", two.Log);

        // The store holds what the first launch made: two runs played, the tutorial seen, music off, Korean.
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ResourceFolder = GameSetup.ResourceFolder,
            DataFolder = Path.Combine(_folder, "data"),
            Language = "ko",
            Register = GameSetup.Register,
        });
        UserDataManager m = UserDataManager.instance;
        Assert.Equal(3, m[UserDataType.PlayCount]);
        Assert.Equal(1, m[UserDataType.IsTutoSkip]);
        Assert.Equal(0, m[UserDataType.BgmSoundVolume]);
        Assert.Equal(0, m[UserDataType.Language]);
    }

    private static readonly SKRectI Whole = new(0, 0, Width, Height);
    private static readonly SKRectI Centre = new(Width / 2 - 200, Height / 2 - 280, Width / 2 + 200, Height / 2 + 280);

    private sealed record Summary(string Output, List<string> Screenshots, string Log);

    /// <summary>Runs the host on a script in the shared data folder; asserts that it passed cleanly.</summary>
    private Summary Run(string name, object[] steps)
    {
        var script = new { dataFolder = "data", output = name, width = Width, height = Height, language = "ko", seed = 7, maxFrames = 60 * 60 * 8, steps };
        string file = Path.Combine(_folder, name + ".json");
        File.WriteAllText(file, JsonSerializer.Serialize(script));
        (int exit, string output, List<string> errors) = DesktopHostProcess.Run(display.Display, file, TimeSpan.FromMinutes(4),
            info => info.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null");
        string summaryFile = Path.Combine(_folder, name, AutomationRunner.SummaryFile);
        Assert.True(File.Exists(summaryFile), "no summary; the host said:\n" + Tail(output));
        using JsonDocument summary = JsonDocument.Parse(File.ReadAllText(summaryFile));
        JsonElement root = summary.RootElement;
        Assert.True(root.GetProperty("ok").GetBoolean(), name + " launch failed: " + root.GetProperty("error") + "\n" + Tail(output));
        Assert.Equal(0, exit);
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, root.GetProperty("missingGlyphs").GetArrayLength());
        // Every screen's pictures are prewarmed on worker threads: none is made on the main thread once the
        // game is up. (Whether a worker finished before its screen came is the machine's speed: the
        // benchmark reports those waits.)
        Assert.True(root.GetProperty("picturesMadeOnMainThread").GetInt32() == 0, name + " made pictures on the main thread:\n"
            + string.Join("\n", output.Split('\n').Where(l => l.Contains("picture made on the main thread", StringComparison.Ordinal))));
        // The clips are decoded ahead on worker threads: neither the sound manager's start (the first
        // button) nor a piece of music's first play reads one on the main thread.
        Assert.DoesNotContain("####> sound decoded on the main thread : ", output);
        // The game's only error lines: the player server is not running here.
        foreach (string line in errors)
            if (line.StartsWith("####>", StringComparison.Ordinal) || line.StartsWith("PlayerAPI", StringComparison.Ordinal))
                Assert.StartsWith("PlayerAPI Failed.", line);
        return new Summary(Path.Combine(_folder, name), [.. root.GetProperty("screenshots").EnumerateArray().Select(e => e.GetString()!)], output);
    }

    private static string Tail(string text) => text.Length > 4000 ? text[^4000..] : text;

    /// <summary>The share of pixels in the rectangle (sampled every other pixel) that differ clearly between two pictures.</summary>
    private static double ChangedShare(SKBitmap a, SKBitmap b, SKRectI r)
    {
        int changed = 0, all = 0;
        for (int y = r.Top; y < r.Bottom; y += 2)
            for (int x = r.Left; x < r.Right; x += 2)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                all++;
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) changed++;
            }
        return (double)changed / all;
    }

    private static bool IsLight(SKColor c) => c.Red > 235 && c.Green > 235 && c.Blue > 235;

    /// <summary>DADUR_E2E_SHOTS names a folder to keep the screenshots in for a look by eye.</summary>
    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("DADUR_E2E_SHOTS") is { Length: > 0 } keep)
            foreach (string shot in Directory.GetFiles(_folder, "*.png", SearchOption.AllDirectories))
            {
                string target = Path.Combine(keep, Path.GetFileName(Path.GetDirectoryName(shot)!) + "-" + Path.GetFileName(shot));
                Directory.CreateDirectory(keep);
                File.Copy(shot, target, overwrite: true);
            }
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
