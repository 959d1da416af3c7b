using System.Globalization;
using ScottPlot;

namespace PoseMatch.Report;

/// <summary>The per-level table as a bar chart: plays and wins side by side, the win bar labelled with the win rate.</summary>
internal static class LevelChart
{
    public const int Height = 560;

    /// <summary>Wide enough for each level's two bars and its label: 1000 pixels, more past 18 levels.</summary>
    public static int WidthFor(int levels) => Math.Max(1000, 120 + (levels * 56));

    public static byte[] Png(List<LevelRow> rows)
    {
        var plot = new Plot();
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        Color played = Color.FromHex("#a9bfd8");
        Color won = Color.FromHex("#2f6fad");
        for (int i = 0; i < rows.Count; i++)
        {
            LevelRow r = rows[i];
            double at = i * 3;
            bars.Add(new Bar { Position = at, Value = r.Plays, FillColor = played });
            bars.Add(new Bar { Position = at + 1, Value = r.Wins, FillColor = won, Label = string.Create(CultureInfo.InvariantCulture, $"{r.WinRate * 100:F0}%") });
            string median = r.MedianWinSeconds is double m ? string.Create(CultureInfo.InvariantCulture, $"{m:F1} s") : "-";
            ticks.Add(new Tick(at + 0.5, $"{r.Level}\n{median}"));
        }

        ScottPlot.Plottables.BarPlot series = plot.Add.Bars(bars);
        series.ValueLabelStyle.FontSize = 10;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual([.. ticks]);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Axes.Bottom.TickLabelStyle.FontSize = 11;

        // Head room for the rate labels and the legend over the tallest bars.
        plot.Axes.Margins(bottom: 0, top: 0.18);
        plot.Title("Level plays and wins (win rate over each level's bars, median time to win under its letter)");
        plot.YLabel("plays");
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "plays", FillColor = played });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "wins", FillColor = won });
        plot.ShowLegend(Alignment.UpperLeft);
        return plot.GetImageBytes(WidthFor(rows.Count), Height, ImageFormat.Png);
    }
}
