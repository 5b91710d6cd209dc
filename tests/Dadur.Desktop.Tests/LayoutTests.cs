/*
 * Checks the calculations behind drawing: the letterboxed view, text wrapping and fitting, picture
 * raster sizes with the list that prewarms them, frame time percentiles and the sorted draw lists.
 * Most tests pass plain numbers or strings to one function and compare exact results. The picture
 * list test reads the shipped files instead, and the draw list test builds a headless scene and
 * measures allocation.
 */
using System.Numerics;
using Dadur.Platform;

namespace Dadur.Desktop.Tests;

public sealed class LetterboxTests
{
    /// <summary>
    /// In a 900 x 600 window the height limits the view: 600 * 9 / 16 = 337.5, rounded to 338, with
    /// (900 - 338) / 2 = 281 left at the side. In 540 x 1200 the width limits it, leaving 120 above
    /// and below. A 1 x 1 window must still give a view at least one pixel wide.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(900, 600, 281, 0, 338, 600)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void TheViewIsTheLargestCentredNineBySixteenArea(int ww, int wh, int x, int y, int w, int h)
    {
        Letterbox box = Letterbox.For(ww, wh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
    }

    [Fact]
    public void WindowPointsBecomeViewPointsWithTheOriginAtTheLowerLeft()
    {
        Letterbox box = Letterbox.For(900, 600);
        Assert.Equal(new Vector2(0, 600), box.WindowToScreen(281, 0));
        // 450 - 281 = 169 across, and 600 - 500 = 100 up from the bottom.
        Assert.Equal(new Vector2(169, 100), box.WindowToScreen(450, 500));
        Assert.Null(box.WindowToScreen(100, 300));
        // The view ends at 281 + 338 = 619, so 620 lies in the right bar and has no view point.
        Assert.Null(box.WindowToScreen(620, 300));
        Assert.Equal(new Vector2(450, 500), box.ScreenToWindow(new Vector2(169, 100)));
        Assert.Equal(new Vector2(169, 300), box.Centre);
    }
}

public sealed class TextLayoutTests
{
    /// <summary>
    /// The line breaks expected below hold for this measurer's widths; another measurer could move
    /// them.
    /// </summary>
    private static readonly ApproximateTextMeasurer Measurer = new();

    private static TextLayout Layout(string text, float size, float width, float height, bool bestFit)
    {
        var layout = new TextLayout();
        TextLayouter.Layout(Measurer, "Font/210_R", text, size, width, height, bestFit, 10, 1, layout);
        return layout;
    }

    [Fact]
    public void LinesBreakBetweenWordsAndKeepExplicitBreaks()
    {
        TextLayout layout = Layout("다두르 게임을 시작합니다\nHello", 20, 130, 1000, false);
        // The space at a wrapped break belongs to neither line, and the newline starts a new line
        // whatever room is left.
        Assert.Equal(["다두르 게임을", "시작합니다", "Hello"], layout.Lines);
        Assert.All(layout.LineWidths, w => Assert.True(w <= 130));
        Assert.False(layout.Overflows);
    }

    [Fact]
    public void AWordWiderThanTheLineIsBrokenInside()
    {
        TextLayout layout = Layout("가나다라마바사아자차카타", 20, 100, 1000, false);
        // With no space to break at, the twelve syllables are split by width alone, five to a line
        // and two left over.
        Assert.Equal(["가나다라마", "바사아자차", "카타"], layout.Lines);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFitsTheRectangle()
    {
        TextLayout layout = Layout("다두르 스모크 테스트 한국어와 English", 40, 300, 60, true);
        Assert.False(layout.Overflows);
        Assert.True(layout.FontSize < 40);
        Assert.True(layout.Height <= 60 && layout.Width <= 300);
    }

    [Fact]
    public void WithoutBestFitTextThatDoesNotFitIsReportedAsOverflowing()
    {
        TextLayout layout = Layout("다두르 스모크 테스트 한국어와 English", 40, 300, 60, false);
        Assert.True(layout.Overflows);
        // Without best fit the size asked for is kept, and only the flag tells the caller that the
        // text is too big.
        Assert.Equal(40, layout.FontSize);
    }
}

public sealed class TextureSizeTests
{
    /// <summary>
    /// The steps are powers of the fourth root of two. 0.75 lies between 0.7071 and 0.8409 and goes
    /// up to the latter; a scale already on a step must stay there. Zero gives 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.75f, 0.8408964f)]
    [InlineData(0.8408964f, 0.8408964f)]
    [InlineData(1.1f, 1.1892071f)]
    [InlineData(0f, 1f)]
    public void RasterScalesRoundUpToQuarterSteps(float scale, float expected) =>
        Assert.Equal(expected, TextureCache.Quantise(scale), 4);

