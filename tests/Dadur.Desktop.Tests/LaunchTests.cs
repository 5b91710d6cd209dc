using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using SkiaSharp;
using static Dadur.Desktop.Tests.Pixels;

namespace Dadur.Desktop.Tests;

/// <summary>
/// What a player sees at launch: the window carries the game's own icon (the swimmer's tile, as
/// the X server holds it for the taskbar), and the first frames drawn are the intro's, with no
/// empty play field or score before it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LaunchTests(DisplayServer display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-launch-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [DisplayToolFact("xwininfo", "xprop")]
    public void TheWindowHasTheGamesIconAndTheFirstFrameIsTheIntro()
    {
        var script = new
        {
            dataFolder = "data", output = "shots", language = "en",
            steps = new object[] { new { screenshot = "first.png" }, new { wait = 1 }, new { screenshot = "second.png" }, new { wait = 240 } },
        };
        string file = Path.Combine(_folder, "script.json");
        File.WriteAllText(file, JsonSerializer.Serialize(script));
        Task<HostRun> run = Task.Run(() => DesktopHostProcess.Run(display.Display, file, TimeSpan.FromSeconds(60), i => i.Environment["ALSOFT_DRIVERS"] = "null"));

        uint[]? icon = null;
        for (var until = DateTime.UtcNow.AddSeconds(30); icon is null && DateTime.UtcNow < until && !run.IsCompleted; Thread.Sleep(200))
            icon = WindowIcon(display.Display);
        HostRun done = run.Result;
        Assert.Equal(0, done.Exit);
        Assert.True(icon is not null, "no window named Dadur with an icon came up:\n" + done.Output);

        // The icon the window shows is the tile the art pipeline made, not MonoGame's logo.
        using SKBitmap expected = Load(Path.Combine(AppContext.BaseDirectory, "Icon", "dadur.png"));
        Assert.Equal((256u, 256u), (icon[0], icon[1]));
        foreach ((int x, int y) in new[] { (128, 128), (40, 40), (200, 60), (128, 230) })
        {
            uint argb = icon[2 + y * 256 + x];
            SKColor e = expected.GetPixel(x, y);
            var got = new SKColor((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, (byte)(argb >> 24));
            Assert.True(Math.Abs(got.Red - e.Red) + Math.Abs(got.Green - e.Green) + Math.Abs(got.Blue - e.Blue) < 24,
                $"the icon's pixel ({x}, {y}) is {got}, the game's icon has {e}");
        }

        // The first frames: the intro's blue water, no score digits where the play field shows them.
        foreach (string shot in new[] { "first.png", "second.png" })
        {
            using SKBitmap b = Load(Path.Combine(_folder, "shots", shot));
            var score = new SKRectI(90, 60, 450, 170);
            int lettering = Count(b, score, c => c.Red > 225 && c.Green > 225 && c.Blue > 225);
            Assert.True(lettering < 20, shot + ": " + lettering + " white pixels where the score would be");
            Assert.True(DistinctColours(b) > 20, shot + " is blank");
        }
    }

    /// <summary>The _NET_WM_ICON of the game's window (width, height, then ARGB pixels), or none while there is no such window.</summary>
    private static uint[]? WindowIcon(string display)
    {
        string? tree = Tool("xwininfo", display, "-root", "-tree");
        string? line = tree?.Split('\n').FirstOrDefault(l => l.Contains("\"Dadur\""));
        if (line is null) return null;
        string id = line.Trim().Split(' ')[0];
        string? prop = Tool("xprop", display, "-id", id, "-notype", "-f", "_NET_WM_ICON", "32c", " = $0+", "_NET_WM_ICON");
        if (prop is null || !prop.Contains('=')) return null;
        string[] numbers = prop[(prop.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (numbers.Length < 3) return null;
        return numbers.Select(n => uint.Parse(n, CultureInfo.InvariantCulture)).ToArray();
    }

    private static string? Tool(string name, string display, params string[] args)
    {
        var info = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        try
        {
            using Process p = Process.Start(info)!;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(name + " is needed to read the window's icon (apt-get install -y x11-utils)", e);
        }
    }
}
