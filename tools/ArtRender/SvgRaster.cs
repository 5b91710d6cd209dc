using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Dadur.ArtRender;

/// <summary>One SVG picture of the resources: its resource path and its size in reference pixels.</summary>
public sealed record Picture(string ResourcePath, string File, float Width, float Height);

/// <summary>Finds the pictures under the resource root and turns them into bitmaps.</summary>
public static class SvgRaster
{
    /// <summary>Every SVG file below the root, as resource paths in ordinal order.</summary>
    public static List<string> FindSvgFiles(string root)
    {
        var files = Directory.Exists(root)
            ? Directory.GetFiles(root, "*.svg", SearchOption.AllDirectories).ToList()
            : [];
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    public static string ResourcePathOf(string root, string file)
    {
        var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
        return rel.EndsWith(".svg", StringComparison.Ordinal) ? rel[..^4] : rel;
    }

    /// <summary>
    /// Reads the picture's size from its viewBox (falling back to width and height).
    /// Throws <see cref="FormatException"/> when the file is not a usable SVG.
    /// </summary>
    public static (float Width, float Height) ReadSize(string file)
    {
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(file);
        var svg = doc.DocumentElement;
        if (svg is null || svg.LocalName != "svg")
        {
            throw new FormatException("the root element is not <svg>");
        }
        var viewBox = svg.GetAttribute("viewBox");
        if (viewBox.Length > 0)
        {
            var parts = viewBox.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4
                && float.TryParse(parts[2], System.Globalization.CultureInfo.InvariantCulture, out var w)
                && float.TryParse(parts[3], System.Globalization.CultureInfo.InvariantCulture, out var h)
                && w > 0 && h > 0)
            {
                return (w, h);
            }
            throw new FormatException($"the viewBox '{viewBox}' is not four numbers with a positive size");
        }
        throw new FormatException("the picture has no viewBox");
    }

    /// <summary>Renders the file at the given scale of its reference size.</summary>
    public static SKBitmap Render(string file, float scale)
    {
        var (w, h) = ReadSize(file);
        using var svg = new SKSvg();
        var picture = svg.Load(file) ?? throw new FormatException("the renderer could not read the picture");
        var pw = Math.Max(1, (int)MathF.Ceiling(w * scale));
        var ph = Math.Max(1, (int)MathF.Ceiling(h * scale));
        var bitmap = new SKBitmap(new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var cull = picture.CullRect;
        if (cull.Width > 0 && cull.Height > 0)
        {
            canvas.Scale(pw / cull.Width, ph / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
        }
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>The share of pixels that are not fully transparent, 0 to 1.</summary>
    public static double CoveredShare(SKBitmap bitmap)
    {
        var pixels = bitmap.Pixels;
        var covered = 0;
        foreach (var p in pixels)
        {
            if (p.Alpha > 0)
            {
                covered++;
            }
        }
        return pixels.Length == 0 ? 0 : (double)covered / pixels.Length;
    }

    public static void SavePng(SKBitmap bitmap, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = System.IO.File.Create(file);
        data.SaveTo(stream);
    }
}
