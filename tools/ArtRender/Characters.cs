/*
 * Generates the swimmer sprites, lobby icons and bubble-burst frames as SVG text, each paired with
 * a resource path. All walks the roster and calls Frame or Icon, which open a canvas, set a
 * transform and call the creature's Draw delegate; BubblePop works without a creature. The draw
 * methods work around the origin with y growing downwards, so the caller decides where the
 * creature lands. A Pose carries all that varies between the frames of one creature, and Parts
 * adds the faces and crash effects. Shapes drawn later cover earlier ones, so the order of calls
 * within a drawing matters.
 */
namespace Dadur.ArtRender;

/// <summary>How a frame shows a swimmer: the phase of the swim cycle and, for the crash, its stage.</summary>
public readonly record struct Pose(float Phase, int DieStage)
{
    /// <summary>
    /// DieStage is -1 while swimming and 0 to 2 during the crash.
    /// </summary>
    public bool Dying => DieStage >= 0;

    /// <summary>
    /// The shift is in radians and lets one part of a body run ahead of another. At phase 0, Wave()
    /// is 0 while Wave(1.2f) is already about 0.93.
    /// </summary>
    public float Wave(float shift = 0f) => MathF.Sin(Phase + shift);
}

/// <summary>
/// The swimmers. Every swimmer is drawn facing right, centred in a 256 px square (its bubble,
/// a separate sprite of the same size, is 240 px across); the creature itself keeps within a
/// circle of about 95 px radius so that it sits inside the bubble in every frame.
/// </summary>
public static class Characters
{
    /// <summary>
    /// Base outline width. Smaller parts subtract from it, so changing it thickens or thins most
    /// outlines together.
    /// </summary>
    public const float W = 6f;
    public const int Size = 256;
    public const int IconSize = 320;

    /// <summary>
    /// Model names both the folder and the file prefix. The two tints colour only the icon's tile;
    /// the body colours are set inside each draw method.
    /// </summary>
    public sealed record Creature(string Model, string Tint, string TintDark, Action<Svg, Pose> Draw);

    public static readonly Creature[] Roster =
    [
        new("fish", "#FFD9A8", "#FF9A3C", Fish),
        new("turtle", "#CDEFB0", "#5DB04A", Turtle),
        new("octopus", "#E6CCF5", "#9B59C6", Octopus),
        new("puffer", "#FFF1A8", "#F2C12E", Puffer),
        new("crab", "#FFC9BC", "#E8492E", Crab),
        new("jelly", "#FFD3EA", "#F27DB8", Jelly),
    ];

    /// <summary>
    /// Runs lazily and yields eight images per creature (four swimming, three crashing, one icon),
    /// then the two shared bubble frames. Paths carry no file extension, for example
    /// RemoteResources/character/fish/fish_move_0.
    /// </summary>
    public static IEnumerable<(string Path, string Svg)> All()
    {
        foreach (var c in Roster)
        {
            var dir = $"RemoteResources/character/{c.Model}/{c.Model}";
            for (var n = 0; n < 4; n++)
            {
                // Quarter turns give Wave() the values 0, 1, 0 and -1, and a fifth frame would
                // equal the first, so the cycle loops without a jump. Frames 0 and 2 still differ,
                // because parts with a shifted wave are on opposite sides.
                yield return ($"{dir}_move_{n}", Frame(c, new Pose(n * MathF.PI / 2f, -1)));
            }
            for (var n = 0; n < 3; n++)
            {
                // The phase stays fixed so that fins and limbs hold still through the crash and
                // only the stage changes the picture.
                yield return ($"{dir}_die_{n}", Frame(c, new Pose(0.6f, n)));
            }
            yield return ($"{dir}_icon", Icon(c));
        }
        yield return ("RemoteResources/character/bubble_pop_0", BubblePop(0));
        yield return ("RemoteResources/character/bubble_pop_1", BubblePop(1));
    }

