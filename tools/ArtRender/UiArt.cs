/*
 * Builds the SVG text of the user interface pictures and yields each with its resource path.
 * UiArt.All walks the fixed names and the two tables, calling one builder per picture; a builder
 * starts a fresh Svg, appends shapes from back to front and returns the finished string. The
 * tables hold glyph methods as delegates, so one Toggle method draws both the switches and the
 * plain buttons. Gradient references are valid only within the Svg that issued them, because ids
 * restart for each picture.
 */
namespace Dadur.ArtRender;

/// <summary>
/// The generated pictures of the screens: logos, badges, toggle pictures, icon buttons,
/// medals and the tap effect. Sizes are pixels at the 720 x 1280 reference resolution.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// Renderer.SheetName recognises this prefix and turns it into "ui_", so changing it also
    /// changes the contact sheet names.
    /// </summary>
    const string Ui = "RemoteResources/UiResources/";
    const string LetterFill = "#FFD84D";

    /// <summary>
    /// Pictures are built lazily, one per step, and again on each new enumeration. The paths carry
    /// no extension. The sequence has 39 entries: 4 single pictures, 12 toggles, 11 buttons, 8
    /// medals and 4 tap frames.
    /// </summary>
    public static IEnumerable<(string Path, string Svg)> All()
    {
        yield return (Ui + "lobby/dadur_logo", Logo("Dadur", 10));
        yield return (Ui + "lobby/dadur_logo_kr", Logo("다두르", 6));
        yield return (Ui + "result/dadur_result_best", RankTrophy());
        yield return (Ui + "result/dadur_result_new", Badge("NEW!", "#FF5C8A", "#D62F63", star: false));
        // Each entry gives four pictures: round at 144 px for the pause folder and square at 128
        // px for the option folder, both on and off. The name becomes part of the file name.
        foreach (var (name, glyph, on) in Toggles)
        {
            yield return (Ui + $"pause/dadur_{name}_on", Toggle(glyph, on, round: true, 144, true));
            yield return (Ui + $"pause/dadur_{name}_off", Toggle(glyph, on, round: true, 144, false));
            yield return (Ui + $"option/dadur_option_{name}_on", Toggle(glyph, on, round: false, 128, true));
            yield return (Ui + $"option/dadur_option_{name}_off", Toggle(glyph, on, round: false, 128, false));
        }
        foreach (var (path, glyph, color, size) in Buttons)
        {
            // A plain button has no off state, so it is drawn as a toggle that is on.
            yield return (Ui + path, Toggle(glyph, color, round: true, size, true));
        }
        for (var n = 1; n <= 4; n++)
        {
            yield return (Ui + $"result/medal/normal_{n}", Medal(n, hard: false));
            yield return (Ui + $"result/medal/hard_{n}", Medal(n, hard: true));
        }
        // Frames count from 0, unlike the medals, whose tiers count from 1.
        for (var k = 0; k < 4; k++)
        {
            yield return (Ui + $"result/click/click_{k}", Click(k));
        }
    }

    /// <summary>
    /// The colours are the top and bottom of the plate when on; the grey of the off state is set in
    /// Toggle, the same for all entries.
    /// </summary>
    static readonly (string Name, Action<Svg, string> Glyph, (string Top, string Bottom) On)[] Toggles =
    [
        ("music", Glyphs.Music, ("#5FE09A", "#18A05E")),
        ("sound", Glyphs.Sound, ("#66CCFF", "#1C86DA")),
        ("vibration", Glyphs.Vibration, ("#FFC35C", "#EE8418")),
    ];

    /// <summary>
    /// Paths are relative to Ui. The size is only the output size, since Toggle draws in a 128 px
    /// box and scales it.
    /// </summary>
    static readonly (string Path, Action<Svg, string> Glyph, (string, string) Color, int Size)[] Buttons =
    [
        ("pause/dadur_btn_pause", Glyphs.Pause, ("#66CCFF", "#1C86DA"), 112),
        ("pause/dadur_btn_home", Glyphs.Home, ("#FFC35C", "#EE8418"), 144),
        ("pause/dadur_btn_continue", Glyphs.Play, ("#5FE09A", "#18A05E"), 144),
        ("result/dadur_btn_retry", Glyphs.Retry, ("#5FE09A", "#18A05E"), 144),
        ("result/dadur_btn_home", Glyphs.Home, ("#FFC35C", "#EE8418"), 144),
        ("lobby/dadur_btn_option", Glyphs.Gear, ("#4ED8C8", "#139C92"), 112),
        ("lobby/dadur_btn_cloud", Glyphs.Cloud, ("#8FD8FF", "#3A9BE0"), 112),
        ("lobby/dadur_arrow", Glyphs.Chevron, ("#FFFFFF", "#C9E8FF"), 88),
        ("common/dadur_btn_close", Glyphs.Close, ("#FF8A73", "#E04A2E"), 96),
        ("common/dadur_btn_back", Glyphs.Back, ("#FFC35C", "#EE8418"), 96),
        ("revive/dadur_btn_revive", Glyphs.Video, ("#FF8AC0", "#E0458D"), 176),
    ];

    static string Logo(string word, float spacing)
    {
        const float w = 640, h = 320;
        var s = new Svg(w, h);
        s.Comment($"logo \"{word}\": lobby top, {w} x {h} px");
        // Fits the word into 520 px but never enlarges beyond 1.9: a width of 400 gives 1.3, while
        // 200 would give 2.6 and is held at 1.9, leaving the word 380 px wide.
        var scale = MathF.Min(520f / Lettering.Width(word, spacing), 1.9f);
        var textW = Lettering.Width(word, spacing) * scale;
        // Characters above U+1100, which include the Hangul syllables, get a box 120 units high
        // instead of 100. The vertical centring and the letter gradient both depend on it.
        var glyphH = word.Any(c => c > 0x1100) ? 120f : 100f;
        var x0 = (w - textW) / 2f;
        var y0 = (h - glyphH * scale) / 2f - 6f;
        // User space ties the fade to the full picture width rather than to the box of the curve.
        // The wave starts at x = 40, offset 0.0625, so its end is already about 31% opaque.
        var wave = s.LinearUser(0, 0, w, 0, (0, "#7FE3FF00"), (0.2f, "#7FE3FF"), (0.8f, "#7FE3FF"), (1, "#7FE3FF00"));
        s.Path($"M40,{Svg.F(h - 40)} C120,{Svg.F(h - 64)} 200,{Svg.F(h - 16)} 320,{Svg.F(h - 40)} S520,{Svg.F(h - 64)} 600,{Svg.F(h - 40)}", "none", wave, 10);
        // These are glyph units, y 8 to 96 for a 100 unit box, without y0 or scale. SVG resolves
        // user space gradients in the coordinate system of the element that uses them.
        var fill = s.LinearUser(0, 8, 0, glyphH - 4, (0, "#FFF6B8"), (0.45f, LetterFill), (1, "#FF8A2A"));
        Lettering.Draw(s, word, x0, y0, scale, spacing, 22, 36, fill);
        // The positions hang on the right end of the word, so the bubbles follow it when its width
        // or scale changes.
        foreach (var (bx, by, r) in new (float, float, float)[] { (x0 + textW + 6, y0 + 4, 15), (x0 + textW + 26, y0 - 24, 10), (x0 + textW + 6, y0 - 44, 6) })
        {
            Shapes.Bubble(s, bx, by, r);
        }
        return s.ToString();
    }

    static string Badge(string word, string top, string bottom, bool star)
    {
        const float w = 280, h = 200;
        var s = new Svg(w, h);
        s.Comment($"badge \"{word}\", {w} x {h} px");
        var ribbon = s.Linear(0, 0, 0, 1, (0, top), (1, bottom));
        // The tails come first and reach x = 40, while the band starts at 34, so the band covers
        // their inner edges and they appear to fold behind it.
        s.Path("M8,92 L40,70 L40,150 L8,172 L28,132 Z", bottom, Svg.Ink, 6);
        s.Path("M272,92 L240,70 L240,150 L272,172 L252,132 Z", bottom, Svg.Ink, 6);
        s.Path("M34,64 Q140,40 246,64 L246,146 Q140,122 34,146 Z", ribbon, Svg.Ink, 7);
        s.Path("M44,74 Q140,52 236,74", "none", "#FFFFFF66", 6);
        if (star)
        {
            s.Path(Geo.Star(140, 34, 34, 15), "#FFE14D", Svg.Ink, 6);
            s.Path(Geo.Star(140, 34, 16, 7), "#FFF7C2");
        }
        // Fits the word into 170 px. The cap of 0.62 takes over for words narrower than about 274
        // units.
        var scale = MathF.Min(170f / Lettering.Width(word, 4), 0.62f);
        var tw = Lettering.Width(word, 4) * scale;
        Lettering.Draw(s, word, (w - tw) / 2f, 68, scale, 4, 20, 34, "#FFFFFF");
        return s.ToString();
    }

    /// <summary>
    /// The picture beside the ranking balloon: a gold cup with a star and a few bubbles, no
    /// words, so it fits every ranked run whether or not it is a new best.
    /// </summary>
    static string RankTrophy()
    {
        const float w = 280, h = 200;
        var s = new Svg(w, h);
        s.Comment($"ranking trophy, {w} x {h} px");
        // Linear works in each element's own box, so the stem and the cup each run from light to
        // dark across their own width.
        var gold = s.Linear(0, 0, 1, 0, (0, "#FFE58C"), (0.45f, "#FFC93C"), (1, "#E8961A"));
        var base_ = s.Linear(0, 0, 0, 1, (0, "#3FD6C6"), (1, "#1A9E9A"));
        // Shadow, base and stem.
        s.Ellipse(140, 188, 74, 9, "#16324F33");
        s.Rect(86, 160, 108, 26, 10, base_, Svg.Ink, 6);
        s.Rect(98, 150, 84, 16, 6, base_, Svg.Ink, 5);
        s.Path("M128,118 L152,118 L158,152 L122,152 Z", gold, Svg.Ink, 6);
        // Handles, then the cup over them.
        s.Path("M84,44 C40,44 40,104 96,106", "none", Svg.Ink, 18);
        // The path is only a stroke, so its outline is the same curve drawn wider underneath: 18
        // below 8 leaves 5 px of ink on each side.
        s.Path("M84,44 C40,44 40,104 96,106", "none", "#FFC93C", 8);
        s.Path("M196,44 C240,44 240,104 184,106", "none", Svg.Ink, 18);
        s.Path("M196,44 C240,44 240,104 184,106", "none", "#E8961A", 8);
        s.Path("M78,30 L202,30 C202,96 176,124 140,124 C104,124 78,96 78,30 Z", gold, Svg.Ink, 7);
        s.Path("M92,40 C94,80 106,104 124,112", "none", "#FFFFFF99", 7);
        s.Path(Geo.Star(140, 70, 26, 11), "#FFFFFF", Svg.Ink, 5);
        // Drawn after the cup because it spans y 22 to 38 and has to hide the cup's upper edge at
        // y = 30.
        s.Rect(72, 22, 136, 16, 8, "#FFE58C", Svg.Ink, 6);
        // Bubbles rising beside it, as everything in the water has.
        Shapes.Bubble(s, 36, 150, 12);
        Shapes.Bubble(s, 250, 132, 9);
        Shapes.Bubble(s, 238, 168, 6);
        return s.ToString();
    }

    /// <summary>
    /// All coordinates below belong to a 128 px box, whatever the size. The glyph gets the colour
    /// to draw with and must close any group it opens.
    /// </summary>
    static string Toggle(Action<Svg, string> glyph, (string Top, string Bottom) color, bool round, int size, bool on)
    {
        var s = new Svg(size, size);
        s.Comment($"{(round ? "round" : "square")} button, {size} x {size} px, {(on ? "on" : "off")}");
        // Svg.F keeps two decimals, so a size of 112 gives 0.875 and is written as 0.88.
        s.Group($"scale({Svg.F(size / 128f)})");
        var (top, bottom) = on ? color : ("#B9C6D3", "#73859A");
        var plate = s.Linear(0, 0, 0, 1, (0, top), (1, bottom));
        if (round)
        {
            // The shadow is the plate's own shape moved down 6 px, so only a crescent shows below
            // the plate.
            s.Circle(64, 68, 56, "#16324F55");
            s.Circle(64, 62, 56, plate, Svg.Ink, 6);
            s.Path("M24,50 A42,38 0 0 1 104,50 Q64,36 24,50 Z", "#FFFFFF59");
        }
        else
        {
            s.Rect(8, 12, 112, 112, 28, "#16324F55");
            s.Rect(8, 6, 112, 112, 28, plate, Svg.Ink, 6);
            s.Path("M18,44 Q18,16 46,16 L82,16 Q110,16 110,44 Q64,30 18,44 Z", "#FFFFFF59");
        }
        // Shrinks the glyph's 100 px box to 80 and centres it on (64, 62), the middle of both
        // plate shapes: 24 + 40 = 64 and 22 + 40 = 62.
        s.Group("translate(24 22) scale(0.8)");
        glyph(s, on ? "#FFFFFF" : "#E3E9F0");
        s.End();
        if (!on)
        {
            // Comes after the glyph's group is closed, so the slash lies on top and uses the 128
            // px box, not the glyph's.
            s.Path("M30,96 L98,28", "none", Svg.Ink, 18);
            s.Path("M30,96 L98,28", "none", "#F0483A", 9);
        }
        // Closes the scale group; ToString throws if a group is still open.
        s.End();
        return s.ToString();
    }

    /// <summary>
    /// Indexed by tier - 1, so it needs one entry per tier. Colours must stay in the "#RRGGBB"
    /// form, because Medal appends two alpha digits to some of them.
    /// </summary>
    static readonly (string Light, string Mid, string Dark)[] NormalMetals =
    [
        ("#F6C08E", "#CF7F40", "#8A4A1C"),
        ("#F7FAFC", "#C2CCD6", "#7A8796"),
        ("#FFF3A8", "#FFC93C", "#C7870B"),
        ("#EFFFFF", "#8FE6F7", "#3FA2D6"),
    ];

    static readonly (string Light, string Mid, string Dark)[] NightMetals =
    [
        ("#E0A878", "#93582F", "#4C2812"),
        ("#DDE6F5", "#8997BA", "#3D486C"),
        ("#FFE58C", "#D6A22B", "#76510E"),
        ("#E2D6FF", "#917FFF", "#3C2CA6"),
    ];

    /// <summary>
    /// The tier must be 1 to 4, otherwise the metal lookup throws. It picks the metal and the
    /// number of pips, and tier 4 also swaps the round body for a faceted octagon.
    /// </summary>
    static string Medal(int tier, bool hard)
    {
        const float w = 240, h = 300;
        var s = new Svg(w, h);
        s.Comment($"{(hard ? "hard" : "normal")} mode medal {tier} of 4, {w} x {h} px");
        var (light, mid, dark) = (hard ? NightMetals : NormalMetals)[tier - 1];
        var strap = hard ? ("#2B3F8C", "#16235A") : ("#3FD6C6", "#1A9E9A");
        var strapFill = s.Linear(0, 0, 0, 1, (0, strap.Item1), (1, strap.Item2));
        // The straps reach down to y = 140, and the body, whose top lies near y = 104 to 111, is
        // painted over their ends.
        s.Path("M62,4 L112,4 L138,132 L96,140 Z", strapFill, Svg.Ink, 6);
        s.Path("M178,4 L128,4 L102,132 L144,140 Z", strapFill, Svg.Ink, 6);
        s.Path("M82,6 L94,6 L116,120 L106,122 Z", hard ? "#FFE58C" : "#FFFFFF", extra: " opacity=\"0.8\"");
        s.Path("M158,6 L146,6 L124,120 L134,122 Z", hard ? "#FFE58C" : "#FFFFFF", extra: " opacity=\"0.8\"");
        const float cx = 120, cy = 194, r = 90;
        var rim = s.Linear(0, 0, 1, 1, (0, light), (0.5f, mid), (1, dark));
        var face = s.Radial(0.38f, 0.3f, 0.8f, (0, light), (0.6f, mid), (1, dark));
        s.Circle(cx, cy + 6, r, "#16324F55");
        if (tier == 4)
        {
            // The 22.5 degree offset puts a flat side at the top instead of a corner. Both rings
            // use the same angles, so point k of one lies straight outside point k of the other.
            var outer = Enumerable.Range(0, 8).Select(k => (cx + r * MathF.Cos((k * 45 + 22.5f) * MathF.PI / 180), cy + r * MathF.Sin((k * 45 + 22.5f) * MathF.PI / 180))).ToList();
            var inner = Enumerable.Range(0, 8).Select(k => (cx + 58 * MathF.Cos((k * 45 + 22.5f) * MathF.PI / 180), cy + 58 * MathF.Sin((k * 45 + 22.5f) * MathF.PI / 180))).ToList();
            s.Path(Geo.Poly(outer), rim, Svg.Ink, 7);
            for (var k = 0; k < 8; k++)
            {
                // Each facet is the four-sided piece between side k of the outer ring and side k
                // of the inner one. The modulo closes the circle: facet 7 ends at point 0.
                var a = outer[k];
                var b = outer[(k + 1) % 8];
                var c = inner[(k + 1) % 8];
                var d = inner[k];
                s.Path(Geo.Poly([a, b, c, d]), k % 2 == 0 ? light + "99" : dark + "66", Svg.Ink + "80", 2);
            }
            s.Path(Geo.Poly(inner), face, Svg.Ink, 5);
        }
        else
        {
            s.Circle(cx, cy, r, rim, Svg.Ink, 7);
            for (var k = 0; k < 24; k++)
            {
                // 24 steps of 15 degrees. Radius 76 is midway between the face at 62 and the edge
                // at 90.
                var a = k * 15f * MathF.PI / 180f;
                s.Circle(cx + 76 * MathF.Cos(a), cy + 76 * MathF.Sin(a), 3.2f, light + "CC");
            }
            s.Circle(cx, cy, 62, face, Svg.Ink, 5);
        }
        if (hard)
        {
            // Two long arcs between the same end points, radius 44 out and 36 back, leave a
            // crescent. The points are about 71.8 px apart, so 36 is barely enough to span them;
            // SVG would enlarge a smaller radius.
            s.Path("M134,152 A44,44 0 1 0 150,222 A36,36 0 1 1 134,152 Z", light, Svg.Ink, 5);
            s.Path(Geo.Star(146, 176, 15, 6.5f), "#FFFFFF", Svg.Ink, 3.5f);
            s.Path(Geo.Star(96, 230, 7, 3), "#FFFFFFCC");
        }
        else
        {
            s.Path("M84,196 C100,170 138,168 156,192 L172,176 C170,190 170,202 172,214 L156,200 C138,224 100,222 84,196 Z", light, Svg.Ink, 5);
            s.Circle(140, 190, 5, Svg.Ink);
        }
        for (var k = 0; k < tier; k++)
        {
            // Pips are 22 px apart and centred as a row: tier 3 puts them at x = 98, 120 and 142.
            s.Circle(cx - (tier - 1) * 11 + k * 22, cy + 50, 7, "#FFFFFF", Svg.Ink, 3);
        }
        s.Path($"M{Svg.F(cx - 56)},{Svg.F(cy - 46)} A72,72 0 0 1 {Svg.F(cx + 10)},{Svg.F(cy - 72)}", "none", "#FFFFFFA6", 8);
        return s.ToString();
    }

    static string Click(int frame)
    {
        const float size = 160;
        var s = new Svg(size, size);
        s.Comment($"tap effect, frame {frame} of 4, {size} x {size} px");
        // Progress from 0 to 1 over frames 0 to 3. It drives everything else: the ring grows from
        // radius 22 to 68 while the opacity falls from 1 to 0.25.
        var k = frame / 3f;
        var r = 22 + k * 46;
        var alpha = 1f - k * 0.75f;
        // Two hex digits are required, since Svg splits off alpha only from a nine character
        // colour. Frame 3 gives 63.75, cut to 63, hence "3F".
        var a = ((int)(alpha * 255)).ToString("X2");
        // The dark ring lies under the light one and is wider, 16 against 10 at first and 8
        // against 4 at the end, so an edge of 3 to 2 px shows on each side.
        s.Circle(80, 80, r, "none", "#16324F" + ((int)(alpha * 90)).ToString("X2"), 16 - k * 8);
        s.Circle(80, 80, r, "#FFFFFF" + ((int)(alpha * 60)).ToString("X2"), "#DFF8FF" + a, 10 - k * 6);
        for (var i = 0; i < 6; i++)
        {
            var ang = (i * 60f + 30f) * MathF.PI / 180f;
            var d = r + 8 + k * 10;
            // Four points with no rotation make a sparkle aligned with the axes, which shrinks
            // from 9 to 5 px as it moves outward.
            s.Path(Geo.Star(80 + d * MathF.Cos(ang), 80 + d * MathF.Sin(ang), 9 - k * 4, 3.5f - k * 1.5f, 4, 0), "#FFF6B0" + a);
        }
        return s.ToString();
    }
}

