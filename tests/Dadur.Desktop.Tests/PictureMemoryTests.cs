/*
 * Checks that three memory-saving paths give the same result as the plain way of doing the work.
 * Fonts read through MappedFontSource are compared with FontStashSharp's loader working on a full
 * byte array, number by number and pixel by pixel. TextureCache.OnePixelIfPlain is given
 * rasterised SVGs, and must shrink the plain ones and hand back the others untouched.
 * TextureCache.CopyBand is driven over a whole bitmap, and its bands are joined and compared with
 * the bitmap's rows. The classes share no state; those that write files make their own temporary
 * folder and delete it in a finally block.
 */
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using SkiaSharp;

namespace Dadur.Desktop.Tests;

/// <summary>The game's fonts read in place through a memory map draw exactly what FontStashSharp's own loader draws.</summary>
public sealed class MappedFontSourceTests
{
    private static string FontFile(string name) => Path.Combine(GameSetup.ResourceFolder, "Font", name + ".ttf");

    /// <summary>
    /// No expected measures are listed, because the loader's own answers are the reference. A row
    /// only needs a character the font has: one it lacks fails at the NotNull on its glyph id.
    /// </summary>
    public static TheoryData<string, int, float> Glyphs => new()
    {
        { "210_R", 'A', 40f },
        { "210_R", 'g', 13f },
        { "210_R", '다', 40f },
        { "210_L", '르', 27f },
        { "210_L", '?', 72f },
        { "210_L", 0x20AC, 18f },
    };

    [Theory]
    [MemberData(nameof(Glyphs))]
    public void GlyphsMeasureAndRasteriseAsTheLoadedCopyDoes(string font, int codePoint, float size)
    {
        using IFontSource copied = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(File.ReadAllBytes(FontFile(font)));
        using IFontSource mapped = MappedFontSource.Open(FontFile(font));

        copied.GetMetricsForSize(size, out int ascent, out int descent, out int lineHeight);
        mapped.GetMetricsForSize(size, out int mAscent, out int mDescent, out int mLineHeight);
        Assert.Equal((ascent, descent, lineHeight), (mAscent, mDescent, mLineHeight));

        // The glyph id is an int?, and NotNull hands back the plain int. That one id is then used
        // with both sources, which is sound only because the next line proves they number the
        // glyph alike.
        int glyph = Assert.NotNull(copied.GetGlyphId(codePoint));
        Assert.Equal(glyph, mapped.GetGlyphId(codePoint));
        copied.GetGlyphMetrics(glyph, size, out int advance, out int x0, out int y0, out int x1, out int y1);
        mapped.GetGlyphMetrics(glyph, size, out int mAdvance, out int mx0, out int my0, out int mx1, out int my1);
        Assert.Equal((advance, x0, y0, x1, y1), (mAdvance, mx0, my0, mx1, my1));

        int w = x1 - x0, h = y1 - y0;
        // Three spare bytes match the start index of 3 passed below. Whole arrays are compared, so
        // a source that ignored the index, or wrote into the bytes before it, would differ from
        // the other.
        var expected = new byte[w * h + 3];
        var actual = new byte[w * h + 3];
        copied.RasterizeGlyphBitmap(glyph, size, expected, 3, w, h, w);
        mapped.RasterizeGlyphBitmap(glyph, size, actual, 3, w, h, w);
        Assert.Equal(expected, actual);
        // Two blank bitmaps would also be equal, so a glyph with any area must have left some ink.
        if (w * h > 0) Assert.Contains(actual, b => b != 0);

        // Kerning belongs to an ordered pair, so the glyph is tried both before and after the V.
        int other = Assert.NotNull(copied.GetGlyphId('V'));
        Assert.Equal(copied.GetGlyphKernAdvance(glyph, other, size), mapped.GetGlyphKernAdvance(glyph, other, size));
        Assert.Equal(copied.GetGlyphKernAdvance(other, glyph, size), mapped.GetGlyphKernAdvance(other, glyph, size));
    }

    [Fact]
    public void ACodePointTheFontLacksHasNoGlyph()
    {
        using MappedFontSource mapped = MappedFontSource.Open(FontFile("210_R"));
        // This code point lies above 0xFFFF, so it also covers a lookup beyond the 16-bit range.
        // The answer must be null, not the id of a substitute glyph.
        Assert.Null(mapped.GetGlyphId(0x1F600));
    }

