namespace LumoFruits;

/// <summary>Whole numbers written out in Persian and English words, and typed digits read back.</summary>
public static class NumberWords
{
    private static readonly string[] PersianOnes = ["", "یک", "دو", "سه", "چهار", "پنج", "شش", "هفت", "هشت", "نه"];
    private static readonly string[] PersianTeens = ["ده", "یازده", "دوازده", "سیزده", "چهارده", "پانزده", "شانزده", "هفده", "هجده", "نوزده"];
    private static readonly string[] PersianTens = ["", "", "بیست", "سی", "چهل", "پنجاه", "شصت", "هفتاد", "هشتاد", "نود"];
    private static readonly string[] EnglishOnes = ["", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];
    private static readonly string[] EnglishTeens = ["ten", "eleven", "twelve", "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen"];
    private static readonly string[] EnglishTens = ["", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety"];

    /// <summary>1 to 99: "شصت و هفت".</summary>
    public static string Persian(int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(n, 99);
        if (n < 10) return PersianOnes[n];
        if (n < 20) return PersianTeens[n - 10];
        return n % 10 == 0 ? PersianTens[n / 10] : PersianTens[n / 10] + " و " + PersianOnes[n % 10];
    }

    /// <summary>1 to 99: "sixty-seven".</summary>
    public static string English(int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(n, 99);
        if (n < 10) return EnglishOnes[n];
        if (n < 20) return EnglishTeens[n - 10];
        return n % 10 == 0 ? EnglishTens[n / 10] : EnglishTens[n / 10] + "-" + EnglishOnes[n % 10];
    }

    /// <summary>
    /// The number typed, its digits read in the order they were typed (Western, Persian or Arabic-Indic,
    /// mixed as a keyboard may give them); spaces are ignored. Null when anything else was typed.
    /// </summary>
    public static int? ReadTyped(string text)
    {
        var value = 0;
        var digits = 0;
        foreach (var c in text)
        {
            int d;
            if (c is >= '0' and <= '9') d = c - '0';
            else if (c is >= '۰' and <= '۹') d = c - '۰';
            else if (c is >= '٠' and <= '٩') d = c - '٠';
            else if (char.IsWhiteSpace(c)) continue;
            else return null;
            if (++digits > 6) return null;
            value = value * 10 + d;
        }
        return digits == 0 ? null : value;
    }

    /// <summary>Western digits as Persian ones; everything else unchanged.</summary>
    public static string PersianDigits(int n) => LeaderBoardView.PersianDigits(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
