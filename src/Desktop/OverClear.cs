using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Dadur.Desktop;

/// <summary>
/// The view pixels whose centres an upright quad covers, as half-open column and row ranges. Each
/// edge is widened by <see cref="Slack"/> so that a centre the rasteriser could put on either side
/// of an edge counts as covered: two boxes that do not overlap never share a pixel.
/// </summary>
public readonly record struct PixelBox(int Left, int Top, int Right, int Bottom)
{
    /// <summary>Far more than the rasteriser's sub-pixel snapping.</summary>
    public const float Slack = 1f / 64f;

    public bool IsEmpty => Right <= Left || Bottom <= Top;

    /// <summary>The pixels of the box from x0 to x1 and y0 to y1 (view pixels, y down) inside a clip of the view.</summary>
    public static PixelBox Of(float x0, float y0, float x1, float y1, int clipLeft, int clipTop, int clipRight, int clipBottom) => new(
        Math.Max(clipLeft, Centre(x0, -Slack)), Math.Max(clipTop, Centre(y0, -Slack)),
        Math.Min(clipRight, Centre(x1, Slack)), Math.Min(clipBottom, Centre(y1, Slack)));

    // The first pixel whose centre (i + 0.5) lies at or past the edge moved by the slack.
    private static int Centre(float edge, float slack) => (int)MathF.Ceiling(edge - 0.5f + slack);

    public bool Overlaps(PixelBox other) =>
        !IsEmpty && !other.IsEmpty && Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;
}

/// <summary>
/// Which of the pictures drawn first in a frame lie over nothing but the clear colour. A picture
/// blended over a known opaque colour gives what that composite drawn with blending off gives, and
/// a software rasteriser fills an unblended quad without reading the window back: the play
/// field's background bands, which cover the whole view, cost far less that way.
/// </summary>
public sealed class OverClearPlan
{
    /// <summary>How many leading pictures are looked at; the bands are three.</summary>
    public const int MaxPictures = 8;

    private readonly PixelBox[] _drawn = new PixelBox[MaxPictures];
    private int _count;
    private bool _closed;

    /// <summary>Forgets the last frame's pictures.</summary>
    public void Reset()
    {
        _count = 0;
        _closed = false;
    }

    /// <summary>False once something was drawn that the plan cannot follow: nothing after it is over the clear colour.</summary>
    public bool IsOpen => !_closed;

    /// <summary>
    /// The next picture in drawing order, an upright quad covering a box of pixels: true when it may
    /// be drawn opaque, composited over the clear colour (it draws untinted and overlaps no picture
    /// before it). It counts as drawn either way.
    /// </summary>
    public bool Next(PixelBox box, bool untinted)
    {
        if (_closed || box.IsEmpty) return false;
        if (_count == MaxPictures)
        {
            _closed = true;
            return false;
        }
        bool clear = untinted;
        for (int i = 0; i < _count && clear; i++)
            if (_drawn[i].Overlaps(box)) clear = false;
        _drawn[_count++] = box;
        return clear;
    }

    /// <summary>Something drawn that is not an upright quad (turned, a fan, a batch of particles): the plan ends.</summary>
    public void Close() => _closed = true;
}

/// <summary>
/// Textures composited once over a clear colour: the source picture (premultiplied) blended over
/// the colour at its own size, by the same blending the frame would use, so that drawing the
/// composite with blending off gives the picture the frame would have drawn. A composite is kept
/// while it is drawn; one not drawn for a frame goes when the next one is made.
/// </summary>
public sealed class OverClearComposites(GraphicsDevice device) : IDisposable
{
    private sealed class Entry(Texture2D source, XnaColor clear, RenderTarget2D composite)
    {
        public readonly Texture2D Source = source;
        public readonly XnaColor Clear = clear;
        public readonly RenderTarget2D Composite = composite;
        public long LastFrame;
    }

    private readonly List<Entry> _entries = new(4);
    private SpriteBatch? _batch;
    private long _frame;

    /// <summary>Composites made since start (each is one draw into a texture of its own).</summary>
    public int Made { get; private set; }

    /// <summary>Composites held.</summary>
    public int Count => _entries.Count;

    /// <summary>Bytes the composites hold, 4 a pixel.</summary>
    public long Bytes
    {
        get
        {
            long bytes = 0;
            foreach (Entry e in _entries) bytes += 4L * e.Composite.Width * e.Composite.Height;
            return bytes;
        }
    }

    public void NextFrame() => _frame++;

    /// <summary>
    /// The source blended over the colour. It must be asked for before the frame's own target is
    /// set and cleared, since making one draws into a target of its own.
    /// </summary>
    public Texture2D Get(Texture2D source, XnaColor clear)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (ReferenceEquals(e.Source, source) && e.Clear == clear)
            {
                e.LastFrame = _frame;
                return e.Composite;
            }
        }
        Sweep();
        var entry = new Entry(source, clear, Make(source, clear)) { LastFrame = _frame };
        _entries.Add(entry);
        Made++;
        return entry.Composite;
    }

    private RenderTarget2D Make(Texture2D source, XnaColor clear)
    {
        var target = new RenderTarget2D(device, source.Width, source.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _batch ??= new SpriteBatch(device);
        device.SetRenderTarget(target);
        device.Clear(clear);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(source, XnaVector2.Zero, XnaColor.White);
        _batch.End();
        device.SetRenderTarget(null);
        return target;
    }

    /// <summary>Lets go of composites not drawn in this frame or the one before, and those whose source is gone.</summary>
    private void Sweep()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            Entry e = _entries[i];
            if (e.LastFrame >= _frame - 1 && !e.Source.IsDisposed) continue;
            e.Composite.Dispose();
            _entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (Entry e in _entries) e.Composite.Dispose();
        _entries.Clear();
        _batch?.Dispose();
    }
}