/// <summary>Small shared shapes.</summary>
public static class Shapes
{
    public static void Bubble(Svg s, float x, float y, float r)
    {
        // The outline is a fifth of the radius but at least 2.5 px, so small bubbles stay visible:
        // radius 6 would give 1.2 and gets 2.5, radius 15 gets 3.
        s.Circle(x, y, r, "#DFF8FF40", "#FFFFFF", MathF.Max(2.5f, r * 0.2f));
        s.Circle(x - r * 0.35f, y - r * 0.35f, r * 0.28f, "#FFFFFFE6");
    }
}

/// <summary>
/// Glyphs of the buttons in a 100 px box, drawn in the given colour on an ink outline.
/// Each draws its ink layer first, then the colour layer.
/// </summary>
public static class Glyphs
{
    /// <summary>
    /// All ink goes down before any colour, so parts that touch, such as a note's head and stem,
    /// merge into one shape without ink lines between them. Drawing part by part would cut them
    /// apart.
    /// </summary>
    static void Two(Svg s, string colour, IReadOnlyList<string> fills, IReadOnlyList<(string D, float W)> strokes)
    {
        foreach (var d in fills)
        {
            // A stroke is centred on the edge, so 14 px shows 7 px outside the fill; the strokes
            // below get w + 14 for the same 7 px margin.
            s.Path(d, Svg.Ink, Svg.Ink, 14);
        }
        foreach (var (d, w) in strokes)
        {
            s.Path(d, "none", Svg.Ink, w + 14);
        }
        foreach (var d in fills)
        {
            s.Path(d, colour);
        }
        foreach (var (d, w) in strokes)
        {
            s.Path(d, "none", colour, w);
        }
    }

