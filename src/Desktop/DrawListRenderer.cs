using System.Numerics;
using Dadur.Platform;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Dadur.Desktop;

/// <summary>
/// Draws the engine's draw list with a SpriteBatch: the camera's background, the world's
/// renderers through the main camera, then the user-interface roots, into the letterboxed view.
/// Everything it needs per frame is kept between frames, so steady drawing allocates nothing.
/// </summary>
public sealed class DrawListRenderer : IDisposable
{
    private const int MaxFanPoints = 8;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    private readonly BasicEffect _effect;
    private readonly FocusRing _focusRing;
    private readonly GlyphQuads _glyphs;
    private readonly List<UIDrawItem> _items = new(256);
    private readonly OverClearPlan _overClear = new();
    private readonly OverClearComposites _composites;
    // For each of the first renderers of the frame (in drawing order), the composite it draws opaque in place of its picture, or null.
    private readonly Texture2D?[] _leadComposites = new Texture2D?[OverClearPlan.MaxPictures * 2];
    private int _leadCount;
    private readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[MaxFanPoints * 3];
    private readonly float[] _fanAngles = new float[MaxFanPoints];
    private readonly RasterizerState _scissored = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly BlendState _additive = new()
    {
        ColorSourceBlend = Blend.One, AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One, AlphaDestinationBlend = Blend.One,
    };

    private Letterbox _box;
    private XnaRectangle _scissor;
    private BlendState _blend = BlendState.AlphaBlend;
    private bool _begun;

