using System.Globalization;
using System.Net;
using System.Text;

namespace Lumo.Server.Admin;

/// <summary>A bar per day as an SVG drawing, made on the server so the console needs no script.</summary>
public static class DayChart
{
    public const int Width = 900, Height = 280;
    private const int Left = 56, Right = 12, Top = 16, Bottom = 44;

    /// <param name="days">Each day's total; days not listed count as none.</param>
    /// <param name="digits">Writes a number in the page's digits.</param>
    /// <param name="dayLabel">A day as the page writes it (its calendar and digits), under its bar and in its tooltip.</param>
    public static string Svg(DateOnly first, DateOnly last, IReadOnlyList<(DateOnly day, long total)> days, Func<string, string> digits,
        Func<DateOnly, bool, string> dayLabel, string title)
    {
        var totals = days.ToDictionary(d => d.day, d => d.total);
        var count = last.DayNumber - first.DayNumber + 1;
        var max = Math.Max(1, totals.Values.DefaultIfEmpty(0).Max());
        var top = NiceCeiling(max);
        var (plotW, plotH) = (Width - Left - Right, Height - Top - Bottom);
        var slot = (double)plotW / count;
        var s = new StringBuilder();
        string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        s.Append(CultureInfo.InvariantCulture, $"""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {Width} {Height}" width="100%" role="img" aria-label="{WebUtility.HtmlEncode(title)}" style="max-width:{Width}px;background:#fff;direction:ltr">""");
        // Whole numbers on every line: five steps for 5, 10, 50...; as many as the top for 1 and 2.
        var ticks = top % 5 == 0 ? 5 : (int)top;
        for (var i = 0; i <= ticks; i++)
        {
            var v = top * i / ticks;
            var y = Top + plotH - plotH * i / (double)ticks;
            s.Append(CultureInfo.InvariantCulture, $"""<line x1="{Left}" y1="{F(y)}" x2="{Width - Right}" y2="{F(y)}" stroke="#e3e5ee"/>""");
            s.Append(CultureInfo.InvariantCulture, $"""<text x="{Left - 6}" y="{F(y + 4)}" text-anchor="end" font-size="12" fill="#6b6f86">{digits(v.ToString(CultureInfo.InvariantCulture))}</text>""");
        }
        for (var i = 0; i < count; i++)
        {
            var day = first.AddDays(i);
            var total = totals.GetValueOrDefault(day);
            var h = plotH * (double)total / top;
            var x = Left + i * slot + slot * 0.15;
            s.Append(CultureInfo.InvariantCulture, $"""<rect class="bar" x="{F(x)}" y="{F(Top + plotH - h)}" width="{F(slot * 0.7)}" height="{F(h)}" rx="2" fill="#ff7a3d"><title>{dayLabel(day, true)}: {total}</title></rect>""");
            if (i % Math.Max(1, count / 10) == 0 || i == count - 1)
                s.Append(CultureInfo.InvariantCulture, $"""<text x="{F(Left + i * slot + slot / 2)}" y="{Height - Bottom + 18}" text-anchor="middle" font-size="11" fill="#6b6f86">{dayLabel(day, false)}</text>""");
        }
        s.Append(CultureInfo.InvariantCulture, $"""<line x1="{Left}" y1="{Top + plotH}" x2="{Width - Right}" y2="{Top + plotH}" stroke="#6b6f86"/>""");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>The axis's top: 1, 2 or 5 times a power of ten, at least the largest bar.</summary>
    public static long NiceCeiling(long max)
    {
        for (long step = 1; ; step *= 10)
            foreach (var m in new[] { 1, 2, 5 })
                if (step * m >= max) return step * m;
    }
}