    /// <summary>
    /// The heads are nearly complete ellipses. The arc ends 0.1 px from its start because SVG draws
    /// nothing for an arc whose end points are equal.
    /// </summary>
    public static void Music(Svg s, string c) => Two(s, c,
        ["M30,70 a14,11 -20 1 0 0.1,0 Z", "M76,62 a14,11 -20 1 0 0.1,0 Z"],
        [("M40,70 L40,22 L86,12 L86,62", 9), ("M40,34 L86,24", 11)]);

    public static void Sound(Svg s, string c) => Two(s, c,
        ["M14,38 L32,38 L54,18 L54,82 L32,62 L14,62 Z"],
        [("M66,36 Q76,50 66,64", 8), ("M78,24 Q96,50 78,76", 8)]);

    public static void Vibration(Svg s, string c) => Two(s, c,
        ["M36,12 L64,12 Q70,12 70,18 L70,82 Q70,88 64,88 L36,88 Q30,88 30,82 L30,18 Q30,12 36,12 Z"],
        [("M16,30 L8,40 L16,50 L8,60 L16,70", 6), ("M84,30 L92,40 L84,50 L92,60 L84,70", 6)]);

    public static void Pause(Svg s, string c) => Two(s, c,
        ["M26,18 L42,18 L42,82 L26,82 Z", "M58,18 L74,18 L74,82 L58,82 Z"], []);

