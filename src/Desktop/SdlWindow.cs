using System.Runtime.InteropServices;

namespace Dadur.Desktop;

/// <summary>
/// The few calls of SDL (the library MonoGame's desktop window stands on) that MonoGame does not
/// offer: the window's minimum size and the bounds of the connected displays. When the library
/// cannot be found the calls do nothing and say so, and the host falls back to its own checks.
/// </summary>
public static class SdlWindow
{
    private const string Library = "SDL2";
    private static readonly bool s_resolverSet = SetResolver();

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int X, Y, W, H; }

    [DllImport(Library, EntryPoint = "SDL_SetWindowMinimumSize")]
    private static extern void SetMinimumSize(IntPtr window, int w, int h);

    [DllImport(Library, EntryPoint = "SDL_GetNumVideoDisplays")]
    private static extern int GetNumVideoDisplays();

    [DllImport(Library, EntryPoint = "SDL_GetDisplayBounds")]
    private static extern int GetDisplayBounds(int index, out SdlRect rect);

    /// <summary>Keeps the window from shrinking below a size; false when SDL is not reachable.</summary>
    public static bool TrySetMinimumSize(IntPtr window, int width, int height)
    {
        if (!s_resolverSet || window == IntPtr.Zero) return false;
        try { SetMinimumSize(window, width, height); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>The bounds (x, y, width, height) of every connected display, or none when SDL is not reachable.</summary>
    public static List<(int X, int Y, int Width, int Height)>? Displays()
    {
        if (!s_resolverSet) return null;
        try
        {
            int n = GetNumVideoDisplays();
            if (n < 1) return null;
            var list = new List<(int, int, int, int)>(n);
            for (int i = 0; i < n; i++)
                if (GetDisplayBounds(i, out SdlRect r) == 0) list.Add((r.X, r.Y, r.W, r.H));
            return list;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The library goes by a different file name on each system; MonoGame ships it beside the program.</summary>
    private static bool SetResolver()
    {
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(SdlWindow).Assembly, static (name, assembly, path) =>
            {
                if (name != Library) return IntPtr.Zero;
                foreach (string file in (string[])["libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib", "SDL2.dll", "libSDL2.so"])
                    if (NativeLibrary.TryLoad(file, assembly, path, out IntPtr handle)) return handle;
                return IntPtr.Zero;
            });
            return true;
        }
        catch (InvalidOperationException) { return true; } // a resolver was already set for this assembly
    }

}