    static string Frame(Creature c, Pose p)
    {
        var s = new Svg(Size, Size);
        s.Comment($"{c.Model}: {(p.Dying ? "crash, stage " + p.DieStage : "swim cycle")}");
        var half = Size / 2f;
        // SVG applies the rightmost transform first. Stage 2 therefore tilts the creature, then
        // mirrors it top to bottom so that it floats belly up, then moves it into place. Stage 0
        // squashes it to 1.08 wide by 0.9 high. The default arm is the swim cycle, which bobs by 4
        // px: y is 128, 132, 128 and 124 over the four frames.
        var transform = p.DieStage switch
        {
            0 => $"translate({half} {half}) rotate(-8) scale(1.08 0.9)",
            1 => $"translate({half} {half + 6}) rotate(-32)",
            2 => $"translate({half} {half + 10}) scale(1 -1) rotate(-12)",
            _ => $"translate({half} {Svg.F(half + p.Wave() * 4f)})",
        };
        s.Group(transform);
        c.Draw(s, p);
        s.End();
        // Crash effects get a group of their own with only the centring, so the creature's tilt,
        // squash or flip does not carry over to the burst and the stars. For a swimming pose the
        // group stays empty.
        s.Group($"translate({half} {half})");
        switch (p.DieStage)
        {
            case 0:
                Parts.Burst(s, 86, -44, 20);
                break;
            case 1:
                Parts.DizzyRing(s, -6, -86, 0f);
                break;
            case 2:
                Parts.DizzyRing(s, 0, -74, 1.2f);
                break;
        }
        s.End();
        return s.ToString();
    }

    static string Icon(Creature c)
    {
        var s = new Svg(IconSize, IconSize);
        s.Comment($"{c.Model}: icon for the lobby pages and the unlock pop-up");
        var tile = s.Linear(0, 0, 0, 1, (0, c.Tint), (1, c.TintDark));
        s.Rect(10, 10, 300, 300, 64, tile, Svg.Ink, 8);
        s.Rect(24, 22, 272, 120, 52, "#FFFFFF33");
        s.Circle(160, 166, 118, "#FFFFFF2E", "#FFFFFFCC", 5);
        s.Path("M78,120 A96,96 0 0 1 140,70", "none", "#FFFFFFE6", 9);
        // The creature goes on after the bubble circle and so lies over it. The phase of 0.4 gives
        // a wave of about 0.39, which shows the fins slightly raised instead of at rest.
        s.Group("translate(160 170) scale(1.12)");
        c.Draw(s, new Pose(0.4f, -1));
        s.End();
        return s.ToString();
    }

    static string BubblePop(int stage)
    {
        var s = new Svg(Size, Size);
        s.Comment(stage == 0 ? "the player's bubble bursting: wobble" : "the player's bubble bursting: droplets");
        s.Group($"translate({Size / 2} {Size / 2})");
        if (stage == 0)
        {
            var fill = s.Radial(0.5f, 0.5f, 0.5f, (0.6f, "#E8FBFF14"), (1f, "#BDF0FF66"));
            s.Path("M0,-126 C70,-130 118,-62 112,2 C126,66 62,124 -4,116 C-72,126 -120,62 -114,-4 C-126,-70 -64,-118 0,-126 Z", fill, "#FFFFFFD9", 5);
            // Six short glints, 60 degrees apart and turned by 0.3 radians, each running inwards
            // from radius 112 to about 96.
            for (var k = 0; k < 6; k++)
            {
                var a = k * 60f * MathF.PI / 180f + 0.3f;
                var x = 112 * MathF.Cos(a);
                var y = 112 * MathF.Sin(a);
                s.Path($"M{Geo.P(x, y)} L{Geo.P(x * 0.86f, y * 0.86f)}", "none", "#FFFFFFCC", 4);
            }
        }
        else
        {
            // Ten droplets, 36 degrees apart. Even ones are larger and farther out (size 9 at
            // radius 118), odd ones smaller and nearer (6 at 104). Each has a short streak on the
            // side of the centre, for example from 94.4 to 82.6 for an even one.
            for (var k = 0; k < 10; k++)
            {
                var a = k * 36f * MathF.PI / 180f;
                var r = k % 2 == 0 ? 118f : 104f;
                var x = r * MathF.Cos(a);
                var y = r * MathF.Sin(a);
                s.Circle(x, y, k % 2 == 0 ? 9 : 6, "#DDF7FFCC", "#FFFFFF", 3);
                s.Path($"M{Geo.P(x * 0.8f, y * 0.8f)} L{Geo.P(x * 0.7f, y * 0.7f)}", "none", "#FFFFFFB3", 4);
            }
        }
        s.End();
        return s.ToString();
    }