    public static void Home(Svg s, string c) => Two(s, c,
        ["M50,12 L90,48 L78,48 L78,86 L58,86 L58,62 L42,62 L42,86 L22,86 L22,48 L10,48 Z"], []);

    public static void Play(Svg s, string c) => Two(s, c,
        ["M32,16 L84,50 L32,84 Z"], []);

    /// <summary>
    /// The large-arc flag sends the arc the long way round, leaving an opening of about 28 px on
    /// the right, with the arrowhead at its upper end.
    /// </summary>
    public static void Retry(Svg s, string c) => Two(s, c,
        ["M72,8 L90,34 L60,36 Z"],
        [("M78,30 A32,32 0 1 0 82,58", 12)]);

    /// <summary>
    /// With the ink, each stroke is 30 px wide and its round ends reach 15 px further, so the cross
    /// spans 9 to 91 of the 100 px box.
    /// </summary>
    public static void Close(Svg s, string c) => Two(s, c, [],
        [("M24,24 L76,76 M76,24 L24,76", 16)]);

    public static void Back(Svg s, string c) => Two(s, c,
        ["M10,50 L44,18 L44,38 L86,38 L86,62 L44,62 L44,82 Z"], []);

    public static void Chevron(Svg s, string c) => Two(s, c, [],
        [("M38,18 L70,50 L38,82", 16)]);

