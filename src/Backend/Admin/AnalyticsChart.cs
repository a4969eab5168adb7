/*
 * Renders the levels and the house ads as two separate ScottPlot images, then decodes both with
 * SkiaSharp and paints them one under the other on a single surface, which is encoded and written
 * to the target path. LevelPlot and AdPlot turn tallies into labels and values and hand them to
 * Grouped for bars, except that LevelPlot draws lines itself for many levels with numeric names.
 * Series names, colours and value arrays are matched purely by index, so their orders must change
 * together.
 */
using System.Globalization;
using ScottPlot;
using SkiaSharp;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Admin;

/// <summary>Draws an analytics summary as one PNG: levels (starts, wins, fails) above house ads (displays, clicks).</summary>
internal static class AnalyticsChart
{
    private const int Width = 1200;
    private const int PanelHeight = 520;

    public static void Write(AnalyticsSummary summary, string path)
    {
        var levels = LevelPlot(summary.Levels);
        var ads = AdPlot(summary.Ads);
        var top = levels.GetImageBytes(Width, PanelHeight, ImageFormat.Png);
        var bottom = ads.GetImageBytes(Width, PanelHeight, ImageFormat.Png);

        using var upper = SKBitmap.Decode(top);
        using var lower = SKBitmap.Decode(bottom);
        using var surface = SKSurface.Create(new SKImageInfo(Width, PanelHeight * 2));
        surface.Canvas.Clear(SKColors.White);
        surface.Canvas.DrawBitmap(upper, 0, 0);
        surface.Canvas.DrawBitmap(lower, 0, PanelHeight);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        // GetFullPath gives even a bare name such as "chart.png" a folder, the current directory.
        // For a root path the result is null and there is nothing to create.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // An existing file is truncated here, so this comes after all drawing and encoding: a
        // failure up there leaves the earlier chart as it was.
        using var file = File.Create(path);
        png.SaveTo(file);
    }

    /// <summary>
    /// Same order as LevelSeries and as the Starts, Completes, Fails values built in LevelPlot.
    /// </summary>
    private static readonly Color[] LevelColors = [Colors.SteelBlue, Colors.SeaGreen, Colors.IndianRed];
    private static readonly Color[] AdColors = [Colors.DarkOrange, Colors.MediumPurple];

    /// <summary>Most groups of bars one panel shows; beyond that levels are drawn as lines.</summary>
    private const int MaxGroups = 40;

    private static readonly string[] LevelSeries = ["starts", "wins", "fails"];

    private static Plot LevelPlot(IReadOnlyList<ProgressionTally> levels)
    {
        // "12" gives level 12 and "boss" gives null. A single null keeps the whole panel on bars,
        // because a line needs a number for every x.
        var numbered = levels.Select(l => (Level: int.TryParse(l.Progression1, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : (int?)null, Tally: l))
            .ToList();
        // Exactly 40 levels still become bars. With 41, all numeric names give lines, while one
        // other name gives bars for the first 40 only.
        if (levels.Count > MaxGroups && numbered.All(l => l.Level is not null))
        {
            // Many levels: one line per count over the level number reads better than a forest of bars.
            var plot = new Plot();
            plot.Title($"Levels ({levels.Count})");
            plot.YLabel("events");
            plot.XLabel("level");
            // The points are joined in list order and nothing sorts them here, so the caller's
            // order shapes the line.
            var xs = numbered.Select(l => (double)l.Level!.Value).ToArray();
            double[][] ys =
            [
                [.. numbered.Select(l => (double)l.Tally.Starts)],
                [.. numbered.Select(l => (double)l.Tally.Completes)],
                [.. numbered.Select(l => (double)l.Tally.Fails)],
            ];
            for (var s = 0; s < LevelSeries.Length; s++)
            {
                var line = plot.Add.Scatter(xs, ys[s]);
                line.Color = LevelColors[s];
                line.LegendText = LevelSeries[s];
                line.MarkerSize = 3;
            }
            // The floor of 1 keeps the axis from having no height when all counts are zero; it
            // then ends at 1.1. A largest count of 200 ends it at 220.
            plot.Axes.SetLimitsY(0, Math.Max(1, ys.Max(y => y.DefaultIfEmpty(0).Max())) * 1.1);
            plot.ShowLegend(Alignment.UpperRight);
            return plot;
        }
        var shown = levels.Take(MaxGroups).ToList();
        return Grouped(levels.Count > shown.Count ? $"Levels (the first {shown.Count} of {levels.Count})" : "Levels", "events",
            shown.Select(l => l.Progression1).ToList(), shown.Select(l => new double[] { l.Starts, l.Completes, l.Fails }).ToList(),
            LevelSeries, LevelColors);
    }

    private static Plot AdPlot(IReadOnlyList<AdTally> ads)
    {
        var shown = ads.Take(MaxGroups).ToList();
        var labels = shown.Select(a => a.AdSdkName + "\n" + a.AdPlacement).ToList();
        return Grouped(ads.Count > shown.Count ? $"House ads by ad SDK name and placement (the first {shown.Count} of {ads.Count})"
            : "House ads by ad SDK name and placement", "events", labels, shown.Select(a => new double[] { a.Shows, a.Clicks }).ToList(),
            ["displays", "clicks"], AdColors);
    }

    private static Plot Grouped(string title, string yLabel, List<string> labels, List<double[]> values, string[] series, Color[] colors)
    {
        var plot = new Plot();
        plot.Title(title);
        plot.YLabel(yLabel);
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        // One slot more than the series leaves a gap between groups: with three series, the group
        // at index 2 fills positions 8, 9 and 10, and 11 stays empty.
        var group = series.Length + 1;
        for (var i = 0; i < values.Count; i++)
        {
            for (var s = 0; s < series.Length; s++)
            {
                bars.Add(new Bar
                {
                    Position = i * group + s,
                    Value = values[i][s],
                    FillColor = colors[s],
                    Label = values[i][s].ToString("0", CultureInfo.InvariantCulture),
                });
            }
            // Centres the label under its group: 8 + 1 = 9 for three series at index 2, or 6 + 0.5
            // = 6.5 for two.
            ticks.Add(new Tick(i * group + (series.Length - 1) / 2.0, labels[i], isMajor: true));
        }
        if (bars.Count > 0)
        {
            var plottable = plot.Add.Bars(bars);
            plottable.ValueLabelStyle.FontSize = 11;
        }
        else
        {
            // With no bars there is nothing to scale the axes by, so a note replaces them.
            plot.Add.Annotation(title + ": no events yet");
            plot.HideAxesAndGrid();
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual([.. ticks]);
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        plot.Axes.Margins(bottom: 0);
        if (bars.Count > 0)
        {
            for (var s = 0; s < series.Length; s++)
            {
                // The bars form one plottable with mixed colours, so the legend entry for each
                // series is added by hand.
                plot.Legend.ManualItems.Add(new LegendItem { LabelText = series[s], FillColor = colors[s] });
            }
            plot.ShowLegend(Alignment.UpperRight);
        }
        return plot;
    }
}
