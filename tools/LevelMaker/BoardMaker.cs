/*
 * Turns a level plan into a finished board, its opening shot colours and the list of specials that
 * found room. Make cuts the outline, colours it in reading order, drops what does not hang from
 * the top row, and then has Place turn plain bubbles into specials. One seeded random generator
 * runs through all of it, so a plan and attempt number repeat the same board, and adding or moving
 * a draw changes the choices after it.
 */
namespace Marbleflume.LevelMaker;

/// <summary>Draws a board for a plan: an outline, clustered colours, then the specials the plan allows.</summary>
public static class BoardMaker
{
    /// <summary>
    /// Specials lists the kinds that were really placed, which can be fewer than the plan asked
    /// for.
    /// </summary>
    public sealed record Made(Board Board, string Shape, string Preset, IReadOnlyList<Special> Specials);

    public static Made Make(LevelPlan plan, int attempt)
    {
        // Each attempt shifts the seed, so a retry draws another board: seed 7 with attempt 2
        // gives 209465. Overflow simply wraps.
        var rng = new Random(unchecked(plan.Seed + attempt * 104_729));
        string shape = plan.Level <= 3 && plan.Group is "A" or "B" ? "block"
            : plan.Level < 12 && plan.Group is "A" or "B" ? Shapes.Gentle[rng.Next(Shapes.Gentle.Length)]
            : Shapes.Names[rng.Next(Shapes.Names.Length)];
        // Levels 1 to 3 of groups A and B get 4, 5 and 6 rows, whatever the plan says.
        int rows = plan.Level <= 3 && plan.Group is "A" or "B" ? 3 + plan.Level : plan.Rows;
        if (shape is "pillars" or "towers" or "comb" or "stripes") rows += 1;
        var mask = Shapes.Make(shape, rows, rng);

        // A level's hues: a seeded pick of the six, so neighbouring levels look different.
        var hues = Enumerable.Range(0, 6).OrderBy(_ => rng.Next()).Take(plan.Colours).ToArray();
        bool mirrored = shape != "holes" && shape != "zigzag" && shape != "wave" && rng.NextDouble() < 0.5;

        var b = new Board();
        // Colour -1 marks a bubble as not yet coloured; the next pass relies on it.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < Board.Cols; c++)
                if (Board.Usable(r, c) && mask(r, c)) b[r, c] = Cell.Plain(-1);

        for (int r = 0; r < rows; r++)
            for (int c = 0; c < Board.Cols; c++)
            {
                ref var cell = ref b[r, c];
                if (!cell.On || cell.C0 >= 0) continue;
                int colour = -1;
                // The list keeps duplicates, so neighbours coloured 3, 3 and 5 give 3 two times in
                // three. With no coloured neighbour yet, the colour falls back to a random hue.
                if (rng.NextDouble() < plan.Cluster)
                {
                    var done = new List<int>();
                    foreach (var (a, d) in Board.Neighbours(r, c))
                        if (Board.Usable(a, d) && b[a, d].On && b[a, d].C0 >= 0) done.Add(b[a, d].C0);
                    if (done.Count > 0) colour = done[rng.Next(done.Count)];
                }
                if (colour < 0) colour = hues[rng.Next(hues.Length)];
                cell.C0 = colour;
                if (mirrored)
                {
                    int m = Board.MirrorCol(r, c);
                    // A middle cell of an even row is its own mirror image and already has its
                    // colour here, so it is left alone.
                    if (Board.Usable(r, m) && b[r, m].On && b[r, m].C0 < 0) b[r, m].C0 = colour;
                }
            }
        b.DropLoose();

        var placed = new List<Special>();
        if (plan.Introduces is { } intro)
        {
            // An overlay gets 5 to 9 cells, number 3 gets 2 or 3, number 4 gets 3 to 5, and the
            // others 5 to 9.
            int n = intro.Overlay ? 5 + rng.Next(5) : intro.Number switch { 3 => 2 + rng.Next(2), 4 => 3 + rng.Next(3), _ => 5 + rng.Next(5) };
            if (Place(b, intro, n, hues, rng, rows)) placed.Add(intro);
        }
        if (plan.Unlocked.Count > 0 && plan.Level > 8)
        {
            int bubbles = b.Count(x => x.On);
            // The level's share stops growing at level 480. Difficulty 0.5 at level 240 gives 0.04
            // + 0.07 + 0.03 = 0.14, so 60 bubbles and two kinds make 4 cells each.
            double density = 0.04 + 0.14 * plan.Difficulty + Math.Min(0.06, plan.Level / 8000.0);
            int kinds = plan.Introduces != null ? 1 : 1 + rng.Next(Math.Min(3, plan.Unlocked.Count));
            // The newest specials come up more often, so each gets played soon after it opens.
            var pool = plan.Unlocked.ToList();
            for (int k = 0; k < kinds && pool.Count > 0; k++)
            {
                // Half the time the pick comes from the last three of the pool, which works only
                // while the newest specials stand at the end. Removing the pick keeps a kind from
                // being drawn twice.
                int i = rng.NextDouble() < 0.5 ? pool.Count - 1 - rng.Next(Math.Min(3, pool.Count)) : rng.Next(pool.Count);
                var sp = pool[i];
                pool.RemoveAt(i);
                int n = Math.Max(2, (int)(bubbles * density / kinds));
                if (!sp.Overlay && sp.Number == 3) n = Math.Min(n, 3);
                if (!sp.Overlay && sp.Number == 4) n = Math.Min(n, 5);
                if (Place(b, sp, n, hues, rng, rows)) placed.Add(sp);
            }
        }
        b.DropLoose();

        // The opening shots: colours of the lowest bubbles, so the first shot has a use.
        var low = new List<int>();
        // The scan goes up from the lowest row and stops at two different colours; finding 4 and
        // then 1 gives the preset "x41".
        for (int r = b.LastRow(); r >= 0 && low.Count < 2; r--)
            for (int c = 0; c < Board.Cols && low.Count < 2; c++)
                if (b[r, c].On && b[r, c].Base == -1 && !low.Contains(b[r, c].C0)) low.Add(b[r, c].C0);
        string preset = "x" + string.Concat(low);
        return new Made(b, shape, preset, placed);
    }

