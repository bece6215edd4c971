/*
 * Draws the analysis results as one PNG line chart with two vertical axes. Save turns the list
 * into parallel arrays that share the level numbers as x values, puts the win shares on the left
 * axis and the counts on the right, then fixes the left and horizontal ranges and writes the image
 * to the given path.
 */
using Peelery.Game.Content;
using ScottPlot;

namespace Peelery.LevelAnalyzer;

/// <summary>The difficulty curve over the levels: players' win shares on the left axis, stickers and the smallest tray on the right.</summary>
internal static class DifficultyChart
{
    public static void Save(IReadOnlyList<LevelAnalysis> results, string path)
    {
        double[] xs = results.Select(r => (double)r.level).ToArray();
        var plot = new Plot();
        plot.Title("Peelery levels: difficulty curve (7 tray slots)");
        plot.XLabel("level");
        plot.YLabel("players who win (%)");

        var random = plot.Add.Scatter(xs, results.Select(r => r.randomWinShare * 100).ToArray());
        random.LegendText = "random players win (%)";
        random.LineWidth = 2;
        random.MarkerSize = 6;
        var greedy = plot.Add.Scatter(xs, results.Select(r => r.greedyWinShare * 100).ToArray());
        greedy.LegendText = "simple players win (%)";
        greedy.LineWidth = 2;
        greedy.MarkerSize = 6;

        var stickers = plot.Add.Scatter(xs, results.Select(r => (double)r.stickers).ToArray());
        stickers.LegendText = "stickers (right axis)";
        stickers.LinePattern = LinePattern.Dashed;
        stickers.MarkerSize = 4;
        stickers.Axes.YAxis = plot.Axes.Right;
        // The ?? applies after the +, so a level with no clearing tray is drawn one slot above
        // MAX_TRAY. The factor 10 lifts slot counts towards the sticker scale: a tray of 5 is
        // drawn at 50.
        var tray = plot.Add.Scatter(xs, results.Select(r => (double)(r.smallestGreedyTray ?? LevelAnalyser.MAX_TRAY + 1) * 10).ToArray());
        tray.LegendText = "smallest tray for the simple player x10 (right axis)";
        tray.LinePattern = LinePattern.Dotted;
        tray.MarkerSize = 4;
        tray.Axes.YAxis = plot.Axes.Right;
        plot.Axes.Right.Label.Text = "stickers; slots x10";

        plot.Axes.SetLimitsY(-5, 105, plot.Axes.Left);
        // Half a level of margin on each side, so 40 levels span 0.5 to 40.5. Max throws on an
        // empty array, hence the fixed end for no results.
        plot.Axes.SetLimitsX(0.5, xs.Length == 0 ? 1 : xs.Max() + 0.5);
        plot.ShowLegend(Alignment.LowerLeft);
        plot.SavePng(path, 1200, 640);
    }
}
