namespace Dadur.Platform;

/// <summary>
/// Text metrics of a font at a size in pixels. The desktop host measures with the real fonts;
/// headless runs use <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of a run of text on one line.</summary>
    float MeasureWidth(string font, float size, string text);

    /// <summary>The distance from one line's top to the next line's top.</summary>
    float LineHeight(string font, float size);
}

/// <summary>
/// Metrics close to the Noto Sans KR fonts without reading them: Hangul and other wide glyphs
/// are one em, Latin letters and digits a little over half an em, spaces a quarter.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string font, float size, string text)
    {
        float em = 0;
        foreach (char c in text) em += Advance(c);
        return em * size;
    }

    public float LineHeight(string font, float size) => size * 1.45f;

    private static float Advance(char c) => c switch
    {
        ' ' => 0.23f,
        >= '\u1100' and <= '\u11FF' or >= '\u3000' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uFF00' and <= '\uFFEF' => 1f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.27f,
        'm' or 'w' or 'M' or 'W' => 0.85f,
        >= 'A' and <= 'Z' => 0.65f,
        _ => 0.56f,
    };
}

/// <summary>The lines of a text after wrapping (and shrinking, with best fit) into a rectangle.</summary>
public sealed class TextLayout
{
    public List<string> Lines { get; } = [];
    public List<float> LineWidths { get; } = [];

    /// <summary>The size the text is drawn at, in the units it was laid out in.</summary>
    public float FontSize { get; internal set; }
    public float LineHeight { get; internal set; }
    public float Height => Lines.Count * LineHeight;
    public float Width { get; internal set; }

    /// <summary>True when the text does not fit the rectangle even at the size chosen.</summary>
    public bool Overflows { get; internal set; }

    internal void Clear()
    {
        Lines.Clear();
        LineWidths.Clear();
        Width = 0;
        Overflows = false;
    }
}

/// <summary>
/// Wraps text to a width at word boundaries (breaking inside a word only when the word alone is
/// too wide), keeps explicit line breaks, and with best fit steps the size down until the lines
/// fit the height. The host and headless layout checks share it, so both break lines alike.
/// </summary>
public static class TextLayouter
{
    /// <summary>The smallest size best fit shrinks to, in reference pixels (before scaling).</summary>
    public const float MinBestFitSize = 10f;

    /// <param name="scale">Pixels per reference pixel: sizes and the rectangle are multiplied by it.</param>
    public static void Layout(ITextMeasurer measurer, UIText text, float width, float height, float scale, TextLayout into) =>
        Layout(measurer, text.Font, text.Text, text.FontSize * scale, width * scale, height * scale, text.BestFit,
            MathF.Min(MinBestFitSize, text.FontSize) * scale, text.LineSpacing, into);

    public static void Layout(ITextMeasurer measurer, string font, string text, float size, float width, float height,
        bool bestFit, float minSize, float lineSpacing, TextLayout into)
    {
        float current = MathF.Max(1f, MathF.Round(size));
        float floor = MathF.Max(1f, MathF.Min(current, MathF.Round(minSize)));
        while (true)
        {
            Wrap(measurer, font, text, current, width, lineSpacing, into);
            bool fits = into.Width <= width + 0.5f && into.Height <= height + 0.5f;
            if (fits || !bestFit || current <= floor)
            {
                into.Overflows = !fits;
                return;
            }
            current = MathF.Max(floor, current - MathF.Max(1f, MathF.Floor(current * 0.05f)));
        }
    }

    private static void Wrap(ITextMeasurer measurer, string font, string text, float size, float width, float lineSpacing, TextLayout into)
    {
        into.Clear();
        into.FontSize = size;
        into.LineHeight = measurer.LineHeight(font, size) * lineSpacing;
        float space = measurer.MeasureWidth(font, size, " ");
        int paragraphStart = 0;
        while (paragraphStart <= text.Length)
        {
            int end = text.IndexOf('\n', paragraphStart);
            if (end < 0) end = text.Length;
            WrapParagraph(measurer, font, size, text, paragraphStart, end, width, space, into);
            paragraphStart = end + 1;
        }
    }

    private static void WrapParagraph(ITextMeasurer m, string font, float size, string text, int start, int end, float width, float space, TextLayout into)
    {
        int lineStart = start;
        int lineEnd = start;
        float lineWidth = 0;
        int i = start;
        bool any = false;
        while (i < end)
        {
            while (i < end && text[i] == ' ') i++;
            if (i >= end) break;
            int wordEnd = i;
            while (wordEnd < end && text[wordEnd] != ' ' && text[wordEnd] != '\r') wordEnd++;
            float wordWidth = m.MeasureWidth(font, size, text[i..wordEnd]);
            if (!any)
            {
                lineStart = i;
                lineEnd = wordEnd;
                lineWidth = wordWidth;
                any = true;
            }
            else if (lineWidth + space + wordWidth <= width)
            {
                lineEnd = wordEnd;
                lineWidth = m.MeasureWidth(font, size, text[lineStart..lineEnd]);
            }
            else
            {
                AddLine(into, text[lineStart..lineEnd], lineWidth);
                lineStart = i;
                lineEnd = wordEnd;
                lineWidth = wordWidth;
            }
            if (lineWidth > width) BreakLongWord(m, font, size, text, ref lineStart, lineEnd, width, ref lineWidth, into);
            i = wordEnd;
        }
        if (any) AddLine(into, text[lineStart..lineEnd], lineWidth);
        else AddLine(into, string.Empty, 0);
    }

    /// <summary>Splits a run wider than the line into lines of as many characters as fit.</summary>
    private static void BreakLongWord(ITextMeasurer m, string font, float size, string text, ref int start, int end, float width, ref float runWidth, TextLayout into)
    {
        while (runWidth > width && end - start > 1)
        {
            int cut = start + 1;
            float cutWidth = m.MeasureWidth(font, size, text[start..cut]);
            while (cut < end)
            {
                float next = m.MeasureWidth(font, size, text[start..(cut + 1)]);
                if (next > width) break;
                cut++;
                cutWidth = next;
            }
            if (cut >= end) break;
            AddLine(into, text[start..cut], cutWidth);
            start = cut;
            runWidth = m.MeasureWidth(font, size, text[start..end]);
        }
    }

    private static void AddLine(TextLayout into, string line, float width)
    {
        into.Lines.Add(line.TrimEnd('\r'));
        into.LineWidths.Add(width);
        if (width > into.Width) into.Width = width;
    }
}

public sealed partial class Engine
{
    /// <summary>Measures text for layout; the desktop host puts its font metrics here.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();
}
