using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Dadur.Platform;

namespace Dadur.Desktop;

/// <summary>
/// Rasters of SVG pictures kept in the data folder's <c>rasters</c> folder between launches, so a
/// returning launch reads a picture back instead of parsing and rasterising it. An entry is named
/// by the SVG file's content hash and the raster's size, and holds a header (magic, version, the
/// size it was made for, the size of the pixels stored, the content hash, a checksum of the
/// pixels, the length of the pixels) and the premultiplied RGBA pixels as they are uploaded,
/// unpacked: packing them with the runtime's deflate made the files a twelfth of the size but
/// the first launch's peak working set about 8 MiB larger (docs/proof.md). A file that is short,
/// long, damaged or not of this kind reads as a miss; the picture is made again and the file replaced.
/// <para>
/// A hit is read into native memory, as a made raster is, and uploaded from there in bands.
/// </para>
/// <para>
/// Old entries go: the folder's index keeps, for each entry, the launch that last used it; an
/// entry no launch used for <see cref="KeptLaunches"/> launches in a row is deleted when a launch
/// ends (<see cref="Sweep"/>). A folder that cannot be made or written is no cache for the
/// launch (said once in the log); reading and drawing go on.
/// </para>
/// This type names nothing of the vector library: a launch where every picture hits loads none of it.
/// </summary>
public sealed class RasterDiskCache
{
    public const string FolderName = "rasters";
    public const string IndexName = "index.txt";
    public const string Extension = ".raster";

    /// <summary>Launches an entry is kept for without being used.</summary>
    public const int KeptLaunches = 3;

    public const int HeaderBytes = 72;
    private const uint Magic = 0x54535244; // "DRST"
    public const int Version = 1;

    private readonly ConcurrentDictionary<string, byte[]?> _hashes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _used = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _index = new(StringComparer.Ordinal);
    private readonly long _launch;
    private int _writesRefused;

    private RasterDiskCache(string folder, Dictionary<string, long> index, long launch)
    {
        Folder = folder;
        _index = index;
        _launch = launch;
    }

    /// <summary>The folder of the entries.</summary>
    public string Folder { get; }

    /// <summary>This launch's number, one more than the last launch's in the index.</summary>
    public long Launch => _launch;

    public int Hits => _hits;
    public int Misses => _misses;
    public int Writes => _writes;
    private int _hits, _misses, _writes;