    static void Fish(Svg s, Pose p)
    {
        var orange = s.Linear(0, 0, 0, 1, (0, "#FFB14E"), (1, "#F0641E"));
        // The tail swings up to 16 degrees either way about (-44, 0), the point where it meets the
        // body.
        s.Group($"rotate({Svg.F(p.Wave() * 16f)} -44 0)");
        s.Path("M-44,-6 C-62,-20 -76,-40 -90,-38 C-82,-18 -82,18 -90,38 C-76,40 -62,20 -44,6 Z", orange, Svg.Ink, W);
        s.Path("M-80,-30 C-74,-10 -74,10 -80,30", "none", "#FFFFFF", 7);
        s.End();
        s.Path("M-32,-44 C-26,-72 6,-80 24,-64 C10,-58 0,-50 6,-44 Z", "#F47A26", Svg.Ink, W);
        var body = s.Radial(0.68f, 0.3f, 0.85f, (0, "#FFC97A"), (0.55f, "#FF8A2A"), (1, "#E35A1A"));
        s.Ellipse(4, 0, 62, 52, body);
        // Keeps belly and stripes inside the body. The numbers must match the fill above and the
        // outline below, or the pattern would spill over or stop short. The outline comes after
        // the clipped group so that it covers the cut edges.
        var clip = s.Clip("<ellipse cx=\"4\" cy=\"0\" rx=\"62\" ry=\"52\"/>");
        s.Group("", $" clip-path=\"{clip}\"");
        s.Ellipse(12, 48, 60, 22, "#FFF3E2");
        s.Path("M10,-60 C24,-20 24,20 10,60 L26,60 C40,20 40,-20 26,-60 Z", "#FFFFFF", Svg.Ink, 3);
        s.Path("M-34,-60 C-24,-20 -24,20 -34,60 L-24,60 C-14,20 -14,-20 -24,-60 Z", "#FFFFFF", Svg.Ink, 3);
        s.End();
        s.Ellipse(4, 0, 62, 52, "none", Svg.Ink, W);
        // The side fin runs 1.2 radians ahead of the tail: with the tail level, the fin stands at
        // about 20.5 degrees.
        s.Group($"rotate({Svg.F(p.Wave(1.2f) * 22f)} -2 16)");
        s.Path("M-2,12 C-18,16 -32,32 -26,44 C-10,44 2,30 6,18 Z", "#FFB054", Svg.Ink, W - 1);
        s.End();
        Parts.Eye(s, 42, -12, 15, p);
        Parts.Blush(s, 48, 14);
        Parts.Mouth(s, 60, 4, p);
    }

