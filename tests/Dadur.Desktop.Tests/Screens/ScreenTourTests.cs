using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;
using static Dadur.Desktop.Tests.Pixels;

namespace Dadur.Desktop.Tests.Screens;

/// <summary>
/// Plays a short tour of the real game in the real window, once in Korean and once in English
/// (at the same time, each with its own data folder): the intro, the lobby, the options and back,
/// a normal run that the autoplayer plays for a while, the in-game menu and back into the run.
/// Then it looks at the pictures: their size, that they are not blank, labels and buttons where
/// the layouts put them, the two languages differing where the texts are and alike elsewhere, and
/// nothing drawn on the black bars of a window wider than the view.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ScreenTourTests(DisplayServer display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-tour-").FullName;
    private bool _keep;

    private static readonly string[] Shots = ["intro.png", "lobby.png", "options.png", "back.png", "run.png", "menu.png", "resumed.png"];

    [DisplayFact]
    public void TheTourShowsEveryScreenRightInBothLanguages()
    {
        _keep = true;
        // Korean fills its window; English gets a window wider than the view, with bars beside it.
        var korean = new Tour("ko", 540, 960);
        var english = new Tour("en", 640, 960);
        Task<(int, string)>[] runs = [Task.Run(() => Run(korean)), Task.Run(() => Run(english))];
        Task.WaitAll(runs);

        foreach ((Tour tour, (int exit, string output)) in new[] { korean, english }.Zip(runs.Select(r => r.Result)))
        {
            string summaryFile = Path.Combine(tour.Shots(_folder), AutomationRunner.SummaryFile);
            Assert.True(File.Exists(summaryFile), tour.Language + ": no summary; the host said:\n" + output);
            using JsonDocument summary = JsonDocument.Parse(File.ReadAllText(summaryFile));
            JsonElement s = summary.RootElement;
            Assert.True(s.GetProperty("ok").GetBoolean(), tour.Language + ": the script failed: " + s.GetProperty("error") + "\n" + output);
            Assert.Equal(0, exit);
            Assert.Equal(0, s.GetProperty("exceptions").GetInt32());
            Assert.Equal(0, s.GetProperty("missingGlyphs").GetArrayLength());
            Assert.Equal(Shots, s.GetProperty("screenshots").EnumerateArray().Select(e => e.GetString()!).ToArray());
        }

        using var ko = new Pictures(korean, _folder);
        using var en = new Pictures(english, _folder);
        foreach (Pictures p in new[] { ko, en }) LooksRight(p);

        // The language shows in the logo and the labels, and only there.
        Assert.True(Difference(ko, en, "lobby.png", Logo) > 0.15, "the lobby's logo is the same in Korean and English");
        Assert.True(Difference(ko, en, "lobby.png", NormalButtonLabel) > 0.05, "the start button's label is the same in Korean and English");
        Assert.True(Difference(ko, en, "lobby.png", OptionButton) < 0.02, "the options button differs between the languages");
        Assert.True(Difference(ko, en, "options.png", PanelTitle) > 0.05, "the options title is the same in Korean and English");
        _keep = false;
    }

    private static void LooksRight(Pictures p)
    {
        string who = p.Tour.Language + " ";
        foreach (string shot in Shots)
        {
            SKBitmap b = p[shot];
            Assert.Equal((p.Tour.Width, p.Tour.Height), (b.Width, b.Height));
            Assert.True(DistinctColours(b, p.View) > 200, who + shot + " is nearly blank");
            Assert.True(p.OnBars(shot) == 0, who + shot + ": " + p.OnBars(shot) + " pixels drawn on the bars beside the view");
        }

        // Lobby: a green start button with a white label on it; the options button stands out.
        Assert.True(p.Count("lobby.png", NormalButton, IsGreen) > p.Area(NormalButton) / 3, who + "no green start button");
        Assert.True(p.Count("lobby.png", NormalButtonLabel, IsWhite) > p.Area(NormalButtonLabel) / 40, who + "no label on the start button");
        Assert.True(p.Contrast("lobby.png", OptionButton) > 120, who + "the options button does not stand out");

        // Options: the panel with its white title over the header, the toggles on its face.
        Assert.True(p.Count("options.png", PanelTitle, IsWhite) > 80 && p.Count("options.png", PanelTitle, IsInk) > 80, who + "no title on the options panel");
        Assert.True(p.Count("options.png", PanelFace, IsPale) > p.Area(PanelFace) / 2, who + "no options panel");
        Assert.True(p.Contrast("options.png", OptionsMusicToggle) > 120, who + "no music toggle");
        // Back: the panel is gone and the lobby is as it was.
        Assert.True(p.Count("back.png", PanelFace, IsPale) < p.Area(PanelFace) / 10, who + "the options panel stayed after back");
        Assert.True(p.Difference("lobby.png", "back.png", NormalButton) < 0.05, who + "the lobby changed after the options");

        // The run: the score over the play field, the pause button, no panel over the play.
        Assert.True(p.Count("run.png", Score, IsWhite) > 150, who + "no score label over the play field");
        Assert.True(p.Count("run.png", Score, IsInk) > 150, who + "the score has no outline");
        Assert.True(p.Contrast("run.png", PauseButton) > 120, who + "no pause button");
        Assert.True(p.Count("run.png", PanelFace, IsPale) < p.Area(PanelFace) / 10, who + "a panel covers the run");

        // The in-game menu over the run, then the run again.
        Assert.True(p.Count("menu.png", PanelTitle, IsWhite) > 80 && p.Count("menu.png", PanelTitle, IsInk) > 80, who + "no title on the in-game menu");
        Assert.True(p.Count("menu.png", PanelFace, IsPale) > p.Area(PanelFace) / 2, who + "no in-game menu panel");
        Assert.True(p.Count("resumed.png", PanelFace, IsPale) < p.Area(PanelFace) / 10, who + "the menu stayed after continue");
        Assert.True(p.Count("resumed.png", Score, IsWhite) > 150, who + "no score after continue");
    }

    // Rectangles of the layouts, in reference pixels (centre and size, origin lower-left, y up).
    private static readonly Ref Logo = new(360, 1280 - 230, 560, 240);
    private static readonly Ref OptionButton = new(80, 1280 - 80, 112, 112);
    private static readonly Ref NormalButton = new(360, 640 - 270, 380, 100);
    private static readonly Ref NormalButtonLabel = new(360, 640 - 270 + 4, 320, 80);
    private static readonly Ref PanelTitle = new(360, 640 + 380 - 48, 300, 50);
    // A strip of the panel's face inside its left edge, beside every button of the panels.
    private static readonly Ref PanelFace = new(88, 600, 20, 500);
    private static readonly Ref OptionsMusicToggle = new(360 - 180, 640 + 200, 128, 128);
    private static readonly Ref Score = new(360, 1280 - 200, 600, 140);
    private static readonly Ref PauseButton = new(720 - 76, 1280 - 76, 112, 112);

    private sealed record Tour(string Language, int Width, int Height)
    {
        public Letterbox Box => Letterbox.For(Width, Height);
        public string Shots(string folder) => Path.Combine(folder, Language, "shots");

        public object Steps()
        {
            var steps = new List<object>
            {
                new { wait = 45 }, new { screenshot = "intro.png" },
                new { waitFor = "GameReadyDialog(Clone)", within = 1800 },
            };
            // A device set to Korean shows the app-permission notice once; it must be there.
            steps.Add(new { wait = 20 });
            if (Language == "ko") steps.AddRange([new { press = "PermissionOk" }, new { wait = 10 }]);
            steps.AddRange(
            [
                new { screenshot = "lobby.png" },
                new { press = "OptionBtn" }, new { wait = 20 }, new { screenshot = "options.png" },
                new { back = true }, new { wait = 20 }, new { screenshot = "back.png" },
                new { press = "NormalBtn" }, new { waitFor = "TutoDialog(Clone)", within = 300 },
                new { back = true }, new { waitFor = "TapDialog(Clone)", within = 300 }, new { wait = 10 },
                new { press = "TapDialog(Clone)" }, new { autoplay = 360 }, new { screenshot = "run.png" },
                new { press = "PauseBtn" }, new { wait = 20 }, new { screenshot = "menu.png" },
                new { press = "ContinueBtn" }, new { autoplay = 150 }, new { screenshot = "resumed.png" },
            ]);
            return new { dataFolder = "data", output = "shots", language = Language, seed = 11, width = Width, height = Height, maxFrames = 4000, steps };
        }
    }

    private (int Exit, string Output) Run(Tour tour)
    {
        string folder = Path.Combine(_folder, tour.Language);
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "script.json");
        File.WriteAllText(script, JsonSerializer.Serialize(tour.Steps()));
        HostRun run = DesktopHostProcess.Run(display.Display, script, TimeSpan.FromSeconds(75), info =>
        {
            // No sound card on test machines; the script's language, not the environment's, must count.
            info.Environment["ALSOFT_DRIVERS"] = "null";
            info.Environment["LANG"] = "C.UTF-8";
            info.Environment.Remove("LC_ALL");
        });
        return (run.Exit, run.Output);
    }

    /// <summary>A rectangle of reference pixels: centre and size, origin lower-left, y up.</summary>
    private readonly record struct Ref(float X, float Y, float W, float H);

    /// <summary>The screenshots of one tour and where the view lies in them.</summary>
    private sealed class Pictures : IDisposable
    {
        private readonly Dictionary<string, SKBitmap> _bitmaps = [];

        public Pictures(Tour tour, string folder)
        {
            Tour = tour;
            foreach (string shot in Shots)
            {
                string file = Path.Combine(tour.Shots(folder), shot);
                Assert.True(File.Exists(file), tour.Language + ": no screenshot " + shot);
                _bitmaps[shot] = SKBitmap.Decode(file);
            }
            Letterbox box = tour.Box;
            View = new SKRectI(box.X, box.Y, box.X + box.Width, box.Y + box.Height);
        }

        public Tour Tour { get; }
        public SKRectI View { get; }
        public SKBitmap this[string shot] => _bitmaps[shot];

        /// <summary>A reference rectangle in window pixels (y down).</summary>
        public SKRectI Rect(Ref r)
        {
            float s = View.Width / 720f;
            return new SKRectI(
                View.Left + (int)((r.X - r.W / 2) * s), View.Bottom - (int)((r.Y + r.H / 2) * s),
                View.Left + (int)((r.X + r.W / 2) * s), View.Bottom - (int)((r.Y - r.H / 2) * s));
        }

        public int Area(Ref r) => Rect(r).Width * Rect(r).Height;

        public int Count(string shot, Ref r, Func<SKColor, bool> test) => Pixels(this[shot], Rect(r)).Count(test);

        /// <summary>The spread of brightness in the rectangle (0 to 255): high where something is drawn on the background.</summary>
        public int Contrast(string shot, Ref r)
        {
            int[] light = Pixels(this[shot], Rect(r)).Select(c => (c.Red + c.Green + c.Blue) / 3).Order().ToArray();
            return light[light.Length * 95 / 100] - light[light.Length * 5 / 100];
        }

        /// <summary>The share of pixels in the rectangle that differ clearly between two shots.</summary>
        public double Difference(string a, string b, Ref r) => Share(this[a], this[b], Rect(r), Rect(r));

        /// <summary>Pixels on the black bars (outside the view) that are not black.</summary>
        public int OnBars(string shot)
        {
            SKBitmap b = this[shot];
            int n = 0;
            for (int y = 0; y < b.Height; y++)
                for (int x = 0; x < b.Width; x++)
                    if (!View.Contains(x, y) && (uint)b.GetPixel(x, y) != (uint)SKColors.Black) n++;
            return n;
        }

        public void Dispose()
        {
            foreach (SKBitmap b in _bitmaps.Values) b.Dispose();
        }
    }

    /// <summary>The share of pixels that differ clearly between the same reference rectangle of two tours' shots.</summary>
    private static double Difference(Pictures a, Pictures b, string shot, Ref r) => Share(a[shot], b[shot], a.Rect(r), b.Rect(r));

    private static double Share(SKBitmap a, SKBitmap b, SKRectI ra, SKRectI rb)
    {
        int w = Math.Min(ra.Width, rb.Width), h = Math.Min(ra.Height, rb.Height), n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                SKColor p = a.GetPixel(ra.Left + x, ra.Top + y), q = b.GetPixel(rb.Left + x, rb.Top + y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) n++;
            }
        return (double)n / Math.Max(1, w * h);
    }

    private static IEnumerable<SKColor> Pixels(SKBitmap b, SKRectI r)
    {
        for (int y = r.Top; y < r.Bottom; y++)
            for (int x = r.Left; x < r.Right; x++)
                yield return b.GetPixel(x, y);
    }

    private static bool IsWhite(SKColor c) => c.Red > 225 && c.Green > 225 && c.Blue > 225;
    private static bool IsInk(SKColor c) => c.Red < 60 && c.Green < 80 && c.Blue < 110;
    private static bool IsGreen(SKColor c) => c.Green > 130 && c.Green > c.Red + 50 && c.Green > c.Blue + 20;
    private static bool IsPale(SKColor c) => c.Red > 190 && c.Green > 220 && c.Blue > 235;

    public void Dispose()
    {
        // The pictures of a failed tour stay for a look.
        if (_keep) { Console.WriteLine("screen tour pictures kept in " + _folder); return; }
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
