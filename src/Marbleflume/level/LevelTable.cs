using System.Globalization;
using Marbleflume.Platform;

namespace Marbleflume.Level;

/// <summary>
/// What a level table must hold before it may be applied. Whatever the table format forbids is refused
/// here, with the line the log shows, so a broken table never reaches the board.
/// </summary>
public static class LevelTable
{
    public static readonly string[] IntColumns =
        { "BUBBLE_COUNT", "LEVEL_DIFFICULTY", "STAR_SCORE_0", "STAR_SCORE_1", "STAR_SCORE_2", "STAR_MAX", "REWARD_COIN", "GROUP_COLOR" };
    public static readonly string[] TextColumns = { "CELL", "BUBBLE_COLOR", "REWARD_ITEM", "ITEM" };

    /// <summary>The wide board of the editor has 1830 codes; no table has more.</summary>
    public const int MaxCellCodes = 1830;
    /// <summary>The difficulty pictures run 0..4.</summary>
    public const int MaxDifficulty = 4;
    public const int MaxBaseSpecial = 4, MaxOverlaySpecial = 22, MaxColour = 5, MaxGroupColour = 999, MaxPresetColours = 40;
    /// <summary>Base special of a duet bubble, whose two colours must differ.</summary>
    public const int DuetSpecial = 2;

    /// <summary>Null when the table can be applied, else what is wrong with it.</summary>
    public static string? Check(List<Dictionary<string, object>> rows)
    {
        if (rows.Count == 0) return "no table or no data row";
        var row = rows[0];
        foreach (var c in IntColumns)
        {
            if (!row.TryGetValue(c, out var v)) return $"column {c} is missing";
            if (v is not int) return $"column {c} is not a whole number ({Log.Cut(v)})";
        }
        foreach (var c in TextColumns)
            if (!row.ContainsKey(c)) return $"column {c} is missing";
        if (!row.TryGetValue("MATCH_RATE", out var mr)) return "column MATCH_RATE is missing";
        if (mr is not (int or float)) return $"column MATCH_RATE is not a number ({Log.Cut(mr)})";
        float rate = Convert.ToSingle(mr, CultureInfo.InvariantCulture);
        if (!(rate >= 0f && rate <= 1f)) return $"MATCH_RATE {mr} is not between 0 and 1";

        int shots = (int)row["BUBBLE_COUNT"];
        if (shots < 1) return $"BUBBLE_COUNT {shots} gives no shot";
        int difficulty = (int)row["LEVEL_DIFFICULTY"];
        if (difficulty < 0 || difficulty > MaxDifficulty) return $"LEVEL_DIFFICULTY {difficulty} is not 0..{MaxDifficulty}";
        int s0 = (int)row["STAR_SCORE_0"], s1 = (int)row["STAR_SCORE_1"], s2 = (int)row["STAR_SCORE_2"], max = (int)row["STAR_MAX"];
        if (s0 < 0 || s0 > s1 || s1 > s2) return $"star scores {s0}, {s1}, {s2} are not ascending from 0";
        if (max <= s2) return $"STAR_MAX {max} is not above STAR_SCORE_2 {s2}";
        int coin = (int)row["REWARD_COIN"];
        if (coin < 0) return $"REWARD_COIN {coin} is negative";
        int group = (int)row["GROUP_COLOR"];
        if (group < 0 || group > MaxGroupColour) return $"GROUP_COLOR {group} is not 0..{MaxGroupColour}";

        if (row["CELL"] is not string cell) return $"CELL is not a text of cell codes ({Log.Cut(row["CELL"])})";
        var codes = cell.Split(';');
        if (codes.Length > MaxCellCodes) return $"CELL holds {codes.Length} cell codes, more than the {MaxCellCodes} of the widest board";
        for (int i = 0; i < codes.Length; i++)
        {
            var problem = CheckCode(codes[i]);
            if (problem != null) return $"cell code {i} \"{Log.Cut(codes[i])}\" {problem}";
        }

        if (row["BUBBLE_COLOR"] is not string colours || colours.Length == 0 || colours[0] != 'x')
            return $"BUBBLE_COLOR \"{Log.Cut(row["BUBBLE_COLOR"])}\" does not start with x";
        if (colours.Length - 1 > MaxPresetColours) return $"BUBBLE_COLOR \"{Log.Cut(colours)}\" holds more than {MaxPresetColours} colours";
        for (int i = 1; i < colours.Length; i++)
            if (!IsColour(colours[i])) return $"BUBBLE_COLOR \"{colours}\" holds {colours[i]}, not a colour 0..{MaxColour}";

        if (row["REWARD_ITEM"] is not string reward || reward.Length != 5 || reward[0] != 'x')
            return $"REWARD_ITEM \"{Log.Cut(row["REWARD_ITEM"])}\" is not x and four digits 0 or 1";
        for (int i = 1; i < 5; i++)
            if (reward[i] is not ('0' or '1')) return $"REWARD_ITEM \"{reward}\" is not x and four digits 0 or 1";

        if (row["ITEM"] is not string item || item.Length != 5) return $"ITEM \"{Log.Cut(row["ITEM"])}\" is not five letters O or X";
        for (int i = 0; i < 5; i++)
            if (item[i] is not ('O' or 'X')) return $"ITEM \"{item}\" is not five letters O or X";
        return null;
    }

    /// <summary>Null for a 7-character code the board can take, else what is wrong with it.</summary>
    public static string? CheckCode(string code)
    {
        if (code.Length != 7) return code.Length < 7 ? "is shorter than 7 characters" : "is longer than 7 characters";
        if (code[0] is not ('O' or 'X')) return "does not start with O or X";
        if (!TryTwo(code, 1, out int b) || b > MaxBaseSpecial) return $"has no base special -1..{MaxBaseSpecial}";
        if (!TryTwo(code, 3, out int o) || o > MaxOverlaySpecial) return $"has no overlay special -1..{MaxOverlaySpecial}";
        if (!IsColour(code[5])) return $"has no colour 0..{MaxColour}";
        if (code[6] != 'x' && !IsColour(code[6])) return $"has a second colour that is neither x nor 0..{MaxColour}";
        if (code[0] == 'O' && b == DuetSpecial && (code[6] == 'x' || code[6] == code[5])) return "is a duet bubble without two different colours";
        return null;
    }

    /// <summary>Goal bubbles in a checked CELL column: every bubble but the blocks, black holes, clouds and the like that need not go.</summary>
    public static int GoalCount(string cells)
    {
        int goals = 0;
        foreach (var code in cells.Split(';'))
        {
            if (code.Length != 7 || code[0] != 'O' || !TryTwo(code, 1, out int b)) continue;
            if (b is not (0 or 1 or 3 or 4)) goals++;
        }
        return goals;
    }

    /// <summary>Two characters: "-1" or two decimal digits.</summary>
    private static bool TryTwo(string code, int at, out int value)
    {
        char a = code[at], b = code[at + 1];
        if (a == '-' && b == '1') { value = -1; return true; }
        value = (a - '0') * 10 + (b - '0');
        return char.IsAsciiDigit(a) && char.IsAsciiDigit(b);
    }

    private static bool IsColour(char c) => c >= '0' && c <= (char)('0' + MaxColour);

    /// <summary>Bonus shots that fly one by one at a clear; the rest score at once, so a huge count never keeps the player waiting.</summary>
    public const int MaxBonusFlights = 60;
}
