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
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        using var file = File.Create(path);
        png.SaveTo(file);
    }

    private static readonly Color[] LevelColors = [Colors.SteelBlue, Colors.SeaGreen, Colors.IndianRed];
    private static readonly Color[] AdColors = [Colors.DarkOrange, Colors.MediumPurple];

    private static Plot LevelPlot(IReadOnlyList<ProgressionTally> levels)
    {
        var labels = levels.Select(l => l.Progression2 is null ? l.Progression1 : l.Progression1 + " / " + l.Progression2).ToList();
        return Grouped("Levels", "events", labels, levels.Select(l => new double[] { l.Starts, l.Completes, l.Fails }).ToList(),
            ["starts", "wins", "fails"], LevelColors);
    }

    private static Plot AdPlot(IReadOnlyList<AdTally> ads)
    {
        var labels = ads.Select(a => a.AdSdkName + "\n" + a.AdPlacement).ToList();
        return Grouped("House ads by ad SDK name and placement", "events", labels, ads.Select(a => new double[] { a.Shows, a.Clicks }).ToList(),
            ["displays", "clicks"], AdColors);
    }

    private static Plot Grouped(string title, string yLabel, List<string> labels, List<double[]> values, string[] series, Color[] colors)
    {
        var plot = new Plot();
        plot.Title(title);
        plot.YLabel(yLabel);
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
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
            ticks.Add(new Tick(i * group + (series.Length - 1) / 2.0, labels[i], isMajor: true));
        }
        if (bars.Count > 0)
        {
            var plottable = plot.Add.Bars(bars);
            plottable.ValueLabelStyle.FontSize = 11;
        }
        else
        {
            plot.Add.Annotation("No events yet");
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual([.. ticks]);
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        plot.Axes.Margins(bottom: 0);
        for (var s = 0; s < series.Length; s++)
        {
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = series[s], FillColor = colors[s] });
        }
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }
}