    static void Turtle(Svg s, Pose p)
    {
        // One swing drives three flippers by different shares. At the peak of 24 degrees the upper
        // front one turns -19.2, the rear one 14.4 and the lower front one the full 24. The first
        // two are drawn before the shell, which hides their roots; the last lies on top.
        var fin = p.Wave() * 24f;
        var green = s.Linear(0, 0, 0, 1, (0, "#A7E07E"), (1, "#5FA843"));
        s.Group($"rotate({Svg.F(-fin * 0.8f)} 26 -22)");
        s.Path("M22,-26 C38,-50 62,-66 76,-62 C70,-46 52,-28 34,-16 Z", "#4C9438", Svg.Ink, W);
        s.End();
        s.Group($"rotate({Svg.F(fin * 0.6f)} -44 26)");
        s.Path("M-40,20 C-58,28 -76,44 -72,54 C-56,54 -42,42 -32,30 Z", green, Svg.Ink, W);
        s.End();
        s.Path("M-60,-2 L-86,6 L-60,14 Z", green, Svg.Ink, W);
        s.Ellipse(64, -8, 28, 23, green, Svg.Ink, W);
        var shell = s.Radial(0.4f, 0.3f, 0.8f, (0, "#6FBF4A"), (0.7f, "#3E8A2F"), (1, "#2C6A25"));
        s.Ellipse(-4, 0, 62, 46, shell);
        var clip = s.Clip("<ellipse cx=\"-4\" cy=\"0\" rx=\"62\" ry=\"46\"/>");
        s.Group("", $" clip-path=\"{clip}\"");
        s.Ellipse(-4, 42, 62, 16, "#EADB8C", Svg.Ink, 3);
        // Each entry is the centre and radius of a shell plate. The upper plates reach just past
        // the shell's top edge (about -47.3 against -46), so they rely on the clip.
        foreach (var (x, y, r) in new (float, float, float)[] { (-4, -8, 19), (-38, -4, 15), (30, -4, 15), (-22, -36, 13), (14, -36, 13) })
        {
            // Six corners at 60 degree steps, starting to the right of the centre; the middle
            // plate starts at (15, -8).
            var hex = Enumerable.Range(0, 6).Select(k => (x + r * MathF.Cos(k * MathF.PI / 3f), y + r * MathF.Sin(k * MathF.PI / 3f)));
            s.Path(Geo.Poly(hex), "#8ACF5C", "#2A5E26", 3);
        }
        s.End();
        s.Ellipse(-4, 0, 62, 46, "none", Svg.Ink, W);
        s.Group($"rotate({Svg.F(fin)} 22 26)");
        s.Path("M16,22 C32,40 60,58 80,56 C76,42 54,26 32,14 Z", green, Svg.Ink, W);
        s.End();
        Parts.Eye(s, 72, -14, 10, p);
        Parts.Blush(s, 74, 2);
        Parts.Mouth(s, 84, 0, p);
    }

    static void Octopus(Svg s, Pose p)
    {
        var arm = s.Linear(0, 0, 1, 0, (0, "#B57BDB"), (1, "#8E44AD"));
        for (var i = 0; i < 4; i++)
        {
            var pts = new List<(float, float)>();
            // Each further arm starts 9 units back and 9 down, is 6 units shorter, and ends lower:
            // the ends lie -14, 2, 18 and 34 below their roots before the wave is added. This fans
            // the arms out behind the head.
            float bx = 16 - i * 9, by = 8 + i * 9;
            for (var k = 0; k <= 14; k++)
            {
                var t = k / 14f;
                // The wave is multiplied by t, so the root stays put and the swing grows to 12
                // units at the tip.
                pts.Add((bx - t * (84 - i * 6), by + t * (i * 16 - 14) + MathF.Sin(t * 4.2f + p.Phase + i * 1.1f) * 12f * t));
            }
            s.Path(Geo.Ribbon(pts, 24, 7), i % 2 == 0 ? arm : "#9A55C2", Svg.Ink, W - 1);
            if (i % 2 == 0)
            {
                // Indexes into the 15 points of the arm, so they must stay below 15. Suckers
                // shrink towards the tip, from radius 2.6 to 1.7.
                foreach (var k in new[] { 4, 7, 10 })
                {
                    var (x, y) = pts[k];
                    s.Circle(x, y + 5 - k * 0.3f, 3.2f - k * 0.15f, "#F3D9FF");
                }
            }
        }
        var mantle = s.Radial(0.62f, 0.28f, 0.8f, (0, "#DDB0F5"), (0.55f, "#A45CCB"), (1, "#74339A"));
        // Tilts the head about (26, -14) and covers the arm roots. The face is drawn after the
        // group ends and so stays level.
        s.Group("rotate(-18 26 -14)");
        s.Ellipse(26, -16, 44, 50, mantle, Svg.Ink, W);
        s.Ellipse(40, -46, 6, 5, "#E8C8FA");
        s.Ellipse(16, -44, 4, 4, "#E8C8FA");
        s.Ellipse(50, -30, 3.5f, 3, "#E8C8FA");
        s.End();
        Parts.Eye(s, 20, 0, 11, p);
        Parts.Eye(s, 46, -8, 12, p);
        Parts.Blush(s, 56, 12);
        Parts.Mouth(s, 38, 16, p);
    }

