using System.Buffers.Binary;
using System.Globalization;
using System.Xml;

namespace Dadur.Platform;

/// <summary>A data file loaded by path: JSON, plain text or bytes.</summary>
public sealed class TextAsset(string path, string file)
{
    private string? _text;

    public string Path { get; } = path;
    public string File { get; } = file;
    public string Name { get; } = path[(path.LastIndexOf('/') + 1)..];
    public string Text => _text ??= System.IO.File.ReadAllText(File);
    public byte[] Bytes => System.IO.File.ReadAllBytes(File);

    public override string ToString() => Path;
}

/// <summary>A font file loaded by path.</summary>
public sealed class FontAsset(string path, string file)
{
    public string Path { get; } = path;
    public string File { get; } = file;
    public override string ToString() => Path;
}

/// <summary>A short clip (the intro): a timeline file that the host's clip player plays.</summary>
public sealed class VideoClip(string path, string file)
{
    public string Path { get; } = path;
    public string File { get; } = file;
    public override string ToString() => Path;
}

/// <summary>
/// Loads resources by path without extension from the game's resource folder, and object
/// templates registered in code. The kind asked for decides the file extensions looked at:
/// data (.json, .txt, .csv, .bytes), pictures (.svg, .png), audio (.wav), fonts (.ttf, .otf),
/// clips (.json). A missing resource comes back as null. Loaded resources are cached. Safe to
/// load from several threads at once.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] TextExtensions = [".json", ".txt", ".csv", ".bytes"];
    private static readonly string[] PictureExtensions = [".svg", ".png"];
    private static readonly string[] AudioExtensions = [".wav"];
    private static readonly string[] FontExtensions = [".ttf", ".otf"];
    private static readonly string[] ClipExtensions = [".json"];

    private readonly Engine _engine;
    private readonly Dictionary<(Type, string), object?> _cache = [];

    internal ResourceStore(Engine engine, string root)
    {
        _engine = engine;
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public T? Load<T>(string path) where T : class
    {
        if (!IsSafePath(path)) return null;
        string key = Normalise(path);
        if (typeof(T) == typeof(Template)) return _engine.FindTemplate(key) as T;
        // Read from worker threads too (the start-up reads its data tables ahead): one load at a time,
        // so every caller of a path gets the one object the cache keeps.
        lock (_cache)
        {
            if (_cache.TryGetValue((typeof(T), key), out object? cached)) return (T?)cached;
            object? loaded = LoadUncached(typeof(T), key);
            _cache[(typeof(T), key)] = loaded;
            return (T?)loaded;
        }
    }

    /// <summary>
    /// Every resource of the kind in the folder and its subfolders, ordered by their paths
    /// (ordinal comparison of the path without extension).
    /// </summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var results = new List<T>();
        if (!IsSafePath(folder) && folder.Length > 0) return results;
        string key = Normalise(folder);
        string[]? extensions = ExtensionsFor(typeof(T));
        if (extensions is null) return results;
        string dir = Path.Combine(Root, key);
        if (!Directory.Exists(dir)) return results;
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            string ext = Path.GetExtension(file).ToLowerInvariant();
            if (Array.IndexOf(extensions, ext) < 0) continue;
            string relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
            paths.Add(relative[..^ext.Length]);
        }
        foreach (string p in paths)
        {
            T? item = Load<T>(p);
            if (item is not null) results.Add(item);
        }
        return results;
    }

    /// <summary>The file behind a path for one of the given extensions, or null.</summary>
    public string? FindFile(string path, params string[] extensions)
    {
        if (!IsSafePath(path)) return null;
        string key = Normalise(path);
        foreach (string ext in extensions)
        {
            string file = Path.Combine(Root, key + ext);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    private object? LoadUncached(Type type, string path)
    {
        string[]? extensions = ExtensionsFor(type);
        if (extensions is null) return null;
        string? file = FindFile(path, extensions);
        if (file is null) return null;
        try
        {
            if (type == typeof(TextAsset)) return new TextAsset(path, file);
            if (type == typeof(FontAsset)) return new FontAsset(path, file);
            if (type == typeof(VideoClip)) return new VideoClip(path, file);
            if (type == typeof(Sprite)) return LoadSprite(path, file);
            if (type == typeof(AudioClip)) return LoadWave(path, file);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or XmlException or FormatException)
        {
            Log.Error("resource unreadable : " + path + " (" + e.Message + ")");
        }
        return null;
    }

    private static string[]? ExtensionsFor(Type type) =>
        type == typeof(TextAsset) ? TextExtensions
        : type == typeof(Sprite) ? PictureExtensions
        : type == typeof(AudioClip) ? AudioExtensions
        : type == typeof(FontAsset) ? FontExtensions
        : type == typeof(VideoClip) ? ClipExtensions
        : null;

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>Resource paths are relative and stay inside the resource folder.</summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (Path.IsPathRooted(path) || path.Contains(':')) return false;
        // No part between separators (either slash) may be "..".
        int start = 0;
        for (int i = 0; i <= path.Length; i++)
        {
            if (i < path.Length && path[i] != '/' && path[i] != '\\') continue;
            if (i - start == 2 && path[start] == '.' && path[start + 1] == '.') return false;
            start = i + 1;
        }
        return true;
    }

    private static Sprite LoadSprite(string path, string file)
    {
        (float w, float h) = file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? SvgSize(file) : PngSize(file);
        return new Sprite(path, file, w, h);
    }

    /// <summary>The size of an SVG picture from its viewBox, or its width and height.</summary>
    public static (float Width, float Height) SvgSize(string file)
    {
        using XmlReader reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            if (reader.LocalName != "svg") throw new InvalidDataException("not an SVG picture");
            string? viewBox = reader.GetAttribute("viewBox");
            if (viewBox is not null)
            {
                string[] parts = viewBox.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 4) return (ParseLength(parts[2]), ParseLength(parts[3]));
            }
            return (ParseLength(reader.GetAttribute("width") ?? "0"), ParseLength(reader.GetAttribute("height") ?? "0"));
        }
        throw new InvalidDataException("empty SVG picture");
    }

    private static float ParseLength(string text) =>
        float.Parse(text.TrimEnd('p', 'x'), NumberStyles.Float, CultureInfo.InvariantCulture);

    public static (float Width, float Height) PngSize(string file)
    {
        Span<byte> header = stackalloc byte[24];
        using FileStream s = File.OpenRead(file);
        if (s.Read(header) < 24 || header[1] != 'P' || header[2] != 'N' || header[3] != 'G')
            throw new InvalidDataException("not a PNG picture");
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }

    /// <summary>Reads the format and length of a PCM WAV file.</summary>
    public static AudioClip LoadWave(string path, string file)
    {
        using FileStream s = File.OpenRead(file);
        using var r = new BinaryReader(s);
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int channels = 0, sampleRate = 0, blockAlign = 0;
        while (s.Position + 8 <= s.Length)
        {
            string id = new(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                r.ReadInt16();
                channels = r.ReadInt16();
                sampleRate = r.ReadInt32();
                r.ReadInt32();
                blockAlign = r.ReadInt16();
                s.Position += size - 14;
            }
            else if (id == "data")
            {
                if (sampleRate <= 0 || blockAlign <= 0) throw new InvalidDataException("data before format");
                long frames = Math.Min(size, s.Length - s.Position) / blockAlign;
                return new AudioClip(path, file, (double)frames / sampleRate, sampleRate, channels);
            }
            else s.Position += size + (size & 1);
        }
        throw new InvalidDataException("no sound data");
    }
}
