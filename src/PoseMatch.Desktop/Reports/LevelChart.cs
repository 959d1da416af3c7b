/*
 * Turns the per-level rows into PNG bytes in memory, leaving the writing of them to the caller.
 * Png builds a fresh plot on each call, has UseGameFont set its font, then makes one pass over the
 * rows to collect bars and axis labels before rendering. The only state shared between calls is
 * the font registration, done at most once per process under a lock.
 */
using System.Globalization;
using PoseMatch.Desktop.Rendering;
using ScottPlot;

namespace PoseMatch.Desktop.Reports;

/// <summary>The level report as a bar chart: starts and matches side by side for each level, the match bar labelled with the match rate and median time.</summary>
internal static class LevelChart
{
    public const int Width = 1000;
    public const int Height = 560;
    private const string FontName = "PoseMatch Report";

    /// <summary>
    /// Guards fontAdded, so that two charts drawn at once cannot both register the font.
    /// </summary>
    private static readonly Lock FontGate = new();
    private static bool fontAdded;

    public static byte[] Png(List<LevelStats> rows)
    {
        var plot = new Plot();
        UseGameFont(plot);
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        Color started = Color.FromHex("#a9bfd8");
        Color matched = Color.FromHex("#2f6fad");
        for (int i = 0; i < rows.Count; i++)
        {
            LevelStats r = rows[i];
            // Each level takes three units: starts, matches, then an empty gap. The second row has
            // bars at 3 and 4, its label centred at 3.5, and the third begins at 6.
            double at = i * 3;
            bars.Add(new Bar { Position = at, Value = r.Starts, FillColor = started });
            // A level with no starts has a null rate, so its match bar gets an empty label; 3
            // matches of 4 starts gives "75%".
            string rate = r.MatchRate is double share ? string.Create(CultureInfo.InvariantCulture, $"{share * 100:F0}%") : "";
            bars.Add(new Bar { Position = at + 1, Value = r.Matches, FillColor = matched, Label = rate });
            string median = r.MedianSeconds is double m ? string.Create(CultureInfo.InvariantCulture, $"{m:F1} s") : "-";
            ticks.Add(new Tick(at + 0.5, string.Create(CultureInfo.InvariantCulture, $"{r.Level} {r.Letter}\n{median}")));
        }

        ScottPlot.Plottables.BarPlot series = plot.Add.Bars(bars);
        series.ValueLabelStyle.FontSize = 10;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual([.. ticks]);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Axes.Margins(bottom: 0);
        plot.Title("Level starts and matches (match rate over each level's bars, median time to match under its name)");
        plot.YLabel("reports");
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "starts", FillColor = started });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "matches", FillColor = matched });
        plot.ShowLegend(Alignment.UpperRight);
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    // The font the game ships, so the chart reads the same on a machine without fonts of its own.
    private static void UseGameFont(Plot plot)
    {
        string? file = FontFiles.Candidates().Find(File.Exists);
        if (file == null)
        {
            // With no candidate file on disk the plot keeps its default font and the chart is
            // still drawn.
            return;
        }

        lock (FontGate)
        {
            if (!fontAdded)
            {
                Fonts.AddFontFile(FontName, file);
                // Set only after the font is added, so a call that throws leaves the next one to
                // try again.
                fontAdded = true;
            }
        }

        plot.Font.Set(FontName);
    }
}