    static void Puffer(Svg s, Pose p)
    {
        // The body breathes between 50 and 54. Spikes, clip and belly are all worked out from this
        // radius, so they swell with it.
        var r = 52f + p.Wave() * 2f;
        s.Group($"rotate({Svg.F(p.Wave() * 18f)} -50 0)");
        s.Path("M-48,0 C-62,-20 -80,-24 -86,-16 C-78,-6 -78,6 -86,16 C-80,24 -62,20 -48,0 Z", "#F7C948", Svg.Ink, W);
        s.End();
        for (var k = 0; k < 16; k++)
        {
            var a = (k * 22.5f + 11f) * MathF.PI / 180f;
            var (ca, sa) = (MathF.Cos(a), MathF.Sin(a));
            // The spike's base lies 4 units inside the body's edge, where the body circle drawn
            // afterwards hides it. Tips alternate between 16 and 20 units outside.
            var b = r - 4;
            var tip = r + 16 + (k % 2) * 4;
            // (-sa, ca) is at right angles to the spike's direction, which places the two base
            // corners 8 units to either side.
            var d = $"M{Geo.P(ca * b - sa * 8, sa * b + ca * 8)} L{Geo.P(ca * tip, sa * tip)} L{Geo.P(ca * b + sa * 8, sa * b - ca * 8)} Z";
            s.Path(d, "#F2B824", Svg.Ink, W - 2);
        }
        var body = s.Radial(0.62f, 0.3f, 0.8f, (0, "#FFF68A"), (0.55f, "#FFD23F"), (1, "#EFA21A"));
        s.Circle(0, 0, r, body);
        var clip = s.Clip($"<circle cx=\"0\" cy=\"0\" r=\"{Svg.F(r)}\"/>");
        s.Group("", $" clip-path=\"{clip}\"");
        s.Ellipse(6, r * 0.66f, r * 0.95f, r * 0.48f, "#FFF8D8");
        s.End();
        foreach (var (x, y, rr) in new (float, float, float)[] { (-22, -30, 6), (-38, -6, 5), (-6, -40, 4), (-28, 16, 4) })
        {
            s.Circle(x, y, rr, "#CC8A1E");
        }
        s.Circle(0, 0, r, "none", Svg.Ink, W);
        s.Group($"rotate({Svg.F(p.Wave(1.4f) * 24f)} -4 14)");
        s.Path("M-4,10 C-20,12 -30,26 -24,34 C-12,34 -2,24 2,16 Z", "#FFE070", Svg.Ink, W - 1);
        s.End();
        Parts.Eye(s, 26, -14, 17, p);
        Parts.Blush(s, 40, 12);
        // The small round mouth is this fish's own; in the crash it takes the shared open mouth.
        if (p.Dying)
        {
            Parts.Mouth(s, 48, 14, p);
        }
        else
        {
            s.Ellipse(50, 12, 6, 5, "#E86A5C", Svg.Ink, 3);
        }
    }

