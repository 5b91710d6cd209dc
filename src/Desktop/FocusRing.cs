using Dadur.Platform;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Dadur.Desktop;

/// <summary>
/// The ring round the focused button while the keys or the pad are in use: a rounded band of the
/// lettering's sunny yellow between two thin ink edges (the game's outlined look), a little outside
/// the button so its own picture stays whole. The band is one small texture made once and drawn in
/// nine slices, so it keeps its width and round corners on buttons of any size.
/// </summary>
public sealed class FocusRing : IDisposable
{
    /// <summary>Reference pixels: the gap between the button and the ring, the band with its edges, and the corner's radius.</summary>
    public const float Gap = 4f, Band = 16f, Edge = 3f, Radius = 26f;

    /// <summary>Texture pixels per reference pixel, so the band stays smooth on large windows.</summary>
    private const int Detail = 3;

    public static readonly XnaColor Yellow = new(0xFF, 0xE1, 0x4D);
    public static readonly XnaColor Ink = new(0x16, 0x32, 0x4F);

    private readonly Texture2D _texture;
    private readonly int _corner;

    public FocusRing(GraphicsDevice device)
    {
        _corner = (int)(Radius * Detail);
        int size = 2 * _corner + 2;
        _texture = new Texture2D(device, size, size, false, SurfaceFormat.Color);
        _texture.SetData(Pixels(size, _corner));
    }

    /// <summary>The ring's picture: a rounded square's border, ink, yellow, ink from the outside in; premultiplied.</summary>
    public static XnaColor[] Pixels(int size, int radius)
    {
        var pixels = new XnaColor[size * size];
        float band = Band * Detail, edge = Edge * Detail, half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Depth inside the rounded square's outline, in texture pixels.
                float qx = MathF.Abs(x + 0.5f - half) - (half - radius), qy = MathF.Abs(y + 0.5f - half) - (half - radius);
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float depth = -outside;
                float cover = Math.Clamp(depth + 0.5f, 0, 1) * Math.Clamp(band - depth + 0.5f, 0, 1);
                float yellow = Math.Clamp(depth - edge + 0.5f, 0, 1) * Math.Clamp(band - edge - depth + 0.5f, 0, 1);
                var c = XnaColor.Lerp(Ink, Yellow, yellow);
                pixels[y * size + x] = new XnaColor((byte)(c.R * cover), (byte)(c.G * cover), (byte)(c.B * cover), (byte)(255 * cover));
            }
        return pixels;
    }

    /// <summary>Draws the ring into the batch (begun over the view, y down); nothing when no ring is shown.</summary>
    public void Draw(UIFocus focus, SpriteBatch batch, Letterbox box)
    {
        if (!focus.TryGetRing(out UIRectangle r, out float unit)) return;
        XnaRectangle o = ToView(r, (Gap + Band) * unit, box);
        int c = Math.Min((int)MathF.Round(Radius * unit), Math.Min(o.Width, o.Height) / 2);
        if (c < 1) return;
        int t = _corner, s = _texture.Width, mid = s - 2 * t;
        int innerW = o.Width - 2 * c, innerH = o.Height - 2 * c;
        // Corners, then the four edges stretched between them; the middle is empty.
        Slice(batch, new XnaRectangle(o.X, o.Y, c, c), new XnaRectangle(0, 0, t, t));
        Slice(batch, new XnaRectangle(o.Right - c, o.Y, c, c), new XnaRectangle(s - t, 0, t, t));
        Slice(batch, new XnaRectangle(o.X, o.Bottom - c, c, c), new XnaRectangle(0, s - t, t, t));
        Slice(batch, new XnaRectangle(o.Right - c, o.Bottom - c, c, c), new XnaRectangle(s - t, s - t, t, t));
        Slice(batch, new XnaRectangle(o.X + c, o.Y, innerW, c), new XnaRectangle(t, 0, mid, t));
        Slice(batch, new XnaRectangle(o.X + c, o.Bottom - c, innerW, c), new XnaRectangle(t, s - t, mid, t));
        Slice(batch, new XnaRectangle(o.X, o.Y + c, c, innerH), new XnaRectangle(0, t, t, mid));
        Slice(batch, new XnaRectangle(o.Right - c, o.Y + c, c, innerH), new XnaRectangle(s - t, t, t, mid));
    }

    private void Slice(SpriteBatch batch, XnaRectangle to, XnaRectangle from)
    {
        if (to.Width > 0 && to.Height > 0) batch.Draw(_texture, to, from, XnaColor.White);
    }

    /// <summary>A screen rectangle (origin lower-left) grown by a margin, in view pixels (origin upper-left).</summary>
    public static XnaRectangle ToView(UIRectangle r, float margin, Letterbox box)
    {
        int x0 = (int)MathF.Floor(r.X - margin), x1 = (int)MathF.Ceiling(r.X + r.Width + margin);
        int top = (int)MathF.Floor(box.Height - (r.Y + r.Height + margin)), bottom = (int)MathF.Ceiling(box.Height - (r.Y - margin));
        return new XnaRectangle(x0, top, x1 - x0, bottom - top);
    }

    public void Dispose() => _texture.Dispose();
}
