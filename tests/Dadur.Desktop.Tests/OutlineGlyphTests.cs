using Dadur.Desktop;
using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Dadur.Desktop.Tests;

/// <summary>
/// A text's outline is made once per glyph in the atlas instead of being drawn as eight copies;
/// the made glyph must cover what the eight copies at the outline's width covered.
/// </summary>
public sealed class OutlineGlyphTests
{
    /// <summary>The eight copies as the outline was drawn: around the glyph at the width, each offset rounded.</summary>
    private static HashSet<(int, int)> CopiesAround(float width)
    {
        float d = MathF.Max(1f, width);
        var copies = new HashSet<(int, int)>();
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            copies.Add(((int)MathF.Round(MathF.Cos(a) * d), (int)MathF.Round(MathF.Sin(a) * d)));
        }
        return copies;
    }

    public static TheoryData<float> Widths => new() { 0.4f, 1f, 2.1f, 2.25f, 2.5f, 2.7f, 3f, 3.3f, 4.5f, 7.2f, 9.6f, 12.4f };

    [Theory]
    [MemberData(nameof(Widths))]
    public void The_effect_and_amount_asked_for_stand_for_the_copies_of_the_width(float width)
    {
        (FontSystemEffect effect, int amount) = OutlineGlyphs.For(width);
        var offsets = new (int X, int Y)[8];
        OutlineGlyphs.Offsets(effect, amount, offsets);
        Assert.Equal(CopiesAround(width), offsets.ToHashSet());
        // The amount is the margin the library gives the glyph: every copy must fit inside it.
        Assert.All(offsets, o => Assert.True(Math.Abs(o.X) <= amount && Math.Abs(o.Y) <= amount, $"{o} outside a margin of {amount}"));
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void An_outline_glyph_covers_what_its_eight_copies_laid_one_over_another_covered(float width)
    {
        (FontSystemEffect effect, int amount) = OutlineGlyphs.For(width);
        // A small glyph in the middle of the library's margin: a full pixel, a half-covered one beside it.
        int w = 3 + 2 * amount, h = 2 + 2 * amount;
        var input = new byte[w * h];
        input[amount * w + amount] = 255;
        input[amount * w + amount + 1] = 128;
        input[(amount + 1) * w + amount + 2] = 64;
        var output = new byte[w * h * 4];
        OutlineGlyphs.Render(input, output, new GlyphRenderOptions { Effect = effect, EffectAmount = amount, Size = new Point(w, h), PremultiplyAlpha = true });

        // The copies blended over each other one by one, as the window drew them.
        var expected = new float[w * h];
        foreach ((int ox, int oy) in CopiesAround(width))
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int sx = x - ox, sy = y - oy;
                    float a = sx >= 0 && sx < w && sy >= 0 && sy < h ? input[sy * w + sx] / 255f : 0f;
                    expected[y * w + x] = a + expected[y * w + x] * (1f - a);
                }
        for (int i = 0; i < w * h; i++)
        {
            Assert.InRange(output[i * 4 + 3], (int)MathF.Floor(expected[i] * 255f) - 1, (int)MathF.Ceiling(expected[i] * 255f) + 1);
            // White, premultiplied: colour equals coverage.
            Assert.Equal(output[i * 4 + 3], output[i * 4]);
        }
    }

    [Fact]
    public void A_glyph_without_an_effect_is_made_as_it_was_rasterised()
    {
        var input = new byte[] { 0, 40, 255, 128 };
        var output = new byte[16];
        OutlineGlyphs.Render(input, output, new GlyphRenderOptions { Effect = FontSystemEffect.None, Size = new Point(2, 2), PremultiplyAlpha = true });
        Assert.Equal(new byte[] { 0, 0, 0, 0, 40, 40, 40, 40, 255, 255, 255, 255, 128, 128, 128, 128 }, output);
    }
}
