using Dadur.Platform;
using FontStashSharp;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using SkiaSharp;
using Svg.Skia;

namespace Dadur.Desktop;

/// <summary>
/// Work done on a pool thread while the window opens, so the first frame does not wait for it:
/// loading the vector and font libraries (native code, first compilation), and reading the
/// fonts from disk. Nothing made here is kept; it only makes the real first use fast.
/// </summary>
public static class StartupWarmup
{
    private const string TinySvg = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 8 8\"><defs><linearGradient id=\"g\">" +
        "<stop offset=\"0\" stop-color=\"#fff\"/><stop offset=\"1\" stop-color=\"#000\"/></linearGradient></defs>" +
        "<circle cx=\"4\" cy=\"4\" r=\"3\" fill=\"url(#g)\" stroke=\"#000\"/><path d=\"M0 0 C2 2 4 2 8 0Z\"/></svg>";

    public static Task Begin(string resourceFolder) => Task.Run(() =>
    {
        try
        {
            using (var svg = new SKSvg())
            using (var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(TinySvg)))
            {
                SKPicture? picture = svg.Load(stream);
                using var bitmap = new SKBitmap(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Premul));
                using var canvas = new SKCanvas(bitmap);
                if (picture is not null) canvas.DrawPicture(picture);
            }
            string fonts = Path.Combine(resourceFolder, "Font");
            if (!Directory.Exists(fonts)) return;
            foreach (string file in Directory.EnumerateFiles(fonts, "*.ttf"))
            {
                byte[] bytes = File.ReadAllBytes(file);
                new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(bytes).GetGlyphId('가');
                using var system = new FontSystem();
                system.AddFont(bytes);
                system.GetFont(40).MeasureString("다두르 Dadur");
            }
        }
        catch (Exception e)
        {
            // Only a head start: the real use reports its own failures.
            Log.Warning("####> start-up warm-up skipped : " + e.Message);
        }
    });
}
