/*
 * Pictures are rasterised first, then composed into sheets, then the two preview writers run over
 * the same root and output folder. RenderAll drives all of it, SheetName gives the key that groups
 * pictures, and ComposeSheet paints one group's grid. The bitmaps of the first pass stay in memory
 * until their sheet is written, so memory use grows with the picture count and the square of the
 * scale. A failure is counted and reported while the run goes on, and the count decides the exit
 * code.
 */
using SkiaSharp;

namespace Dadur.ArtRender;

/// <summary>
/// Renders every picture to PNG under the output folder (same relative paths) and lays out one
/// contact sheet per folder: a grid of thumbnails on a checkerboard, row by row in the order
/// that the sheet's .txt file lists.
/// </summary>
public static class Renderer
{
    /// <summary>
    /// Pitch of the grid in pixels; the thumbnail area inside is Cell - Pad = 216 px square, with 8
    /// px free on each side.
    /// </summary>
    const int Cell = 232;
    const int Pad = 16;
    /// <summary>
    /// The .txt listing and ComposeSheet both derive row and column from this value, so they must
    /// keep sharing it.
    /// </summary>
    const int Columns = 6;

    public static int RenderAll(Options o)
    {
        var files = SvgRaster.FindSvgFiles(o.Root);
        if (files.Count == 0)
        {
            Console.Error.WriteLine($"no SVG pictures under {o.Root}");
            return 1;
        }
        Directory.CreateDirectory(o.OutDir);
        var groups = new SortedDictionary<string, List<(string Path, SKBitmap Bitmap)>>(StringComparer.Ordinal);
        var failures = 0;
        foreach (var file in files)
        {
            var path = SvgRaster.ResourcePathOf(o.Root, file);
            try
            {
                // Not disposed here, because the sheet still needs the pixels; the loop over the
                // groups releases it.
                var bitmap = SvgRaster.Render(file, o.Scale);
                SvgRaster.SavePng(bitmap, Path.Combine(o.OutDir, path + ".png"));
                var group = SheetName(path);
                if (!groups.TryGetValue(group, out var list))
                {
                    list = [];
                    groups[group] = list;
                }
                list.Add((path, bitmap));
            }
            catch (Exception e) when (e is FormatException or System.Xml.XmlException or IOException)
            {
                // Reached before list.Add, so a picture that fails to render or save is left off
                // its sheet and the others move up. Exception types outside the filter end the
                // run.
                failures++;
                Console.Error.WriteLine($"{path}: {e.Message}");
            }
        }
        foreach (var (group, list) in groups)
        {
            var sheet = Path.Combine(o.OutDir, "sheet_" + group + ".png");
            SvgRaster.SavePng(ComposeSheet(list.Select(x => x.Bitmap).ToList()), sheet);
            // Row and column count from zero: the eighth picture, index 7, is listed as "1,1".
            File.WriteAllLines(Path.ChangeExtension(sheet, ".txt"), list.Select((x, i) => $"{i / Columns},{i % Columns} {x.Path}"));
            foreach (var (_, bitmap) in list)
            {
                bitmap.Dispose();
            }
        }
        try
        {
            Preview.Write(o.Root, o.OutDir);
            IntroPreview.Write(o.Root, o.OutDir);
        }
        catch (Exception e) when (e is FormatException or IOException or System.Xml.XmlException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            failures++;
            Console.Error.WriteLine("play-field preview: " + e.Message);
        }
        Console.WriteLine($"rendered {files.Count - failures} of {files.Count} pictures at scale {o.Scale} into {o.OutDir}, {groups.Count} sheets");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The sheet a picture goes on: its folder below RemoteResources/, slashes as underscores.</summary>
    public static string SheetName(string resourcePath)
    {
        // Example: "RemoteResources/UiResources/result/medal/hard_1" loses its file name and
        // prefix, becomes "ui_result/medal", then "ui_result_medal".
        var dir = Path.GetDirectoryName(resourcePath)?.Replace('\\', '/') ?? "";
        const string prefix = "RemoteResources/";
        if (dir.StartsWith(prefix, StringComparison.Ordinal))
        {
            dir = dir[prefix.Length..];
        }
        if (dir.StartsWith("UiResources/", StringComparison.Ordinal))
        {
            dir = "ui_" + dir["UiResources/".Length..];
        }
        return dir.Length == 0 ? "root" : dir.Replace('/', '_');
    }

    public static SKBitmap ComposeSheet(IReadOnlyList<SKBitmap> pictures)
    {
        var cols = Math.Min(Columns, pictures.Count);
        // Rounds up, so 13 pictures take (13 + 5) / 6 = 3 rows. A group smaller than one row
        // narrows the sheet instead of leaving empty cells.
        var rows = (pictures.Count + Columns - 1) / Columns;
        var sheet = new SKBitmap(new SKImageInfo(cols * Cell, rows * Cell, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(40, 44, 52));
        using var light = new SKPaint { Color = new SKColor(150, 160, 175) };
        using var dark = new SKPaint { Color = new SKColor(110, 120, 136) };
        using var smooth = new SKPaint { IsAntialias = true };
        for (var i = 0; i < pictures.Count; i++)
        {
            var x0 = i % Columns * Cell;
            var y0 = i / Columns * Cell;
            var inner = SKRect.Create(x0 + Pad / 2, y0 + Pad / 2, Cell - Pad, Cell - Pad);
            const int check = 12;
            for (var cy = 0; cy * check < inner.Height; cy++)
            {
                for (var cx = 0; cx * check < inner.Width; cx++)
                {
                    var r = SKRect.Create(inner.Left + cx * check, inner.Top + cy * check, check, check);
                    r.Intersect(inner);
                    canvas.DrawRect(r, (cx + cy) % 2 == 0 ? light : dark);
                }
            }
            var bmp = pictures[i];
            // The tighter side decides, which keeps the proportions: a 240 x 300 picture gets
            // min(0.9, 0.72) = 0.72. Small pictures are enlarged by the same rule.
            var fit = Math.Min(inner.Width / bmp.Width, inner.Height / bmp.Height);
            var w = bmp.Width * fit;
            var h = bmp.Height * fit;
            var dest = SKRect.Create(inner.MidX - w / 2, inner.MidY - h / 2, w, h);
            using var image = SKImage.FromBitmap(bmp);
            canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), smooth);
        }
        canvas.Flush();
        return sheet;
    }
}
