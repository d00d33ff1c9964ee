namespace Marbleflume.Meta.Map;

/// <summary>
/// The map's journey: every twenty levels make a chapter with its own scenery, and the sceneries come round
/// again every eight chapters.
/// </summary>
public static class Chapters
{
    public const int LevelsPerChapter = 20;
    public const int ThemeCount = 8;

    /// <summary>The chapter of a level, from 0; the empty slot below level 1 belongs to the first.</summary>
    public static int Of(int level) => level <= 1 ? 0 : (level - 1) / LevelsPerChapter;

    /// <summary>The scenery of a level: 0 meadow, 1 beach, 2 forest, 3 snow, 4 desert, 5 night, 6 candy, 7 autumn.</summary>
    public static int Theme(int level) => Of(level) % ThemeCount;

    public static int ThemeOfChapter(int chapter) => (chapter % ThemeCount + ThemeCount) % ThemeCount;

    /// <summary>True for the first level of a chapter, where its sign stands.</summary>
    public static bool Starts(int level) => level >= 1 && (level - 1) % LevelsPerChapter == 0;

    /// <summary>The first level of a chapter.</summary>
    public static int FirstLevel(int chapter) => chapter * LevelsPerChapter + 1;
}