    static void Crab(Svg s, Pose p)
    {
        var red = s.Linear(0, 0, 0, 1, (0, "#FF7A5C"), (1, "#D63B24"));
        // Side is -1 or 1 and multiplies each x, so one set of numbers serves both halves. The
        // legs are drawn before the shell, which covers their upper ends.
        for (var side = -1; side <= 1; side += 2)
        {
            for (var j = 0; j < 3; j++)
            {
                // Adding the side to the phase puts left and right legs 2 radians apart, so they
                // do not step as mirror images. The first point of the leg takes no wiggle, the
                // second half of it and the last two all of it.
                var wig = MathF.Sin(p.Phase + j * 1.3f + side) * 6f;
                var pts = new List<(float, float)>
                {
                    (side * (26 + j * 14), 22 + j * 3),
                    (side * (54 + j * 8), 30 + j * 6 + wig * 0.5f),
                    (side * (62 + j * 8), 48 + j * 4 + wig),
                    (side * (60 + j * 10), 64 + j * 2 + wig),
                };
                s.Path(Geo.Ribbon(pts, 13, 7), red, Svg.Ink, W - 1);
            }
        }
        for (var side = -1; side <= 1; side += 2)
        {
            s.Path(Geo.Ribbon([(side * 12, -10), (side * 16, -34), (side * 20, -50)], 9, 8), red, Svg.Ink, W - 1);
            s.Path(Geo.Ribbon([(side * 40, -4), (side * 56, -18), (side * 66, -32)], 15, 13), red, Svg.Ink, W - 1);
        }
        var shell = s.Radial(0.5f, 0.25f, 0.8f, (0, "#FF9A7A"), (0.6f, "#EE4B2E"), (1, "#C2301C"));
        s.Ellipse(0, 12, 58, 38, shell, Svg.Ink, W);
        s.Path("M-34,-4 Q0,-20 34,-4", "none", "#FFB39E", 5);
        // The claw's opening angle runs from -2 to 22 degrees, with 10 at rest.
        var snap = 10f + p.Wave() * 12f;
        for (var side = -1; side <= 1; side += 2)
        {
            // The mirrored scale lets both claws share one drawing and one direction of opening.
            // Only the upper finger sits in the inner group and turns; the lower part is drawn
            // next and covers its hinge.
            s.Group($"translate({side * 70} -44) scale({side} 1)");
            s.Group($"rotate({Svg.F(-snap)} -6 -2)");
            s.Path("M-10,-6 C-4,-30 18,-36 28,-28 C20,-20 10,-12 2,-4 Z", red, Svg.Ink, W - 1);
            s.End();
            s.Path("M-22,4 C-22,-14 -6,-16 2,-4 C10,-4 22,2 28,10 C14,24 -20,26 -22,4 Z", red, Svg.Ink, W - 1);
            s.Ellipse(-8, 4, 6, 4, "#FFB39E");
            s.End();
        }
        Parts.Eye(s, -20, -56, 12, p);
        Parts.Eye(s, 20, -56, 12, p);
        Parts.Blush(s, -30, 18);
        Parts.Blush(s, 30, 18);
        Parts.Mouth(s, 0, 18, p);
    }

    static void Jelly(Svg s, Pose p)
    {
        // Width is scaled by the pulse and height by 2 minus the pulse, so the bell gets 1.07 wide
        // when it is 0.93 high and keeps nearly the same area. The face sits in the same group and
        // is squeezed along with it.
        var pulse = 1f + p.Wave() * 0.07f;
        // Tilts tentacles and bell together; the last End of the method closes this group.
        s.Group("rotate(32)");
        for (var i = 0; i < 4; i++)
        {
            var x0 = -39 + i * 26f;
            var pts = new List<(float, float)>();
            for (var k = 0; k <= 12; k++)
            {
                var t = k / 12f;
                // Growing with t, the sway leaves the root fixed, while the strands draw together:
                // the one starting at x -39 ends around -31.
                pts.Add((x0 * (1 - t * 0.2f) + MathF.Sin(t * 5f + p.Phase + i) * 8f * t, 14 + t * 74));
            }
            s.Path(Geo.Ribbon(pts, 8, 4), "#F9A8D4", Svg.Ink, W - 3);
        }
        for (var i = 0; i < 2; i++)
        {
            var x0 = i == 0 ? -12f : 12f;
            var pts = new List<(float, float)>();
            for (var k = 0; k <= 10; k++)
            {
                var t = k / 10f;
                // Here the sway is the same along the whole length, so the roots move too; the
                // bell drawn later covers them.
                pts.Add((x0 + MathF.Sin(t * 6f + p.Phase + i * 2f) * 6f, 12 + t * 58));
            }
            s.Path(Geo.Ribbon(pts, 16, 6), "#FFD1EA", Svg.Ink, W - 2);
        }
        s.Group($"scale({Svg.F(pulse)} {Svg.F(2f - pulse)})");
        var bell = s.Radial(0.4f, 0.3f, 0.8f, (0, "#FFE2F1"), (0.55f, "#FF92C9"), (1, "#E0579E"));
        s.Path("M-62,14 C-64,-62 64,-62 62,14 Q46,24 31,14 Q15,24 0,14 Q-15,24 -31,14 Q-46,24 -62,14 Z", bell, Svg.Ink, W);
        s.Path("M-44,-12 C-40,-28 -24,-36 -8,-37", "none", "#FFFFFFB3", 7);
        s.Circle(30, -30, 5, "#FFFFFF80");
        s.Circle(42, -16, 3.5f, "#FFFFFF80");
        Parts.Eye(s, -18, -8, 10, p);
        Parts.Eye(s, 18, -8, 10, p);
        Parts.Blush(s, -32, 4);
        Parts.Blush(s, 32, 4);
        Parts.Mouth(s, 0, 4, p);
        s.End();
        s.End();
    }
}

