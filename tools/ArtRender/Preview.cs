using SkiaSharp;

namespace Dadur.ArtRender;

/// <summary>
/// Mock-ups of the play field at the reference resolution, one per starting picture: camera
/// colour, background tile, starting picture, an obstacle with its hazards, rising bubbles and
/// the swimmer in its bubble, placed as the game places them (128 px per world unit, the
/// camera centred on the world origin). Written as preview_*.png beside the rendered pictures.
/// </summary>
public static class Preview
{
    const float Ppu = 128f;
    const int W = 720, H = 1280;

    static readonly (string Name, string Ground, SKColor Camera, bool Hard, string Model)[] Cases =
    [
        ("normal1", "dadur01_bg", new SKColor(18, 128, 191), false, "fish"),
        ("normal2", "dadur02_bg", new SKColor(148, 120, 178), false, "octopus"),
        ("normal3", "dadur03_bg", new SKColor(0, 172, 177), false, "turtle"),
        ("hard", "dadur04_bg", new SKColor(18, 59, 93), true, "puffer"),
    ];

    public static void Write(string root, string outDir)
    {
        var cache = new Dictionary<string, SKBitmap>(StringComparer.Ordinal);
        SKBitmap Pic(string path)
        {
            if (!cache.TryGetValue(path, out var b))
            {
                b = SvgRaster.Render(Path.Combine(root, path + ".svg"), 1f);
                cache[path] = b;
            }
            return b;
        }
        foreach (var c in Cases)
        {
            using var frame = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(frame);
            canvas.Clear(c.Camera);
            var ingame = "RemoteResources/ingame/";
            Draw(canvas, Pic("RemoteResources/background/" + (c.Hard ? "dadur_bg_tile_hard" : "dadur_bg_tile_normal")), 0, 0, 1, 0);
            Draw(canvas, Pic("RemoteResources/background/" + c.Ground), 0, 0, 1, 0);
            var rise = c.Hard ? "dadur_star" : "dadur_bubble";
            Draw(canvas, Pic(ingame + rise), -1.8f, -1.2f, 0.8f, 0);
            Draw(canvas, Pic(ingame + rise), 1.5f, 0.4f, 0.45f, 0);
            Draw(canvas, Pic(ingame + rise), -0.6f, 3.6f, 0.3f, 0);
            var pillar = Pic(ingame + (c.Hard ? "dadur_bar_long_hard" : "dadur_pillar"));
            var hazard = Pic(ingame + (c.Hard ? "dadur_seaurchin_hard" : "dadur_mace"));
            const float gap = 1.1f, y = 2.2f;
            Draw(canvas, pillar, -gap - 3f + 0.35f, y, 1, 0);
            Draw(canvas, pillar, gap + 3f - 0.35f, y, 1, 0);
            Draw(canvas, hazard, -gap, y, 0.7f, 14);
            Draw(canvas, hazard, gap, y, 0.7f, -10);
            var model = $"RemoteResources/character/{c.Model}/{c.Model}_move_1";
            Draw(canvas, Pic(model), 0.6f, -2f, 0.55f, 0);
            Draw(canvas, Pic("RemoteResources/character/bubble"), 0.6f, -2f, 0.55f, 0);
            Draw(canvas, Pic("RemoteResources/UiResources/result/click/click_1"), -1.2f, -3.4f, 1f, 0);
            canvas.Flush();
            SvgRaster.SavePng(frame, Path.Combine(outDir, $"preview_{c.Name}.png"));
        }
        foreach (var b in cache.Values)
        {
            b.Dispose();
        }
    }

    /// <summary>Draws a picture centred on a world point with a uniform scale and a z rotation (degrees, counter-clockwise).</summary>
    static void Draw(SKCanvas canvas, SKBitmap picture, float wx, float wy, float scale, float rotation)
    {
        canvas.Save();
        canvas.Translate(W / 2f + wx * Ppu, H / 2f - wy * Ppu);
        canvas.RotateDegrees(-rotation);
        canvas.Scale(scale);
        using var image = SKImage.FromBitmap(picture);
        var dest = SKRect.Create(-picture.Width / 2f, -picture.Height / 2f, picture.Width, picture.Height);
        canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        canvas.Restore();
    }
}
