using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Dadur.Platform;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Dadur.Desktop;

/// <summary>
/// Text with FontStashSharp: one font system per font resource ("Font/210_R", "Font/210_L"),
/// glyphs rasterised on demand, so any Korean or Latin character draws. Layouts are kept per text
/// element and made again only when its text, font, size or rectangle changes. It also measures
/// for the engine's text layout. The glyphs drawn are noted per font, size and outline; a list of
/// them (shipped, and the last launch's) is made into the atlas ahead, a slice per frame, so that
/// a screen opening for the first time finds its glyphs made.
/// </summary>
public sealed class TextRenderer : ITextMeasurer, IDisposable
{
    public const string FallbackFont = "Font/210_R";

    private readonly ResourceStore _resources;
    private readonly Dictionary<string, FontEntry?> _fonts = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<UIText, CachedLayout> _layouts = new();
    private readonly HashSet<int> _reportedMissing = [];

    public TextRenderer(ResourceStore resources) => _resources = resources;

    /// <summary>Code points that a text asked for and no font had, in the order they were met.</summary>
    public List<int> MissingGlyphs { get; } = [];

    // ---- measuring ----

    public float MeasureWidth(string font, float size, string text)
    {
        DynamicSpriteFont? f = FontAt(font, size);
        return f is null ? 0 : f.MeasureString(text).X;
    }

    public float LineHeight(string font, float size) => FontAt(font, size)?.LineHeight ?? size * 1.45f;

    private DynamicSpriteFont? FontAt(string font, float size) => Font(font)?.System.GetFont(MathF.Max(1f, MathF.Round(size)));

    private FontEntry? Font(string path)
    {
        if (_fonts.TryGetValue(path, out FontEntry? entry)) return entry;
        FontAsset? asset = _resources.Load<FontAsset>(path);
        if (asset is null)
        {
            Log.Error("font none : " + path);
            entry = path == FallbackFont ? null : Font(FallbackFont);
        }
        else
        {
            entry = StartupWarmup.TakeFont(asset.File) ?? FontEntry.Read(asset.File);
        }
        _fonts[path] = entry;
        return entry;
    }

    /// <summary>True when the font has a glyph for the code point.</summary>
    public bool HasGlyph(string font, int codePoint) => Font(font)?.Source.GetGlyphId(codePoint) is not null;

    // ---- drawing ----

