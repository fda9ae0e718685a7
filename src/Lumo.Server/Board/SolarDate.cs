using System.Globalization;

namespace Lumo.Server.Board;

/// <summary>
/// Dates in the Iranian solar calendar, the one the game's board names its months in. The game reads the
/// year from the first four characters and the month from "-01" … "-12", so the answer carries the solar
/// date as "yyyy-MM-dd" with ASCII digits.
/// </summary>
public static class SolarDate
{
    private static readonly PersianCalendar Calendar = new();

    /// <summary>Solar years before this one are taken as solar dates already; later ones as Gregorian.</summary>
    private const int FirstGregorianYear = 1700;

    public static string Of(DateOnly day)
    {
        // Every scores answer carries the day's date, and the calendar works it out from the sun's position
        // (sines and powers) each time: the last day asked is kept.
        if (last is { } known && known.Day == day) return known.Text;
        var d = day.ToDateTime(TimeOnly.MinValue);
        var text = Text(Calendar.GetYear(d), Calendar.GetMonth(d), Calendar.GetDayOfMonth(d));
        last = new Known(day, text);
        return text;
    }

    private sealed record Known(DateOnly Day, string Text);
    private static volatile Known? last;

    /// <summary>
    /// Reads an operator's date: "yyyy-MM-dd" in the Gregorian calendar (2026-12-24) or, with a year below
    /// 1700, already in the solar one (1405-10-03). False for anything else, a day the calendar does not
    /// have included (2025-02-29, 1404-12-30).
    /// </summary>
    public static bool TryRead(string text, out string solar)
    {
        solar = "";
        var parts = text.Trim().Split('-');
        if (parts.Length != 3 || parts[0].Length != 4 || parts[1].Length is < 1 or > 2 || parts[2].Length is < 1 or > 2) return false;
        if (!Number(parts[0], out var y) || !Number(parts[1], out var m) || !Number(parts[2], out var d)) return false;
        if (y >= FirstGregorianYear)
        {
            if (m is < 1 or > 12 || d < 1 || y > 9000 || d > DateTime.DaysInMonth(y, m)) return false;
            solar = Of(new DateOnly(y, m, d));
            return true;
        }
        if (y < 1 || m is < 1 or > 12 || d < 1 || d > Calendar.GetDaysInMonth(y, m)) return false;
        solar = Text(y, m, d);
        return true;
    }

    private static bool Number(string s, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && s.All(char.IsAsciiDigit);

    private static string Text(int y, int m, int d) =>
        string.Create(CultureInfo.InvariantCulture, $"{y:0000}-{m:00}-{d:00}");
}
