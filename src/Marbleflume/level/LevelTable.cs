using System.Globalization;

namespace Marbleflume.Level;

/// <summary>What a level table must hold before it may be applied.</summary>
public static class LevelTable
{
    public static readonly string[] IntColumns =
        { "BUBBLE_COUNT", "LEVEL_DIFFICULTY", "STAR_SCORE_0", "STAR_SCORE_1", "STAR_SCORE_2", "STAR_MAX", "REWARD_COIN", "GROUP_COLOR" };
    public static readonly string[] TextColumns = { "CELL", "BUBBLE_COLOR", "REWARD_ITEM", "ITEM" };

    /// <summary>Null when the table can be applied, else what is wrong with it.</summary>
    public static string? Check(List<Dictionary<string, object>> rows)
    {
        if (rows.Count == 0) return "no table or no data row";
        var row = rows[0];
        foreach (var c in IntColumns)
        {
            if (!row.TryGetValue(c, out var v)) return $"column {c} is missing";
            if (v is not int) return $"column {c} is not a whole number ({v})";
        }
        foreach (var c in TextColumns)
            if (!row.ContainsKey(c)) return $"column {c} is missing";
        if (!row.TryGetValue("MATCH_RATE", out var mr)) return "column MATCH_RATE is missing";
        if (mr is not (int or float)) return $"column MATCH_RATE is not a number ({mr})";
        var cell = row["CELL"].ToString()!;
        var codes = cell.Split(';');
        for (int i = 0; i < codes.Length; i++)
        {
            var code = codes[i];
            if (code.Length < 7) return $"cell code {i} \"{code}\" is shorter than 7 characters";
            if (!int.TryParse(code.AsSpan(1, 2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
                || !int.TryParse(code.AsSpan(3, 2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                return $"cell code {i} \"{code}\" has no special numbers";
            if (!char.IsAsciiDigit(code[5])) return $"cell code {i} \"{code}\" has no colour";
            if (code[6] != 'x' && !char.IsAsciiDigit(code[6])) return $"cell code {i} \"{code}\" has a bad second colour";
        }
        var colours = row["BUBBLE_COLOR"].ToString()!;
        for (int i = 1; i < colours.Length; i++)
            if (!char.IsAsciiDigit(colours[i])) return $"BUBBLE_COLOR \"{colours}\" holds a non-digit";
        var reward = row["REWARD_ITEM"].ToString()!;
        if (reward.Length < 5) return $"REWARD_ITEM \"{reward}\" needs four digits";
        for (int i = 1; i < 5; i++)
            if (!char.IsAsciiDigit(reward[i])) return $"REWARD_ITEM \"{reward}\" needs four digits";
        if (row["ITEM"].ToString()!.Length < 5) return $"ITEM \"{row["ITEM"]}\" needs five letters";
        return null;
    }
}
