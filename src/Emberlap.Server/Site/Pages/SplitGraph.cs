using System.Globalization;

namespace Emberlap.Server.Site.Pages;

/// <summary>
/// A record's splits against the track's best as an inline SVG line graph, drawn on the server so no
/// script is needed: the time behind the best at each piece boundary, from the start (0) on, with the
/// best as the middle line. Points below it are ahead (blue), above it behind (orange), as the game's own
/// split graph draws them.
/// </summary>
public static class SplitGraph
{
    public const int WIDTH = 640, HEIGHT = 240;
    private const int LEFT = 56, RIGHT = 12, TOP = 14, BOTTOM = 26;

    /// <summary>The differences (seconds behind the best) at the boundaries both runs have.</summary>
    public static double[] Deltas(IReadOnlyList<double> splits, IReadOnlyList<double> best)
    {
        var deltas = new double[Math.Min(splits.Count, best.Count)];
        for (int i = 0; i < deltas.Length; i++) deltas[i] = splits[i] - best[i];
        return deltas;
    }

    /// <summary>Half the graph's height in seconds: the largest difference rounded up to a readable step.</summary>
    public static double Range(IReadOnlyList<double> deltas)
    {
        double largest = deltas.Count == 0 ? 0 : deltas.Max(Math.Abs);
        foreach (double step in new[] { 0.05, 0.1, 0.2, 0.25, 0.5, 1, 2, 5, 10, 20, 50, 100 })
            if (largest <= step) return step;
        return Math.Ceiling(largest / 100) * 100;
    }

    public static void Write(Html html, SiteText text, IReadOnlyList<double> deltas)
    {
        double range = Range(deltas);
        double plotWidth = WIDTH - LEFT - RIGHT, plotHeight = HEIGHT - TOP - BOTTOM, middle = TOP + plotHeight / 2;
        double X(int boundary) => LEFT + plotWidth * boundary / Math.Max(1, deltas.Count);
        double Y(double delta) => middle - delta / range * (plotHeight / 2);

        html.Raw("<svg class=\"graph\" role=\"img\" xmlns=\"http://www.w3.org/2000/svg\"").Attr("viewBox", "0 0 " + WIDTH + " " + HEIGHT)
            .Attr("aria-label", text.GraphCaption).Raw("><title>").Text(text.GraphCaption).Raw("</title>");
        foreach (double level in new[] { range, -range })
        {
            html.Raw("<line class=\"grid\"").Attr("x1", N(LEFT)).Attr("x2", N(WIDTH - RIGHT)).Attr("y1", N(Y(level))).Attr("y2", N(Y(level))).Raw("/>")
                .Raw("<text class=\"axis\" text-anchor=\"end\"").Attr("x", N(LEFT - 6)).Attr("y", N(Y(level) + 4)).Raw(">").Text(LapText.Delta(level)).Raw("</text>");
        }
        html.Raw("<line class=\"best\"").Attr("x1", N(LEFT)).Attr("x2", N(WIDTH - RIGHT)).Attr("y1", N(middle)).Attr("y2", N(middle)).Raw("/>")
            .Raw("<text class=\"axis\" text-anchor=\"end\"").Attr("x", N(LEFT - 6)).Attr("y", N(middle + 4)).Raw(">").Text(text.GraphBest).Raw("</text>");

        var points = new System.Text.StringBuilder(N(X(0)) + "," + N(middle));
        for (int i = 0; i < deltas.Count; i++) points.Append(' ').Append(N(X(i + 1))).Append(',').Append(N(Y(deltas[i])));
        html.Raw("<polyline class=\"run\"").Attr("points", points.ToString()).Raw("/>");
        for (int i = 0; i < deltas.Count; i++)
        {
            html.Raw("<circle").Attr("class", deltas[i] < 0 ? "ahead" : deltas[i] > 0 ? "behind" : "even")
                .Attr("cx", N(X(i + 1))).Attr("cy", N(Y(deltas[i]))).Raw(" r=\"3.5\"><title>")
                .Text(text.Split + " " + (i + 1) + ": " + LapText.Delta(deltas[i])).Raw("</title></circle>");
        }
        html.Raw("<text class=\"axis\" text-anchor=\"middle\"").Attr("x", N(LEFT + plotWidth / 2)).Attr("y", N(HEIGHT - 6)).Raw(">")
            .Text(text.Split + " 1–" + deltas.Count).Raw("</text></svg>");
    }

    private static string N(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