    [Fact]
    public void SvgPicturesRasteriseAtTheirDrawnSizeAndPngsAtTheirOwn()
    {
        // 0.75 is first raised to 0.8409, then 128 * 0.8409 = 107.6 and 16 * 0.8409 = 13.5 are
        // rounded up.
        Assert.Equal((108, 14), TextureCache.RasterSize(new Sprite("a", "a.svg", 128, 16), 0.75f));
        // 2048 * 8 would be 16384; the longer side is held at 4096 and the shorter follows in
        // proportion.
        Assert.Equal((4096, 512), TextureCache.RasterSize(new Sprite("a", "a.svg", 2048, 256), 8f));
        Assert.Equal((128, 16), TextureCache.RasterSize(new Sprite("a", "a.png", 128, 16), 0.75f));
    }

    [Theory]
    [InlineData(0.75f, 960)]
    [InlineData(1.1f, 960)]
    [InlineData(0.3333f, 1920)]
    [InlineData(2.7f, 541)]
    public void APictureListedByOneLaunchPrewarmsTheSizeItWasDrawnAtForTheSameView(float scale, int viewHeight)
    {
        var sprite = new Sprite("RemoteResources/a", "a.svg", 227, 131);
        // The round-trip format and the invariant culture let the number be read back as the same
        // float under any system language.
        string line = "RemoteResources/a\t" + TextureCache.PerViewPixel(scale, viewHeight).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        (string path, float perViewPixel) = Assert.Single(TextureCache.ReadManifest([line]));
        Assert.Equal("RemoteResources/a", path);
        // Dividing by the view height and multiplying again can shift a float slightly, and the
        // raster size must not jump to another step for that.
        Assert.Equal(TextureCache.RasterSize(sprite, scale), TextureCache.RasterSize(sprite, perViewPixel * viewHeight));
    }

    [Fact]
    public void TheShippedPictureListNamesOnlyPicturesTheGameHas()
    {
        string file = Path.Combine(AppContext.BaseDirectory, StartupWarmup.PictureManifest);
        List<(string Path, float Scale)> entries = TextureCache.ReadManifest(File.ReadLines(file));
        Assert.True(entries.Count >= 40, "the shipped picture list has " + entries.Count + " entries");
        // ReadManifest drops bad lines silently, so equal counts are what prove that each
        // non-empty line was good.
        Assert.Equal(File.ReadLines(file).Count(l => l.Length > 0), entries.Count);
        string[] missing = [.. entries.Select(e => e.Path).Distinct().Where(p =>
            !File.Exists(Path.Combine(GameSetup.ResourceFolder, p + ".svg")) && !File.Exists(Path.Combine(GameSetup.ResourceFolder, p + ".png")))];
        Assert.Empty(missing);
    }

    [Fact]
    public void ABrokenPictureListGivesOnlyItsGoodLines()
    {
        // Only the first and last lines have a path, a tab and a finite positive number; the
        // others each break one of these rules or are empty.
        string[] lines = ["a\t0.001", "", "no tab", "\t0.5", "b\tnot a number", "c\t-1", "d\tInfinity", "e\t0.0025"];
        Assert.Equal([("a", 0.001f), ("e", 0.0025f)], TextureCache.ReadManifest(lines));
    }

    /// <summary>
    /// The rank is p times the count, rounded up: 0.99 * 10 = 9.9 takes the tenth value, 0.9 * 10
    /// takes the ninth. An empty list has no percentile.
    /// </summary>
    [Theory]
    [InlineData(new float[] { }, 0.5, null)]
    [InlineData(new float[] { 3 }, 0.99, 3.0)]
    [InlineData(new float[] { 1, 2, 3, 4 }, 0.5, 2.0)]
    [InlineData(new float[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.99, 10.0)]
    [InlineData(new float[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.9, 9.0)]
    public void FrameTimePercentilesAreNearestRank(float[] sorted, double p, double? expected) =>
        Assert.Equal(expected, AutomationRunner.Percentile(sorted, p));
}

public sealed class DrawListTests
{
    [Fact]
    public void SortingTheDrawListEachFrameAllocatesNothing()
    {
        using var host = new HeadlessHost();
        // Renderers are added in falling order, 8 down to 1, so the sort has real work; the roots'
        // orders repeat 0, 1, 2, which brings in ties.
        for (int i = 0; i < 8; i++)
        {
            var obj = new SceneObject(host.Engine, "s" + i);
            obj.AddComponent<SpriteRenderer>().SortingOrder = 8 - i;
            new SceneObject(host.Engine, "ui" + i).AddComponent<UIRoot>().SortOrder = i % 3;
        }
        // The first calls may allocate while lists are set up, so they are made before the
        // counting starts.
        host.Engine.Drawing.VisibleRenderers();
        host.Engine.Drawing.VisibleRoots();
        // This counter covers the current thread alone, so work on other threads cannot disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            host.Engine.Drawing.VisibleRenderers();
            host.Engine.Drawing.VisibleRoots();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The highest order belongs to the renderer added first, so finding it last shows that the
        // list really was sorted.
        Assert.Equal(8, host.Engine.Drawing.VisibleRenderers()[7].SortingOrder);
    }
}
