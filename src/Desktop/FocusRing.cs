using Dadur.Platform;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Dadur.Desktop;

/// <summary>
/// The ring round the focused button while the keys or the pad are in use: a sunny yellow band
/// (the lettering's yellow) between two thin ink edges, as the game's outlined lettering is drawn,
/// a little outside the button so its own picture stays whole.
/// </summary>
public static class FocusRing
{
    /// <summary>Reference pixels between the button and the ring, and the band's width.</summary>
    public const float Gap = 6f, Band = 7f, Edge = 2.5f;

    public static readonly XnaColor Yellow = new(0xFF, 0xE1, 0x4D);
    public static readonly XnaColor Ink = new(0x16, 0x32, 0x4F);

    /// <summary>Draws the ring into the batch (begun over the view, y down); nothing when no ring is shown.</summary>
    public static void Draw(UIFocus focus, SpriteBatch batch, Texture2D white, Letterbox box)
    {
        if (!focus.TryGetRing(out UIRectangle r, out float unit)) return;
        float outer = (Gap + Band + Edge) * unit, inner = Gap * unit;
        int edge = Math.Max(1, (int)MathF.Round(Edge * unit));
        int band = (int)MathF.Round(outer - inner);
        XnaRectangle o = ToView(r, outer, box);
        Frame(batch, white, o, band, Ink);
        Frame(batch, white, Shrink(o, edge), Math.Max(1, band - 2 * edge), Yellow);
    }

    /// <summary>A screen rectangle (origin lower-left) grown by a margin, in view pixels (origin upper-left).</summary>
    public static XnaRectangle ToView(UIRectangle r, float margin, Letterbox box)
    {
        int x0 = (int)MathF.Floor(r.X - margin), x1 = (int)MathF.Ceiling(r.X + r.Width + margin);
        int top = (int)MathF.Floor(box.Height - (r.Y + r.Height + margin)), bottom = (int)MathF.Ceiling(box.Height - (r.Y - margin));
        return new XnaRectangle(x0, top, x1 - x0, bottom - top);
    }

    private static XnaRectangle Shrink(XnaRectangle r, int by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    private static void Frame(SpriteBatch batch, Texture2D white, XnaRectangle r, int thickness, XnaColor colour)
    {
        if (thickness <= 0 || r.Width <= 2 * thickness || r.Height <= 2 * thickness) return;
        batch.Draw(white, new XnaRectangle(r.X, r.Y, r.Width, thickness), colour);
        batch.Draw(white, new XnaRectangle(r.X, r.Bottom - thickness, r.Width, thickness), colour);
        batch.Draw(white, new XnaRectangle(r.X, r.Y + thickness, thickness, r.Height - 2 * thickness), colour);
        batch.Draw(white, new XnaRectangle(r.Right - thickness, r.Y + thickness, thickness, r.Height - 2 * thickness), colour);
    }
}
