using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using SkiaSharp;
using static Dadur.Desktop.Tests.Pixels;

namespace Dadur.Desktop.Tests;

/// <summary>
/// Starts the real window on the smoke scene, lets a script tap the button and press back, and
/// looks at the screenshots it took: their size, that they are not blank, and that the text,
/// the marker sprite and the radial fill show where the scene puts them.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowSmokeTests(DisplayServer display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-smoke-").FullName;

    [DisplayFact]
    public void TheWindowDrawsTheSmokeSceneAndTakesInput()
    {
        var script = new
        {
            scene = SmokeScene.Name,
            dataFolder = "data",
            output = "shots",
            width = Width,
            height = Height,
            steps = new object[]
            {
                new { waitFor = "SmokeButton", within = 10 },
                new { wait = 3 },
                new { screenshot = "first.png" },
                new { tapObject = "SmokeButton" },
                new { wait = 2 },
                new { screenshot = "tapped.png" },
                new { back = true },
                new { wait = 2 },
                new { screenshot = "back.png" },
                // A tap away from the button lands on the clear tap area; then frames past the warm-up.
                new { tap = new[] { 100, 1200 } },
                new { wait = 40 },
            },
        };
        File.WriteAllText(Path.Combine(_folder, "script.json"), JsonSerializer.Serialize(script));

        (int exit, string output, _) = DesktopHostProcess.Run(display.Display, Path.Combine(_folder, "script.json"), TimeSpan.FromSeconds(45));

        string shots = Path.Combine(_folder, "shots");
        string summaryFile = Path.Combine(shots, AutomationRunner.SummaryFile);
        Assert.True(File.Exists(summaryFile), "no summary; the host said:\n" + output);
        using JsonDocument summary = JsonDocument.Parse(File.ReadAllText(summaryFile));
        Assert.True(summary.RootElement.GetProperty("ok").GetBoolean(), "the script failed: " + summary.RootElement.GetProperty("error") + "\n" + output);
        Assert.Equal(0, exit);
        Assert.Equal(0, summary.RootElement.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, summary.RootElement.GetProperty("missingGlyphs").GetArrayLength());
        Assert.Contains("####> smoke tap 1", output);
        Assert.Contains("####> smoke back", output);
        Assert.DoesNotContain("missing glyph", output);

        // The clear area takes its tap but covers no pixel, and the camera's colour is the clear
        // colour, not a quad: the scene's sprites and images cover well under one view a frame.
        Assert.Contains("####> smoke clear area tapped", output);
        JsonElement s = summary.RootElement;
        Assert.InRange(s.GetProperty("screensPerFrame").GetDouble(), 0.05, 0.6);
        // Text glyphs are in that area, each glyph quad as drawn (the scene's four texts, one outlined).
        Assert.InRange(s.GetProperty("glyphScreensPerFrame").GetDouble(), 0.01, 0.3);
        // Every picture was made before the first frame; frames are timed once the first wait was met.
        Assert.Equal(0, s.GetProperty("picturesMadeOnMainThread").GetInt32());
        Assert.True(s.GetProperty("timedFrames").GetInt32() >= 10, "too few frames were timed");
        double p50 = s.GetProperty("mainThreadMsP50").GetDouble(), p99 = s.GetProperty("mainThreadMsP99").GetDouble(), max = s.GetProperty("mainThreadMsMax").GetDouble();
        Assert.True(p50 > 0 && p50 <= p99 && p99 <= max, $"frame times out of order: {p50} {p99} {max}");
        Assert.True(s.GetProperty("textureBytes").GetInt64() > 0, "no texture bytes counted");

        using SKBitmap first = Load(Path.Combine(shots, "first.png"));
        // A corner that nothing covers shows the camera's background colour exactly.
        SKColor corner = first.GetPixel(2, 2);
        Assert.Equal(((byte)0x12, (byte)0x3C, (byte)0x69), (corner.Red, corner.Green, corner.Blue));
        Assert.Equal(Width, first.Width);
        Assert.Equal(Height, first.Height);
        Assert.True(DistinctColours(first) > 200, "the picture is nearly blank");

        // The text: white Korean letters and yellow English letters in their rectangles.
        Assert.True(Count(first, Rect(SmokeScene.KoreanRect), IsWhite) > 800, "no Korean text where it belongs");
        Assert.True(Count(first, Rect(SmokeScene.EnglishRect), IsYellow) > 500, "no English text where it belongs");
        Assert.True(Count(first, Rect(SmokeScene.KoreanRect), IsYellow) < 20, "English text drawn over the Korean line");

        // The marker sprite, centred on its world position (camera at 0, 5 units above and below).
        float ppu = Height / 10f;
        var marker = new Vector2(Width / 2f + SmokeScene.MarkerPosition.X * ppu, Height / 2f - SmokeScene.MarkerPosition.Y * ppu);
        Assert.True(IsMagenta(first.GetPixel((int)marker.X, (int)marker.Y)), "the marker sprite is not at its place");
        Assert.False(IsMagenta(first.GetPixel((int)marker.X + 80, (int)marker.Y)), "the marker sprite is too large");

        // The radial fill: 70 % clockwise from the top leaves the upper left wedge empty.
        SKRectI radial = Rect(SmokeScene.RadialRect);
        int cx = radial.MidX, cy = radial.MidY, q = radial.Width / 4;
        Assert.True(IsOrange(first.GetPixel(cx + q, cy - q)), "upper right of the radial fill is empty");
        Assert.True(IsOrange(first.GetPixel(cx - q, cy + q)), "lower left of the radial fill is empty");
        Assert.False(IsOrange(first.GetPixel(cx - q, cy - q)), "upper left of the radial fill is filled");

        // The button's label changed after the tap and after the back key.
        SKRectI button = Rect(SmokeScene.ButtonRect);
        using SKBitmap tapped = Load(Path.Combine(shots, "tapped.png"));
        using SKBitmap back = Load(Path.Combine(shots, "back.png"));
        Assert.True(Difference(first, tapped, button) > 100, "the tap did not reach the button");
        Assert.True(Difference(tapped, back, button) > 100, "the back key did not reach the scene");
    }

    /// <summary>A rectangle of reference pixels (centre and size, origin lower-left) in window pixels.</summary>
    private static SKRectI Rect((Vector2 Centre, Vector2 Size) r)
    {
        float s = Width / 720f;
        float left = (r.Centre.X - r.Size.X / 2) * s, right = (r.Centre.X + r.Size.X / 2) * s;
        float top = Height - (r.Centre.Y + r.Size.Y / 2) * s, bottom = Height - (r.Centre.Y - r.Size.Y / 2) * s;
        return new SKRectI((int)left, (int)top, (int)right, (int)bottom);
    }

    private static int Difference(SKBitmap a, SKBitmap b, SKRectI r) =>
        Enumerable.Range(r.Top, r.Height).Sum(y => Enumerable.Range(r.Left, r.Width).Count(x => a.GetPixel(x, y) != b.GetPixel(x, y)));

    private static bool IsWhite(SKColor c) => c.Red > 225 && c.Green > 225 && c.Blue > 225;
    private static bool IsYellow(SKColor c) => c.Red > 215 && c.Green > 185 && c.Blue < 130;
    private static bool IsMagenta(SKColor c) => c.Red > 230 && c.Green < 30 && c.Blue > 230;
    private static bool IsOrange(SKColor c) => c.Red > 230 && c.Green is > 110 and < 170 && c.Blue < 40;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
