using System.Globalization;
using Dadur.Platform;

namespace Dadur;

/// <summary>The colour parser of the scenery's camera colours.</summary>
public static class HexToColor
{
    /// <summary>
    /// "#RRGGBB" or "#RRGGBBAA" (every "0x" and "#" removed first) to a colour; alpha is 255
    /// unless eight digits remain. A text that is not such a colour is a programming error.
    /// </summary>
    public static Color HexToRgbColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        string digits = hex.Replace("0x", string.Empty, StringComparison.Ordinal).Replace("#", string.Empty, StringComparison.Ordinal);
        if (digits.Length < 6) throw new ArgumentException("not a colour (six hexadecimal digits needed): " + hex, nameof(hex));
        byte r = Byte(digits, 0, hex), g = Byte(digits, 2, hex), b = Byte(digits, 4, hex);
        byte a = digits.Length == 8 ? Byte(digits, 6, hex) : (byte)255;
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private static byte Byte(string digits, int at, string original)
    {
        if (!byte.TryParse(digits.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte value))
            throw new ArgumentException("not a colour (hexadecimal digits expected): " + original, nameof(original));
        return value;
    }
}
