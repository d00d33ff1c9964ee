/*
 * Checks how level numbers fall into chapters, and what the map draws from that: the ground bands,
 * the chapter signs, the trail and the decorations. The chapter arithmetic is tested on its own.
 * The other tests go through OnMap, which starts a headless game from a saved clear level and
 * hands it back once the map is open. They then read the scene's objects directly, so they depend
 * on pool indexes as well as on positions.
 */
using System.Numerics;
using Marbleflume.Hosting;
using Marbleflume.Meta.Map;
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Tests.Meta;

public class MapSceneryTests
{
    /// <summary>
    /// A chapter is (level - 1) / 20 and its theme is that chapter modulo 8. Level 161 gives 160 /
    /// 20 = 8 and 8 % 8 = 0, while 160 still gives 159 / 20 = 7. Level 0 counts into chapter 0 but
    /// starts nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, false)]
    [InlineData(1, 0, 0, true)]
    [InlineData(20, 0, 0, false)]
    [InlineData(21, 1, 1, true)]
    [InlineData(41, 2, 2, true)]
    [InlineData(160, 7, 7, false)]
    [InlineData(161, 8, 0, true)]    // the sceneries come round again
    [InlineData(301, 15, 7, true)]
    [InlineData(981, 49, 1, true)]
    [InlineData(1000, 49, 1, false)]
    public void EveryTwentyLevelsMakeAChapterAndEightChaptersACycle(int level, int chapter, int theme, bool starts)
    {
        Assert.Equal(chapter, Chapters.Of(level));
        Assert.Equal(theme, Chapters.Theme(level));
        Assert.Equal(starts, Chapters.Starts(level));
    }

    /// <summary>
    /// The store has to be filled before the host starts. The folder holds 60 copies of one small
    /// level, enough for three chapters.
    /// </summary>
    private static HeadlessHost OnMap(int clearLevel)
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        store.SetInt("CLEAR_LEVEL", clearLevel);
        var tables = new List<(int, string)>();
        for (int n = 1; n <= 60; n++) tables.Add((n, TestData.Level("O-1-10x")));
        var host = TestData.StartedHost(TestData.FolderWithLevels(tables.ToArray()), store);
        Assert.True(host.RunUntil(() => host.App.Ui!.currentWindow == "main", 120));
        host.Step(2);
        return host;
    }

    private static MapGround Ground(HeadlessHost host) => host.Scene.FindComponent<MapGround>("MapGround")!;

    /// <summary>
    /// Gives -1 when no sign carries the title. The index also fits signName, ground and bands,
    /// which run in parallel with signChapter.
    /// </summary>
    private static int SignOf(MapGround g, string title) => Array.FindIndex(g.signChapter, t => t.text == title);

    [Fact]
    public void AChapterBeginsWithItsSignOnItsOwnGround()
    {
        // With 20 levels cleared the player stands at level 21, the first of chapter 2.
        var host = OnMap(clearLevel: 20);
        var g = Ground(host);
        int i = SignOf(g, "Chapter 2");
        Assert.True(i >= 0, "no sign for chapter 2 near level 21");
        Assert.Equal("Seashell Beach", g.signName[i].text);
        Assert.Equal(SpriteIds.MapGround(1), g.ground[i].sprite!.Id);
        // The band starts at the foot of level 21: the bottom padding plus 21 levels of 100 units.
        Assert.Equal(600f + 100f * 21, g.bands[i].AnchoredPosition.Y);
        // Twenty levels of 100 units each.
        Assert.Equal(2000f, g.bands[i].SizeDelta.Y);
        Assert.Equal("Sunny Meadow", g.signName[SignOf(g, "Chapter 1")].text);
    }

    [Fact]
    public void TheTrailStartsAtLevelOneAndIsPalerAheadOfThePlayer()
    {
        var host = OnMap(clearLevel: 3);
        // The first pooled button is used only to climb to its row. In this row the index into
        // path and decor is the level number, with index 0 for the empty slot.
        var row = host.App.Game!.levelButtonPool[0].GameObject.Parent!.GetComponent<ScrollCell>()!;
        Assert.False(row.path[1].GameObject.ActiveSelf);  // into level 1 from the empty slot
        Assert.True(row.path[2].GameObject.ActiveSelf);
        Assert.Equal(1f, row.path[4].color.a);            // into the current level
        Assert.True(row.path[5].color.a < 1f);            // into a locked one
        // Level 1's sign stands where its first decoration would.
        Assert.False(row.decor[2].GameObject.ActiveSelf);
        Assert.True(row.decor[4].GameObject.ActiveSelf);
    }

    [Fact]
    public void FarUpTheMapTheSignsFollowTheRowsAndTheLanguage()
    {
        var host = OnMap(clearLevel: 5);
        var ui = host.App.Ui!;
        var content = ui.mapScrollRect!.content!;
        // Takes away the stop at the last level, so the scrolling below can go far beyond the 60
        // levels that exist.
        host.App.Game!.scrollLimit = int.MinValue;
        // Each move is 800 units, or 8 levels, which is half a row of 16. The position is set by
        // hand, so the change event has to be raised by hand too, and a frame runs before the next
        // move.
        for (int i = 0; i < 60; i++) { content.AnchoredPosition -= new Vector2(0, 800); ui.mapScrollRect.RaiseValueChanged(); host.Step(1); }
        var g = Ground(host);
        int firstRow = host.App.Ui!.scrollController!.cells.First!.Value.dataIndex;
        // A row covers 16 levels, so row 5 begins at level 80, which lies in chapter 3 counted
        // from zero. The signs count from one, hence the + 1 below.
        Assert.Equal(Chapters.Of(firstRow * 16), g.firstChapter);
        Assert.Contains(g.signChapter, t => t.text == "Chapter " + (g.firstChapter + 1));
        // Nothing scrolls after the switch, so the signs must change their text in place.
        ui.languageManager!.LanguageSet(0);
        host.Step(1);
        Assert.Contains(g.signChapter, t => t.text == "챕터 " + (g.firstChapter + 1));
    }
}