    /// <summary>Whether the data folder has entries from an earlier launch (read without opening the cache).</summary>
    public static bool HasEntries(string dataFolder)
    {
        try { return new FileInfo(Path.Combine(dataFolder, FolderName, IndexName)).Length > 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Opens the cache in a data folder, making its folder where it can; reading the index never fails.</summary>
    public static RasterDiskCache Open(string dataFolder)
    {
        string folder = Path.Combine(dataFolder, FolderName);
        var index = new Dictionary<string, long>(StringComparer.Ordinal);
        long last = 0;
        try
        {
            string file = Path.Combine(folder, IndexName);
            if (File.Exists(file))
                foreach (string line in File.ReadLines(file))
                {
                    int tab = line.IndexOf('\t');
                    if (tab <= 0 || !long.TryParse(line.AsSpan(tab + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long used)) continue;
                    string name = line[..tab];
                    if (name == "launch") last = Math.Max(last, used);
                    else if (IsEntryName(name)) index[name] = used;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("####> raster cache index not read : " + folder + " (" + e.Message + ")");
        }
        foreach (long used in index.Values) last = Math.Max(last, used);
        return new RasterDiskCache(folder, index, last + 1);
    }

    /// <summary>The entry's file name of a picture's content hash and raster size.</summary>
    public static string EntryName(ReadOnlySpan<byte> contentHash, int width, int height) =>
        Convert.ToHexStringLower(contentHash[..16]) + "-" + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture) + Extension;

    private static bool IsEntryName(string name) =>
        name.EndsWith(Extension, StringComparison.Ordinal) && name.IndexOfAny(['/', '\\']) < 0 && name.Length > 33 && name[32] == '-';

    /// <summary>The SHA-256 of a file's content, read once per file and launch; null when it cannot be read.</summary>
    private byte[]? ContentHash(string file) => _hashes.GetOrAdd(file, static f =>
    {
        try { return SHA256.HashData(File.ReadAllBytes(f)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    });

    /// <summary>
    /// The stored raster of an SVG file at a size, or null (a miss) when there is none or it is not
    /// sound. The caller uploads it and disposes it.
    /// </summary>
    public StoredRaster? TryRead(string svgFile, int width, int height)
    {
        byte[]? hash = ContentHash(svgFile);
        if (hash is null) return null;
        string name = EntryName(hash, width, height);
        StoredRaster? raster = StoredRaster.Open(Path.Combine(Folder, name), hash, width, height);
        if (raster is null)
        {
            Interlocked.Increment(ref _misses);
            return null;
        }
        _used[name] = true;
        Interlocked.Increment(ref _hits);
        return raster;
    }

    /// <summary>
    /// Writes the raster made of an SVG file at a size (the pixels of <paramref name="storedWidth"/> x
    /// <paramref name="storedHeight"/>, rows <paramref name="stride"/> bytes apart; only packed rows are
    /// kept), replacing any file of that name whole. Failing to write is said once and turns writing
    /// off for the launch.
    /// </summary>
    public unsafe void Write(string svgFile, int width, int height, nint pixels, int stride, int storedWidth, int storedHeight)
    {
        if (Volatile.Read(ref _writesRefused) != 0) return;
        byte[]? hash = ContentHash(svgFile);
        if (hash is null) return;
        string name = EntryName(hash, width, height);
        string file = Path.Combine(Folder, name);
        string temp = file + OwnTemp + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        int rowBytes = storedWidth * 4;
        // Rasters are made with packed rows; the checksum is taken over the pixels in one piece.
        if (stride != rowBytes) return;
        var bytes = new ReadOnlySpan<byte>((void*)pixels, rowBytes * storedHeight);
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                WriteHeader(header, hash, width, height, storedWidth, storedHeight, Checksum.Add(Checksum.Seed, bytes), bytes.Length);
                stream.Write(header);
                stream.Write(bytes);
            }
            File.Move(temp, file, overwrite: true);
            _used[name] = true;
            Interlocked.Increment(ref _writes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (Interlocked.Exchange(ref _writesRefused, 1) == 0)
                Log.Warning("####> raster cache not written, pictures are made without it this launch : " + Folder + " (" + e.Message + ")");
        }
    }

    /// <summary>Writes a raster held in managed memory (4 bytes a pixel, rows packed).</summary>
    public unsafe void Write(string svgFile, int width, int height, ReadOnlySpan<byte> pixels, int storedWidth, int storedHeight)
    {
        fixed (byte* p = pixels) Write(svgFile, width, height, (nint)p, storedWidth * 4, storedWidth, storedHeight);
    }

    private static void WriteHeader(Span<byte> h, ReadOnlySpan<byte> hash, int width, int height, int storedWidth, int storedHeight, ulong checksum, long length)
    {
        h.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(h, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], width);
        BinaryPrimitives.WriteInt32LittleEndian(h[12..], height);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], storedWidth);
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], storedHeight);
        BinaryPrimitives.WriteUInt64LittleEndian(h[24..], checksum);
        hash[..32].CopyTo(h[32..]);
        BinaryPrimitives.WriteInt64LittleEndian(h[64..], length);
    }

    /// <summary>
    /// Ends the launch's use of the cache: entries this launch read or wrote are marked with its
    /// number, files of the folder the index did not know are counted as this launch's, and
    /// entries not used for <see cref="KeptLaunches"/> launches, and left-over temporary files, are
    /// deleted; then the index is written. Returns the entries deleted.
    /// </summary>
    public int Sweep()
    {
        int deleted = 0;
        try
        {
            if (!Directory.Exists(Folder)) return 0;
            foreach (string name in _used.Keys) _index[name] = _launch;
            var present = new HashSet<string>(StringComparer.Ordinal);
            foreach (string path in Directory.EnumerateFiles(Folder))
            {
                string name = Path.GetFileName(path);
                if (name == IndexName) continue;
                if (name.EndsWith(".tmp", StringComparison.Ordinal) || !IsEntryName(name))
                {
                    // A temporary file of this launch is a write still under way; others are left from a crash.
                    if (name.EndsWith(".tmp", StringComparison.Ordinal) && !name.Contains(OwnTemp, StringComparison.Ordinal) && TryDelete(path)) deleted++;
                    continue;
                }
                if (!_index.TryGetValue(name, out long used)) _index[name] = used = _launch;
                if (_launch - used >= KeptLaunches)
                {
                    if (TryDelete(path)) deleted++;
                    else present.Add(name);
                }
                else present.Add(name);
            }
            string index = Path.Combine(Folder, IndexName), temp = index + ".tmp";
            File.WriteAllLines(temp, [
                "launch\t" + _launch.ToString(CultureInfo.InvariantCulture),
                .. present.Order(StringComparer.Ordinal).Select(n => n + "\t" + _index[n].ToString(CultureInfo.InvariantCulture)),
            ]);
            File.Move(temp, index, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("####> raster cache not tidied : " + Folder + " (" + e.Message + ")");
        }
        return deleted;
    }

    private static readonly string OwnTemp = "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".";

    /// <summary>
    /// Which of the libraries that only making a picture needs this process has loaded: "Svg" (the
    /// SVG assemblies), "SkiaSharp" (its assembly, or its native library on Linux), "XML" (the
    /// runtime's XML reader, which the SVG library parses with); "none" when none is.
    /// </summary>
    public static string PictureLibrariesLoaded()
    {
        bool svg = false, skia = false, xml = false;
        foreach (System.Reflection.Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            string name = a.GetName().Name ?? "";
            svg |= name.StartsWith("Svg", StringComparison.Ordinal);
            skia |= name.StartsWith("SkiaSharp", StringComparison.Ordinal);
            xml |= name == "System.Private.Xml";
        }
        try { skia |= OperatingSystem.IsLinux() && File.ReadAllText("/proc/self/maps").Contains("libSkiaSharp", StringComparison.Ordinal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        string loaded = string.Join(", ", new[] { svg ? "Svg" : null, skia ? "SkiaSharp" : null, xml ? "XML" : null }.OfType<string>());
        return loaded.Length == 0 ? "none" : loaded;
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// A raster read back from its file into native memory: <see cref="Pixels"/> points at its first
    /// row, rows packed, premultiplied RGBA. Valid until disposed.
    /// </summary>
    public sealed unsafe class StoredRaster : IDisposable
    {
        private byte* _pixels;

        private StoredRaster(byte* pixels, int width, int height)
        {
            _pixels = pixels;
            Width = width;
            Height = height;
        }

        public int Width { get; }
        public int Height { get; }
        public nint Pixels => (nint)_pixels;

        /// <summary>The pixels as a span (valid until disposed).</summary>
        public ReadOnlySpan<byte> Span => new(_pixels, Width * Height * 4);

        /// <summary>Reads a file and checks it is the raster of this content at this size, pixels intact; null otherwise.</summary>
        internal static StoredRaster? Open(string file, ReadOnlySpan<byte> hash, int width, int height)
        {
            byte* pixels = null;
            try
            {
                if (!File.Exists(file)) return null;
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                Span<byte> h = stackalloc byte[HeaderBytes];
                if (stream.ReadAtLeast(h, HeaderBytes, throwOnEndOfStream: false) != HeaderBytes) return null;
                int storedWidth = BinaryPrimitives.ReadInt32LittleEndian(h[16..]), storedHeight = BinaryPrimitives.ReadInt32LittleEndian(h[20..]);
                bool sound = BinaryPrimitives.ReadUInt32LittleEndian(h) == Magic
                    && BinaryPrimitives.ReadInt32LittleEndian(h[4..]) == Version
                    && BinaryPrimitives.ReadInt32LittleEndian(h[8..]) == width
                    && BinaryPrimitives.ReadInt32LittleEndian(h[12..]) == height
                    && storedWidth is > 0 and <= TextureCache.MaxSide && storedHeight is > 0 and <= TextureCache.MaxSide
                    && BinaryPrimitives.ReadInt64LittleEndian(h[64..]) == 4L * storedWidth * storedHeight
                    && stream.Length == HeaderBytes + 4L * storedWidth * storedHeight
                    && h.Slice(32, 32).SequenceEqual(hash[..32]);
                if (!sound) return null;
                int bytes = storedWidth * storedHeight * 4;
                pixels = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes);
                var span = new Span<byte>(pixels, bytes);
                if (stream.ReadAtLeast(span, bytes, throwOnEndOfStream: false) != bytes) return null;
                if (Checksum.Add(Checksum.Seed, span) != BinaryPrimitives.ReadUInt64LittleEndian(h[24..])) return null;
                var raster = new StoredRaster(pixels, storedWidth, storedHeight);
                pixels = null;
                return raster;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            finally
            {
                if (pixels is not null) System.Runtime.InteropServices.NativeMemory.Free(pixels);
            }
        }

        public void Dispose()
        {
            if (_pixels is null) return;
            System.Runtime.InteropServices.NativeMemory.Free(_pixels);
            _pixels = null;
        }
    }

    /// <summary>A 64-bit checksum of the pixels, eight bytes at a time in four lanes (FNV-1a's step on words).</summary>
    internal static class Checksum
    {
        public const ulong Seed = 0xcbf29ce484222325;
        private const ulong Prime = 0x100000001b3;

        public static ulong Add(ulong hash, ReadOnlySpan<byte> bytes)
        {
            ReadOnlySpan<ulong> words = MemoryMarshal.Cast<byte, ulong>(bytes);
            ulong a = hash, b = hash ^ 1, c = hash ^ 2, d = hash ^ 3;
            int i = 0;
            for (; i + 4 <= words.Length; i += 4)
            {
                a = (a ^ words[i]) * Prime;
                b = (b ^ words[i + 1]) * Prime;
                c = (c ^ words[i + 2]) * Prime;
                d = (d ^ words[i + 3]) * Prime;
            }
            for (; i < words.Length; i++) a = (a ^ words[i]) * Prime;
            foreach (byte rest in bytes[(words.Length * 8)..]) b = (b ^ rest) * Prime;
            return ((a * Prime ^ b) * Prime ^ c) * Prime ^ d;
        }
    }
}
