/*
 * Converts between hex text and straight 8-bit colours; whatever ToString writes, Parse reads back
 * to an equal value.
 */
using System.Globalization;

namespace Lumo.Engine.Imaging;

/// <summary>A straight (not premultiplied) 8-bit colour.</summary>
public readonly record struct RgbaColor(byte R, byte G, byte B, byte A = 255)
{
    public static RgbaColor Black => new(0, 0, 0);
    public static RgbaColor White => new(255, 255, 255);
    /// <summary>
    /// Equal to default(RgbaColor): the 255 default for A applies only when the constructor is
    /// called.
    /// </summary>
    public static RgbaColor Transparent => new(0, 0, 0, 0);

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa" (the '#' is optional).</summary>
    public static RgbaColor Parse(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        ReadOnlySpan<char> s = hex.AsSpan().Trim();
        if (s.StartsWith("#"))
            s = s[1..];
        // AllowHexSpecifier admits no sign or blanks, so a stray character inside a pair throws;
        // the message quotes the untrimmed input.
        static byte Hex(ReadOnlySpan<char> h, string original) =>
            byte.TryParse(h, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b)
                ? b
                : throw new FormatException($"'{original}' is not a hex colour.");
        // Digits alone choose the form. A short digit d becomes dd through d * 17, so "#fa0" gives
        // 255, 170, 0.
        return s.Length switch
        {
            3 => new RgbaColor((byte)(Hex(s[0..1], hex) * 17), (byte)(Hex(s[1..2], hex) * 17), (byte)(Hex(s[2..3], hex) * 17)),
            6 => new RgbaColor(Hex(s[0..2], hex), Hex(s[2..4], hex), Hex(s[4..6], hex)),
            8 => new RgbaColor(Hex(s[0..2], hex), Hex(s[2..4], hex), Hex(s[4..6], hex), Hex(s[6..8], hex)),
            _ => throw new FormatException($"'{hex}' is not a hex colour (#rgb, #rrggbb or #rrggbbaa)."),
        };
    }

    /// <summary>
    /// Alpha is left out only when 255, the value Parse assumes for six digits.
    /// </summary>
    public override string ToString() => A == 255 ? $"#{R:x2}{G:x2}{B:x2}" : $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
