using System.Globalization;
using System.Text;
using Marbleflume.Solver;

namespace Marbleflume.LevelMaker;

/// <summary>A shipped level: its table and the solver's result for it.</summary>
public sealed record MadeLevel(LevelPlan Plan, string Path, string Table, LevelResult Result, int Shots, int Difficulty, string Shape, string Specials);

/// <summary>Makes one level: draws boards until the solver clears one, sets its shots and stars from measured play.</summary>
public static class Maker
{
    public const string Header = "LEVEL,CELL,BUBBLE_COUNT,BUBBLE_COLOR,LEVEL_DIFFICULTY,STAR_SCORE_0,STAR_SCORE_1,STAR_SCORE_2,STAR_MAX,REWARD_COIN,REWARD_ITEM,ITEM,GROUP_COLOR,MATCH_RATE";
    /// <summary>A level that needs more shots than this drags; it is drawn again smaller.</summary>
    public const int MaxShots = 60;

    /// <summary>The solver settings whose result is recorded for a shipped table; the solver's command line with these seeds replays it.</summary>
    public static SolverOptions ProofOptions() => new() { Seed = 1, Runs = Calibration.Runs, Threads = 1 };

    public static string Table(LevelPlan p, Board b, string preset, int shots, StarScores stars, int difficulty) =>
        Header + "\n" + string.Join(',', new[]
        {
            Num(p.Level), b.CellField(), Num(shots), preset, Num(difficulty), Num(stars.S0), Num(stars.S1), Num(stars.S2), Num(stars.Max),
            Num(p.RewardCoin), p.RewardItem, p.Item, "0", MatchRate(p.Cluster),
        }) + "\n";

    /// <summary>The first-clear gift a regular level's difficulty class earns; missions pay by their class instead.</summary>
    public static string WithReward(string group, int level, string table, int difficulty)
    {
        if (group is not ("A" or "B")) return table;
        var (coin, item) = Curve.Reward(level, difficulty, TableText.Get(table, "ITEM") ?? "XXXXX");
        table = TableText.With(table, "REWARD_COIN", Num(coin));
        return TableText.With(table, "REWARD_ITEM", item);
    }

    /// <summary>The match rate as the editor writes back what the game's reader gives ("0.5", not "0.50").</summary>
    public static string MatchRate(double v) => ((float)Math.Round(v, 2)).ToString(CultureInfo.InvariantCulture);

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Shots for a level from the proof seeds' own shot counts with plenty of shots: enough for the share of
    /// runs the curve wants (all of them early, about half on the hardest levels) plus a slack that shrinks.
    /// </summary>
    public static int ShotBudget(double difficulty, int level, int runs, List<int> used)
    {
        used.Sort();
        int want = Math.Clamp((int)Math.Ceiling(runs * (1 - 0.6 * difficulty) - 1e-9), 1, runs);
        int reference = used[Math.Min(want, used.Count) - 1];
        int slack = (int)Math.Round(2.5 * (1 - difficulty)) + (level <= 10 ? 3 : 0);
        return Math.Max(5, reference + slack);
    }

    /// <summary>Makes a level; a redraw starts from other boards than the first making did.</summary>
    public static MadeLevel? Make(LevelPlan plan, string relPath, int redraw = 0, int attempts = 16)
    {
        var placeholder = new StarScores(100, 200, 300, 400);
        var proof = ProofOptions();
        int need = (int)Math.Ceiling(Calibration.ShipShare * proof.Runs - 1e-9);
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            // Boards that keep needing too many shots give way to smaller and plainer ones.
            var p = attempt < 4 ? plan : plan with { Rows = Math.Max(4, plan.Rows - 2 * (attempt - 3)) };
            if (attempt >= 10) p = p with { Colours = Math.Max(3, plan.Colours - 1), Difficulty = plan.Difficulty / 2 };
            var made = BoardMaker.Make(p, attempt + 1000 * redraw);
            var b = made.Board;
            int goals = b.Count(c => c.IsGoal);
            if (goals < Math.Min(12, 4 + plan.Level * 3)) continue;
            if (plan.Introduces is { } intro && !made.Specials.Contains(intro)) continue;
            if (made.Preset.Length < 2) continue;

            // The proof's own seeds with the most shots a level gives: the solver picks its shots without
            // looking at the count left, so each run needs as many shots again under the final count.
            var wide = Table(plan, b, made.Preset, MaxShots, placeholder, 0);
            var r1 = LevelSolver.Solve(relPath, wide, plan.Level, proof);
            var used = r1.Details.Where(d => d.Cleared).Select(d => d.Shots).ToList();
            if (used.Count < need) continue;

            // Never fewer shots than a careful player needs to reach every part of the board.
            int shots = Math.Min(MaxShots, Math.Max(ShotBudget(p.Difficulty, plan.Level, proof.Runs, used), (goals + 7) / 8 + 2));
            var c = LevelCalibrator.Calibrate(relPath, Table(plan, b, made.Preset, shots, placeholder, 0), plan.Level, proof, shots);
            if (c == null) continue;
            var final = WithReward(plan.Group, plan.Level, c.Table, c.Difficulty);
            return new MadeLevel(plan, relPath, final, c.Result, c.Shots, c.Difficulty, made.Shape, string.Join('+', made.Specials.Select(sp => sp.Name)));
        }
        return null;
    }
}
