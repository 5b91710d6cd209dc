using Dadur.Platform;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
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
    public static void SavePictures(TextureCache textures, string file)
    {
        try
        {
            string temp = file + ".tmp";
            File.WriteAllLines(temp, textures.ManifestLines().Take(4096));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("####> picture list not saved : " + file + " (" + e.Message + ")");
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

    public static Task Begin(string resourceFolder)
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
        return Task.Run(WarmVectorLibrary);
    }

    /// <summary>Starts compiling the game's code ahead on a worker thread; the host calls it once its first frame is up.</summary>
    public static Task CompileAheadAsync() => Task.Run(CompileAhead);

    /// <summary>
    /// Compiles the methods of the game, the engine, the host and the libraries they call every
    /// frame on a worker thread, so that a screen opening for the first time (the lobby, a dialog,
    /// the result) runs compiled code instead of waiting for the compiler on the main thread.
    /// Generic methods are left to their first use.
    /// </summary>
    private static void CompileAhead()
    {
        Assembly[] assemblies =
        [
            typeof(GameSetup).Assembly, typeof(Engine).Assembly, typeof(StartupWarmup).Assembly,
            typeof(R3.Observable).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly, typeof(FontStashSharp.FontSystem).Assembly,
        ];
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        foreach (Assembly assembly in assemblies)
        {
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (Type? type in types)
            {
                if (type is null || type.IsInterface || type.ContainsGenericParameters) continue;
                foreach (MethodBase method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
                        || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
                    {
                        // Left to the compiler at its first call.
                    }
                }
            }
        }
    }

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