    /// <summary>
    /// Draws a text element into its rectangle. <paramref name="topLeft"/> is the rectangle's
    /// top-left corner in view pixels (y down), <paramref name="scale"/> view pixels per
    /// reference pixel, <paramref name="rotation"/> in radians (clockwise on screen).
    /// </summary>
    public void Draw(IFontStashRenderer batch, UIText text, float rectWidth, float rectHeight, XnaVector2 topLeft, float scale, float rotation)
    {
        if (text.Text.Length == 0 || scale <= 0) return;
        TextLayout layout = LayoutFor(text, rectWidth, rectHeight, scale);
        DynamicSpriteFont? font = FontAt(text.Font, layout.FontSize);
        if (font is null) return;
        int madeBefore = OutlineGlyphs.Made;

        float w = rectWidth * scale, h = rectHeight * scale;
        float blockTop = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => h - layout.Height,
            _ => (h - layout.Height) / 2,
        };
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        XnaColor main = DrawListRenderer.Premultiplied(text.Color);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            string line = layout.Lines[i];
            if (line.Length == 0) continue;
            float lineWidth = layout.LineWidths[i];
            float x = text.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => w - lineWidth,
                _ => (w - lineWidth) / 2,
            };
            float y = blockTop + i * layout.LineHeight;
            var at = new XnaVector2(topLeft.X + x * cos - y * sin, topLeft.Y + x * sin + y * cos);
            at = new XnaVector2(MathF.Round(at.X), MathF.Round(at.Y));
            if (text.ShadowColor is Color shadow)
            {
                var o = new XnaVector2(text.ShadowOffset.X * scale, -text.ShadowOffset.Y * scale);
                font.DrawText(batch, line, at + Rotate(o, cos, sin), DrawListRenderer.Premultiplied(shadow), rotation);
            }
            if (text.OutlineColor is Color outline)
            {
                // The outline is the glyph laid eight times around itself, made once into the
                // glyph atlas (OutlineGlyphs); its glyphs carry a margin of the width on each side.
                (FontSystemEffect effect, int width) = OutlineGlyphs.For(text.OutlineWidth * scale);
                var margin = new XnaVector2(-width, -width);
                font.DrawText(batch, line, at + Rotate(margin, cos, sin), DrawListRenderer.Premultiplied(outline), rotation,
                    effect: effect, effectAmount: width);
            }
            font.DrawText(batch, line, at, main, rotation);
        }
        GlyphsMadeDrawing += OutlineGlyphs.Made - madeBefore;
    }

    private static XnaVector2 Rotate(XnaVector2 v, float cos, float sin) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);

    /// <summary>The layout of a text element in view pixels, made again only when something it depends on changed.</summary>
    public TextLayout LayoutFor(UIText text, float rectWidth, float rectHeight, float scale)
    {
        CachedLayout cached = _layouts.GetValue(text, static _ => new CachedLayout());
        if (!cached.Matches(text, rectWidth, rectHeight, scale))
        {
            TextLayouter.Layout(this, text, rectWidth, rectHeight, scale, cached.Layout);
            cached.Remember(text, rectWidth, rectHeight, scale);
            ReportMissingGlyphs(text);
            NoteDrawnGlyphs(text, cached.Layout.FontSize, scale);
        }
        return cached.Layout;
    }

    private void ReportMissingGlyphs(UIText text)
    {
        FontEntry? font = Font(text.Font);
        if (font is null) return;
        string s = text.Text;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            if (cp < 0x20 || font.Source.GetGlyphId(cp) is not null || !_reportedMissing.Add(cp)) continue;
            MissingGlyphs.Add(cp);
            Log.Warning("missing glyph : U+" + cp.ToString("X4") + " in " + text.Font);
        }
    }

    // ---- glyphs made ahead ----

    /// <summary>The glyphs a launch drew, per pixel of view height, kept in the data folder for the next launch.</summary>
    public const string GlyphManifest = "glyphs.txt";

    /// <summary>A font at a pixel size with the outline effect and amount it is drawn with (none: 0).</summary>
    private readonly record struct GlyphStyle(string Font, int Size, FontSystemEffect Effect, int Amount);

    // The code points drawn in this launch per style, in the order the styles were first met.
    private readonly Dictionary<GlyphStyle, HashSet<int>> _drawnGlyphs = [];
    private readonly List<GlyphStyle> _drawnStyles = [];
    private readonly Queue<(GlyphStyle Style, string Glyph)> _ahead = new();
    private GlyphMaker? _maker;

    /// <summary>The view height in pixels and the system language the drawn glyphs are noted for (the host sets them).</summary>
    public int ViewHeight { get; set; } = 1280;
    public string Language { get; set; } = "en";

    /// <summary>Glyphs that a text made in the atlas while it was drawn (the first time a glyph is drawn at a size).</summary>
    public int GlyphsMadeDrawing { get; private set; }

    /// <summary>Glyphs made ahead (<see cref="MakeGlyphsAhead"/>).</summary>
    public int GlyphsMadeAhead { get; private set; }

    /// <summary>Glyphs still waiting to be made ahead.</summary>
    public int GlyphsWaiting => _ahead.Count;

    private void NoteDrawnGlyphs(UIText text, float fontSize, float scale)
    {
        (FontSystemEffect effect, int amount) = text.OutlineColor is null ? (FontSystemEffect.None, 0) : OutlineGlyphs.For(text.OutlineWidth * scale);
        var style = new GlyphStyle(text.Font, (int)MathF.Max(1f, MathF.Round(fontSize)), effect, amount);
        if (!_drawnGlyphs.TryGetValue(style, out HashSet<int>? glyphs))
        {
            _drawnGlyphs[style] = glyphs = [];
            _drawnStyles.Add(style);
        }
        string s = text.Text;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            if (cp < 0x20) continue;
            // A number drawn in a style (a score, a count) can show every digit there.
            if (cp is >= '0' and <= '9') for (int d = '0'; d <= '9'; d++) glyphs.Add(d);
            else glyphs.Add(cp);
        }
        // An outlined or shadowed text draws its plain glyphs too.
        if (effect != FontSystemEffect.None) NoteStyle(style with { Effect = FontSystemEffect.None, Amount = 0 }, glyphs);
    }

    private void NoteStyle(GlyphStyle style, HashSet<int> glyphs)
    {
        if (!_drawnGlyphs.TryGetValue(style, out HashSet<int>? plain))
        {
            _drawnGlyphs[style] = plain = [];
            _drawnStyles.Add(style);
        }
        plain.UnionWith(glyphs);
    }

    /// <summary>
    /// The glyphs this launch drew, one line per style: font, size and outline amount per pixel of
    /// view height, the effect, the language, then the characters; read by <see cref="QueueGlyphsAhead"/>.
    /// </summary>
    public IEnumerable<string> GlyphManifestLines() => _drawnStyles.Where(s => _drawnGlyphs[s].Count > 0).Select(s =>
        string.Join('\t', s.Font, PerViewPixel(s.Size), s.Effect.ToString(), PerViewPixel(s.Amount), Language,
            string.Concat(_drawnGlyphs[s].Order().Select(char.ConvertFromUtf32))));

    private string PerViewPixel(int pixels) => ((float)pixels / ViewHeight).ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Queues the glyphs of manifest lines noted in this language, at their sizes for this view
    /// height, that are not queued yet; bad lines are left out. Returns the glyphs queued.
    /// </summary>
    public int QueueGlyphsAhead(IEnumerable<string> lines)
    {
        int queued = 0;
        var seen = new HashSet<(GlyphStyle, int)>(_ahead.Select(a => (a.Style, char.ConvertToUtf32(a.Glyph, 0))));
        foreach (string line in lines)
        {
            string[] f = line.Split('\t');
            if (f.Length != 6 || !string.Equals(f[4], Language, StringComparison.Ordinal)
                || !float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !(size > 0)
                || !Enum.TryParse(f[2], out FontSystemEffect effect)
                || !float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float amount) || !(amount >= 0)) continue;
            var style = new GlyphStyle(f[0], (int)MathF.Max(1f, MathF.Round(size * ViewHeight)), effect, (int)MathF.Round(amount * ViewHeight));
            string chars = f[5];
            for (int i = 0; i < chars.Length; i++)
            {
                int cp = char.IsSurrogatePair(chars, i) ? char.ConvertToUtf32(chars[i], chars[++i]) : chars[i];
                if (cp < 0x20 || !seen.Add((style, cp))) continue;
                _ahead.Enqueue((style, char.ConvertFromUtf32(cp)));
                queued++;
            }
        }
        return queued;
    }

    /// <summary>
    /// Makes queued glyphs in the atlas (a GL texture, so on the main thread) until the budget is
    /// spent, one glyph at a time; a glyph already there costs a look-up. True while some wait.
    /// </summary>
    public bool MakeGlyphsAhead(GraphicsDevice device, double budgetMilliseconds)
    {
        if (_ahead.Count == 0) return false;
        _maker ??= new GlyphMaker(device);
        long started = Stopwatch.GetTimestamp();
        while (_ahead.Count > 0 && Stopwatch.GetElapsedTime(started).TotalMilliseconds < budgetMilliseconds)
        {
            (GlyphStyle style, string glyph) = _ahead.Dequeue();
            if (FontAt(style.Font, style.Size) is not DynamicSpriteFont font) continue;
            int madeBefore = OutlineGlyphs.Made;
            font.DrawText(_maker, glyph, XnaVector2.Zero, XnaColor.White, effect: style.Effect, effectAmount: style.Amount);
            GlyphsMadeAhead += OutlineGlyphs.Made - madeBefore;
        }
        return _ahead.Count > 0;
    }

    /// <summary>Makes the glyphs of a text in the atlas and draws nothing.</summary>
    private sealed class GlyphMaker(GraphicsDevice device) : IFontStashRenderer
    {
        public GraphicsDevice GraphicsDevice => device;

        public void Draw(Texture2D texture, XnaVector2 pos, Microsoft.Xna.Framework.Rectangle? src, XnaColor color, float rotation, XnaVector2 scale, float depth)
        {
        }
    }

    public void Dispose()
    {
        foreach (FontEntry? f in _fonts.Values) f?.System.Dispose();
        _fonts.Clear();
    }

    /// <summary>
    /// A font: its font system for drawing and measuring, and its source for glyph questions. The
    /// two share one source, the font file read in place through a memory map (a 6 MB file each).
    /// </summary>
    internal sealed record FontEntry(FontSystem System, IFontSource Source)
    {
        /// <summary>Opens a font file; callable on any thread (no texture is made until a glyph is drawn).</summary>
        public static FontEntry Read(string file)
        {
            IFontSource source = MappedFontSource.Open(file);
            var system = new FontSystem(new FontSystemSettings
            {
                TextureWidth = 1024, TextureHeight = 1024, FontLoader = new LoadedSource(source), GlyphRenderer = OutlineGlyphs.Render,
            });
            // The loader hands back the source above and never looks at the bytes.
            system.AddFont([]);
            return new FontEntry(system, source);
        }
    }

    /// <summary>Hands the font system the source already loaded, instead of loading the file a second time.</summary>
    private sealed class LoadedSource(IFontSource source) : IFontLoader
    {
        public IFontSource Load(byte[] data) => source;
    }

    private sealed class CachedLayout
    {
        private string? _text;
        private string? _font;
        private float _size, _width, _height, _scale, _spacing;
        private bool _bestFit;

        public TextLayout Layout { get; } = new();

        public bool Matches(UIText t, float w, float h, float scale) =>
            string.Equals(_text, t.Text, StringComparison.Ordinal) && string.Equals(_font, t.Font, StringComparison.Ordinal) && _size == t.FontSize && _width == w && _height == h
            && _scale == scale && _bestFit == t.BestFit && _spacing == t.LineSpacing;

        public void Remember(UIText t, float w, float h, float scale)
        {
            _text = t.Text;
            _font = t.Font;
            _size = t.FontSize;
            _width = w;
            _height = h;
            _scale = scale;
            _bestFit = t.BestFit;
            _spacing = t.LineSpacing;
        }
    }
}

