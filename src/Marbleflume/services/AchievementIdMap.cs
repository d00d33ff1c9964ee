using System.Globalization;
using Marbleflume.Platform;

namespace Marbleflume.Services;

/// <summary>
/// The configured map from achievement number to the platform's achievement id, in the platform's order.
/// It is a setting ("GameServices" next to the game's data); a number without an entry is only recorded.
/// </summary>
public sealed class AchievementIdMap
{
    private readonly Dictionary<int, string> ids = new();
    private readonly List<(int number, string id)> ordered = new();

    public IReadOnlyList<(int number, string id)> Entries => ordered;
    public int Count => ordered.Count;

    public bool TryGetId(int number, out string id) => ids.TryGetValue(number, out id!);

    /// <summary>Reads "NUMBER,ID" lines after a header; a bad line is skipped with a warning.</summary>
    public static AchievementIdMap Parse(string? text)
    {
        var map = new AchievementIdMap();
        if (text == null)
        {
            Log.Warning("no achievement id map: achievements are recorded but not unlocked");
            return map;
        }
        var lines = text.Replace("\r", "").Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(',');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int num)
                || num < 0 || num > GooglePlayManager.HighestNumber || parts[1].Trim().Length == 0)
            {
                Log.Warning("achievement id map, line " + (i + 1) + ": expected NUMBER,ID with a number 0-142");
                continue;
            }
            string id = parts[1].Trim();
            if (map.ids.ContainsKey(num))
            {
                Log.Warning("achievement id map, line " + (i + 1) + ": number " + num + " is listed twice");
                continue;
            }
            map.ids[num] = id;
            map.ordered.Add((num, id));
        }
        return map;
    }
}
