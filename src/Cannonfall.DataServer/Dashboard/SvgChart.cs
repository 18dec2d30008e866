/*
 * Turns daily numbers into an SVG string without any script. Draw picks a rounded axis top from
 * the largest value through NiceCeiling, then maps days to equal slots across and values to
 * heights. Grid, bars and line are appended in that order because later SVG elements cover earlier
 * ones.
 */
using System.Globalization;
using System.Text;

namespace Cannonfall.DataServer.Dashboard;

/// <summary>
/// A daily chart drawn as inline SVG: grouped bars, and optionally a line over them. The picture scales with its
/// panel (viewBox); colours come from the CSS classes named per series. Only our own numbers and day labels go in.
/// </summary>
public static class SvgChart
{
    private const double Width = 480, Height = 200, Left = 34, Right = 8, Top = 10, Bottom = 24;

    /// <summary>One series of daily values, drawn in CSS class <paramref name="CssClass"/>.</summary>
    public sealed record Series(string Name, string CssClass, IReadOnlyList<long> Values);

    /// <summary>
    /// Needs at least one day and one value per day in each series, matched by index. Title, names
    /// and CSS classes are written unencoded, so callers pass literals.
    /// </summary>
    public static string Draw(string title, IReadOnlyList<DateOnly> days, IReadOnlyList<Series> bars, Series? line = null)
    {
        // The floor of 1 keeps the axis top above zero when all values are zero, because Y divides
        // by it.
        var max = Math.Max(1, bars.SelectMany(s => s.Values).Concat(line?.Values ?? []).DefaultIfEmpty(0).Max());
        var top = NiceCeiling(max);
        var plotWidth = Width - Left - Right;
        var plotHeight = Height - Top - Bottom;
        // The plot is 438 units wide, so 30 days give slots of 14.6. Bars share 78% of a slot,
        // leaving 11% free on each side; two series get about 5.7 units each.
        var slot = plotWidth / days.Count;
        var barWidth = Math.Max(1, (slot * 0.78) / bars.Count);
        // SVG's y axis points down: zero lands on 176, the bottom of the plot, and the axis top on
        // 10.
        double Y(long v) => Top + plotHeight - plotHeight * v / top;
        string N(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

        var svg = new StringBuilder();
        svg.Append($"<svg class=\"chart\" viewBox=\"0 0 {N(Width)} {N(Height)}\" role=\"img\" aria-label=\"{title}\">");
        for (var g = 0; g <= 2; g++)
        {
            // Whole-number division, so a top of 25 puts the middle line at 12; the line is drawn
            // at that same 12, keeping label and position in step.
            var value = top * g / 2;
            var y = Y(value);
            svg.Append($"<line class=\"grid\" x1=\"{N(Left)}\" x2=\"{N(Width - Right)}\" y1=\"{N(y)}\" y2=\"{N(y)}\"/>");
            svg.Append($"<text class=\"axis\" x=\"{N(Left - 4)}\" y=\"{N(y + 3.5)}\" text-anchor=\"end\">{Short(value)}</text>");
        }
        // Limits the labels to about seven: 14 days label every 2nd, 30 every 5th, 90 every 13th.
        var labelEvery = days.Count <= 8 ? 1 : (int)Math.Ceiling(days.Count / 7.0);
        for (var d = 0; d < days.Count; d++)
        {
            var x0 = Left + slot * d + slot * 0.11;
            for (var s = 0; s < bars.Count; s++)
            {
                var v = bars[s].Values[d];
                var y = Y(v);
                svg.Append($"<rect class=\"{bars[s].CssClass}\" x=\"{N(x0 + barWidth * s)}\" y=\"{N(y)}\" width=\"{N(barWidth)}\" height=\"{N(Top + plotHeight - y)}\">")
                   .Append($"<title>{Day(days[d])}: {v.ToString("N0", CultureInfo.InvariantCulture)} {bars[s].Name}</title></rect>");
            }
            // Counted back from the end so that the newest day is labelled whatever the step.
            if ((days.Count - 1 - d) % labelEvery == 0)
                svg.Append($"<text class=\"axis\" x=\"{N(Left + slot * (d + 0.5))}\" y=\"{N(Height - 8)}\" text-anchor=\"middle\">{Day(days[d])}</text>");
        }
        if (line is not null)
        {
            svg.Append($"<polyline class=\"{line.CssClass}\" points=\"");
            for (var d = 0; d < days.Count; d++) svg.Append($"{N(Left + slot * (d + 0.5))},{N(Y(line.Values[d]))} ");
            svg.Append("\"/>");
            for (var d = 0; d < days.Count; d++)
                svg.Append($"<circle class=\"{line.CssClass}\" cx=\"{N(Left + slot * (d + 0.5))}\" cy=\"{N(Y(line.Values[d]))}\" r=\"2.5\">")
                   .Append($"<title>{Day(days[d])}: {line.Values[d].ToString("N0", CultureInfo.InvariantCulture)} {line.Name}</title></circle>");
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    /// <summary>The smallest of 1, 2, 2.5, 5 times a power of ten that is at least <paramref name="value"/>.</summary>
    public static long NiceCeiling(long value)
    {
        // Steps are held times ten so that 2.5 stays a whole number. For 130 the target is 1300:
        // scales 1 and 10 reach at most 500, then 2000 at scale 100 fits and gives 200.
        long scale = 1;
        while (true)
        {
            foreach (var step in (ReadOnlySpan<long>)[10, 20, 25, 50])
                if (step * scale >= value * 10) return Math.Max(1, step * scale / 10);
            scale *= 10;
        }
    }

    private static string Day(DateOnly day) => day.ToString("MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Division drops the remainder, so 12,500 reads 12k; values below 10,000 are written in full.
    /// </summary>
    private static string Short(long v) => v switch
    {
        >= 10_000_000 => $"{v / 1_000_000}M",
        >= 10_000 => $"{v / 1000}k",
        _ => v.ToString(CultureInfo.InvariantCulture),
    };
}
