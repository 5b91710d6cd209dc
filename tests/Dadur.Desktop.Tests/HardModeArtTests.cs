using SkiaSharp;
using Svg.Skia;

namespace Dadur.Desktop.Tests;

/// <summary>
/// Hard mode's pictures as the window rasterises them: the long bar stands out from the night
/// water behind it, and the rising twinkles and the floor's starfish carry none of the gold that
/// marks things to catch.
/// </summary>
public sealed class HardModeArtTests
{
    private static string Picture(string path) => Path.Combine(GameSetup.ResourceFolder, path + ".svg");

    private static SKBitmap Render(string path, int width, int height)
    {
        using var svg = new SKSvg();
        SKPicture picture = svg.Load(Picture(path)) ?? throw new InvalidOperationException("unreadable " + path);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / picture.CullRect.Width, height / picture.CullRect.Height);
        canvas.DrawPicture(picture);
        return bitmap;
    }

    /// <summary>Relative luminance of a colour (sRGB), 0 to 1.</summary>
    private static double Luminance(SKColor c)
    {
        static double L(byte v) { double s = v / 255.0; return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4); }
        return 0.2126 * L(c.Red) + 0.7152 * L(c.Green) + 0.0722 * L(c.Blue);
    }

    private static bool IsGold(SKColor c)
    {
        c.ToHsv(out float h, out float s, out float v);
        // SkiaSharp gives hue in degrees and saturation and value in percent.
        return c.Alpha > 96 && h is >= 35 and <= 60 && s > 35 && v > 70;
    }

    [Fact]
    public void The_hard_bar_stands_out_from_the_night_water()
    {
        using SKBitmap bar = Render(Obstacle.HardPillarSprite, 768, 96);
        var water = SKColor.Parse(GroundSetter.HardColor);
        // The bar's face: the middle of its height, away from the rounded ends.
        var face = new List<SKColor>();
        for (int y = 20; y < 76; y += 2)
            for (int x = 100; x < 668; x += 8)
                face.Add(bar.GetPixel(x, y));
        double mean = face.Average(Luminance);
        double contrast = (mean + 0.05) / (Luminance(water) + 0.05);
        Assert.True(contrast >= 3.0, $"the bar's face is only {contrast:F2} times as bright as the water");
        Assert.DoesNotContain(face, IsGold);
    }

    [Theory]
    [InlineData("RemoteResources/ingame/dadur_star", 64, 64)]
    [InlineData(GroundSetter.HardPicture, 720, 1280)]
    public void Hard_modes_decorations_carry_no_gold(string path, int width, int height)
    {
        using SKBitmap b = Render(path, width, height);
        int gold = 0;
        (int, int, SKColor) first = default;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (IsGold(b.GetPixel(x, y)) && gold++ == 0) first = (x, y, b.GetPixel(x, y));
        Assert.True(gold < 30, $"{path} has {gold} gold pixels that read as something to catch, the first at {first}");
    }
}
