using System.Globalization;
using System.Text;

namespace Lumo.Engine;

/// <summary>Outside text (server answers, stored links) made safe to show in a log line or to trust in an address.</summary>
public static class SafeText
{
    /// <summary>
    /// Marks that reorder text without showing: a right-to-left override makes "elpmaxe.com" read as another
    /// address. The zero-width non-joiner Persian words need is not one of them.
    /// </summary>
    public static bool IsBidiControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>
    /// <paramref name="text"/> as one line of at most <paramref name="max"/> characters (escapes included):
    /// control and bidi characters, line separators, lone surrogates and the marks left by bytes that were not
    /// UTF-8 written as \uXXXX (a backslash as \\), and a longer text cut with its length noted.
    /// </summary>
    public static string Excerpt(string? text, int max = 120)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 24);
        var i = 0;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            string piece;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) piece = text.Substring(i, 2);
            else if (c == '\\') piece = @"\\";
            else if (char.IsControl(c) || IsBidiControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\uFEFF' or '\uFFFD')
                piece = @"\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);
            else piece = c.ToString();
            if (sb.Length + piece.Length > max) break;
            sb.Append(piece);
            i += piece.Length == 2 && char.IsHighSurrogate(c) ? 1 : 0;
        }
        if (i < text.Length) sb.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }
}
