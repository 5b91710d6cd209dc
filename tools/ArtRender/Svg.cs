using System.Globalization;
using System.Text;

namespace Dadur.ArtRender;

/// <summary>
/// A small writer of SVG text for the generated pictures: numbers in invariant culture, one
/// element per line, gradients collected into one defs block.
/// </summary>
public sealed class Svg
{
    /// <summary>The outline ink of every picture.</summary>
    public const string Ink = "#16324F";

    readonly StringBuilder _defs = new();
    readonly StringBuilder _body = new();
    readonly float _width;
    readonly float _height;
    int _depth = 1;
    int _ids;

    public Svg(float width, float height)
    {
        _width = width;
        _height = height;
    }

    public static string F(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

    public string NewId(string stem) => $"{stem}{++_ids}";

    /// <summary>A linear gradient from (x1,y1) to (x2,y2) in the units of the element's box (0..1).</summary>
    public string Linear(float x1, float y1, float x2, float y2, params (float Offset, string Color)[] stops)
        => Gradient("linearGradient", $"x1=\"{F(x1)}\" y1=\"{F(y1)}\" x2=\"{F(x2)}\" y2=\"{F(y2)}\"", stops);

    /// <summary>A radial gradient centred at (cx,cy) in the units of the element's box.</summary>
    public string Radial(float cx, float cy, float r, params (float Offset, string Color)[] stops)
        => Gradient("radialGradient", $"cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"{F(r)}\"", stops);

    /// <summary>A linear gradient in the user space of the picture (pixels), for strokes and shared fills.</summary>
    public string LinearUser(float x1, float y1, float x2, float y2, params (float Offset, string Color)[] stops)
        => Gradient("linearGradient", $"gradientUnits=\"userSpaceOnUse\" x1=\"{F(x1)}\" y1=\"{F(y1)}\" x2=\"{F(x2)}\" y2=\"{F(y2)}\"", stops);

    string Gradient(string kind, string attrs, (float Offset, string Color)[] stops)
    {
        var id = NewId("g");
        _defs.Append("    <").Append(kind).Append(" id=\"").Append(id).Append("\" ").Append(attrs).Append('>');
        foreach (var (offset, color) in stops)
        {
            var (hex, alpha) = SplitAlpha(color);
            _defs.Append("<stop offset=\"").Append(F(offset)).Append("\" stop-color=\"").Append(hex).Append('"');
            if (alpha < 1f)
            {
                _defs.Append(" stop-opacity=\"").Append(F(alpha)).Append('"');
            }
            _defs.Append("/>");
        }
        _defs.Append("</").Append(kind).Append(">\n");
        return $"url(#{id})";
    }

    /// <summary>Adds a clip path of the given shape element text and returns its reference.</summary>
    public string Clip(string shape)
    {
        var id = NewId("c");
        _defs.Append("    <clipPath id=\"").Append(id).Append("\">").Append(shape).Append("</clipPath>\n");
        return $"url(#{id})";
    }

    /// <summary>"#RRGGBBAA" becomes the colour and an opacity; "#RRGGBB" is opaque.</summary>
    static (string Hex, float Alpha) SplitAlpha(string color)
    {
        if (color.Length == 9 && color[0] == '#')
        {
            return (color[..7], int.Parse(color[7..], NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f);
        }
        return (color, 1f);
    }

    static string Paint(string fill, string? stroke, float width)
    {
        var sb = new StringBuilder();
        var (f, fa) = fill.StartsWith('#') ? SplitAlpha(fill) : (fill, 1f);
        sb.Append(" fill=\"").Append(f).Append('"');
        if (fa < 1f)
        {
            sb.Append(" fill-opacity=\"").Append(F(fa)).Append('"');
        }
        if (stroke is not null)
        {
            var (s, sa) = stroke.StartsWith('#') ? SplitAlpha(stroke) : (stroke, 1f);
            sb.Append(" stroke=\"").Append(s).Append("\" stroke-width=\"").Append(F(width)).Append("\" stroke-linejoin=\"round\" stroke-linecap=\"round\"");
            if (sa < 1f)
            {
                sb.Append(" stroke-opacity=\"").Append(F(sa)).Append('"');
            }
        }
        return sb.ToString();
    }

    public Svg Line(string element)
    {
        _body.Append(' ', _depth * 2).Append(element).Append('\n');
        return this;
    }

    public Svg Comment(string text) => Line($"<!-- {text} -->");

    public Svg Path(string d, string fill, string? stroke = null, float width = 0f, string extra = "")
        => Line($"<path d=\"{d}\"{Paint(fill, stroke, width)}{extra}/>");

    public Svg Circle(float cx, float cy, float r, string fill, string? stroke = null, float width = 0f, string extra = "")
        => Line($"<circle cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"{F(r)}\"{Paint(fill, stroke, width)}{extra}/>");

    public Svg Ellipse(float cx, float cy, float rx, float ry, string fill, string? stroke = null, float width = 0f, string extra = "")
        => Line($"<ellipse cx=\"{F(cx)}\" cy=\"{F(cy)}\" rx=\"{F(rx)}\" ry=\"{F(ry)}\"{Paint(fill, stroke, width)}{extra}/>");

    public Svg Rect(float x, float y, float w, float h, float r, string fill, string? stroke = null, float width = 0f, string extra = "")
        => Line($"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(h)}\" rx=\"{F(r)}\"{Paint(fill, stroke, width)}{extra}/>");

    /// <summary>Opens a group; every Group needs an End.</summary>
    public Svg Group(string transform = "", string extra = "")
    {
        var t = transform.Length > 0 ? $" transform=\"{transform}\"" : "";
        Line($"<g{t}{extra}>");
        _depth++;
        return this;
    }

    public Svg End()
    {
        _depth--;
        return Line("</g>");
    }

    public override string ToString()
    {
        if (_depth != 1)
        {
            throw new InvalidOperationException("a group was left open");
        }
        var sb = new StringBuilder();
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 ").Append(F(_width)).Append(' ').Append(F(_height))
          .Append("\" width=\"").Append(F(_width)).Append("\" height=\"").Append(F(_height)).Append("\">\n");
        sb.Append("  <!-- Generated by tools/ArtRender (generate). Edit the generator, not this file. -->\n");
        if (_defs.Length > 0)
        {
            sb.Append("  <defs>\n").Append(_defs).Append("  </defs>\n");
        }
        sb.Append(_body).Append("</svg>\n");
        return sb.ToString();
    }
}

/// <summary>Geometry helpers shared by the generated pictures.</summary>
public static class Geo
{
    public static string P(float x, float y) => Svg.F(x) + "," + Svg.F(y);

    /// <summary>A closed polygon through the points.</summary>
    public static string Poly(IEnumerable<(float X, float Y)> points)
        => "M" + string.Join(" L", points.Select(p => P(p.X, p.Y))) + " Z";

    /// <summary>
    /// A tapering ribbon along a centre line: the outline of a stroke whose width goes from
    /// w0 at the first point to w1 at the last, with round ends.
    /// </summary>
    public static string Ribbon(IReadOnlyList<(float X, float Y)> centre, float w0, float w1)
    {
        var n = centre.Count;
        var left = new List<(float, float)>(n);
        var right = new List<(float, float)>(n);
        for (var i = 0; i < n; i++)
        {
            var a = centre[Math.Max(0, i - 1)];
            var b = centre[Math.Min(n - 1, i + 1)];
            var dx = b.X - a.X;
            var dy = b.Y - a.Y;
            var len = MathF.Max(0.001f, MathF.Sqrt(dx * dx + dy * dy));
            var nx = -dy / len;
            var ny = dx / len;
            var w = (w0 + (w1 - w0) * i / (n - 1)) / 2f;
            left.Add((centre[i].X + nx * w, centre[i].Y + ny * w));
            right.Add((centre[i].X - nx * w, centre[i].Y - ny * w));
        }
        var sb = new StringBuilder("M" + P(left[0].Item1, left[0].Item2));
        for (var i = 1; i < n; i++)
        {
            sb.Append(" L").Append(P(left[i].Item1, left[i].Item2));
        }
        var tip = w1 / 2f;
        sb.Append(" A").Append(Svg.F(tip)).Append(',').Append(Svg.F(tip)).Append(" 0 0 1 ").Append(P(right[n - 1].Item1, right[n - 1].Item2));
        for (var i = n - 2; i >= 0; i--)
        {
            sb.Append(" L").Append(P(right[i].Item1, right[i].Item2));
        }
        var root = w0 / 2f;
        sb.Append(" A").Append(Svg.F(root)).Append(',').Append(Svg.F(root)).Append(" 0 0 1 ").Append(P(left[0].Item1, left[0].Item2)).Append(" Z");
        return sb.ToString();
    }

    /// <summary>A star with the given number of points, centred at (cx, cy).</summary>
    public static string Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = -90f)
    {
        var pts = new List<(float, float)>();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            pts.Add((cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return Poly(pts);
    }
}
