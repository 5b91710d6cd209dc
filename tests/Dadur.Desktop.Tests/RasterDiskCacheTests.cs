using SkiaSharp;

namespace Dadur.Desktop.Tests;

/// <summary>
/// The rasters kept in the data folder between launches: a hit is the picture a fresh raster is,
/// every kind of bad file is a miss that a new write replaces, an unwritable folder is no cache
/// but no failure, and entries no launch used for a while go.
/// </summary>
public sealed class RasterDiskCacheTests : IDisposable
{
    private const string Head = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 72 128\" width=\"72\" height=\"128\">";
    private const string Gradient = Head + "<defs><linearGradient id=\"g\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"><stop offset=\"0\" stop-color=\"#E04\"/>" +
        "<stop offset=\"1\" stop-color=\"#0AF\" stop-opacity=\"0.3\"/></linearGradient></defs><circle cx=\"36\" cy=\"64\" r=\"30\" fill=\"url(#g)\"/></svg>";
    private const string Veil = Head + "<rect width=\"72\" height=\"128\" fill=\"#0A1F35\" fill-opacity=\"0.62\"/></svg>";

    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-rasters-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_folder, "data");

    private string Svg(string name, string text)
    {
        string file = Path.Combine(_folder, name + ".svg");
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>What the texture cache makes of a picture: its raster, a plain one as one pixel.</summary>
    private static SKBitmap Fresh(string svg, int width, int height) => TextureCache.OnePixelIfPlain(TextureCache.RasteriseSvg(svg, width, height));

    private static void Keep(RasterDiskCache cache, string svg, int width, int height)
    {
        using SKBitmap made = Fresh(svg, width, height);
        cache.Write(svg, width, height, made.GetPixels(), made.RowBytes, made.Width, made.Height);
    }

    private string EntryFile(string svg, int width, int height) =>
        Path.Combine(Data, RasterDiskCache.FolderName, RasterDiskCache.EntryName(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(svg)), width, height));

    public static TheoryData<string, int, int> Pictures => new()
    {
        { Gradient, 54, 96 },
        { Gradient, 227, 403 },   // an odd width: rows of a length that is no multiple of the checksum's lanes
        { Gradient, 1, 1 },
        { Veil, 606, 1077 },      // one colour all over: kept as the one pixel it is uploaded as
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_hit_in_a_later_launch_is_the_pixels_of_a_fresh_raster(string text, int width, int height)
    {
        string svg = Svg("p", text);
        Keep(RasterDiskCache.Open(Data), svg, width, height);

        RasterDiskCache later = RasterDiskCache.Open(Data);
        using RasterDiskCache.StoredRaster stored = Assert.IsType<RasterDiskCache.StoredRaster>(later.TryRead(svg, width, height));
        using SKBitmap fresh = Fresh(svg, width, height);
        Assert.Equal((fresh.Width, fresh.Height), (stored.Width, stored.Height));
        Assert.True(fresh.GetPixelSpan().SequenceEqual(stored.Span), "the pixels read back differ from a fresh raster");
        Assert.Equal((1, 0), (later.Hits, later.Misses));
        // Another size of the same picture, or the same size of a changed picture, is not that entry.
        Assert.Null(later.TryRead(svg, width + 1, height));
        File.AppendAllText(svg, "<!-- changed -->");
        Assert.Null(RasterDiskCache.Open(Data).TryRead(svg, width, height));
    }

    public enum Damage { Truncated, PixelsTampered, ChecksumTampered, Appended, Empty, Foreign, OtherVersion, OtherSizesEntry, OtherPicturesEntry }

    public static TheoryData<Damage> Damages => [.. Enum.GetValues<Damage>()];

    [Theory]
    [MemberData(nameof(Damages))]
    public void Each_kind_of_bad_file_reads_as_a_miss_and_a_new_write_replaces_it(Damage damage)
    {
        string svg = Svg("p", Gradient), other = Svg("q", Gradient.Replace("#E04", "#4E0"));
        RasterDiskCache first = RasterDiskCache.Open(Data);
        Keep(first, svg, 54, 96);
        string file = EntryFile(svg, 54, 96);
        byte[] good = File.ReadAllBytes(file);
        switch (damage)
        {
            case Damage.Truncated: File.WriteAllBytes(file, good[..(good.Length / 2)]); break;
            case Damage.PixelsTampered: good[RasterDiskCache.HeaderBytes + (good.Length - RasterDiskCache.HeaderBytes) / 2] ^= 0x40; File.WriteAllBytes(file, good); break;
            case Damage.ChecksumTampered: good[24] ^= 1; File.WriteAllBytes(file, good); break;
            case Damage.Appended: File.WriteAllBytes(file, [.. good, 0]); break;
            case Damage.Empty: File.WriteAllBytes(file, []); break;
            case Damage.Foreign: File.WriteAllBytes(file, [.. "\u0089PNG\r\n\u001a\n"u8, .. new byte[200]]); break;
            case Damage.OtherVersion: good[4]++; File.WriteAllBytes(file, good); break;
            case Damage.OtherSizesEntry:
                Keep(first, svg, 54, 95);
                File.Copy(EntryFile(svg, 54, 95), file, overwrite: true);
                break;
            case Damage.OtherPicturesEntry:
                Keep(first, other, 54, 96);
                File.Copy(EntryFile(other, 54, 96), file, overwrite: true);
                break;
        }

        RasterDiskCache later = RasterDiskCache.Open(Data);
        Assert.Null(later.TryRead(svg, 54, 96));
        Assert.Equal((0, 1), (later.Hits, later.Misses));
        // The picture is made again and written over the bad file, which then reads back whole.
        Keep(later, svg, 54, 96);
        using RasterDiskCache.StoredRaster stored = Assert.IsType<RasterDiskCache.StoredRaster>(RasterDiskCache.Open(Data).TryRead(svg, 54, 96));
        using SKBitmap fresh = Fresh(svg, 54, 96);
        Assert.True(fresh.GetPixelSpan().SequenceEqual(stored.Span));
        Assert.Empty(Directory.GetFiles(Path.Combine(Data, RasterDiskCache.FolderName), "*.tmp"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_no_cache_and_no_failure()
    {
        // A file where the cache's folder should be stops root as well as anyone.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, RasterDiskCache.FolderName), "not a folder");
        string svg = Svg("p", Gradient);
        RasterDiskCache cache = RasterDiskCache.Open(Data);
        Keep(cache, svg, 54, 96);
        Keep(cache, svg, 60, 100);
        Assert.Equal(0, cache.Writes);
        Assert.Null(cache.TryRead(svg, 54, 96));
        Assert.Equal(0, cache.Sweep());
        Assert.False(RasterDiskCache.HasEntries(Data));
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(Data, RasterDiskCache.FolderName)));
    }

    [Fact]
    public void An_entry_no_launch_used_for_three_launches_goes_and_the_used_ones_stay()
    {
        string a = Svg("a", Gradient), b = Svg("b", Veil);
        string folder = Path.Combine(Data, RasterDiskCache.FolderName);

        // Launch 1 makes both pictures; launches 2 to 4 draw only the first.
        RasterDiskCache launch = RasterDiskCache.Open(Data);
        Keep(launch, a, 54, 96);
        Keep(launch, b, 54, 96);
        Assert.Equal(0, launch.Sweep());
        Assert.True(RasterDiskCache.HasEntries(Data));
        for (int n = 2; n <= 4; n++)
        {
            launch = RasterDiskCache.Open(Data);
            Assert.Equal(n, launch.Launch);
            launch.TryRead(a, 54, 96)?.Dispose();
            if (n == 3)
            {
                // Left by a launch that crashed: a temporary file, and an entry the index never heard of.
                File.WriteAllText(Path.Combine(folder, "x.raster.1.1.tmp"), "half");
                File.Copy(EntryFile(b, 54, 96), Path.Combine(folder, new string('c', 32) + "-1x1" + RasterDiskCache.Extension));
            }
            int deleted = launch.Sweep();
            Assert.Equal(n == 4 ? 1 : n == 3 ? 1 : 0, deleted);
            Assert.True(File.Exists(EntryFile(a, 54, 96)), "the entry used in every launch went at launch " + n);
            Assert.Equal(n < 4, File.Exists(EntryFile(b, 54, 96)));
        }
        // The stranger is counted from the launch that found it, and goes three launches later.
        Assert.False(File.Exists(Path.Combine(folder, "x.raster.1.1.tmp")));
        string stranger = Path.Combine(folder, new string('c', 32) + "-1x1" + RasterDiskCache.Extension);
        for (int n = 5; n <= 6; n++)
        {
            launch = RasterDiskCache.Open(Data);
            launch.TryRead(a, 54, 96)?.Dispose();
            launch.Sweep();
            Assert.Equal(n < 6, File.Exists(stranger));
        }
        Assert.Equal(2, Directory.GetFiles(folder).Length); // the index and the entry in use
    }

    [Fact]
    public void A_damaged_index_is_read_as_far_as_it_makes_sense_and_rewritten()
    {
        string a = Svg("a", Gradient);
        RasterDiskCache launch = RasterDiskCache.Open(Data);
        Keep(launch, a, 54, 96);
        launch.Sweep();
        string index = Path.Combine(Data, RasterDiskCache.FolderName, RasterDiskCache.IndexName);
        File.WriteAllText(index, "launch\tmany\n\t\n../escape.raster\t1\nno tab at all\n" + Path.GetFileName(EntryFile(a, 54, 96)) + "\t-3\n");
        launch = RasterDiskCache.Open(Data);
        Assert.Equal(1, launch.Launch);
        Assert.NotNull(launch.TryRead(a, 54, 96));
        Assert.Equal(0, launch.Sweep());
        Assert.Equal(["launch\t1", Path.GetFileName(EntryFile(a, 54, 96)) + "\t1"], File.ReadAllLines(index));
    }
}

