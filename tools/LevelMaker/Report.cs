/*
 * Reads the tables of groups A and B with their solver records and turns them into one curve image
 * per group and a Markdown table of where each special and booster first appears. Write makes a
 * single pass over a group's levels in rising order, which fills both the points for the plot and
 * the first-seen levels. Plot then draws three stacked panels that share one horizontal scale,
 * with Dots for single levels and Line for the moving average. The Markdown comes last, since its
 * rows need the first-seen levels of both groups.
 */
using System.Globalization;
using System.Text;
using Marbleflume.Level;
using SkiaSharp;

namespace Marbleflume.LevelMaker;

/// <summary>The difficulty-curve plots and the table of what each level opens, from the shipped tables and their solver records.</summary>
public static class Report
{
    /// <summary>
    /// Used is the shots given less the median left over; Rate and Runs stay 0 for a level without
    /// a record.
    /// </summary>
    private sealed record Point(int Level, int Shots, double Used, double Rate, int Colours, int Goals, int Runs);

    /// <summary>
    /// The keys must match the strings Write builds while it reads the cells; a key that is never
    /// built shows as a dash in both columns.
    /// </summary>
    private static readonly (string key, string name)[] Kinds =
    {
        ("base 2", "duet bubble"), ("base 0", "block"), ("overlay 0", "chain"), ("overlay 4", "ice"), ("base 4", "cloud"),
        ("overlay 2", "glue"), ("overlay 1", "double chain"), ("counter", "counter bubble"), ("base 1", "blast-proof block"),
        ("overlay 3", "web"), ("base 3", "black hole"), ("overlay 14", "lightning bubble"), ("overlay 15", "glue with chain"),
        ("overlay 19", "chain with web"), ("overlay 21", "chain with ice"), ("overlay 17", "glue with ice"), ("overlay 18", "glue with web"),
        ("overlay 16", "glue with double chain"), ("overlay 20", "double chain with web"), ("overlay 22", "double chain with ice"),
    };

