using Dadur.Platform;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;
using SkiaSharp;
using Svg.Skia;

namespace Dadur.Desktop;

/// <summary>
/// Work done on worker threads while the window opens, so that no frame waits for it: loading the
/// vector library (native code, first compilation), compiling the game's code, loading the fonts
/// (taken by the text renderer), and rasterising the pictures that the screens draw (kept in the
/// texture cache until a screen asks for them).
/// </summary>
public static class StartupWarmup
{
    private const string TinySvg = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 8 8\"><defs><linearGradient id=\"g\">" +
        "<stop offset=\"0\" stop-color=\"#fff\"/><stop offset=\"1\" stop-color=\"#000\"/></linearGradient></defs>" +
        "<circle cx=\"4\" cy=\"4\" r=\"3\" fill=\"url(#g)\" stroke=\"#000\"/><path d=\"M0 0 C2 2 4 2 8 0Z\"/></svg>";

    /// <summary>The pictures a launch drew, at their scales, kept in the data folder for the next launch.</summary>
    public const string PictureManifest = "pictures.txt";

    /// <summary>
    /// Starts rasterising, on worker threads, every picture that the shipped list beside the program
    /// and the list of the last launch name, at the sizes they were drawn at for this view height:
    /// the lobby's and the dialogs' pictures are ready before a screen asks for them.
    /// </summary>
    public static int PrewarmPictures(Engine engine, TextureCache textures, int viewHeight, params string[] manifests)
    {
        var wanted = new List<(Sprite, float)>();
        var seen = new HashSet<(string, float)>();
        foreach (string file in manifests)
        {
            if (!File.Exists(file)) continue;
            try
            {
                foreach ((string path, float perViewPixel) in TextureCache.ReadManifest(File.ReadLines(file)))
                    if (seen.Add((path, perViewPixel)) && engine.Resources.Load<Sprite>(path) is Sprite sprite)
                        wanted.Add((sprite, perViewPixel * viewHeight));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("####> picture list not read : " + file + " (" + e.Message + ")");
            }
        }
        textures.ViewHeight = viewHeight;
        textures.Prewarm(wanted);
        return wanted.Count;
    }

    /// <summary>Writes the pictures this launch made (at most a few thousand lines), replacing the file whole.</summary>
    public static void SavePictures(TextureCache textures, string file) => SaveList(textures.ManifestLines(), file, "picture");