    [Fact]
    public void AFileThatIsNoFontIsRefusedAndAMissingOneReported()
    {
        string folder = Directory.CreateTempSubdirectory("dadur-font-").FullName;
        try
        {
            string notFont = Path.Combine(folder, "not-a-font.ttf");
            File.WriteAllText(notFont, "this is text, not a font file at all");
            Assert.Throws<InvalidDataException>(() => MappedFontSource.Open(notFont));
            Assert.Throws<FileNotFoundException>(() => MappedFontSource.Open(Path.Combine(folder, "none.ttf")));
            // A font whose table directory points past the end of the file: refused, not read out of the map.
            byte[] font = File.ReadAllBytes(FontFile("210_L"));
            string cut = Path.Combine(folder, "cut.ttf");
            // The slice keeps the start of the file, where the table directory stands, and drops
            // what lies beyond 4096 bytes.
            File.WriteAllBytes(cut, font[..4096]);
            Assert.Throws<InvalidDataException>(() => MappedFontSource.Open(cut));
            string empty = Path.Combine(folder, "empty.ttf");
            File.WriteAllBytes(empty, []);
            // ThrowsAny also accepts types derived from ArgumentException, while the Throws calls
            // above demand the exact type.
            Assert.ThrowsAny<ArgumentException>(() => MappedFontSource.Open(empty));
            // The refused file is let go again: it can be deleted.
            File.Delete(notFont);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void TheTextRendererMeasuresWithTheMappedFont()
    {
        TextRenderer.FontEntry entry = TextRenderer.FontEntry.Read(FontFile("210_R"));
        try
        {
            Assert.IsType<MappedFontSource>(entry.Source);
            Assert.True(entry.System.GetFont(40).MeasureString("다두르 Dadur").X > 100);
        }
        finally { entry.System.Dispose(); }
    }
}

/// <summary>A raster of one colour all over becomes one pixel of it; anything else is kept whole.</summary>
public sealed class PlainRasterTests
{
    /// <summary>
    /// The svg element is left open here; each row adds its shapes and the closing tag.
    /// </summary>
    private const string Head = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 72 128\" width=\"72\" height=\"128\">";

    public static TheoryData<string, bool> Pictures => new()
    {
        // The veil behind a dialog: one translucent colour over the whole picture.
        { Head + "<rect width=\"72\" height=\"128\" fill=\"#0A1F35\" fill-opacity=\"0.62\"/></svg>", true },
        { Head + "<rect width=\"72\" height=\"128\" fill=\"#FFFFFF\"/></svg>", true },
        // A hole, a gradient, a rectangle short of the edge by a pixel: all kept.
        { Head + "<rect width=\"72\" height=\"128\" fill=\"#0A1F35\"/><rect x=\"30\" y=\"60\" width=\"4\" height=\"4\" fill=\"#FF0000\"/></svg>", false },
        { Head + "<defs><linearGradient id=\"g\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#000\"/><stop offset=\"1\" stop-color=\"#fff\"/></linearGradient></defs><rect width=\"72\" height=\"128\" fill=\"url(#g)\"/></svg>", false },
        { Head + "<rect width=\"72\" height=\"127\" fill=\"#0A1F35\"/></svg>", false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void OnlyAPictureOfOneColourAllOverShrinksToAPixel(string svg, bool plain)
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("dadur-plain-").FullName, "p.svg");
        try
        {
            File.WriteAllText(file, svg);
            // The 72 by 128 picture is drawn at three quarters, 54 by 96. The rectangle of height
            // 127 then ends at 95.25, so the last row is only a quarter covered and differs from
            // the rest. There is no using here, because the bitmap is either disposed by
            // OnePixelIfPlain or returned as kept.
            SKBitmap full = TextureCache.RasteriseSvg(file, 54, 96);
            // Both colours are taken before the call, as the full bitmap may be gone after it.
            SKColor corner = full.GetPixel(0, 0);
            SKColor middle = full.GetPixel(27, 48);
            using SKBitmap kept = TextureCache.OnePixelIfPlain(full);
            // Sizes first: the replaced bitmap is disposed and must not be looked at.
            Assert.Equal(plain ? (1, 1) : (54, 96), (kept.Width, kept.Height));
            // Compares references only, which is allowed even on a disposed bitmap.
            Assert.Equal(!plain, ReferenceEquals(full, kept));
            if (plain)
            {
                Assert.Equal(corner, kept.GetPixel(0, 0));
                Assert.Equal((SKColorType.Rgba8888, SKAlphaType.Premul), (kept.ColorType, kept.AlphaType));
            }
            else Assert.Equal(middle, kept.GetPixel(27, 48));
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, recursive: true); }
    }
}

/// <summary>A raster goes up in bands of rows through one small buffer; the bands put together are the raster.</summary>
public sealed class RasterUploadBandTests
{
    public static TheoryData<int, int, int> Rasters => new()
    {
        { 300, 500, 0 },       // many bands, the last one short
        { 606, 1077, 0 },      // a full-screen background
        { 16, 16, 0 },         // one band
        { 20000, 3, 0 },       // wider than the buffer: a row a band
        { 300, 70, 64 * 4 },   // rows padded past the width
    };

    [Theory]
    [MemberData(nameof(Rasters))]
    public void TheBandsPutTogetherAreTheRasterRowByRow(int width, int height, int padding)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul), width * 4 + padding);
        Span<byte> pixels = bitmap.GetPixelSpan();
        // The pattern steps by 7 per byte and 13 per row, cut to a byte: x = 36, y = 1 gives 265,
        // stored as 9. Neighbouring rows therefore differ, and a skipped or repeated row shows.
        // Padding bytes are not filled.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width * 4; x++)
                pixels[y * bitmap.RowBytes + x] = (byte)(x * 7 + y * 13);

        int rows = TextureCache.RowsPerBand(width);
        // A single row may exceed the upload buffer's size, since a band cannot be less than a
        // row: 20000 pixels take 80000 bytes.
        Assert.True(rows >= 1 && (rows == 1 || rows * width * 4 <= TextureCache.UploadBufferBytes));
        var buffer = new byte[rows * width * 4];
        var joined = new List<byte>();
        int bands = 0;
        for (int y = 0; y < height; y += rows, bands++)
        {
            int band = TextureCache.CopyBand(bitmap, y, rows, buffer);
            Assert.Equal(Math.Min(rows, height - y), band);
            // Only the rows just copied are taken; after a short last band the rest of the buffer
            // still holds the band before.
            joined.AddRange(buffer.AsSpan(0, band * width * 4).ToArray());
        }
        // The division rounds up: 500 rows in bands of 64 would make 7 full bands and one of 52,
        // and (500 + 63) / 64 is 8.
        Assert.Equal((height + rows - 1) / rows, bands);
        var expected = new byte[width * 4 * height];
        // The source steps by RowBytes and the target by the bare width, which drops the padding:
        // 1456 against 1200 bytes in the padded case.
        for (int y = 0; y < height; y++) pixels.Slice(y * bitmap.RowBytes, width * 4).CopyTo(expected.AsSpan(y * width * 4));
        Assert.Equal(expected, joined.ToArray());
    }
}