/// <summary>Faces and effects that every swimmer shares.</summary>
public static class Parts
{
    public static void Eye(Svg s, float x, float y, float r, Pose p)
    {
        s.Circle(x, y, r, "#FFFFFF", Svg.Ink, Characters.W - 1.5f);
        // Stage 0 must be tested before Dying, which is true for it as well. The first crash frame
        // gets crossed eyes, later ones a spiral.
        if (p.DieStage == 0)
        {
            var k = r * 0.5f;
            s.Path($"M{Geo.P(x - k, y - k)} L{Geo.P(x + k, y + k)} M{Geo.P(x + k, y - k)} L{Geo.P(x - k, y + k)}", "none", Svg.Ink, 4.5f);
        }
        else if (p.Dying)
        {
            var d = new System.Text.StringBuilder($"M{Geo.P(x, y)}");
            // Twenty-four steps of 0.55 radians make about 2.1 turns. The radius grows to 0.72 of
            // the eye, which keeps the spiral inside the white.
            for (var k = 1; k <= 24; k++)
            {
                var a = k * 0.55f;
                var rr = r * 0.72f * k / 24f;
                d.Append(" L").Append(Geo.P(x + rr * MathF.Cos(a), y + rr * MathF.Sin(a)));
            }
            s.Path(d.ToString(), "none", Svg.Ink, 3f);
        }
        else
        {
            // Pupil and highlight are set off to the right, the way the swimmer faces.
            s.Circle(x + r * 0.2f, y + r * 0.08f, r * 0.56f, Svg.Ink);
            s.Circle(x + r * 0.38f, y - r * 0.26f, r * 0.22f, "#FFFFFF");
        }
    }

    public static void Blush(Svg s, float x, float y) => s.Ellipse(x, y, 8, 5, "#FF6F8E73");

    public static void Mouth(Svg s, float x, float y, Pose p)
    {
        if (p.Dying)
        {
            s.Ellipse(x, y + 2, 6, 7, "#7A2236", Svg.Ink, 3);
        }
        else
        {
            s.Path($"M{Geo.P(x - 6, y)} Q{Geo.P(x, y + 7)} {Geo.P(x + 6, y - 1)}", "none", Svg.Ink, 4);
        }
    }

    /// <summary>The flash of a crash: a white-yellow burst.</summary>
    public static void Burst(Svg s, float x, float y, float r)
    {
        // Both stars scale with r and the smaller white one lies on top. With r at 20 they get
        // radii of 30 and 14, then 16 and 8.
        s.Path(Geo.Star(x, y, r * 1.5f, r * 0.7f, 8, -90), "#FFF3A0", Svg.Ink, 4);
        s.Path(Geo.Star(x, y, r * 0.8f, r * 0.4f, 8, -68), "#FFFFFF");
    }

    /// <summary>Stars circling over a dizzy head.</summary>
    public static void DizzyRing(Svg s, float x, float y, float turn)
    {
        s.Ellipse(x, y, 46, 12, "none", "#FFFFFFB3", 4);
        for (var k = 0; k < 3; k++)
        {
            // 2.094 radians is a third of a turn, which spaces the three stars evenly on the ring
            // drawn above. Stage 2 passes a turn of 1.2 where stage 1 passes 0, so the stars move
            // on between the frames.
            var a = turn + k * 2.094f;
            s.Path(Geo.Star(x + 46 * MathF.Cos(a), y + 12 * MathF.Sin(a), 13, 6), "#FFE14D", Svg.Ink, 3.5f);
        }
    }
}