    public DrawListRenderer(GraphicsDevice device, ResourceStore resources)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData(new[] { XnaColor.White });
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _focusRing = new FocusRing(device);
        _glyphs = new GlyphQuads(this);
        _composites = new OverClearComposites(device);
        Textures = new TextureCache(device);
        Text = new TextRenderer(resources);
    }

    public TextureCache Textures { get; }
    public TextRenderer Text { get; }

    /// <summary>
    /// Whether the first pictures of a frame that lie over nothing but the clear colour are drawn
    /// with blending off, composited over that colour (on by default; off draws every picture
    /// blended, to compare the two).
    /// </summary>
    public bool OpaqueOverClear { get; set; } = true;

    /// <summary>The composites of pictures over the clear colour that are held.</summary>
    public OverClearComposites Composites => _composites;

    /// <summary>Draws one frame of the draw list into the target (the window when null).</summary>
    public void Draw(Engine engine, Letterbox box, RenderTarget2D? target = null)
    {
        _box = box;
        DrawnPixels = 0;
        GlyphPixels = 0;
        DrawnQuads = 0;
        OpaquePixels = 0;
        Batches = 0;
        BlendChanges = 0;
        ClipChanges = 0;
        Textures.ViewHeight = box.Height;
        Textures.UploadFinished();
        Camera? camera = engine.Drawing.MainCamera;
        // The camera's colour is the clear colour: the view costs no blended quad. Bars beside or
        // above the view (a window of another shape) are filled black afterwards.
        XnaColor clear = camera is null ? XnaColor.Black : Premultiplied(camera.BackgroundColor with { A = 1f });
        IReadOnlyList<Renderer> renderers = camera is null ? [] : engine.Drawing.VisibleRenderers();
        // Composites are drawn into targets of their own, so they are made before the frame's target is cleared.
        _composites.NextFrame();
        _leadCount = camera is not null && OpaqueOverClear ? PlanOverClear(renderers, camera, clear) : 0;
        _device.SetRenderTarget(target);
        _device.Viewport = new Viewport(0, 0, box.WindowWidth, box.WindowHeight);
        _device.Clear(clear);
        if (camera is not null && (box.Width != box.WindowWidth || box.Height != box.WindowHeight)) DrawBars(box);
        _device.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);

        var view = new XnaRectangle(box.X, box.Y, box.Width, box.Height);
        Begin(BlendState.AlphaBlend, view);
        if (camera is not null) DrawWorld(renderers, camera, aboveInterface: false);
        DrawInterface(engine);
        _focusRing.Draw(engine.Focus, _batch, box);
        if (camera is not null) DrawWorld(renderers, camera, aboveInterface: true);
        End();
        if (target is not null) _device.SetRenderTarget(null);
    }

    /// <summary>View pixels covered by the quads of the last frame drawn, text glyphs included (each quad's area inside its clip, summed).</summary>
    public double DrawnPixels { get; private set; }

    /// <summary>The part of <see cref="DrawnPixels"/> that text glyphs covered.</summary>
    public double GlyphPixels { get; private set; }

    /// <summary>Quads handed to the sprite batch in the last frame drawn, text glyphs included.</summary>
    public int DrawnQuads { get; private set; }

    /// <summary>The share of <see cref="DrawnPixels"/> drawn with blending off, composited over the clear colour.</summary>
    public double OpaquePixels { get; private set; }

    /// <summary>Sprite batches begun in the last frame drawn (each change of blending or clip, and each radial fill, starts one).</summary>
    public int Batches { get; private set; }

    /// <summary>Changes of blending between batches in the last frame drawn.</summary>
    public int BlendChanges { get; private set; }

    /// <summary>Changes of clip between batches in the last frame drawn.</summary>
    public int ClipChanges { get; private set; }

    /// <summary>The black bars around the view, in window pixels.</summary>
    private void DrawBars(Letterbox box)
    {
        var window = new XnaRectangle(0, 0, box.WindowWidth, box.WindowHeight);
        _device.ScissorRectangle = window;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _scissored);
        if (box.X > 0)
        {
            _batch.Draw(_white, new XnaRectangle(0, 0, box.X, box.WindowHeight), XnaColor.Black);
            _batch.Draw(_white, new XnaRectangle(box.X + box.Width, 0, box.WindowWidth - box.X - box.Width, box.WindowHeight), XnaColor.Black);
        }
        if (box.Y > 0)
        {
            _batch.Draw(_white, new XnaRectangle(0, 0, box.WindowWidth, box.Y), XnaColor.Black);
            _batch.Draw(_white, new XnaRectangle(0, box.Y + box.Height, box.WindowWidth, box.WindowHeight - box.Y - box.Height), XnaColor.Black);
        }
        _batch.End();
    }

    /// <summary>Makes, in parallel, the textures the current draw list will ask for, before its first frame is drawn.</summary>
    public void PrepareTextures(Engine engine, Letterbox box)
    {
        // The list of pictures kept for the next launch counts sizes per pixel of this view.
        Textures.ViewHeight = box.Height;
        var wanted = new List<(Sprite, float)>();
        Camera? camera = engine.Drawing.MainCamera;
        if (camera is not null)
        {
            float ppu = PixelsPerUnit(camera, box.Height);
            foreach (Renderer r in engine.Drawing.VisibleRenderers())
            {
                Sprite? s = (r as SpriteRenderer)?.Sprite ?? (r as QuadBatchRenderer)?.Sprite;
                if (s is not null) wanted.Add((s, ppu / s.PixelsPerUnit));
            }
        }
        foreach (UIRoot root in engine.Drawing.VisibleRoots())
        {
            _items.Clear();
            root.CollectGraphics(_items);
            foreach (UIDrawItem item in _items)
                if (item.Graphic is UIImage { Sprite: Sprite s }) wanted.Add((s, root.Scale * ImageFit(item.Rect, s)));
        }
        _items.Clear();
        Textures.Prepare(wanted);
    }

    private static float ImageFit(UIRectangle rect, Sprite sprite) =>
        MathF.Max(rect.Width / MathF.Max(1f, sprite.Width), rect.Height / MathF.Max(1f, sprite.Height));

    // ---- world ----

    /// <summary>View pixels per world unit through the camera, for a view of that height.</summary>
    private static float PixelsPerUnit(Camera camera, int viewHeight) => viewHeight / (2f * MathF.Max(1e-4f, camera.OrthographicSize));

    /// <summary>From world units to view pixels (origin lower-left, y up) through the camera.</summary>
    public static Matrix3x2 WorldToScreen(Camera camera, int viewWidth, int viewHeight)
    {
        float ppu = PixelsPerUnit(camera, viewHeight);
        Vector3 p = camera.Transform.Position;
        Vector2 centre = new(p.X + camera.ShakeOffset.X, p.Y + camera.ShakeOffset.Y);
        return Matrix3x2.CreateTranslation(-centre) * Matrix3x2.CreateScale(ppu) * Matrix3x2.CreateTranslation(viewWidth / 2f, viewHeight / 2f);
    }

    /// <summary>The world's renderers: those below the user interface, or those that celebrate above it.</summary>
    private void DrawWorld(IReadOnlyList<Renderer> renderers, Camera camera, bool aboveInterface)
    {
        Matrix3x2 toScreen = WorldToScreen(camera, _box.Width, _box.Height);
        float ppu = PixelsPerUnit(camera, _box.Height);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].DrawAboveUI != aboveInterface) continue;
            switch (renderers[i])
            {
                case SpriteRenderer sr: DrawSprite(sr, toScreen, ppu, i < _leadCount ? _leadComposites[i] : null); break;
                case QuadBatchRenderer qb: DrawQuads(qb, toScreen, ppu); break;
            }
        }
        SetBlend(BlendState.AlphaBlend);
    }

    /// <summary>
    /// Goes through the frame's first renderers in drawing order and notes, for each sprite that
    /// lies over nothing but the clear colour, the composite it draws opaque; the number of
    /// renderers looked at.
    /// </summary>
    private int PlanOverClear(IReadOnlyList<Renderer> renderers, Camera camera, XnaColor clear)
    {
        Matrix3x2 toScreen = WorldToScreen(camera, _box.Width, _box.Height);
        float ppu = PixelsPerUnit(camera, _box.Height);
        _overClear.Reset();
        int i = 0;
        for (; i < renderers.Count && i < _leadComposites.Length && _overClear.IsOpen; i++)
        {
            _leadComposites[i] = null;
            Renderer r = renderers[i];
            // Drawn after the user interface: not under anything of this frame's start.
            if (r.DrawAboveUI) continue;
            if (r is not SpriteRenderer sr)
            {
                if (r is QuadBatchRenderer { Quads.Count: > 0 }) _overClear.Close();
                continue;
            }
            if (!Placed(sr, toScreen, ppu, out Texture2D? texture, out UIRectangle rect, out Matrix3x2 m, out XnaColor colour)) continue;
            (XnaVector2 corner, XnaVector2 right, XnaVector2 down) = Corner(m, rect.X, rect.Y + rect.Height);
            if (right.Y != 0f || down.X != 0f)
            {
                _overClear.Close();
                continue;
            }
            float x0 = corner.X, x1 = corner.X + right.X * rect.Width, y0 = corner.Y, y1 = corner.Y + down.Y * rect.Height;
            var box = PixelBox.Of(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1), 0, 0, _box.Width, _box.Height);
            if (_overClear.Next(box, colour == XnaColor.White)) _leadComposites[i] = _composites.Get(texture!, clear);
        }
        return i;
    }

    /// <summary>
    /// A sprite's texture, local rectangle, placement into view pixels and premultiplied colour;
    /// false when it draws nothing (no picture, a clear colour).
    /// </summary>
    private bool Placed(SpriteRenderer sr, Matrix3x2 worldToScreen, float ppu, out Texture2D? texture, out UIRectangle rect, out Matrix3x2 toScreen, out XnaColor colour)
    {
        Sprite? sprite = sr.Sprite;
        colour = Premultiplied(sr.Color);
        texture = null;
        rect = default;
        toScreen = default;
        // A clear colour adds nothing to any pixel in either blend: nothing to draw (or to rasterise).
        if (sprite is null || colour.PackedValue == 0) return false;
        texture = Textures.Get(sprite, ppu / sprite.PixelsPerUnit);
        if (texture is null) return false;
        Matrix3x2 local = To2D(sr.Transform.LocalToWorld);
        if (sr.FlipX) local = Matrix3x2.CreateScale(-1f, 1f) * local;
        float w = sprite.WorldWidth, h = sprite.WorldHeight;
        rect = new UIRectangle(-sr.Pivot.X * w, -sr.Pivot.Y * h, w, h);
        toScreen = local * worldToScreen;
        return true;
    }

    private void DrawSprite(SpriteRenderer sr, Matrix3x2 worldToScreen, float ppu, Texture2D? overClear)
    {
        if (!Placed(sr, worldToScreen, ppu, out Texture2D? texture, out UIRectangle rect, out Matrix3x2 m, out XnaColor colour)) return;
        if (overClear is not null)
        {
            // Over nothing but the clear colour: the composite over it, with blending off.
            SetBlend(BlendState.Opaque);
            double before = DrawnPixels;
            DrawQuad(overClear, overClear.Bounds, rect, m, XnaColor.White);
            OpaquePixels += DrawnPixels - before;
            return;
        }
        SetBlend(BlendState.AlphaBlend);
        DrawQuad(texture!, texture!.Bounds, rect, m, colour);
    }

    private void DrawQuads(QuadBatchRenderer qb, Matrix3x2 worldToScreen, float ppu)
    {
        if (qb.Quads.Count == 0) return;
        Texture2D? texture = qb.Sprite is null ? _white : Textures.Get(qb.Sprite, ppu / qb.Sprite.PixelsPerUnit);
        if (texture is null) return;
        SetBlend(qb.Additive ? _additive : BlendState.AlphaBlend);
        Color tint = qb.Color;
        List<Quad> quads = qb.Quads;
        for (int i = 0; i < quads.Count; i++)
        {
            Quad q = quads[i];
            Color c = q.Color;
            XnaColor colour = Premultiplied(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
            if (colour.PackedValue == 0) continue;
            Matrix3x2 m = Matrix3x2.CreateRotation(q.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(q.Position) * worldToScreen;
            float s = q.Size;
            DrawQuad(texture, texture.Bounds, new UIRectangle(-s / 2, -s / 2, s, s), m, colour);
        }
    }

    public static Matrix3x2 To2D(Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    // ---- user interface ----

    private void DrawInterface(Engine engine)
    {
        IReadOnlyList<UIRoot> roots = engine.Drawing.VisibleRoots();
        var view = new XnaRectangle(_box.X, _box.Y, _box.Width, _box.Height);
        for (int r = 0; r < roots.Count; r++)
        {
            UIRoot root = roots[r];
            float rootScale = root.Scale;
            _items.Clear();
            root.CollectGraphics(_items);
            for (int i = 0; i < _items.Count; i++)
            {
                UIDrawItem item = _items[i];
                SetClip(item.Clip.Active ? ClipToWindow(item.Clip.Rect) : view);
                switch (item.Graphic)
                {
                    case UIImage image: DrawImage(image, item, rootScale); break;
                    case UIText text: DrawText(text, item); break;
                }
            }
        }
        SetClip(view);
    }

    private XnaRectangle ClipToWindow(UIRectangle r)
    {
        int x0 = (int)MathF.Floor(r.X), x1 = (int)MathF.Ceiling(r.X + r.Width);
        int top = (int)MathF.Floor(_box.Height - (r.Y + r.Height)), bottom = (int)MathF.Ceiling(_box.Height - r.Y);
        var clip = new XnaRectangle(_box.X + x0, _box.Y + top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
        return XnaRectangle.Intersect(clip, new XnaRectangle(_box.X, _box.Y, _box.Width, _box.Height));
    }

    private void DrawImage(UIImage image, in UIDrawItem item, float rootScale)
    {
        float amount = Math.Clamp(image.FillAmount, 0f, 1f);
        if (image.FillMethod != FillMethod.None && amount <= 0f) return;
        // A clear image (a full-screen tap area, say) still catches pointers but draws nothing.
        XnaColor colour = Premultiplied(item.Tint(image.Color));
        if (colour.PackedValue == 0) return;
        Texture2D? texture = _white;
        UIRectangle rect = item.Rect;
        Sprite? sprite = image.Sprite;
        if (sprite is not null)
        {
            texture = Textures.Get(sprite, rootScale * ImageFit(rect, sprite));
            if (texture is null) return;
            if (image.PreserveAspect) rect = FitAspect(rect, sprite.Width / MathF.Max(1e-3f, sprite.Height));
        }
        XnaRectangle source = texture.Bounds;
        if (image.FillMethod == FillMethod.Radial360 && amount < 1f)
        {
            DrawRadial(texture, rect, item.ToScreen, amount, image.FillForward, colour);
            return;
        }
        if (image.FillMethod == FillMethod.Horizontal && amount < 1f)
        {
            float cut = rect.Width * amount;
            int srcWidth = Math.Max(1, (int)MathF.Round(source.Width * amount));
            if (image.FillForward)
            {
                rect = rect with { Width = cut };
                if (sprite is not null) source = new XnaRectangle(0, 0, srcWidth, source.Height);
            }
            else
            {
                rect = rect with { X = rect.X + rect.Width - cut, Width = cut };
                if (sprite is not null) source = new XnaRectangle(source.Width - srcWidth, 0, srcWidth, source.Height);
            }
        }
        else if (image.FillMethod == FillMethod.Vertical && amount < 1f)
        {
            float cut = rect.Height * amount;
            int srcHeight = Math.Max(1, (int)MathF.Round(source.Height * amount));
            if (image.FillForward)
            {
                rect = rect with { Height = cut };
                if (sprite is not null) source = new XnaRectangle(0, source.Height - srcHeight, source.Width, srcHeight);
            }
            else
            {
                rect = rect with { Y = rect.Y + rect.Height - cut, Height = cut };
                if (sprite is not null) source = new XnaRectangle(0, 0, source.Width, srcHeight);
            }
        }
        DrawQuad(texture, source, rect, item.ToScreen, colour);
        if (item.Glow > 0f)
        {
            // A hovered button: its picture added once more, faintly, so it brightens whatever its colours.
            float glow = item.Glow * Math.Clamp(image.Color.A, 0f, 1f);
            SetBlend(_additive);
            DrawQuad(texture, source, rect, item.ToScreen, new XnaColor(glow, glow, glow, 0f));
            SetBlend(BlendState.AlphaBlend);
        }
    }

    private static UIRectangle FitAspect(UIRectangle r, float aspect)
    {
        if (r.Width / MathF.Max(1e-3f, r.Height) > aspect)
        {
            float w = r.Height * aspect;
            return new UIRectangle(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new UIRectangle(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void DrawText(UIText text, in UIDrawItem item)
    {
        UIRectangle rect = item.Rect;
        (XnaVector2 topLeft, XnaVector2 right, _) = Corner(item.ToScreen, rect.X, rect.Y + rect.Height);
        float scale = right.Length();
        float rotation = MathF.Atan2(right.Y, right.X);
        Text.Draw(_glyphs, text, rect.Width, rect.Height, topLeft, scale, rotation);
    }

    /// <summary>
    /// One glyph of a text, at its top-left corner in view pixels (y down): counted and clipped
    /// like every other quad.
    /// </summary>
    private void DrawGlyph(Texture2D texture, XnaVector2 corner, XnaRectangle source, XnaColor colour, float rotation, XnaVector2 scale)
    {
        if (colour.PackedValue == 0 || source.Width <= 0 || source.Height <= 0) return;
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        float w = source.Width * scale.X, h = source.Height * scale.Y;
        float area = Covered(corner, new XnaVector2(cos * w, sin * w), new XnaVector2(-sin * h, cos * h));
        if (area <= 0f) return;
        DrawnPixels += area;
        GlyphPixels += area;
        DrawnQuads++;
        _batch.Draw(texture, corner, source, colour, rotation, XnaVector2.Zero, scale, SpriteEffects.None, 0f);
    }

    /// <summary>Hands the glyph quads of the text library to the renderer's own quad path.</summary>
    private sealed class GlyphQuads(DrawListRenderer owner) : IFontStashRenderer
    {
        public GraphicsDevice GraphicsDevice => owner._device;

        public void Draw(Texture2D texture, XnaVector2 pos, XnaRectangle? src, XnaColor color, float rotation, XnaVector2 scale, float depth) =>
            owner.DrawGlyph(texture, pos, src ?? texture.Bounds, color, rotation, scale);
    }

    // ---- quads ----

    /// <summary>
    /// The view-pixel (y down) position of a local point and the view-pixel images of the local
    /// right and down unit directions.
    /// </summary>
    private (XnaVector2 Point, XnaVector2 Right, XnaVector2 Down) Corner(Matrix3x2 toScreen, float x, float y)
    {
        Vector2 p = Vector2.Transform(new Vector2(x, y), toScreen);
        return (new XnaVector2(p.X, _box.Height - p.Y), new XnaVector2(toScreen.M11, -toScreen.M12), new XnaVector2(-toScreen.M21, toScreen.M22));
    }

    /// <summary>
    /// Draws a part of a texture over a local rectangle (y up) placed by a matrix into view
    /// pixels (y up). A matrix that mirrors draws the texture mirrored.
    /// </summary>
    private void DrawQuad(Texture2D texture, XnaRectangle source, UIRectangle rect, Matrix3x2 toScreen, XnaColor colour)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || source.Width <= 0 || source.Height <= 0) return;
        (XnaVector2 corner, XnaVector2 right, XnaVector2 down) = Corner(toScreen, rect.X, rect.Y + rect.Height);
        SpriteEffects effects = SpriteEffects.None;
        if (right.X * down.Y - right.Y * down.X < 0)
        {
            corner += right * rect.Width;
            right = -right;
            effects = SpriteEffects.FlipHorizontally;
        }
        XnaVector2 across = right * rect.Width, along = down * rect.Height;
        float area = Covered(corner, across, along);
        // Wholly outside its clip (a tile that scrolled off, a page of a scroller): nothing to draw.
        if (area <= 0f) return;
        DrawnPixels += area;
        DrawnQuads++;
        float rotation = MathF.Atan2(right.Y, right.X);
        var scale = new XnaVector2(right.Length() * rect.Width / source.Width, down.Length() * rect.Height / source.Height);
        _batch.Draw(texture, corner, source, colour, rotation, XnaVector2.Zero, scale, effects, 0f);
    }

    /// <summary>
    /// View pixels of the parallelogram (corner, corner + a, corner + b) inside the clip: exact for
    /// upright quads, its bounding box's share of the clip for turned ones; 0 when it misses the clip.
    /// </summary>
    private float Covered(XnaVector2 corner, XnaVector2 a, XnaVector2 b)
    {
        float x0 = corner.X + MathF.Min(0, a.X) + MathF.Min(0, b.X), x1 = corner.X + MathF.Max(0, a.X) + MathF.Max(0, b.X);
        float y0 = corner.Y + MathF.Min(0, a.Y) + MathF.Min(0, b.Y), y1 = corner.Y + MathF.Max(0, a.Y) + MathF.Max(0, b.Y);
        float cx0 = _scissor.X - _box.X, cy0 = _scissor.Y - _box.Y;
        float w = MathF.Min(x1, cx0 + _scissor.Width) - MathF.Max(x0, cx0);
        float h = MathF.Min(y1, cy0 + _scissor.Height) - MathF.Max(y0, cy0);
        if (w <= 0 || h <= 0) return 0f;
        float box = (x1 - x0) * (y1 - y0);
        float area = MathF.Abs(a.X * b.Y - a.Y * b.X);
        return box <= 0 ? 0f : area * (w * h / box);
    }

    /// <summary>
    /// A radially filled image: the part of the rectangle swept from the top by the fill's share
    /// of a full turn (clockwise when forward), drawn as a triangle fan.
    /// </summary>
    private void DrawRadial(Texture2D texture, UIRectangle rect, Matrix3x2 toScreen, float amount, bool clockwise, XnaColor colour)
    {
        float sweep = amount * MathF.Tau;
        float hw = rect.Width / 2, hh = rect.Height / 2;
        float corner = MathF.Atan2(hw, hh);
        int n = 0;
        _fanAngles[n++] = 0f;
        foreach (float c in (ReadOnlySpan<float>)[corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner])
            if (c < sweep) _fanAngles[n++] = c;
        _fanAngles[n++] = sweep;

        Vector2 centre = new(rect.X + hw, rect.Y + hh);
        int v = 0;
        for (int i = 0; i + 1 < n; i++)
        {
            _fan[v++] = FanVertex(centre, rect, toScreen, colour);
            _fan[v++] = FanVertex(EdgePoint(centre, hw, hh, _fanAngles[i], clockwise), rect, toScreen, colour);
            _fan[v++] = FanVertex(EdgePoint(centre, hw, hh, _fanAngles[i + 1], clockwise), rect, toScreen, colour);
        }
        if (v == 0) return;
        End();
        _effect.Texture = texture;
        _effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        _effect.View = Microsoft.Xna.Framework.Matrix.Identity;
        _effect.Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, _box.Width, _box.Height, 0, 0, 1);
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _scissored;
        _device.ScissorRectangle = _scissor;
        EffectPassCollection passes = _effect.CurrentTechnique.Passes;
        for (int i = 0; i < passes.Count; i++)
        {
            passes[i].Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, v / 3);
        }
        Begin(_blend, _scissor);
    }

    private static Vector2 EdgePoint(Vector2 centre, float hw, float hh, float angle, bool clockwise)
    {
        float dx = MathF.Sin(angle) * (clockwise ? 1f : -1f), dy = MathF.Cos(angle);
        float t = MathF.Min(MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx), MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy));
        return centre + new Vector2(dx, dy) * t;
    }

    private VertexPositionColorTexture FanVertex(Vector2 local, UIRectangle rect, Matrix3x2 toScreen, XnaColor colour)
    {
        Vector2 p = Vector2.Transform(local, toScreen);
        var uv = new XnaVector2((local.X - rect.X) / rect.Width, 1f - (local.Y - rect.Y) / rect.Height);
        return new VertexPositionColorTexture(new XnaVector3(p.X, _box.Height - p.Y, 0), colour, uv);
    }

    // ---- batch state ----

    private void Begin(BlendState blend, XnaRectangle scissor)
    {
        Batches++;
        if (!ReferenceEquals(blend, _blend)) BlendChanges++;
        if (scissor != _scissor) ClipChanges++;
        _blend = blend;
        _scissor = scissor;
        _device.ScissorRectangle = scissor;
        _batch.Begin(SpriteSortMode.Deferred, blend, SamplerState.LinearClamp, DepthStencilState.None, _scissored);
        _begun = true;
    }

    private void End()
    {
        if (!_begun) return;
        _batch.End();
        _begun = false;
    }

    private void SetBlend(BlendState blend)
    {
        if (ReferenceEquals(blend, _blend)) return;
        End();
        Begin(blend, _scissor);
    }

    private void SetClip(XnaRectangle scissor)
    {
        if (scissor == _scissor) return;
        End();
        Begin(_blend, scissor);
    }

    /// <summary>An engine colour (straight alpha) as the premultiplied colour SpriteBatch blends with.</summary>
    public static XnaColor Premultiplied(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(c.R * a, c.G * a, c.B * a, a);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
        _effect.Dispose();
        _focusRing.Dispose();
        _composites.Dispose();
        _scissored.Dispose();
        _additive.Dispose();
        Textures.Dispose();
        Text.Dispose();
    }
}
