namespace Marbleflume.LevelMaker;

/// <summary>A special a level can hold: a base kind or an overlay, by its number in the level table.</summary>
public readonly record struct Special(bool Overlay, int Number, string Name)
{
    public override string ToString() => Name;
}

/// <summary>What one level should be like, before its board is drawn.</summary>
public sealed record LevelPlan(
    string Group, int Level, int Colours, int Rows, double Cluster, double Difficulty,
    IReadOnlyList<Special> Unlocked, Special? Introduces, string Item, int? BoosterIntroduced,
    int RewardCoin, string RewardItem, int Seed);

/// <summary>
/// The difficulty curve of a level group: board size, colours, clustering and shot slack rise with the
/// level; each special and booster opens in a level of its own, and from then on joins the mix.
/// </summary>
public static class Curve
{
    public static readonly Special[] Order =
    {
        new(false, 2, "duet bubble"),
        new(false, 0, "block"),
        new(true, 0, "chain"),
        new(true, 4, "ice"),
        new(false, 4, "cloud"),
        new(true, 2, "glue"),
        new(true, 1, "double chain"),
        new(true, 5, "counter bubble"),
        new(false, 1, "blast-proof block"),
        new(true, 3, "web"),
        new(false, 3, "black hole"),
        new(true, 14, "lightning bubble"),
        new(true, 15, "glue with chain"),
        new(true, 19, "chain with web"),
        new(true, 21, "chain with ice"),
        new(true, 17, "glue with ice"),
        new(true, 18, "glue with web"),
        new(true, 16, "glue with double chain"),
        new(true, 20, "double chain with web"),
        new(true, 22, "double chain with ice"),
    };

    public static readonly string[] BoosterNames = { "bomb", "rainbow", "lightning", "laser" };

    /// <summary>Group B is the gentler curve: everything opens later and shots are more generous.</summary>
    public static double Stretch(string group) => group == "B" ? 1.6 : 1.0;

    /// <summary>Level at which the i-th special of <see cref="Order"/> opens.</summary>
    public static int IntroLevel(string group, int i) => (int)Math.Round((8 + 3 * i) * Stretch(group));

    /// <summary>Level at which booster k (0 bomb .. 3 laser) becomes usable; its tutorial shows there.</summary>
    public static int BoosterLevel(string group, int k) => (group == "B" ? new[] { 9, 16, 20, 25 } : new[] { 6, 10, 13, 16 })[k];

    public static LevelPlan Plan(string group, int level)
    {
        double s = Stretch(group);
        double x = level / s; // the level as far along the A curve
        int colours = x <= 7 ? 3 : x <= 35 ? 4 : x <= 400 ? 5 : 6;
        double wobble = ((level * 37) % 5 - 2) * 0.6;
        int rows = (int)Math.Round(Math.Clamp(4.5 + x / 6.0, 4.5, 10) + Math.Clamp((x - 30) / 320.0, 0, 3) + (x > 8 ? wobble : 0));
        rows = Math.Clamp(rows, 4, 14);
        double cluster = Math.Clamp(0.58 - x / 6000.0, 0.42, 0.58);

        // A saw tooth on a rising trend: each run of ten levels climbs, the tenth is the hard one, then it eases.
        double trend = Math.Clamp(x / 700.0, 0, 0.55);
        int pos = level % 10;
        double tooth = pos == 0 ? 0.45 : pos / 10.0 * 0.3;
        double difficulty = Math.Clamp(trend + tooth - (group == "B" ? 0.12 : 0), 0, 1);
        if (level <= 5) difficulty = 0;

        var unlocked = new List<Special>();
        Special? intro = null;
        for (int i = 0; i < Order.Length; i++)
        {
            int at = IntroLevel(group, i);
            if (at < level) unlocked.Add(Order[i]);
            else if (at == level) intro = Order[i];
        }

        var item = new char[] { 'X', 'X', 'X', 'X', 'O' };
        int? boosterIntro = null;
        for (int k = 0; k < 4; k++)
        {
            int at = BoosterLevel(group, k);
            if (level >= at) item[k] = 'O';
            if (level == at) boosterIntro = k;
        }

        var (coin, reward) = Reward(level, 0, new string(item));
        int seed = unchecked((group == "B" ? 7_000_003 : 1_000_003) * 31 + level * 7919);
        return new LevelPlan(group, level, colours, rows, cluster, difficulty, unlocked, intro, new string(item), boosterIntro, coin, reward, seed);
    }

    /// <summary>
    /// First-clear gift: coins that grow along the map and with the level's difficulty class, three times
    /// as many on every tenth level, and on the fifth of each ten a booster of an opened kind instead.
    /// </summary>
    public static (int coin, string item) Reward(int level, int difficulty, string usable)
    {
        if (level % 10 == 5)
        {
            var open = new List<int>();
            for (int k = 0; k < 4 && k < usable.Length; k++) if (usable[k] == 'O') open.Add(k);
            if (open.Count > 0)
            {
                var r = "0000".ToCharArray();
                r[open[(level / 10) % open.Count]] = '1';
                // Every fiftieth level past the first gives two kinds.
                if (level % 50 == 45 && open.Count > 1) r[open[(level / 10 + 1) % open.Count]] = '1';
                return (0, "x" + new string(r));
            }
        }
        int coin = 2 + level / 50 + 2 * difficulty;
        if (level % 10 == 0) coin *= 3;
        return (coin, "x0000");
    }

    /// <summary>Daily missions: class 1..4 at points along the A curve, harder class by class.</summary>
    public static LevelPlan Mission(int cls, int n)
    {
        int along = new[] { 0, 60, 120, 200, 320 }[cls] + n * 7;
        var p = Plan("A", along);
        int colours = Math.Min(6, p.Colours + (cls >= 3 ? 1 : 0));
        double difficulty = Math.Clamp(0.25 + 0.18 * cls + n * 0.01, 0, 0.95);
        int seed = unchecked(9_000_011 * 31 + cls * 1009 + n * 7919);
        return p with { Group = MissionFolder(cls), Level = n, Colours = colours, Difficulty = difficulty, Introduces = null, BoosterIntroduced = null,
            Item = "OOOOO", RewardCoin = 0, RewardItem = "x0000", Seed = seed, Unlocked = p.Unlocked.Concat(p.Introduces is { } i ? new[] { i } : Array.Empty<Special>()).ToList() };
    }

    public static string MissionFolder(int cls) => cls switch { 1 => "Normal", 2 => "Hard", 3 => "VeryHard", _ => "SuperHard" };
}