/// <summary>
/// Outlined glyphs made in the glyph atlas: a text's outline is its glyphs laid at eight points
/// around themselves (on the axes at the outline's width rounded, on the diagonals at 0.71 of it
/// rounded), and drawing those eight copies one over the other in one colour is the same as
/// drawing once a glyph whose coverage is what the eight leave uncovered, subtracted from one.
/// The library asks for such glyphs by an effect and a whole amount, which is also the margin it
/// gives them on each side: the amount is the axis offset, the stroked effect stands for the
/// diagonal that the whole width itself rounds to, and the blurry effect for the other diagonal a
/// width rounding to the same amount can have. Glyphs without an effect are made as usual.
/// </summary>
internal static class OutlineGlyphs
{
    private static readonly float Diagonal = MathF.Cos(MathF.PI / 4f);

    /// <summary>The effect and amount that ask the library for the outline glyphs of a width in pixels.</summary>
    public static (FontSystemEffect Effect, int Amount) For(float pixels)
    {
        float d = MathF.Max(1f, pixels);
        int axis = (int)MathF.Round(d);
        int diagonal = (int)MathF.Round(Diagonal * d);
        return (diagonal == (int)MathF.Round(Diagonal * axis) ? FontSystemEffect.Stroked : FontSystemEffect.Blurry, axis);
    }

