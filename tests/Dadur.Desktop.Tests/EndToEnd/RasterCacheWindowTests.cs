using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Dadur.Desktop.Tests.EndToEnd;

/// <summary>
/// The raster cache in the real game: the first launch writes the pictures it makes, a returning
/// launch reads them back and draws the same lobby without loading the vector library, and
/// damaged entries are made again and replaced.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed partial class RasterCacheWindowTests(DisplayServer display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-raster-cache-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string Rasters => Path.Combine(_folder, "data", RasterDiskCache.FolderName);

    private readonly record struct CacheLine(int Read, int Made, int Written, string Libraries);

    [GeneratedRegex(@"####> raster cache : (\d+) read back, (\d+) made, (\d+) written, \d+ old entries deleted; picture libraries loaded: ([A-Za-z, ]+)")]
    private static partial Regex CacheLinePattern();

    /// <summary>A launch to the lobby, a shot of a fixed frame after it, then quits once the prewarm is done.</summary>
    private (CacheLine Cache, string Output) Launch(string name)
    {
        var script = new
        {
            dataFolder = "data", output = name, width = 540, height = 960, language = "en", seed = 1,
            steps = new object[]
            {
                new { wait = 1 }, new { tap = new[] { 360, 640 } },
                new { waitFor = "GameReadyDialog(Clone)", within = 60 * 15 },
                new { untilFrame = 150 }, new { screenshot = "lobby.png" }, new { wait = 60 }, new { quit = true },
            },
        };
        string file = Path.Combine(_folder, name + ".json");
        File.WriteAllText(file, JsonSerializer.Serialize(script));
        HostRun run = DesktopHostProcess.Run(display.Display, file, TimeSpan.FromSeconds(90), i => i.Environment["ALSOFT_DRIVERS"] = "null");
        Assert.True(run.Exit == 0, name + " ended with " + run.Exit + ":\n" + run.Output);
        Assert.DoesNotContain("picture unreadable", run.Output);
        Match m = CacheLinePattern().Match(run.Output);
        Assert.True(m.Success, name + " said nothing of the raster cache:\n" + run.Output);
        int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return (new CacheLine(N(1), N(2), N(3), m.Groups[4].Value.Trim()), run.Output);
    }

    [DisplayFact]
    public void A_returning_launch_reads_every_picture_back_without_the_vector_library_and_remakes_damaged_ones()
    {
        (CacheLine first, _) = Launch("first");
        Assert.True(first.Made > 20, "the first launch made " + first.Made + " pictures");
        Assert.Equal((0, first.Made, "Svg, SkiaSharp, XML"), (first.Read, first.Written, first.Libraries));
        string[] entries = Directory.GetFiles(Rasters, "*" + RasterDiskCache.Extension).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(first.Made, entries.Length);

        // Three entries damaged three ways: cut short, a byte of the pixels changed, something else entirely.
        byte[] cut = File.ReadAllBytes(entries[0]), changed = File.ReadAllBytes(entries[1]);
        File.WriteAllBytes(entries[0], cut[..(cut.Length / 3)]);
        changed[RasterDiskCache.HeaderBytes + (changed.Length - RasterDiskCache.HeaderBytes) / 2] ^= 0x10;
        File.WriteAllBytes(entries[1], changed);
        File.WriteAllText(entries[2], "{ \"not\": \"a raster\" }");
        var damaged = entries[..3].Select(File.ReadAllBytes).ToArray();

        (CacheLine second, _) = Launch("second");
        Assert.Equal((first.Made - 3, 3, 3), (second.Read, second.Made, second.Written));
        for (int i = 0; i < 3; i++) Assert.NotEqual(damaged[i], File.ReadAllBytes(entries[i]));

        (CacheLine third, string said) = Launch("third");
        Assert.Equal((first.Made, 0, 0), (third.Read, third.Made, third.Written));
        // The XML reader is still loaded by the engine, which reads each SVG file's size with it.
        Assert.True(!third.Libraries.Contains("Svg") && !third.Libraries.Contains("SkiaSharp"), "a launch whose pictures all hit loaded " + third.Libraries + ":\n" + said);

        // The same frame of the lobby, drawn from made pictures and from pictures read back.
        using SKBitmap made = Pixels.Load(Path.Combine(_folder, "first", "lobby.png"));
        using SKBitmap readBack = Pixels.Load(Path.Combine(_folder, "third", "lobby.png"));
        Assert.Equal((made.Width, made.Height), (readBack.Width, readBack.Height));
        Assert.True(made.GetPixelSpan().SequenceEqual(readBack.GetPixelSpan()), "the lobby drawn from the cache differs from the one drawn from made pictures");
    }
}
