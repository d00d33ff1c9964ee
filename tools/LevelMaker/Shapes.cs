/*
 * Turns a shape name and a row count into a yes-or-no test for the cells of a staggered board,
 * whose odd rows sit half a cell to the right. Make draws its random values once and returns a
 * closure over them, so a mask answers the same each time a cell is asked. The tests measure from
 * the middle column through X or use the raw column, and leave the column's bounds to the caller.
 */
namespace Marbleflume.LevelMaker;

/// <summary>Board outlines: which cells of the first rows hold a bubble. Each takes the row count and a seeded random.</summary>
public static class Shapes
{
    public delegate bool Mask(int r, int c);

    /// <summary>
    /// Each name needs a matching case in Make, which throws on an unknown one.
    /// </summary>
    public static readonly string[] Names =
    {
        "block", "funnel", "vee", "pillars", "diamond", "stripes", "towers", "wave", "arch", "zigzag", "holes", "ring", "hourglass", "comb",
    };

    /// <summary>Shapes a first level may use: plain and easy to read.</summary>
    public static readonly string[] Gentle = { "block", "funnel", "wave", "arch" };

    public static Mask Make(string name, int rows, Random rng)
    {
        // Both values are drawn whichever shape is asked for, so reordering or adding draws
        // changes the boards a seed gives.
        double phase = rng.NextDouble() * Math.PI * 2;
        int seedHoles = rng.Next();
        switch (name)
        {
            case "block":
                return (r, c) => r < rows;
            case "funnel":
                // Wide at the top, narrowing to a point.
                return (r, c) => r < rows && Math.Abs(X(r, c)) <= 5.6 * (rows - r) / rows + 0.6;
            case "vee":
                // Two wings that hang lower at the walls.
                return (r, c) => r < 2 || (r < rows && Math.Abs(X(r, c)) >= 5.0 * r / rows - 0.5);
            case "pillars":
                {
                    // With gap 2, even rows leave columns 2, 5 and 8 empty; odd rows shift the
                    // pattern from column 5 on, so the last of these moves to 7.
                    int gap = 2 + rng.Next(2);
                    return (r, c) => r < 2 || (r < rows && Mod(c + (r % 2 == 1 && c >= 5 ? 1 : 0), gap + 1) != gap);
                }
            case "diamond":
                return (r, c) => r < 2 || (r < rows && Math.Abs(X(r, c)) + Math.Abs(r - rows / 2.0) * 0.9 <= rows / 2.0 + 0.8);
            case "stripes":
                return (r, c) => r < rows && (r % 3 != 2 || c == 0 || c == 5 || c == 9 || c == 10 && r % 2 == 0);
            case "towers":
                return (r, c) =>
                {
                    if (r < 2) return r < rows;
                    double x = Math.Abs(X(r, c));
                    int len = r < rows ? 1 : 0;
                    return len == 1 && (x <= 1.2 || x >= 3.6);
                };
            case "wave":
                // The sine trims 0 to 2.2 rows off the bottom edge: with 8 rows, columns end
                // between rows 5 and 7. Under 6 rows the trim shrinks in proportion.
                return (r, c) => r < rows - 2.2 * (1 + Math.Sin(X(r, c) * 0.8 + phase)) * 0.5 * Math.Min(1.0, rows / 6.0) - 0.5;
            case "arch":
                return (r, c) => r < Math.Max(2, rows / 3) || (r < rows && Math.Abs(X(r, c)) >= 2.2);
            case "zigzag":
                return (r, c) =>
                {
                    if (r >= rows) return false;
                    if (r < 2) return true;
                    double centre = 3.0 * Math.Sin(r * 0.55 + phase);
                    return Math.Abs(X(r, c) - centre) <= 3.2;
                };
            case "holes":
                {
                    var holes = new Random(seedHoles);
                    var h = new HashSet<int>();
                    // Numbering cells from 22 keeps rows 0 and 1 whole. Eight rows give 12 draws,
                    // but repeats merge in the set, so there may be fewer holes.
                    for (int i = 0; i < rows * 11 / 7; i++) h.Add(2 * 11 + holes.Next(Math.Max(1, (rows - 2) * 11)));
                    return (r, c) => r < rows && !h.Contains(r * 11 + c);
                }
            case "ring":
                return (r, c) =>
                {
                    if (r >= rows) return false;
                    // Dividing by rows keeps dy within about 4.3 of zero at any height, so the
                    // empty band does not grow with the row count.
                    double dx = X(r, c), dy = (r - rows / 2.0) * 0.866 * 11.0 / Math.Max(rows, 1) * 0.9;
                    double d = Math.Sqrt(dx * dx + dy * dy);
                    return r < 1 || d >= 2.4 || d <= 0.9 || Math.Abs(dx) < 0.6;
                };
            case "hourglass":
                return (r, c) => r < rows && Math.Abs(X(r, c)) <= 1.4 + 4.2 * Math.Abs(r - rows / 2.0) / (rows / 2.0);
            case "comb":
                return (r, c) => r < Math.Max(2, rows / 2) || (r < rows && Mod(c, 2) == 0 && r % 2 == 0) || (r < rows && r % 2 == 1 && Mod(c, 2) == 1);
            default:
                throw new ArgumentException("unknown shape " + name);
        }
    }

    private static double X(int r, int c) => c - 5 + 0.5 * (r % 2);
    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