    /// <summary>The eight offsets of the copies that an effect and amount stand for.</summary>
    public static void Offsets(FontSystemEffect effect, int axis, Span<(int X, int Y)> offsets)
    {
        int diagonal = (int)MathF.Round(Diagonal * axis);
        if (effect != FontSystemEffect.Stroked)
        {
            // The other diagonal of the widths that round to this axis offset (from axis - 0.5 to axis + 0.5).
            int low = (int)MathF.Round(Diagonal * (axis - 0.5f)), high = (int)MathF.Round(Diagonal * (axis + 0.4999f));
            diagonal = low != diagonal ? low : high;
        }
        offsets[0] = (axis, 0);
        offsets[1] = (diagonal, diagonal);
        offsets[2] = (0, axis);
        offsets[3] = (-diagonal, diagonal);
        offsets[4] = (-axis, 0);
        offsets[5] = (-diagonal, -diagonal);
        offsets[6] = (0, -axis);
        offsets[7] = (diagonal, -diagonal);
    }

    /// <summary>Glyphs made in any atlas of this process (drawn or made ahead).</summary>
    public static int Made => s_made;

    private static int s_made;

    public static void Render(byte[] input, byte[] output, GlyphRenderOptions options)
    {
        Interlocked.Increment(ref s_made);
        if (options.Effect == FontSystemEffect.None || options.EffectAmount <= 0)
        {
            GlyphRenderers.Default(input, output, options);
            return;
        }
        int w = options.Size.X, h = options.Size.Y;
        Span<(int X, int Y)> offsets = stackalloc (int, int)[8];
        Offsets(options.Effect, options.EffectAmount, offsets);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float uncovered = 1f;
                foreach ((int ox, int oy) in offsets)
                {
                    int sx = x - ox, sy = y - oy;
                    if (sx >= 0 && sx < w && sy >= 0 && sy < h) uncovered *= 1f - input[sy * w + sx] / 255f;
                }
                byte a = (byte)MathF.Round((1f - uncovered) * 255f);
                int i = (y * w + x) * 4;
                // White, premultiplied (or straight: the colour is white either way).
                output[i] = output[i + 1] = output[i + 2] = options.PremultiplyAlpha ? a : (byte)255;
                output[i + 3] = a;
            }
        }
    }
}
