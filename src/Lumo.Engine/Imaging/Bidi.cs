using System.Globalization;
using System.Text;

namespace Lumo.Engine.Imaging;

/// <summary>
/// A small bidi resolver, enough for short game texts. The paragraph direction comes from its first
/// strong character (left to right when there is none). Letters of right-to-left scripts go right to
/// left; Latin letters and all digits (ASCII, Persian ۰-۹, Arabic-Indic ٠-٩) go left to right;
/// combining marks, ZWNJ and ZWJ follow their base; a stretch of neutrals (spaces, punctuation,
/// symbols) takes the direction of its neighbours when both agree, otherwise the paragraph's.
/// Digits count as left to right for that, so "۳ + ۴" stays one left-to-right run, but they never
/// decide the paragraph direction, so "۱۲ سیب" is a right-to-left paragraph. Brackets in
/// right-to-left runs are mirrored by HarfBuzz while shaping.
/// </summary>
internal static class Bidi
{
    internal enum Class : byte
    {
        Neutral,
        Ltr,
        Rtl,
        Digit,
        Mark,
    }

    public static Class Classify(int cp)
    {
        switch (cp)
        {
            case 0x200E: // LEFT-TO-RIGHT MARK
                return Class.Ltr;
            case 0x200F: // RIGHT-TO-LEFT MARK
            case 0x061C: // ARABIC LETTER MARK
                return Class.Rtl;
            case 0x200C: // ZWNJ
            case 0x200D: // ZWJ
                return Class.Mark;
        }

        UnicodeCategory cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        switch (cat)
        {
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.EnclosingMark:
                return Class.Mark;
            case UnicodeCategory.DecimalDigitNumber:
            case UnicodeCategory.OtherNumber:
                return Class.Digit;
            case UnicodeCategory.UppercaseLetter:
            case UnicodeCategory.LowercaseLetter:
            case UnicodeCategory.TitlecaseLetter:
            case UnicodeCategory.ModifierLetter:
            case UnicodeCategory.OtherLetter:
            case UnicodeCategory.LetterNumber:
            case UnicodeCategory.SpacingCombiningMark:
                return IsRightToLeftScript(cp) ? Class.Rtl : Class.Ltr;
            default:
                return Class.Neutral;
        }
    }

    /// <summary>Hebrew, Arabic (with its supplements and presentation forms), Syriac, Thaana, N'Ko and the other RTL blocks.</summary>
    public static bool IsRightToLeftScript(int cp) =>
        (cp >= 0x0590 && cp <= 0x08FF)
        || (cp >= 0xFB1D && cp <= 0xFDFF)
        || (cp >= 0xFE70 && cp <= 0xFEFE)
        || (cp >= 0x10800 && cp <= 0x10FFF)
        || (cp >= 0x1E800 && cp <= 0x1EFFF);

    /// <summary>Direction of the first strong character in text[start..end), or null when there is none.</summary>
    public static TextDirection? FirstStrong(string text, int start, int end)
    {
        for (int i = start; i < end;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out Rune rune, out int used);
            Class c = Classify(rune.Value);
            if (c == Class.Ltr)
                return TextDirection.LeftToRight;
            if (c == Class.Rtl)
                return TextDirection.RightToLeft;
            i += Math.Max(used, 1);
        }
        return null;
    }

    /// <summary>
    /// Resolves the direction of every UTF-16 unit of text[start..end) into dirs[0..end-start) and
    /// returns the paragraph direction.
    /// </summary>
    public static TextDirection Resolve(string text, int start, int end, TextDirection[] dirs)
    {
        int n = end - start;
        var cls = new Class[n];
        Class previous = Class.Neutral;
        for (int i = 0; i < n;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(start + i, n - i), out Rune rune, out int used);
            used = Math.Max(used, 1);
            Class c = Classify(rune.Value);
            if (c == Class.Mark)
                c = previous;
            else
                previous = c;
            for (int k = 0; k < used; k++)
                cls[i + k] = c;
            i += used;
        }

        TextDirection paragraph = FirstStrong(text, start, end) ?? TextDirection.LeftToRight;

        for (int i = 0; i < n;)
        {
            if (cls[i] != Class.Neutral)
            {
                dirs[i] = cls[i] == Class.Rtl ? TextDirection.RightToLeft : TextDirection.LeftToRight;
                i++;
                continue;
            }
            int j = i;
            while (j < n && cls[j] == Class.Neutral)
                j++;
            TextDirection before = i > 0 ? dirs[i - 1] : paragraph;
            TextDirection after = j < n ? (cls[j] == Class.Rtl ? TextDirection.RightToLeft : TextDirection.LeftToRight) : paragraph;
            TextDirection d = before == after ? before : paragraph;
            for (int k = i; k < j; k++)
                dirs[k] = d;
            i = j;
        }
        return paragraph;
    }
}
