using System.Text.Json;
using SkiaSharp;
using static Dadur.Desktop.Tests.Pixels;

namespace Dadur.Desktop.Tests.Screens;

/// <summary>
/// What the screen tests share: running a script in the window and checking its summary, and
/// looking at parts of its pictures given in reference pixels (720 x 1280, origin lower-left, y up:
/// a rectangle's centre and size) of a window <see cref="Width"/> pixels wide.
/// </summary>
public static class ScreenChecks
{
    public const int Width = 540, Height = 960;

    /// <summary>Runs the script in <paramref name="dir"/> and returns its pictures' folder, after checking that it ran clean and took exactly these pictures.</summary>
    public static string RunScript(string display, string dir, object script, string[] shots, string label)
    {
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "script.json");
        File.WriteAllText(file, JsonSerializer.Serialize(script));
        HostRun run = DesktopHostProcess.Run(display, file, TimeSpan.FromMinutes(3), i => i.Environment["ALSOFT_DRIVERS"] = "null");
        string folder = Path.Combine(dir, "shots");
        string summaryFile = Path.Combine(folder, AutomationRunner.SummaryFile);
        Assert.True(File.Exists(summaryFile), label + ": no summary; the host said:\n" + run.Output);
        using JsonDocument summary = JsonDocument.Parse(File.ReadAllText(summaryFile));
        JsonElement s = summary.RootElement;
        Assert.True(s.GetProperty("ok").GetBoolean(), label + ": the script failed: " + s.GetProperty("error") + "\n" + run.Output);
        Assert.Equal(0, run.Exit);
        Assert.Equal(0, s.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, s.GetProperty("missingGlyphs").GetArrayLength());
        Assert.Equal(shots, s.GetProperty("screenshots").EnumerateArray().Select(e => e.GetString()!).ToArray());
        return folder;
    }

    public static SKRectI Rect((int X, int Y, int W, int H) r)
    {
        float k = Width / 720f;
        int x = (int)((r.X - r.W / 2f) * k), y = (int)((1280 - r.Y - r.H / 2f) * k);
        return new SKRectI(x, y, x + (int)(r.W * k), y + (int)(r.H * k));
    }

    /// <summary>The share of the region's pixels that pass the test.</summary>
    public static double Share(SKBitmap b, (int X, int Y, int W, int H) r, Func<SKColor, bool> test)
    {
        SKRectI rect = Rect(r);
        return (double)Count(b, rect, test) / (rect.Width * rect.Height);
    }

    /// <summary>The share of the region's pixels that differ clearly between two pictures.</summary>
    public static double Difference(SKBitmap a, SKBitmap b, (int X, int Y, int W, int H) r)
    {
        SKRectI rect = Rect(r);
        int differ = 0;
        for (int y = rect.Top; y < rect.Bottom; y++)
            for (int x = rect.Left; x < rect.Right; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) differ++;
            }
        return (double)differ / (rect.Width * rect.Height);
    }

    /// <summary>The same picture of two runs (say Korean and English) compared in a region.</summary>
    public static double Difference(string ko, string en, string shot, (int X, int Y, int W, int H) r)
    {
        using SKBitmap a = Load(Path.Combine(ko, shot));
        using SKBitmap b = Load(Path.Combine(en, shot));
        return Difference(a, b, r);
    }

    public static bool IsOrange(SKColor c) => c.Red > 200 && c.Green is > 90 and < 210 && c.Blue < 110;
    public static bool IsWhite(SKColor c) => c.Red > 235 && c.Green > 235 && c.Blue > 235;
}