    /// <summary>
    /// Queues the glyphs that the shipped list beside the program and the list of the last launch
    /// name for this view height and language, to be made in slices of the coming frames.
    /// </summary>
    public static int QueueGlyphs(TextRenderer text, params string[] manifests)
    {
        int queued = 0;
        foreach (string file in manifests)
        {
            if (!File.Exists(file)) continue;
            try { queued += text.QueueGlyphsAhead(File.ReadLines(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("####> glyph list not read : " + file + " (" + e.Message + ")");
            }
        }
        return queued;
    }

    /// <summary>Writes the glyphs this launch drew, replacing the file whole.</summary>
    public static void SaveGlyphs(TextRenderer text, string file) => SaveList(text.GlyphManifestLines(), file, "glyph");

    private static void SaveList(IEnumerable<string> lines, string file, string what)
    {
        try
        {
            string temp = file + ".tmp";
            File.WriteAllLines(temp, lines.Take(4096));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("####> " + what + " list not saved : " + file + " (" + e.Message + ")");
        }
    }

    // The game's fonts, read and loaded on worker threads from the start; the text renderer takes them.
    private static readonly ConcurrentDictionary<string, Task<TextRenderer.FontEntry>> Fonts = new(StringComparer.Ordinal);

    /// <summary>The font of a file loaded ahead (waiting for it if it is still loading), or null when none was started or it failed.</summary>
    internal static TextRenderer.FontEntry? TakeFont(string file)
    {
        if (!Fonts.TryRemove(Path.GetFullPath(file), out Task<TextRenderer.FontEntry>? job)) return null;
        try { return job.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or InvalidDataException)
        {
            Log.Warning("####> font not loaded ahead : " + file + " (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// Starts loading the fonts, and the vector library when pictures will be made this launch
    /// (<paramref name="warmVectorLibrary"/>: false when the raster cache of an earlier launch is
    /// there, so a launch whose pictures are all read back does not load the library at all).
    /// </summary>
    public static Task Begin(string resourceFolder, bool warmVectorLibrary = true)
    {
        string fonts = Path.Combine(resourceFolder, "Font");
        try
        {
            if (Directory.Exists(fonts))
                foreach (string file in Directory.EnumerateFiles(fonts, "*.ttf"))
                    Fonts[Path.GetFullPath(file)] = Task.Run(() =>
                    {
                        TextRenderer.FontEntry font = TextRenderer.FontEntry.Read(file);
                        // The first measure compiles the glyph and layout paths.
                        font.System.GetFont(40).MeasureString("다두르 Dadur");
                        return font;
                    });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("####> fonts not loaded ahead : " + e.Message);
        }
        return warmVectorLibrary ? Task.Run(WarmVectorLibrary) : Task.CompletedTask;
    }

    /// <summary>Starts compiling the game's code ahead on a worker thread; the host calls it once its first frame is up.</summary>
    public static Task CompileAheadAsync() => Task.Run(CompileAhead);

    /// <summary>
    /// Opens the audio device and runs the decoding and voice paths once on a worker thread with a
    /// silent clip of a few samples, then decodes the game's effects (those the sound manager
    /// readies voices for when it starts) and opens the music with its head read, so that the
    /// game's first sound (the sound manager starting, at the first button) neither opens the
    /// device nor decodes its clips on the main thread, and no piece of music opens its file there
    /// at its first play.
    /// </summary>
    public static Task WarmAudioAsync(string resourceFolder) => s_audioWarm = Task.Run(() =>
    {
        if (!WarmAudio()) return;
        try
        {
            foreach ((string file, bool streamed) in ClipsAhead(resourceFolder))
                if (streamed) Music[Path.GetFullPath(file)] = Task.Run(() => WaveStream.Open(file));
                else Sounds[Path.GetFullPath(file)] = Task.Run(() => DesktopAudioBackend.Decode(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("####> sounds not decoded ahead : " + e.Message);
        }
    });

    /// <summary>
    /// The wave files of the game's sound folder: those short enough to be effects (the sound manager
    /// readies voices for those when it starts), then the longer ones (music, streamed), each in ordinal order.
    /// </summary>
    internal static List<(string File, bool Streamed)> ClipsAhead(string resourceFolder)
    {
        string folder = Path.Combine(resourceFolder, "SoundResources");
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*.wav").Order(StringComparer.Ordinal)
            .Select(file => (File: file, Seconds: WaveSeconds(file))).Where(c => c.Seconds is not null)
            .Select(c => (c.File, Streamed: DesktopAudioBackend.Streams(c.Seconds!.Value))).OrderBy(c => c.Streamed).ToList();
    }

    private static Task? s_audioWarm;

    // The effect clips, decoded on worker threads once the first frame is up; the audio backend takes them.
    private static readonly ConcurrentDictionary<string, Task<SoundEffect>> Sounds = new(StringComparer.Ordinal);

    /// <summary>The clip of a file decoded ahead (waiting for it if it is still decoding), or null when none was started or it failed.</summary>
    internal static SoundEffect? TakeSound(string file) => Take(Sounds, file, "sound not decoded ahead : ");

    private static T? Take<T>(ConcurrentDictionary<string, Task<T>> ahead, string file, string failed) where T : class
    {
        // A sound asked for while the device is still opening ahead waits for that, as it would
        // for the device's own opening, and then finds its clip decoding.
        try { s_audioWarm?.Wait(); }
        catch (AggregateException) { return null; }
        if (!ahead.TryRemove(Path.GetFullPath(file), out Task<T>? job)) return null;
        try { return job.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            // The backend reads it itself and reports what is wrong with it.
            Log.Info("####> " + failed + file + " (" + e.GetType().Name + ")");
            return null;
        }
    }

    // The music, opened with its head read on worker threads; the audio backend takes each for its first voice.
    private static readonly ConcurrentDictionary<string, Task<WaveStream>> Music = new(StringComparer.Ordinal);

    /// <summary>The piece of music opened ahead for a file (waiting for it if it is still opening), or null when none was started or it failed.</summary>
    internal static WaveStream? TakeStream(string file) => Take(Music, file, "music not opened ahead : ");

    /// <summary>The length of a PCM wave file as the resource store reads it, or null when it is no such file.</summary>
    internal static double? WaveSeconds(string file)
    {
        try { return ResourceStore.LoadWave(file, file).Length; }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Opens the device and compiles the audio paths with a silent clip; false when there is no audio.</summary>
    private static bool WarmAudio()
    {
        try
        {
            using var wave = new MemoryStream();
            using (var w = new BinaryWriter(wave, System.Text.Encoding.ASCII, leaveOpen: true))
            {
                const int samples = 64;
                w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
                w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(44100); w.Write(44100 * 2); w.Write((short)2); w.Write((short)16);
                w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
            }
            wave.Position = 0;
            using SoundEffect effect = SoundEffect.FromStream(wave);
            using SoundEffectInstance voice = effect.CreateInstance();
            voice.Volume = 0;
            _ = voice.State;
            return true;
        }
        catch (Exception e)
        {
            // Only a head start: the first real sound reports a missing device itself.
            Log.Info("####> audio not warmed ahead : " + e.GetType().Name);
            return false;
        }
    }

    /// <summary>
    /// Compiles the methods of the game, the engine, the host and the libraries they call (the
    /// reactive streams, physics, text, the store) on a worker thread,
    /// so that a screen opening for the first time (the lobby, a dialog, the result) runs compiled
    /// code instead of waiting for the compiler on the main thread. Open generic code is compiled
    /// for the closed types the game's own declarations name (the observable values of its enums
    /// and structs, its dictionaries and lists of them); other instantiations are left to their first use.
    /// The window's library is left out: its audio path is warmed by playing a silent clip, and
    /// compiling all of it held about 10 MiB more at the peak for no fewer slow frames.
    /// </summary>
    private static void CompileAhead()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Assembly[] ours = [typeof(GameSetup).Assembly, typeof(Engine).Assembly, typeof(StartupWarmup).Assembly];
        Assembly[] libraries =
        [
            typeof(R3.Observable).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly, typeof(FontStashSharp.FontSystem).Assembly,
            typeof(Microsoft.Data.Sqlite.SqliteConnection).Assembly, typeof(SQLitePCL.raw).Assembly,
        ];
        var closed = new HashSet<Type>();
        foreach (Assembly assembly in ours)
            foreach (Type type in TypesOf(assembly))
            {
                // Compiling a method that names a vector library type loads the library; those are
                // compiled at their first use, on the worker that makes a picture.
                if (UsesVectorLibraryAttribute.IsOn(type)) continue;
                Compile(type);
                foreach (Type named in NamedTypes(type)) NoteClosed(named, closed);
            }
        foreach (Type type in closed) Compile(type);
        int operators = 0;
        foreach (Type type in ReactiveOperatorsOver(closed))
        {
            Compile(type);
            operators++;
        }
        foreach (Assembly assembly in libraries)
            foreach (Type type in TypesOf(assembly)) Compile(type);
        Log.Info("####> code compiled ahead : " + closed.Count + " closed generic types, " + operators + " reactive operator types, " +
            System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
    }

    /// <summary>
    /// The reactive library's observers and the operators the game chains, as generic definitions
    /// over one element type. Over a value type their code is compiled for that type alone, the
    /// first time a value of it passes: in a screen's first frame, when nothing names them ahead.
    /// </summary>
    private static readonly string[] ReactiveDefinitions =
    [
        "R3.Observer`1", "R3.ReactiveProperty`1", "R3.Subject`1", "R3.Where`1", "R3.Take`1", "R3.Skip`1", "R3.DistinctUntilChanged`1",
    ];

    /// <summary>
    /// The reactive definitions closed over every value type that a reactive type the game names
    /// carries (its values, the dialogs' states and actions, the play's steps and modes), with
    /// their nested types (a property's observer nodes, an operator's own observer).
    /// </summary>
    internal static IEnumerable<Type> ReactiveOperatorsOver(IEnumerable<Type> named)
    {
        Assembly reactive = typeof(R3.Observable).Assembly;
        var elements = new HashSet<Type>();
        foreach (Type type in named)
            for (Type? t = type; t is not null; t = t.BaseType)
                if (t.IsConstructedGenericType && t.Assembly == reactive)
                    foreach (Type argument in t.GenericTypeArguments)
                        if (argument.IsValueType && !argument.ContainsGenericParameters) elements.Add(argument);
        foreach (string name in ReactiveDefinitions)
        {
            if (reactive.GetType(name) is not { IsGenericTypeDefinition: true } definition) continue;
            Type[] family = [definition, .. definition.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)
                .Where(n => n.IsGenericTypeDefinition && n.GetGenericArguments().Length == 1)];
            foreach (Type element in elements)
                foreach (Type member in family)
                {
                    Type? closedType = null;
                    try { closedType = member.MakeGenericType(element); }
                    catch (ArgumentException) { }
                    if (closedType is not null) yield return closedType;
                }
        }
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static Type[] TypesOf(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        return types.OfType<Type>().Where(t => !t.IsInterface && !t.ContainsGenericParameters).ToArray();
    }

    /// <summary>The types a type's fields, properties, method signatures and base type name.</summary>
    private static IEnumerable<Type> NamedTypes(Type type)
    {
        if (type.BaseType is { } baseType) yield return baseType;
        foreach (FieldInfo f in type.GetFields(Declared)) yield return f.FieldType;
        foreach (PropertyInfo p in type.GetProperties(Declared)) yield return p.PropertyType;
        foreach (MethodInfo m in type.GetMethods(Declared))
        {
            if (m.ContainsGenericParameters) continue;
            yield return m.ReturnType;
            foreach (ParameterInfo parameter in m.GetParameters()) yield return parameter.ParameterType;
        }
    }

    /// <summary>Keeps a closed generic type (and the closed ones among its arguments and base types) to compile.</summary>
    private static void NoteClosed(Type type, HashSet<Type> closed)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !closed.Add(type)) return;
        foreach (Type argument in type.GenericTypeArguments) NoteClosed(argument, closed);
        if (type.BaseType is { } baseType) NoteClosed(baseType, closed);
    }

    private static void Compile(Type type)
    {
        RuntimeTypeHandle[]? instantiation = type.IsConstructedGenericType ? type.GenericTypeArguments.Select(t => t.TypeHandle).ToArray() : null;
        MethodBase[] methods;
        try { methods = [.. type.GetMethods(Declared), .. type.GetConstructors(Declared)]; }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or NotSupportedException) { return; }
        foreach (MethodBase method in methods)
        {
            if (method.IsDefined(typeof(UsesVectorLibraryAttribute), false)) continue;
            if (method.IsAbstract || method.ContainsGenericParameters
                || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            try
            {
                if (instantiation is null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
                else RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException
                or BadImageFormatException or MissingMethodException or FileNotFoundException or EntryPointNotFoundException or DllNotFoundException)
            {
                // Left to the compiler at its first call.
            }
        }
    }

    [UsesVectorLibrary]
    private static void WarmVectorLibrary()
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
        }
        catch (Exception e)
        {
            // Only a head start: the real use reports its own failures.
            Log.Warning("####> start-up warm-up skipped : " + e.Message);
        }
    }
}

/// <summary>
/// Marks code that names the vector library's types (Svg.Skia, SkiaSharp), which the compile-ahead
/// worker leaves alone: compiling it would load the library into a launch that reads every picture
/// back from the raster cache. Types nested in a marked type count as marked.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
internal sealed class UsesVectorLibraryAttribute : Attribute
{
    public static bool IsOn(Type type)
    {
        for (Type? t = type; t is not null; t = t.DeclaringType)
            if (t.IsDefined(typeof(UsesVectorLibraryAttribute), false)) return true;
        return false;
    }
}
