using System.Numerics;
using Dadur.Platform;

namespace Dadur.Desktop.Tests;

public sealed class LetterboxTests
{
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
        Assert.Equal(new Vector2(169, 100), box.WindowToScreen(450, 500));
        Assert.Null(box.WindowToScreen(100, 300));
        Assert.Null(box.WindowToScreen(620, 300));
        Assert.Equal(new Vector2(450, 500), box.ScreenToWindow(new Vector2(169, 100)));
        Assert.Equal(new Vector2(169, 300), box.Centre);
    }
}

public sealed class TextLayoutTests
{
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
        Assert.Equal(["다두르 게임을", "시작합니다", "Hello"], layout.Lines);
        Assert.All(layout.LineWidths, w => Assert.True(w <= 130));
        Assert.False(layout.Overflows);
    }

    [Fact]
    public void AWordWiderThanTheLineIsBrokenInside()
    {
        TextLayout layout = Layout("가나다라마바사아자차카타", 20, 100, 1000, false);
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
        Assert.Equal(40, layout.FontSize);
    }
}

public sealed class TextureSizeTests
{
    [Theory]
    [InlineData(1f, 4, 1f)]
    [InlineData(0.75f, 4, 0.8408964f)]
    [InlineData(0.8408964f, 4, 0.8408964f)]
    [InlineData(1.1f, 4, 1.1892071f)]
    [InlineData(0f, 4, 1f)]
    [InlineData(1f, 16, 1f)]
    [InlineData(0.75f, 16, 0.7711054f)]
    [InlineData(0.7711054f, 16, 0.7711054f)]
    [InlineData(1.01f, 16, 1.0442738f)]
    [InlineData(float.PositiveInfinity, 16, 1f)]
    public void RasterScalesRoundUpToTheNextStepOfADoubling(float scale, int steps, float expected) =>
        Assert.Equal(expected, TextureCache.Quantise(scale, steps), 4);

    // The bands and the sea floor (720 wide, drawn 540 wide in a 540 x 960 view), a wall piece, a
    // button, at the scales the view's sizes give them.
    [Theory]
    [InlineData(720, 640, 0.75f, TextureCache.CameraSteps, 556, 494)]
    [InlineData(720, 1280, 0.75f, TextureCache.CameraSteps, 556, 988)]
    [InlineData(720, 640, 0.75f, TextureCache.InterfaceSteps, 606, 539)]
    [InlineData(128, 512, 0.5625f, TextureCache.CameraSteps, 73, 292)]
    [InlineData(227, 131, 1.3f, TextureCache.CameraSteps, 308, 178)]
    [InlineData(227, 131, 1.3f, TextureCache.InterfaceSteps, 322, 186)]
    [InlineData(300, 120, 0.37f, TextureCache.InterfaceSteps, 127, 51)]
    public void ARasterIsNoSmallerThanDrawnAndLargerByUnderAStepASide(int width, int height, float scale, int steps, int rasterWidth, int rasterHeight)
    {
        var sprite = new Sprite("a", "a.svg", width, height);
        (int w, int h) = TextureCache.RasterSize(sprite, scale, steps);
        Assert.Equal((rasterWidth, rasterHeight), (w, h));
        float step = MathF.Pow(2f, 1f / steps);
        foreach ((int made, float drawn) in new[] { (w, width * scale), (h, height * scale) })
            Assert.InRange(made, (int)MathF.Ceiling(drawn - 1e-3f), (int)MathF.Ceiling(drawn * step));
    }

    [Fact]
    public void SvgPicturesRasteriseAtTheirDrawnSizeAndPngsAtTheirOwn()
    {
        Assert.Equal((108, 14), TextureCache.RasterSize(new Sprite("a", "a.svg", 128, 16), 0.75f));
        Assert.Equal((4096, 512), TextureCache.RasterSize(new Sprite("a", "a.svg", 2048, 256), 8f));
        Assert.Equal((128, 16), TextureCache.RasterSize(new Sprite("a", "a.png", 128, 16), 0.75f));
    }

    [Theory]
    [InlineData(0.75f, 960, TextureCache.InterfaceSteps)]
    [InlineData(1.1f, 960, TextureCache.InterfaceSteps)]
    [InlineData(0.3333f, 1920, TextureCache.InterfaceSteps)]
    [InlineData(2.7f, 541, TextureCache.InterfaceSteps)]
    [InlineData(0.75f, 960, TextureCache.CameraSteps)]
    [InlineData(0.3333f, 1920, TextureCache.CameraSteps)]
    [InlineData(2.7f, 541, TextureCache.CameraSteps)]
    public void APictureListedByOneLaunchPrewarmsTheSizeItWasDrawnAtForTheSameView(float scale, int viewHeight, int steps)
    {
        var sprite = new Sprite("RemoteResources/a", "a.svg", 227, 131);
        string line = "RemoteResources/a\t" + TextureCache.PerViewPixel(scale, viewHeight, steps).ToString("R", System.Globalization.CultureInfo.InvariantCulture)
            + (steps == TextureCache.InterfaceSteps ? "" : "\t" + steps);
        (string path, float perViewPixel, int stepsRead) = Assert.Single(TextureCache.ReadManifest([line]));
        Assert.Equal(("RemoteResources/a", steps), (path, stepsRead));
        Assert.Equal(TextureCache.RasterSize(sprite, scale, steps), TextureCache.RasterSize(sprite, perViewPixel * viewHeight, stepsRead));
    }

    [Fact]
    public void TheShippedPictureListNamesOnlyPicturesTheGameHas()
    {
        string file = Path.Combine(AppContext.BaseDirectory, StartupWarmup.PictureManifest);
        List<(string Path, float Scale, int Steps)> entries = TextureCache.ReadManifest(File.ReadLines(file));
        Assert.True(entries.Count >= 40, "the shipped picture list has " + entries.Count + " entries");
        Assert.Equal(File.ReadLines(file).Count(l => l.Length > 0), entries.Count);
        string[] missing = [.. entries.Select(e => e.Path).Distinct().Where(p =>
            !File.Exists(Path.Combine(GameSetup.ResourceFolder, p + ".svg")) && !File.Exists(Path.Combine(GameSetup.ResourceFolder, p + ".png")))];
        Assert.Empty(missing);
    }

    [Fact]
    public void ABrokenPictureListGivesOnlyItsGoodLines()
    {
        string[] lines = ["a\t0.001", "", "no tab", "\t0.5", "b\tnot a number", "c\t-1", "d\tInfinity", "e\t0.0025",
            "f\t0.002\t16", "g\t0.002\tsixteen", "h\t0.002\t0", "i\t0.002\t", "j\tx\t16", "k\t0.002\t16\t4"];
        Assert.Equal([("a", 0.001f, 4), ("e", 0.0025f, 4), ("f", 0.002f, 16)], TextureCache.ReadManifest(lines));
    }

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
        for (int i = 0; i < 8; i++)
        {
            var obj = new SceneObject(host.Engine, "s" + i);
            obj.AddComponent<SpriteRenderer>().SortingOrder = 8 - i;
            new SceneObject(host.Engine, "ui" + i).AddComponent<UIRoot>().SortOrder = i % 3;
        }
        host.Engine.Drawing.VisibleRenderers();
        host.Engine.Drawing.VisibleRoots();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            host.Engine.Drawing.VisibleRenderers();
            host.Engine.Drawing.VisibleRoots();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(8, host.Engine.Drawing.VisibleRenderers()[7].SortingOrder);
    }
}
