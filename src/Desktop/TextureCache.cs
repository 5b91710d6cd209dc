using Dadur.Platform;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Svg.Skia;

namespace Dadur.Desktop;

/// <summary>
/// Textures of the pictures the draw list names. An SVG is rasterised with Svg.Skia at the size
/// it is drawn at (rounded up to a quarter step of a doubling, so a picture that grows a little
/// does not rasterise again), a PNG is decoded once at its own size; both are premultiplied.
/// Textures are kept by file and raster size; a picture that cannot be read is reported once.
/// </summary>
public sealed class TextureCache : IDisposable
{
    public const int MaxSide = 4096;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<(string File, int Width, int Height), Texture2D?> _textures = [];

    public TextureCache(GraphicsDevice device) => _device = device;

    public int Count => _textures.Count;

    /// <summary>The texture of the sprite for drawing at <paramref name="scale"/> screen pixels per sprite pixel.</summary>
    public Texture2D? Get(Sprite sprite, float scale)
    {
        (int w, int h) = RasterSize(sprite, scale);
        if (sprite.HostTexture is SpriteSlot slot && slot.Width == w && slot.Height == h) return slot.Texture;
        if (!_textures.TryGetValue((sprite.File, w, h), out Texture2D? texture))
        {
            texture = Load(sprite, w, h);
            _textures[(sprite.File, w, h)] = texture;
        }
        if (sprite.HostTexture is SpriteSlot existing) existing.Set(w, h, texture);
        else sprite.HostTexture = new SpriteSlot(w, h, texture);
        return texture;
    }

    /// <summary>The raster size of a picture drawn at a scale: PNGs keep their size, SVGs follow the scale in quarter steps.</summary>
    public static (int Width, int Height) RasterSize(Sprite sprite, float scale)
    {
        if (!sprite.IsVector) return (Math.Max(1, (int)sprite.Width), Math.Max(1, (int)sprite.Height));
        float q = Quantise(scale);
        float limit = MaxSide / MathF.Max(1f, MathF.Max(sprite.Width, sprite.Height));
        q = MathF.Min(q, limit);
        return (Math.Clamp((int)MathF.Ceiling(sprite.Width * q), 1, MaxSide), Math.Clamp((int)MathF.Ceiling(sprite.Height * q), 1, MaxSide));
    }

    /// <summary>The next step of 2^(k/4) at or above the scale.</summary>
    public static float Quantise(float scale)
    {
        if (!(scale > 0) || float.IsInfinity(scale)) return 1f;
        return MathF.Pow(2f, MathF.Ceiling(MathF.Log2(scale) * 4f - 1e-4f) / 4f);
    }

    /// <summary>
    /// Makes the textures of many pictures at once, decoding and rasterising them on all cores;
    /// hosts call it after a scene loads so that its first frame does not rasterise one by one.
    /// </summary>
    public void Prepare(IReadOnlyList<(Sprite Sprite, float Scale)> wanted)
    {
        var jobs = new List<(Sprite Sprite, int Width, int Height)>();
        var seen = new HashSet<(string, int, int)>();
        foreach ((Sprite sprite, float scale) in wanted)
        {
            (int w, int h) = RasterSize(sprite, scale);
            if (!_textures.ContainsKey((sprite.File, w, h)) && seen.Add((sprite.File, w, h))) jobs.Add((sprite, w, h));
        }
        if (jobs.Count == 0) return;
        var bitmaps = new SKBitmap?[jobs.Count];
        var errors = new string?[jobs.Count];
        Parallel.For(0, jobs.Count, i => (bitmaps[i], errors[i]) = Rasterise(jobs[i].Sprite, jobs[i].Width, jobs[i].Height));
        for (int i = 0; i < jobs.Count; i++)
        {
            (Sprite sprite, int w, int h) = jobs[i];
            _textures[(sprite.File, w, h)] = Upload(sprite, bitmaps[i], errors[i]);
        }
    }

    private Texture2D? Load(Sprite sprite, int w, int h)
    {
        (SKBitmap? bitmap, string? error) = Rasterise(sprite, w, h);
        return Upload(sprite, bitmap, error);
    }

    private static (SKBitmap? Bitmap, string? Error) Rasterise(Sprite sprite, int w, int h)
    {
        try
        {
            return (sprite.IsVector ? RasteriseSvg(sprite.File, w, h) : DecodePng(sprite.File), null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or System.Xml.XmlException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }

    private Texture2D? Upload(Sprite sprite, SKBitmap? bitmap, string? error)
    {
        if (bitmap is null)
        {
            Log.Error("picture unreadable : " + sprite.Path + " (" + error + ")");
            return null;
        }
        using (bitmap)
        {
            var texture = new Texture2D(_device, bitmap.Width, bitmap.Height, false, SurfaceFormat.Color);
            texture.SetData(bitmap.Bytes);
            return texture;
        }
    }

    /// <summary>Renders an SVG file into a premultiplied RGBA bitmap of the given size.</summary>
    public static SKBitmap RasteriseSvg(string file, int width, int height)
    {
        using var svg = new SKSvg();
        SKPicture picture = svg.Load(file) ?? throw new InvalidDataException("the SVG could not be read");
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        SKRect cull = picture.CullRect;
        if (cull.Width > 0 && cull.Height > 0)
        {
            canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
        }
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>Decodes a PNG into a premultiplied RGBA bitmap.</summary>
    public static SKBitmap DecodePng(string file)
    {
        using SKCodec codec = SKCodec.Create(file) ?? throw new InvalidDataException("the PNG could not be decoded");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        return SKBitmap.Decode(codec, info) ?? throw new InvalidDataException("the PNG could not be decoded");
    }

    public void Dispose()
    {
        foreach (Texture2D? t in _textures.Values) t?.Dispose();
        _textures.Clear();
    }

    /// <summary>The last texture a sprite was drawn with, kept on the sprite to skip the lookup.</summary>
    private sealed class SpriteSlot(int width, int height, Texture2D? texture)
    {
        public int Width { get; private set; } = width;
        public int Height { get; private set; } = height;
        public Texture2D? Texture { get; private set; } = texture;

        public void Set(int w, int h, Texture2D? t)
        {
            Width = w;
            Height = h;
            Texture = t;
        }
    }
}
