using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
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
/// Parsed SVG documents are kept, so another size of a picture only draws it again.
/// <para>
/// Pictures known to be wanted are rasterised ahead on worker threads (<see cref="Prewarm"/>) and
/// uploaded by the main thread when they are done. The cache remembers the scale of every raster
/// it made, per pixel of view height, so the pictures of a launch can be prewarmed at the next.
/// </para>
/// </summary>
[UsesVectorLibrary]
public sealed class TextureCache : IDisposable
{
    public const int MaxSide = 4096;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<(string File, int Width, int Height), Texture2D?> _textures = [];
    private readonly Dictionary<(string File, int Width, int Height), Task<Raster>> _pending = [];
    private readonly List<(string File, int Width, int Height)> _finished = [];
    private readonly ConcurrentDictionary<string, Lazy<SvgDocument>> _documents = new(StringComparer.Ordinal);
    private readonly HashSet<(string Path, float Scale)> _made = [];
    private readonly List<(string Path, float Scale)> _madeInOrder = [];
    private readonly Stopwatch _clock = new();

    public TextureCache(GraphicsDevice device) => _device = device;

    /// <summary>
    /// Where picture jobs run: on the thread pool, as many at a time as there are cores, each job
    /// queued on its own behind whatever was queued before it. A start-up's hundred pictures then
    /// never stand in the pool's queue ahead of the game's own short tasks (the analytics check,
    /// an answer from the player server), which would wait for all of them otherwise.
    /// </summary>
    public static readonly TaskScheduler PictureWorkers =
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Environment.ProcessorCount, maxItemsPerTask: 1).ConcurrentScheduler;

    public int Count => _textures.Count;

    /// <summary>Height in pixels of the view being drawn; set by the renderer, used to remember raster scales.</summary>
    public int ViewHeight { get; set; } = 1;

    /// <summary>Whether each picture made on the main thread is logged (the host turns it on after its first frame).</summary>
    public bool LogMainThreadRasters { get; set; }

    /// <summary>Pictures rasterised or decoded on the calling (main) thread because nobody had made them ahead.</summary>
    public int MainThreadRasters { get; private set; }

    /// <summary>Time the main thread spent on those, in milliseconds.</summary>
    public double MainThreadRasterMilliseconds { get; private set; }

    /// <summary>Times the main thread waited for a picture still being made ahead, and how long in all.</summary>
    public int PrewarmWaits { get; private set; }
    public double PrewarmWaitMilliseconds { get; private set; }

    /// <summary>
    /// Rasters of SVG pictures kept between launches, or null for none: a picture found there is read
    /// back instead of made, and one made is written there (off the main thread).
    /// </summary>
    public RasterDiskCache? Disk { get; set; }

    /// <summary>Pictures being made on worker threads.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Bytes of all textures held (4 per pixel).</summary>
    public long TextureBytes
    {
        get
        {
            long bytes = 0;
            foreach (Texture2D? t in _textures.Values)
                if (t is not null) bytes += 4L * t.Width * t.Height;
            return bytes;
        }
    }

    /// <summary>The texture of the sprite for drawing at <paramref name="scale"/> screen pixels per sprite pixel.</summary>
    public Texture2D? Get(Sprite sprite, float scale)
    {
        (int w, int h) = RasterSize(sprite, scale);
        if (sprite.HostTexture is SpriteSlot slot && slot.Width == w && slot.Height == h) return slot.Texture;
        var key = (sprite.File, w, h);
        if (!_textures.TryGetValue(key, out Texture2D? texture))
        {
            texture = _pending.TryGetValue(key, out Task<Raster>? job) ? Await(key, job) : Load(sprite, w, h);
            _textures[key] = texture;
            Remember(sprite, scale);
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
    /// Makes the textures of many pictures at once, decoding and rasterising them on all cores,
    /// and waits for them; hosts call it after a scene loads so that its first frame does not
    /// rasterise one by one.
    /// </summary>
    public void Prepare(IReadOnlyList<(Sprite Sprite, float Scale)> wanted)
    {
        Prewarm(wanted);
        foreach ((Sprite sprite, float scale) in wanted) Get(sprite, scale);
        NativeMemory.GiveBack();
    }

    /// <summary>
    /// Starts making the textures of the pictures on worker threads and returns at once; they are
    /// uploaded by <see cref="UploadFinished"/> (or by the first <see cref="Get"/> that needs one).
    /// </summary>
    public void Prewarm(IEnumerable<(Sprite Sprite, float Scale)> wanted)
    {
        foreach ((Sprite sprite, float scale) in wanted)
        {
            (int w, int h) = RasterSize(sprite, scale);
            var key = (sprite.File, w, h);
            if (_textures.ContainsKey(key) || _pending.ContainsKey(key)) continue;
            Remember(sprite, scale);
            _pending[key] = Task.Factory.StartNew(() => Rasterise(sprite, w, h), CancellationToken.None, TaskCreationOptions.DenyChildAttach, PictureWorkers);
        }
    }

    /// <summary>Uploads the pictures that worker threads have finished; the main thread calls it once per frame.</summary>
    public void UploadFinished()
    {
        if (_pending.Count == 0) return;
        foreach (KeyValuePair<(string, int, int), Task<Raster>> p in _pending)
            if (p.Value.IsCompleted) _finished.Add(p.Key);
        foreach (var key in _finished)
        {
            Task<Raster> job = _pending[key];
            _pending.Remove(key);
            if (!_textures.ContainsKey(key)) _textures[key] = Upload(job.Result);
            else job.Result.Pixels?.Dispose();
        }
        if (_finished.Count > 0 && _pending.Count == 0)
        {
            NativeMemory.GiveBack();
            if (!_heapSettled)
            {
                // The first batch is the start-up's: what parsing, loading and compiling left behind is
                // garbage now, and one compacting collection gives its room back instead of keeping it
                // committed for the rest of the launch.
                _heapSettled = true;
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
        }
        _finished.Clear();
    }

    private Texture2D? Await((string, int, int) key, Task<Raster> job)
    {
        _pending.Remove(key);
        if (!job.IsCompleted)
        {
            _clock.Restart();
            job.Wait();
            PrewarmWaits++;
            PrewarmWaitMilliseconds += _clock.Elapsed.TotalMilliseconds;
        }
        return Upload(job.Result);
    }

    private Texture2D? Load(Sprite sprite, int w, int h)
    {
        _clock.Restart();
        Raster raster = Rasterise(sprite, w, h, onMainThread: true);
        double ms = _clock.Elapsed.TotalMilliseconds;
        MainThreadRasters++;
        MainThreadRasterMilliseconds += ms;
        if (LogMainThreadRasters) Log.Info("####> picture made on the main thread : " + sprite.Path + " " + w + "x" + h + ", " + ms.ToString("F1", CultureInfo.InvariantCulture) + " ms");
        return Upload(raster);
    }

    /// <summary>A picture's pixels (a raster read back from the disk cache, or a bitmap made now), or why there are none.</summary>
    private readonly record struct Raster(Sprite Sprite, IDisposable? Pixels, string? Error);

    // The path of a picture found in the disk cache names no type of the vector library, so a
    // launch whose pictures all hit never loads it: making a picture is a method of its own.
    private Raster Rasterise(Sprite sprite, int w, int h, bool onMainThread = false)
    {
        if (sprite.IsVector && Disk?.TryRead(sprite.File, w, h) is RasterDiskCache.StoredRaster stored) return new Raster(sprite, stored, null);
        return Make(sprite, w, h, onMainThread);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private Raster Make(Sprite sprite, int w, int h, bool onMainThread)
    {
        try
        {
            SKBitmap bitmap = OnePixelIfPlain(sprite.IsVector ? RasteriseSvg(Document(sprite.File), w, h) : DecodePng(sprite.File));
            if (sprite.IsVector && Disk is RasterDiskCache disk) Keep(disk, sprite.File, w, h, bitmap, onMainThread);
            return new Raster(sprite, bitmap, null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or System.Xml.XmlException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
            return new Raster(sprite, null, e.Message);
        }
    }

    /// <summary>Writes a raster made now into the disk cache: at once on a worker thread, from a copy on a worker when made on the main thread.</summary>
    private static void Keep(RasterDiskCache disk, string file, int w, int h, SKBitmap bitmap, bool onMainThread)
    {
        if (!onMainThread)
        {
            disk.Write(file, w, h, bitmap.GetPixels(), bitmap.RowBytes, bitmap.Width, bitmap.Height);
            return;
        }
        int width = bitmap.Width, height = bitmap.Height;
        if (bitmap.RowBytes != width * 4) return;
        byte[] copy = bitmap.GetPixelSpan().ToArray();
        _ = Task.Run(() => disk.Write(file, w, h, copy, width, height));
    }

    private Texture2D? Upload(Raster raster)
    {
        if (raster.Pixels is null)
        {
            Log.Error("picture unreadable : " + raster.Sprite.Path + " (" + raster.Error + ")");
            return null;
        }
        using IDisposable owner = raster.Pixels;
        return raster.Pixels is RasterDiskCache.StoredRaster stored
            ? UploadPixels(stored.Pixels, stored.Width * 4, stored.Width, stored.Height)
            : UploadBitmap(raster.Pixels);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private Texture2D UploadBitmap(IDisposable pixels)
    {
        var bitmap = (SKBitmap)pixels;
        return UploadPixels(bitmap.GetPixels(), bitmap.RowBytes, bitmap.Width, bitmap.Height);
    }

    private Texture2D UploadPixels(nint pixels, int stride, int width, int height)
    {
        var texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        // In bands of rows through one small buffer: a copy of each raster whole would be garbage
        // of the raster's size on the managed heap, which grows the heap at start-up for good.
        int rows = RowsPerBand(width);
        if (_uploadBuffer.Length < rows * width * 4) _uploadBuffer = new byte[rows * width * 4];
        for (int y = 0; y < height; y += rows)
        {
            int band = CopyBand(pixels, stride, width, height, y, rows, _uploadBuffer);
            texture.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, y, width, band), _uploadBuffer, 0, band * width * 4);
        }
        return texture;
    }

    /// <summary>Bytes of the buffer that rasters are uploaded through (more for a picture wider than it holds a row of).</summary>
    public const int UploadBufferBytes = 64 * 1024;

    /// <summary>Rows of a raster of this width that one upload band holds (at least one).</summary>
    public static int RowsPerBand(int width) => Math.Max(1, UploadBufferBytes / (Math.Max(1, width) * 4));

    /// <summary>
    /// Copies up to <paramref name="rows"/> rows of the bitmap from <paramref name="firstRow"/> on into
    /// the buffer, packed (4 bytes a pixel, whatever the bitmap's row stride); returns the rows copied.
    /// </summary>
    public static int CopyBand(SKBitmap bitmap, int firstRow, int rows, byte[] buffer) =>
        CopyBand(bitmap.GetPixels(), bitmap.RowBytes, bitmap.Width, bitmap.Height, firstRow, rows, buffer);

    /// <summary>The same from pixels in memory, rows <paramref name="stride"/> bytes apart.</summary>
    public static int CopyBand(nint pixels, int stride, int width, int height, int firstRow, int rows, byte[] buffer)
    {
        int rowBytes = width * 4;
        int band = Math.Clamp(Math.Min(rows, height - firstRow), 0, buffer.Length / Math.Max(1, rowBytes));
        for (int r = 0; r < band; r++)
            System.Runtime.InteropServices.Marshal.Copy(pixels + (nint)(firstRow + r) * stride, buffer, r * rowBytes, rowBytes);
        return band;
    }

    private byte[] _uploadBuffer = [];
    private bool _heapSettled;

    /// <summary>The parsed SVG document of a file, read once by whichever thread asks first.</summary>
    private SvgDocument Document(string file) =>
        _documents.GetOrAdd(file, f => new Lazy<SvgDocument>(() => SvgDocument.Read(f), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Renders an SVG file into a premultiplied RGBA bitmap of the given size.</summary>
    public static SKBitmap RasteriseSvg(string file, int width, int height)
    {
        using SvgDocument document = SvgDocument.Read(file);
        return RasteriseSvg(document, width, height);
    }

    private static SKBitmap RasteriseSvg(SvgDocument document, int width, int height)
    {
        SKPicture picture = document.Picture;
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

    /// <summary>
    /// A raster of one colour all over (a veil behind a dialog) as a single pixel of that colour,
    /// which draws the same picture stretched to any size; any other raster as it is. The one given
    /// is disposed when it is replaced.
    /// </summary>
    public static SKBitmap OnePixelIfPlain(SKBitmap bitmap)
    {
        if (bitmap.Width * bitmap.Height <= 1 || bitmap.RowBytes != bitmap.Width * 4) return bitmap;
        ReadOnlySpan<uint> pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(bitmap.GetPixelSpan());
        uint colour = pixels[0];
        if (pixels.IndexOfAnyExcept(colour) >= 0) return bitmap;
        var one = new SKBitmap(new SKImageInfo(1, 1, bitmap.ColorType, bitmap.AlphaType));
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(one.GetPixelSpan())[0] = colour;
        bitmap.Dispose();
        return one;
    }

    /// <summary>Decodes a PNG into a premultiplied RGBA bitmap.</summary>
    public static SKBitmap DecodePng(string file)
    {
        using SKCodec codec = SKCodec.Create(file) ?? throw new InvalidDataException("the PNG could not be decoded");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        return SKBitmap.Decode(codec, info) ?? throw new InvalidDataException("the PNG could not be decoded");
    }

    // ---- what was drawn, for the next launch ----

    private void Remember(Sprite sprite, float scale)
    {
        if (!(scale > 0) || float.IsInfinity(scale)) return;
        var entry = (sprite.Path, PerViewPixel(scale, ViewHeight));
        if (_made.Add(entry)) _madeInOrder.Add(entry);
    }

    /// <summary>A drawing scale as the manifest keeps it: its raster step per pixel of view height.</summary>
    public static float PerViewPixel(float scale, int viewHeight) => Quantise(scale) / Math.Max(1, viewHeight);

    /// <summary>
    /// The pictures made so far as lines "path TAB scale per pixel of view height", in the order
    /// they were first wanted (so the next launch makes the first screens' pictures first), for
    /// <see cref="ReadManifest"/> at the next launch.
    /// </summary>
    public IEnumerable<string> ManifestLines() =>
        _madeInOrder.Select(k => k.Path + "\t" + k.Scale.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>Reads manifest lines back as (resource path, scale per pixel of view height); bad lines are left out.</summary>
    public static List<(string Path, float ScalePerViewPixel)> ReadManifest(IEnumerable<string> lines)
    {
        var entries = new List<(string, float)>();
        foreach (string line in lines)
        {
            int tab = line.IndexOf('\t');
            if (tab <= 0) continue;
            if (!float.TryParse(line.AsSpan(tab + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) || !(scale > 0) || float.IsInfinity(scale)) continue;
            entries.Add((line[..tab], scale));
        }
        return entries;
    }

    public void Dispose()
    {
        foreach (Task<Raster> job in _pending.Values)
        {
            try { job.Wait(); job.Result.Pixels?.Dispose(); }
            catch (AggregateException) { }
        }
        _pending.Clear();
        foreach (Texture2D? t in _textures.Values) t?.Dispose();
        _textures.Clear();
        if (!_documents.IsEmpty) DisposeDocuments();
    }

    // Apart, so that a launch which parsed no SVG does not load the vector library to close.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void DisposeDocuments()
    {
        foreach (Lazy<SvgDocument> d in _documents.Values)
            if (d.IsValueCreated) d.Value.Dispose();
        _documents.Clear();
    }

    /// <summary>A parsed SVG file: its picture, kept with the loader that owns it.</summary>
    private sealed class SvgDocument : IDisposable
    {
        private readonly SKSvg _svg;

        private SvgDocument(SKSvg svg, SKPicture picture)
        {
            _svg = svg;
            Picture = picture;
        }

        public SKPicture Picture { get; }

        public static SvgDocument Read(string file)
        {
            var svg = new SKSvg();
            SKPicture? picture = svg.Load(file);
            if (picture is null)
            {
                svg.Dispose();
                throw new InvalidDataException("the SVG could not be read");
            }
            return new SvgDocument(svg, picture);
        }

        public void Dispose() => _svg.Dispose();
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

/// <summary>
/// Keeps the C allocator lean. By default it makes a heap for each thread that allocates while
/// another does, up to eight per core, and the heaps do not shrink by themselves: the host asks for
/// two at most before its worker threads start (<see cref="LimitHeaps"/>), and hands the native
/// memory that rasterising freed back to the system (<see cref="GiveBack"/>), which a burst of
/// rasters would otherwise leave in the working set as freed but resident pages.
/// </summary>
internal static class NativeMemory
{
    private static bool _unavailable;

    /// <summary>At most this many C heaps: the main thread's and one that all other threads share.</summary>
    public const int MaxHeaps = 2;

    /// <summary>Asks the C allocator for at most <see cref="MaxHeaps"/> heaps; true when it took it (Linux with glibc).</summary>
    public static bool LimitHeaps()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return false;
        try { return MallOpt(ArenaMax, MaxHeaps) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; return false; }
    }

    // mallopt's M_ARENA_MAX.
    private const int ArenaMax = -8;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    public static void GiveBack()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