    public static void Video(Svg s, string c) => Two(s, c,
        ["M10,30 Q10,24 16,24 L62,24 Q68,24 68,30 L68,70 Q68,76 62,76 L16,76 Q10,76 10,70 Z", "M72,42 L92,28 L92,72 L72,58 Z"], []);

    public static void Cloud(Svg s, string c) => Two(s, c,
        ["M24,70 A16,16 0 0 1 26,38 A22,22 0 0 1 68,32 A18,18 0 0 1 78,70 Z"],
        [("M50,48 L50,88 M36,76 L50,90 L64,76", 8)]);

    /// <summary>
    /// Does not go through Two, which has no way to pass the fill rule that the hole needs.
    /// </summary>
    public static void Gear(Svg s, string c)
    {
        var pts = new List<(float, float)>();
        for (var k = 0; k < 32; k++)
        {
            var a = k * MathF.PI / 16f;
            // Points go in pairs, two at radius 42 and then two at 32, so 32 points make 8
            // flat-topped teeth.
            var r = (k / 2) % 2 == 0 ? 42f : 32f;
            pts.Add((50 + r * MathF.Cos(a + 0.1f), 50 + r * MathF.Sin(a + 0.1f)));
        }
        // The hole is part of the same path, as two half circles because one arc cannot return to
        // its start. The even-odd rule keeps it empty whichever way it is wound.
        var ring = Geo.Poly(pts) + " M64,50 A14,14 0 1 0 36,50 A14,14 0 1 0 64,50 Z";
        // The ink also grows 7 px into the hole of radius 14, so an opening of radius 7 remains in
        // the middle.
        s.Path(ring, Svg.Ink, Svg.Ink, 14, " fill-rule=\"evenodd\"");
        s.Path(ring, c, extra: " fill-rule=\"evenodd\"");
    }
}
