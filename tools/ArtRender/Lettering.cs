namespace Dadur.ArtRender;

/// <summary>
/// The game's lettering: round-capped stroke glyphs (the renderer has no fonts), drawn in three
/// layers: a dark outline with a soft drop, the coloured stroke, a thin gloss.
/// Latin glyphs sit in a box 100 high (baseline at 100); Hangul syllables in a box 104 x 120.
/// </summary>
public static class Lettering
{
    public sealed record Glyph(float Advance, string Strokes);

    public static readonly Dictionary<string, Glyph> Glyphs = new(StringComparer.Ordinal)
    {
        ["D"] = new(84, "M12,6 L12,94 M12,6 L32,6 C88,6 88,94 32,94 L12,94"),
        ["a"] = new(76, "M62,42 L62,94 M62,68 A26,26 0 1 1 10,68 A26,26 0 1 1 62,68"),
        ["d"] = new(76, "M62,6 L62,94 M62,68 A26,26 0 1 1 10,68 A26,26 0 1 1 62,68"),
        ["u"] = new(74, "M10,42 L10,70 C10,100 58,100 60,70 M60,42 L60,94"),
        ["r"] = new(58, "M10,42 L10,94 M10,64 C14,46 30,38 48,44"),
        ["B"] = new(78, "M12,6 L12,94 M12,6 L44,6 C70,6 70,48 44,48 L12,48 M44,48 C76,48 76,94 44,94 L12,94"),
        ["E"] = new(72, "M62,6 L12,6 L12,94 L62,94 M12,50 L52,50"),
        ["S"] = new(78, "M64,16 C50,0 12,2 12,28 C12,54 66,44 66,72 C66,100 22,100 8,84"),
        ["T"] = new(74, "M4,6 L68,6 M36,6 L36,94"),
        ["N"] = new(80, "M12,94 L12,6 L64,94 L64,6"),
        ["W"] = new(88, "M4,6 L22,94 L42,30 L62,94 L80,6"),
        ["!"] = new(30, "M14,6 L14,64 M14,92 L14,93"),
        [" "] = new(30, ""),
        // Hangul: 다 두 르
        ["다"] = new(108, "M54,20 L12,20 L12,96 L56,96 M80,4 L80,116 M80,60 L100,60"),
        ["두"] = new(108, "M86,12 L14,12 L14,52 L88,52 M4,78 L100,78 M52,78 L52,114"),
        ["르"] = new(108, "M14,8 L86,8 L86,36 L14,36 L14,64 L88,64 M4,100 L100,100"),
    };

    /// <summary>The glyph keys of a text: Hangul syllables and Latin letters one by one.</summary>
    public static IEnumerable<string> Keys(string text) => text.Select(c => c.ToString());

    public static float Width(string text, float spacing)
        => Keys(text).Sum(k => Glyphs[k].Advance + spacing) - spacing;

    /// <summary>
    /// Draws the text with its top-left corner at (x, y), glyph units scaled by scale.
    /// outline and colour are stroke widths in glyph units.
    /// </summary>
    public static void Draw(Svg s, string text, float x, float y, float scale, float spacing, float colour, float outline, string fill)
    {
        var placed = new List<(float X, string D)>();
        var cx = 0f;
        foreach (var key in Keys(text))
        {
            var g = Glyphs[key];
            if (g.Strokes.Length > 0)
            {
                placed.Add((cx, g.Strokes));
            }
            cx += g.Advance + spacing;
        }
        void Layer(string transform, string paint, float width)
        {
            s.Group($"translate({Svg.F(x)} {Svg.F(y)}) scale({Svg.F(scale)}) {transform}");
            foreach (var (gx, d) in placed)
            {
                s.Path(d, "none", paint, width, $" transform=\"translate({Svg.F(gx)} 0)\"");
            }
            s.End();
        }
        Layer("translate(0 9)", "#16324F66", outline);
        Layer("", Svg.Ink, outline);
        Layer("", fill, colour);
        Layer("translate(-2 -5)", "#FFFFFF99", colour * 0.22f);
    }
}
