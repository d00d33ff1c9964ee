using System.Security.Cryptography;

namespace Marbleflume.Solver;

/// <summary>Star thresholds of a level: a score must lie above a threshold to earn its star.</summary>
public readonly record struct StarScores(int S0, int S1, int S2, int Max);

/// <summary>How measured play turns into a level's star thresholds and difficulty class.</summary>
public static class Calibration
{
    /// <summary>A level ships only when the solver clears at least this share of its seeded runs.</summary>
    public const double ShipShare = 0.4;

    /// <summary>Seeded runs behind every shipped table and every calibration.</summary>
    public const int Runs = 20;

    /// <summary>Nearly every clear earns a star; three stars stay within reach without being the norm.</summary>
    public const double OneStarShare = 0.95, ThreeStarLow = 0.05, ThreeStarHigh = 0.5, ThreeStarAim = 0.25;

    /// <summary>Difficulty class by share of runs cleared: 0 (no mark) down to 3 (the hardest mark).</summary>
    public static int DifficultyClass(double clearRate) => clearRate >= 0.8 ? 0 : clearRate >= 0.6 ? 1 : clearRate >= 0.4 ? 2 : 3;

    /// <summary>Stars a score earns: above a threshold, not at it.</summary>
    public static int StarsOf(int score, int s0, int s1, int s2) => score > s2 ? 3 : score > s1 ? 2 : score > s0 ? 1 : 0;

    /// <summary>Each threshold at least a tenth above the one before it.</summary>
    public static bool Spaced(int s0, int s1, int s2) => s0 > 0 && 10L * s1 >= 11L * s0 && 10L * s2 >= 11L * s1;

    /// <summary>Shares (0..1) of the scores earning at least one, two and three stars.</summary>
    public static (double one, double two, double three) Shares(IReadOnlyList<int> scores, int s0, int s1, int s2)
    {
        if (scores.Count == 0) return (0, 0, 0);
        int a = 0, b = 0, c = 0;
        foreach (int s in scores)
        {
            int n = StarsOf(s, s0, s1, s2);
            if (n >= 1) a++;
            if (n >= 2) b++;
            if (n >= 3) c++;
        }
        double k = scores.Count;
        return (a / k, b / k, c / k);
    }

    /// <summary>Whether thresholds reward the cleared runs' scores as a level must.</summary>
    public static bool Fair(IReadOnlyList<int> scores, int s0, int s1, int s2)
    {
        if (scores.Count == 0 || !Spaced(s0, s1, s2)) return false;
        var (one, _, three) = Shares(scores, s0, s1, s2);
        return one >= OneStarShare - 1e-9 && three >= ThreeStarLow - 1e-9 && three <= ThreeStarHigh + 1e-9;
    }

    /// <summary>
    /// Thresholds from the cleared runs' scores: the third star above about a quarter of them, the second
    /// a tenth below it and the first a tenth below that and under every clear. Null when the scores are
    /// too alike for any third threshold to leave 5-50 % above it; such a level needs changing.
    /// </summary>
    public static StarScores? Stars(IReadOnlyList<int> clearedScores)
    {
        var s = clearedScores.OrderBy(x => x).ToList();
        int n = s.Count;
        if (n == 0) return null;
        int lo = Math.Max(1, (int)Math.Ceiling(ThreeStarLow * n - 1e-9)), hi = (int)Math.Floor(ThreeStarHigh * n + 1e-9);
        int aim = (int)Math.Round(ThreeStarAim * n);
        // Runs above the third threshold, tried from the aim outwards.
        var order = Enumerable.Range(lo, Math.Max(0, hi - lo + 1)).OrderBy(a => Math.Abs(a - aim)).ThenBy(a => a);
        foreach (int above in order)
        {
            int floor = s[n - above - 1], top = s[n - above];
            if (floor >= top) continue;
            int s2 = Ceil10(floor);
            if (s2 >= top) s2 = floor;
            int s1 = Math.Min(s2 * 10 / 11 / 10 * 10, Floor10(s[n / 2]));
            if (s1 <= 0) continue;
            int s0 = Math.Min(s1 * 10 / 11 / 10 * 10, Floor10(s[0] - 1));
            if (s0 < 10) s0 = Math.Min(10, s1 * 10 / 11);
            if (s0 <= 0 || !Fair(s, s0, s1, s2)) continue;
            int max = Math.Max(s2 + 10, Round10(s2 * 1.15));
            return new StarScores(s0, s1, s2, max);
        }
        return null;
    }

    private static int Floor10(int v) => v <= 0 ? 0 : v / 10 * 10;
    private static int Ceil10(int v) => (v + 9) / 10 * 10;
    private static int Round10(double v) => (int)Math.Round(v / 10.0, MidpointRounding.AwayFromZero) * 10;

    /// <summary>The fingerprint a solver record keeps of the table it was made for.</summary>
    public static string Fingerprint(byte[] table) => Convert.ToHexString(SHA256.HashData(table), 0, 8).ToLowerInvariant();
}