    public static void Write(string root)
    {
        string data = Path.Combine(root, "data");
        string outDir = Path.Combine(root, "tools", "levels", "report");
        Directory.CreateDirectory(outDir);
        var records = Records.Read(Path.Combine(root, "tools", "levels", "solver-results.csv"));
        var firsts = new Dictionary<string, Dictionary<string, int>>();
        var md = new StringBuilder();
        foreach (var g in new[] { "A", "B" })
        {
            var points = new List<Point>();
            var first = new Dictionary<string, int>();
            // The order matters twice: TryAdd keeps the first level it sees, so that must be the
            // lowest, and Plot takes the last point as the highest level.
            var numbers = Directory.GetFiles(Path.Combine(data, g), "LevelData_*.csv").Select(Marbleflume.Solver.LevelSolver.NumberOf).OrderBy(x => x);
            foreach (int n in numbers)
            {
                string rel = $"{g}/LevelData_{n}.csv";
                var row = CSVReader.Parse(File.ReadAllText(Path.Combine(data, rel)))[0];
                var colours = new HashSet<char>();
                int goals = 0;
                // An entry is read by position: a mark, two characters for the base, two for the
                // overlay, then the colours. "O020415" gives base 2, overlay 4 and the colours 1
                // and 5; entries with another mark are skipped.
                foreach (var c in row["CELL"].ToString()!.Split(';'))
                {
                    if (c[0] != 'O') continue;
                    int b = int.Parse(c.AsSpan(1, 2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                    int o = int.Parse(c.AsSpan(3, 2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                    // Only bases -1 and 2 add to the colour count, and base 2 adds two colours.
                    if (b is -1 or 2) { colours.Add(c[5]); if (b == 2) colours.Add(c[6]); }
                    if (b is not (0 or 1 or 3 or 4)) goals++;
                    if (b != -1) first.TryAdd("base " + b, n);
                    // Overlays 5 to 13 share one key, so the whole range opens as a single special
                    // at its lowest level.
                    if (o is >= 5 and <= 13) first.TryAdd("counter", n);
                    else if (o != -1) first.TryAdd("overlay " + o, n);
                }
                var item = row["ITEM"].ToString()!;
                for (int k = 0; k < 4; k++) if (item[k] == 'O') first.TryAdd("booster " + k, n);
                int shots = (int)row["BUBBLE_COUNT"];
                // Without a record the level still gets a point, with every shot counted as used
                // and a clear rate of 0.
                double rate = 0, used = shots;
                int runs = 0;
                if (records.TryGetValue(rel, out var line))
                {
                    var f = line.Split(',');
                    rate = double.Parse(f[5], CultureInfo.InvariantCulture);
                    // The record holds the median of shots left, so 30 given with 8 left plots as
                    // 22 used.
                    used = shots - int.Parse(f[6], CultureInfo.InvariantCulture);
                    runs = int.Parse(f[3], CultureInfo.InvariantCulture);
                }
                points.Add(new Point(n, shots, used, rate, colours.Count, goals, runs));
            }
            firsts[g] = first;
            Plot(points, g, Path.Combine(outDir, $"curve-{g}.png"));
        }

        md.Append("# What each level opens\n\n");
        md.Append("The first level of each group that holds a special or allows a booster; its tutorial page shows there. ");
        md.Append("Made by `tools/LevelMaker` from the shipped tables (`data/A`, `data/B`).\n\n");
        md.Append("| opens | group A level | group B level |\n|---|---|---|\n");
        // Each row carries its group A level as the sort key. A special that group A never shows
        // gets int.MaxValue and sinks to the end; the sort is stable, so a booster comes before a
        // special that opens at the same level.
        var rows = new List<(int a, string line)>();
        for (int k = 0; k < 4; k++)
            rows.Add((Get(firsts["A"], "booster " + k), $"| booster: {Curve.BoosterNames[k]} | {Show(firsts["A"], "booster " + k)} | {Show(firsts["B"], "booster " + k)} |"));
        foreach (var (key, name) in Kinds)
            rows.Add((Get(firsts["A"], key), $"| {name} | {Show(firsts["A"], key)} | {Show(firsts["B"], key)} |"));
        foreach (var r in rows.OrderBy(r => r.a)) md.Append(r.line).Append('\n');
        md.Append("\n![Group A](curve-A.png)\n\n![Group B](curve-B.png)\n");
        File.WriteAllText(Path.Combine(outDir, "specials.md"), md.ToString());
    }

    private static int Get(Dictionary<string, int> d, string k) => d.TryGetValue(k, out var v) ? v : int.MaxValue;
    private static string Show(Dictionary<string, int> d, string k) => d.TryGetValue(k, out var v) ? v.ToString(CultureInfo.InvariantCulture) : "—";

    /// <summary>Three panels over the level number: shots given and used, the solver's clear share, colours.</summary>
    private static void Plot(List<Point> pts, string group, string file)
    {
        const int W = 1600, PanelH = 300, Left = 90, Right = 30, Top = 100, Gap = 70;
        // Comes to 1200: 100 above, three panels of 300, two gaps of 70, and 60 below for the axis
        // labels.
        int H = Top + 3 * PanelH + 2 * Gap + 60;
        using var surface = SKSurface.Create(new SKImageInfo(W, H));
        var cv = surface.Canvas;
        cv.Clear(SKColors.White);
        using var font = new SKFont(SKTypeface.Default, 20);
        using var small = new SKFont(SKTypeface.Default, 15);
        using var ink = new SKPaint { Color = new SKColor(40, 40, 60), IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(225, 225, 232), StrokeWidth = 1 };
        int n = Math.Max(1, pts.Count == 0 ? 1 : pts[^1].Level);
        // Lists the differing run counts, largest first, so records with 200 and 50 runs read "200
        // or 50"; levels without a record are left out.
        string runs = string.Join(" or ", pts.Select(p => p.Runs).Where(r => r > 0).Distinct().OrderByDescending(r => r));
        cv.DrawText($"Group {group}: {pts.Count} levels, each cleared by the solver ({runs} seeded runs)", Left, 40, SKTextAlign.Left, new SKFont(SKTypeface.Default, 26), ink);

        // Level 1 falls on the left margin at 90 and level n on the right edge at 1570. The inner
        // Max prevents a division by zero when n is 1.
        float X(int level) => Left + (W - Left - Right) * (level - 1) / (float)Math.Max(1, n - 1);
        // Draws the grid, labels and legend first, then passes its own vertical scale to the draw
        // callback, so the data lies on top of the grid.
        void Panel(int index, string title, double max, int ticks, Action<Func<double, float>> draw, string[] legend, SKColor[] colours)
        {
            float top = Top + index * (PanelH + Gap), bottom = top + PanelH;
            // Canvas coordinates grow downwards, hence the subtraction: 0 lands on the bottom edge
            // and max on the top edge.
            float Y(double v) => bottom - (float)(v / max) * PanelH;
            for (int t = 0; t <= ticks; t++)
            {
                double v = max * t / ticks;
                cv.DrawLine(Left, Y(v), W - Right, Y(v), grid);
                // A scale of about 1 is a share and needs two decimals; larger scales are labelled
                // in whole numbers.
                cv.DrawText(v.ToString(max <= 1.01 ? "0.00" : "0", CultureInfo.InvariantCulture), Left - 8, Y(v) + 5, SKTextAlign.Right, small, ink);
            }
            for (int l = 100; l <= n; l += 100)
            {
                cv.DrawLine(X(l), top, X(l), bottom, grid);
                cv.DrawText(l.ToString(CultureInfo.InvariantCulture), X(l), bottom + 18, SKTextAlign.Center, small, ink);
            }
            cv.DrawText(title, Left, top - 10, SKTextAlign.Left, font, ink);
            // The legend is laid out from the right edge, last entry first, so it still reads in
            // array order; each entry moves the next one left by its own width plus 24.
            float lx = W - Right - 10;
            for (int i = legend.Length - 1; i >= 0; i--)
            {
                using var p = new SKPaint { Color = colours[i], IsAntialias = true };
                float w = small.MeasureText(legend[i]);
                cv.DrawText(legend[i], lx, top - 10, SKTextAlign.Right, small, p);
                lx -= w + 24;
            }
            draw(Y);
        }

        var shotsC = new SKColor(70, 110, 220);
        var usedC = new SKColor(235, 120, 40);
        var rateC = new SKColor(30, 160, 90);
        var colC = new SKColor(150, 70, 190);
        // Rounds the top of the scale up to a full ten, so a largest budget of 43 gives an axis to
        // 50.
        double maxShots = Math.Ceiling(pts.Max(p => (double)p.Shots) / 10) * 10;
        Panel(0, "Shots per level (dots) and their 25-level average (lines)", maxShots, 4, Y =>
        {
            Dots(cv, pts, p => p.Shots, X, Y, shotsC);
            Dots(cv, pts, p => p.Used, X, Y, usedC);
            Line(cv, pts, p => p.Shots, X, Y, shotsC);
            Line(cv, pts, p => p.Used, X, Y, usedC);
        }, new[] { "shots given", "shots the solver used (median)" }, new[] { shotsC, usedC });
        Panel(1, "Share of the solver's runs that cleared the level (25-level average)", 1.0, 5, Y =>
        {
            Dots(cv, pts, p => p.Rate, X, Y, rateC.WithAlpha(90));
            Line(cv, pts, p => p.Rate, X, Y, rateC);
        }, new[] { "clear rate" }, new[] { rateC });
        Panel(2, "Colours on the board", 6.0, 6, Y =>
        {
            using var p = new SKPaint { Color = colC, StrokeWidth = 2, IsAntialias = true, Style = SKPaintStyle.Stroke };
            // Joins neighbouring points directly, without averaging; a missing level is bridged by
            // a straight segment.
            for (int i = 1; i < pts.Count; i++) cv.DrawLine(X(pts[i - 1].Level), Y(pts[i - 1].Colours), X(pts[i].Level), Y(pts[i].Colours), p);
        }, new[] { "colours" }, new[] { colC });
        cv.DrawText("level", W / 2f, H - 12, SKTextAlign.Center, font, ink);

        using var img = surface.Snapshot();
        using var png = img.Encode(SKEncodedImageFormat.Png, 90);
        using var fs = File.Create(file);
        png.SaveTo(fs);
    }

    private static void Dots(SKCanvas cv, List<Point> pts, Func<Point, double> v, Func<int, float> x, Func<double, float> y, SKColor c)
    {
        // Caps the opacity at 110 so that overlapping dots stay readable under the lines; a
        // fainter colour, such as the clear rate's 90, keeps its own alpha.
        using var p = new SKPaint { Color = c.WithAlpha(Math.Min(c.Alpha, (byte)110)), IsAntialias = true };
        foreach (var pt in pts) cv.DrawCircle(x(pt.Level), y(v(pt)), 2.2f, p);
    }

    private static void Line(SKCanvas cv, List<Point> pts, Func<Point, double> v, Func<int, float> x, Func<double, float> y, SKColor c)
    {
        using var p = new SKPaint { Color = c, StrokeWidth = 3, IsAntialias = true, Style = SKPaintStyle.Stroke };
        // Twelve points on either side plus the point itself make the 25 named in the panel
        // titles.
        const int w = 12;
        // Null until the first average is known, so no segment is drawn into the first point.
        float? px = null, py = null;
        for (int i = 0; i < pts.Count; i++)
        {
            // The window is cut off at both ends and the sum divided by what remains: the first
            // point of a long list averages 13 values. It counts points, not level numbers, so
            // gaps in the numbering widen the span it covers.
            int a = Math.Max(0, i - w), b = Math.Min(pts.Count - 1, i + w);
            double s = 0;
            for (int k = a; k <= b; k++) s += v(pts[k]);
            float cx = x(pts[i].Level), cy = y(s / (b - a + 1));
            if (px != null) cv.DrawLine(px.Value, py!.Value, cx, cy, p);
            px = cx; py = cy;
        }
    }
}