    /// <summary>Puts the special on n suitable cells; false when there was no room for it.</summary>
    private static bool Place(Board b, Special sp, int n, int[] hues, Random rng, int rows)
    {
        var spots = new List<(int r, int c)>();
        for (int r = 0; r < rows + 2 && r < Board.Rows; r++)
            for (int c = 0; c < Board.Cols; c++)
            {
                if (!Board.Usable(r, c)) continue;
                var x = b[r, c];
                // Only bubbles with neither base nor overlay qualify, so a special never lands on
                // another.
                if (!x.On || x.Base != -1 || x.Over != -1) continue;
                if (!sp.Overlay && sp.Number is 3 && r < 2) continue;
                // Numbers 0 and 1 are passed over in seven of ten top-row cells, while number 3 is
                // barred from the top two rows.
                if (!sp.Overlay && sp.Number is 0 or 1 && r == 0 && rng.NextDouble() < 0.7) continue;
                spots.Add((r, c));
            }
        if (spots.Count == 0) return false;
        int done = 0;
        // A cell that turns out unfit is skipped without being counted, so fewer than n may be
        // placed.
        foreach (var (r, c) in spots.OrderBy(_ => rng.Next()))
        {
            if (done >= n) break;
            ref var cell = ref b[r, c];
            // Base specials change Base and overlays change Over. Overlay 5 is stored as a random
            // value from 7 to 13, the others as their own number.
            if (!sp.Overlay)
            {
                switch (sp.Number)
                {
                    case 2:
                        int own = cell.C0;
                        var other = hues.Where(h => h != own).ToArray();
                        // The second colour must differ from the first, so with a single hue no
                        // cell can take this special.
                        if (other.Length == 0) continue;
                        cell.Base = 2;
                        cell.C1 = other[rng.Next(other.Length)];
                        break;
                    case 3:
                        // Two cells of base 3 never touch; the check reads the live board and so
                        // sees those placed a moment ago.
                        bool near = false;
                        foreach (var (a, d) in Board.Neighbours(r, c))
                            if (Board.Usable(a, d) && b[a, d].On && b[a, d].Base == 3) near = true;
                        if (near) continue;
                        cell.Base = 3;
                        break;
                    default:
                        cell.Base = sp.Number;
                        break;
                }
            }
            else if (sp.Number == 5) cell.Over = 4 + 3 + rng.Next(7);
            else cell.Over = sp.Number;
            done++;
        }
        return done > 0;
    }
}
