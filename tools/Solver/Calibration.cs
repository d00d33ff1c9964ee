using System.Security.Cryptography;

namespace Marbleflume.Solver;

/// <summary>How measured play turns into a level's star thresholds and difficulty class.</summary>
public static class Calibration
{
    /// <summary>A level ships only when the solver clears at least this share of its seeded runs.</summary>
    public const double ShipShare = 0.4;

    /// <summary>Difficulty class by share of runs cleared: 0 (no mark) down to 3 (the hardest mark).</summary>
    public static int DifficultyClass(double clearRate) => clearRate >= 0.8 ? 0 : clearRate >= 0.6 ? 1 : clearRate >= 0.4 ? 2 : 3;

    /// <summary>Star thresholds from the 30th, 60th and 90th percentile of the cleared runs' scores, and the gauge top.</summary>
    public static (int s0, int s1, int s2, int max) Stars(int p30, int p60, int p90)
    {
        int s0 = Math.Max(10, Round10(p30));
        int s1 = Math.Max(s0 + 10, Round10(p60));
        int s2 = Math.Max(s1 + 10, Round10(p90));
        int max = Math.Max(s2 + 10, Round10(s2 * 1.15));
        return (s0, s1, s2, max);
    }

    private static int Round10(double v) => (int)Math.Round(v / 10.0, MidpointRounding.AwayFromZero) * 10;

    /// <summary>The fingerprint a solver record keeps of the table it was made for.</summary>
    public static string Fingerprint(byte[] table) => Convert.ToHexString(SHA256.HashData(table), 0, 8).ToLowerInvariant();
}
