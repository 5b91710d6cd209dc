using System.Numerics;

namespace Dadur.Desktop;

/// <summary>
/// Where the portrait 9:16 game view sits in a window of any shape: as large as fits, centred,
/// with black bars on the other sides. Converts window pixels (origin top-left, y down) to the
/// engine's screen pixels (origin at the view's lower-left, y up) and back.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight, int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public static Letterbox For(int windowWidth, int windowHeight)
    {
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        int w, h;
        if ((long)ww * AspectHeight > (long)wh * AspectWidth)
        {
            h = wh;
            w = Math.Max(1, (int)Math.Round(wh * (double)AspectWidth / AspectHeight));
        }
        else
        {
            w = ww;
            h = Math.Max(1, (int)Math.Round(ww * (double)AspectHeight / AspectWidth));
        }
        return new Letterbox(ww, wh, (ww - w) / 2, (wh - h) / 2, w, h);
    }

    /// <summary>A window point in the engine's screen pixels, or null when it lies on a bar.</summary>
    public Vector2? WindowToScreen(float windowX, float windowY)
    {
        float x = windowX - X, y = windowY - Y;
        if (x < 0 || y < 0 || x >= Width || y >= Height) return null;
        return new Vector2(x, Height - y);
    }

    /// <summary>An engine screen point in window pixels.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X + X, Height - screen.Y + Y);

    /// <summary>The middle of the play field in engine screen pixels.</summary>
    public Vector2 Centre => new(Width / 2f, Height / 2f);
}
