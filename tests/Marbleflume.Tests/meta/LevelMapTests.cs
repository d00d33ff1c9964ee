/*
 * Tests the level map: its recycled buttons, scrolling, edge buttons and the window shown before a
 * level, and then the map's layout. Both classes write generated level tables and a prepared
 * store, start a host and wait until the main window is current. Tests then move the scroll
 * content, set its velocity or open windows, and read the pooled buttons and the UI. The content's
 * Y falls as the map moves towards later levels, so negative velocities scroll forward. Layout
 * checks compare boxes in canvas units.
 */
using System.Numerics;
using Marbleflume.Hosting;
using Marbleflume.Meta.Map;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

[Trait("Category", "Slow")]
public class LevelMapTests
{
    /// <summary>
    /// Builds a map of generated levels. Level 3 rewards only coins, level 4 nothing and the others
    /// an item, and the difficulty cycles through n % 4. The prepare step runs after the defaults
    /// are stored and before the host starts, so it can add to or override them.
    /// </summary>
    private static (HeadlessHost host, MemorySavedStore store) OnMap(int levels = 20, int clearLevel = 0, Action<MemorySavedStore>? prepare = null)
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        store.SetInt("CLEAR_LEVEL", clearLevel);
        prepare?.Invoke(store);
        var tables = new List<(int, string)>();
        for (int n = 1; n <= levels; n++)
            tables.Add((n, TestData.Level("O-1-10x", reward: n == 3 ? "x0000" : n == 4 ? "x0000" : "x0100", coin: n == 3 ? 5 : 0, difficulty: n % 4)));
        var host = TestData.StartedHost(TestData.FolderWithLevels(tables.ToArray()), store);
        Assert.True(host.RunUntil(() => host.App.Ui!.currentWindow == "main", 120));
        return (host, store);
    }

    /// <summary>
    /// Pool buttons change level as rows are reused, so the search goes by current level and takes
    /// only visible ones. It throws if the level is not in a shown row.
    /// </summary>
    private static LevelButtonManager Button(HeadlessHost host, int level) =>
        host.App.Game!.levelButtonPool.First(b => b.level == level && b.GameObject.ActiveInHierarchy);

    /// <summary>
    /// A row has 16 slots and a slot's level is its position, so slot 0 would be level 0, which
    /// does not exist, and is hidden.
    /// </summary>
    [Fact]
    public void TheFirstRowHoldsLevelsOneToFifteenWithSlotZeroEmpty()
    {
        var (host, _) = OnMap();
        var row = host.App.Game!.levelButtonPool.Take(16).ToList();
        Assert.Equal(Enumerable.Range(0, 16), row.Select(b => b.level));
        Assert.False(row[0].GameObject.ActiveSelf);
        Assert.All(row.Skip(1), b => Assert.True(b.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The group is level / 10 % 6: level 55 gives 5, and level 60 starts again at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(19, 1)]
    [InlineData(55, 5)]
    [InlineData(60, 0)]
    [InlineData(69, 0)]
    public void LevelsAreColouredInGroupsOfTen(int level, int group)
    {
        // Everything is cleared, because a level not yet cleared shows the gray bubble instead of
        // its group's colour.
        var (host, _) = OnMap(levels: 70, clearLevel: 70);
        var b = host.App.Game!.levelButtonPool[0];
        // One pooled button is given the level by hand and refreshed, which avoids scrolling to
        // it.
        b.level = level;
        b.ButtonUpdate();
        Assert.Equal(group, b.groupColor);
        Assert.Equal(Marbleflume.Scenes.SpriteIds.Ball(group), b.levelButtonImage.sprite!.Id);
    }

    [Fact]
    public void ButtonsShowProgressStarsGiftsAndTheNextLevelMark()
    {
        var (host, _) = OnMap(clearLevel: 2, prepare: s => s.SetInt("CLEAR_STAR_COUNT_2", 2));
        var two = Button(host, 2);
        // starObject[n - 1] is the picture for n stars, and only the matching one is on: two stars
        // light index 1 and leave index 0 off.
        Assert.True(two.starObject[1].ActiveSelf);
        Assert.False(two.starObject[0].ActiveSelf);
        Assert.False(two.gift.ActiveSelf);                  // cleared: its reward is won
        Assert.True(Button(host, 3).gift.ActiveSelf);       // coins only, not yet won
        Assert.False(Button(host, 4).gift.ActiveSelf);      // "x0000" and no coins
        Assert.True(Button(host, 5).gift.ActiveSelf);
        // The next level to play is the cleared count plus one, here 3; it carries the mark while
        // its bubble is still gray.
        Assert.True(Button(host, 3).MapPoint.ActiveSelf);
        Assert.False(Button(host, 2).currentLevelEffect.ActiveSelf);
        Assert.Equal(Marbleflume.Scenes.SpriteIds.GrayBubble, Button(host, 3).levelButtonImage.sprite!.Id);
        Assert.Equal("Level 3", host.App.Ui!.shortcutLabel!.text);
        Assert.True(Button(host, 1).levelOutlineImage.GameObject.ActiveSelf);   // difficulty 1
        Assert.False(Button(host, 4).levelOutlineImage.GameObject.ActiveSelf);  // difficulty 0
    }

    [Fact]
    public void AFreshPlayerIsMarkedOnLevelOne()
    {
        var (host, _) = OnMap();
        Assert.True(Button(host, 1).currentLevelEffect.ActiveSelf);
        Assert.Equal("Level 1", host.App.Ui!.shortcutLabel!.text);
        Assert.Equal(1600600f, host.App.Ui.mapScrollRect!.content!.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(4, 2, false)]   // above the current level
    [InlineData(21, 30, false)] // above the last level
    [InlineData(2, 1, true)]
    public void LockedLevelsAreRefusedWithTheErrorCue(int level, int cleared, bool opens)
    {
        var (host, _) = OnMap(clearLevel: cleared);
        var ui = host.App.Ui!;
        // The silent sound records the names of the cues it is asked to play. The list is emptied
        // first so that only this call's cues count.
        var sound = (SilentSound)host.App.Game!.services.Sound;
        sound.Played.Clear();
        ui.MissionWindowOpen(level);
        Assert.Equal(opens, ui.missionWindow!.ActiveSelf);
        Assert.Equal(!opens, sound.Played.Contains("errorSound"));
        if (opens) Assert.Equal(host.App.Game.uiManager.Text(5) + level, ui.missionTitle!.text);
    }

    [Fact]
    public void ThePreLevelWindowStartsTheLevelThroughTheFade()
    {
        var (host, _) = OnMap(clearLevel: 4);
        var sw = new StringWriter();
        var runner = new ScriptRunner(host, sw);
        // Level 3 is open because 4 are cleared. The wait gives the fade time to finish before the
        // state is read.
        runner.Run(new StringReader("tap-level 3\nclick MissionStartButton\nwait 40\nstate\n"));
        Assert.DoesNotContain("error", sw.ToString() + "|");
        var gm = host.App.Game!;
        Assert.Equal(3, gm.level);
        Assert.True(gm.inGame);
        Assert.False(host.App.Ui!.mainCanvas.ActiveSelf);
    }

    [Fact]
    public void FlingingPastTheEndStopsAtTheScrollLimit()
    {
        var (host, _) = OnMap(levels: 20);
        var ui = host.App.Ui!;
        // The speed is high enough to carry the map past its end, so the content must be stopped
        // exactly on the limit and not near it.
        ui.mapScrollRect!.velocity = new Vector2(0, -40000);
        host.Step(120);
        Assert.Equal(host.App.Game!.scrollLimit, ui.mapScrollRect.content!.AnchoredPosition.Y);
        Assert.Equal(1601200 - 2000, host.App.Game.scrollLimit);
    }

    [Fact]
    public void FastScrollingHidesTheEdgeButtonsUntilTheSpeedDrops()
    {
        var (host, _) = OnMap(levels: 70);                // room to glide towards the later levels
        var ui = host.App.Ui!;
        var shortcut = host.Scene.Find("ShortcutButton")!;
        // The same index is used in edgeButtons, edgeButtonOut and edgeButtonIn, so k finds the
        // shortcut's two resting places.
        int k = ui.edgeButtons.IndexOf(shortcut);
        Assert.True(k >= 0, "the shortcut is one of the edge buttons");
        Assert.True(ui.edgeButtonsIn);
        ui.mapScrollRect!.velocity = new Vector2(0, -3000);
        // One frame is enough to start the slide; the next 20 finish it, with the buttons at their
        // outer places.
        host.Step(1);
        Assert.True(ui.edgeButtonsMoving);
        host.Step(20);
        Assert.False(ui.edgeButtonsIn);
        Assert.Equal(ui.edgeButtonOut[k], shortcut.LocalPosition);
        host.Step(240);                                  // the glide slows down below 400
        Assert.True(ui.edgeButtonsIn);
        Assert.False(ui.edgeButtonsMoving);
        Assert.Equal(ui.edgeButtonIn[k], shortcut.LocalPosition);
    }

    [Fact]
    public void AfterTheWindowChangesShapeTheEdgeButtonsSlideFromTheirNewPlaces()
    {
        var (host, _) = OnMap(levels: 70);
        var ui = host.App.Ui!;
        var shortcut = host.Scene.Find("ShortcutButton")!;
        int k = ui.edgeButtons.IndexOf(shortcut);
        var oldHome = shortcut.LocalPosition;
        host.Scene.Screen.Height = host.Scene.Screen.Width * 2;   // a taller window: the bottom edge moves down
        host.Step(1);
        // If the shortcut had not moved, the last check could not tell the new place from the old
        // one.
        Assert.NotEqual(oldHome, shortcut.LocalPosition);
        var home = shortcut.LocalPosition;
        ui.mapScrollRect!.velocity = new Vector2(0, -3000);
        // Long enough for the buttons to slide out, the glide to slow down and the buttons to
        // return.
        host.Step(240);
        Assert.True(ui.edgeButtonsIn);
        Assert.Equal(home, shortcut.LocalPosition);
    }

    [Fact]
    public void ScrollingTheWholeMapAndBackCreatesNothingAndReadsNoTableTwice()
    {
        var (host, _) = OnMap(levels: 20, clearLevel: 20);
        var ui = host.App.Ui!;
        var content = ui.mapScrollRect!.content!;
        host.App.Game!.scrollLimit = int.MinValue;       // let the whole list pass
        // These first moves build the rows and read the tables that are needed anyway, so the
        // counters below start from a warmed map.
        for (int i = 0; i < 3; i++) { content.AnchoredPosition -= new Vector2(0, 800); ui.mapScrollRect.RaiseValueChanged(); host.Step(1); }
        int objects = host.Scene.ObjectsCreated;
        int reads = host.App.Game.csvReader.Resources.FileReads;
        // 2000 moves of 800 are 1,600,000 units each way, about the length of the content.
        // Unchanged counters show that rows are reused and tables already read are kept.
        for (int i = 0; i < 2000; i++) { content.AnchoredPosition -= new Vector2(0, 800); ui.mapScrollRect.RaiseValueChanged(); host.Step(1); }
        for (int i = 0; i < 2000; i++) { content.AnchoredPosition += new Vector2(0, 800); ui.mapScrollRect.RaiseValueChanged(); host.Step(1); }
        Assert.Equal(objects, host.Scene.ObjectsCreated);
        Assert.Equal(reads, host.App.Game.csvReader.Resources.FileReads);
    }

    [Fact]
    public void TheMapCheckAndScrollingAllocateNothing()
    {
        var (host, _) = OnMap(levels: 40, clearLevel: 5);
        var ui = host.App.Ui!;
        var content = ui.mapScrollRect!.content!;
        host.App.Game!.scrollLimit = int.MinValue;
        // A pass goes 300 x 200 = 60,000 units out and the same back, so the second one repeats
        // the first from the same place. The host is not stepped, which keeps the rest of the
        // frame's work out of the measurement.
        void Pass()
        {
            for (int i = 0; i < 300; i++) { content.AnchoredPosition -= new Vector2(0, 200); ui.mapScrollRect.RaiseValueChanged(); ui.ScrollViewMovingCheck(); }
            for (int i = 0; i < 300; i++) { content.AnchoredPosition += new Vector2(0, 200); ui.mapScrollRect.RaiseValueChanged(); ui.ScrollViewMovingCheck(); }
        }
        Pass();                                           // every row built and every path run once
        // The counter covers only this thread, so work on other threads cannot disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pass();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// CanvasRect gives a corner and a size; the tests compare corners, so the size is added to the
    /// minimum.
    /// </summary>
    private static (Vector2 min, Vector2 max) Box(SceneObject o)
    {
        var (min, size) = o.GetComponent<RectTransform>()!.CanvasRect;
        return (min, min + size);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: 0 to 10 and 10 to 20
    /// are apart.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Fact]
    public void EveryButtonItsStarsAndItsGiftStayClearOfTheOtherButtons()
    {
        // Three stars on 39 levels give the buttons their fullest star pictures.
        var (host, _) = OnMap(levels: 40, clearLevel: 39, prepare: s => { for (int n = 1; n <= 39; n++) s.SetInt(LevelButtonManager.StarKey(n), 3); });
        var buttons = host.App.Game!.levelButtonPool.Where(b => b.GameObject.ActiveInHierarchy && b.level >= 1).ToList();
        // Without enough buttons the loops below would pass with little or nothing compared.
        Assert.True(buttons.Count >= 16);
        foreach (var a in buttons)
        {
            // The gift's box is checked even while it is hidden, but only the star picture that is
            // on counts.
            var parts = new List<SceneObject> { a.GameObject.FindChild("Outline")!, a.gift };
            parts.AddRange(a.starObject.Where(st => st.ActiveSelf));
            foreach (var b in buttons.Where(b => b != a))
                foreach (var part in parts)
                    Assert.False(Overlap(Box(part), Box(b.GameObject.FindChild("Outline")!)), $"level {a.level}'s {part.Name} covers level {b.level}");
        }
    }

    [Fact]
    public void TheShortcutLeavesLevelOneInSight()
    {
        var (host, _) = OnMap();
        // Dragged past the start of the map, it springs back to its bottom end.
        var content = host.App.Ui!.mapScrollRect!.content!;
        // Raising Y drags the content back before level 1, the opposite way to the fling tests.
        content.AnchoredPosition += new Vector2(0, 3000);
        host.Step(180);
        var one = Button(host, 1).GameObject.FindChild("Outline")!;
        Assert.False(Overlap(Box(one), Box(host.Scene.Find("ShortcutButton")!)));
    }

    [Theory]
    [InlineData("O-1-10x;O-1-11x;O-1-12x", 17, "3")]
    [InlineData("O-1-10x;O00-10x;O03-10x;O04-10x;O01-10x;X-1-10x", 9, "1")]
    [InlineData("O-1-10x;O02-101;O-1052x", 1234, "3")]
    public void ThePreLevelWindowShowsTheGoalAndTheShotsTheLevelStartsWith(string cells, int shots, string goals)
    {
        // This test builds its own host because OnMap gives every level the same cells, and here
        // the cells and shots are what varies.
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level(cells, shots: shots))), store);
        Assert.True(host.RunUntil(() => host.App.Ui!.currentWindow == "main", 120));
        var ui = host.App.Ui!;
        ui.MissionWindowOpen(1);
        Assert.Equal(goals, ui.missionGoalLabel!.text);
        // Shots are shown with a thousands separator, so 1234 reads 1,234 whatever the machine's
        // culture.
        Assert.Equal(shots.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), ui.missionShotsLabel!.text);
        ui.MissionStart();
        // The goal count is read from the cell manager only when shooting is allowed, with the
        // board ready. It must equal the number the window showed before the level was loaded.
        Assert.True(host.RunUntil(() => host.App.Game!.inGame && host.App.Game.bubbleShooter.shootAble, 300));
        Assert.Equal(goals, host.App.Game!.cellManager.goalCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// Checks where the map's pictures lie and in what order they draw, for players at different points
/// of the map.
/// </summary>
public class LevelMapLayoutTests
{
    /// <summary>
    /// Eighty like levels leave room to scroll around the player's level, and their reward puts a
    /// gift on the levels not yet cleared.
    /// </summary>
    private static HeadlessHost OnMap(int clearLevel)
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        store.SetInt("CLEAR_LEVEL", clearLevel);
        var tables = Enumerable.Range(1, 80).Select(n => (n, TestData.Level("O-1-10x", reward: "x0100"))).ToArray();
        var host = TestData.StartedHost(TestData.FolderWithLevels(tables), store);
        Assert.True(host.RunUntil(() => host.App.Ui!.currentWindow == "main", 120));
        return host;
    }

    /// <summary>
    /// Slot 0 of the first row is inactive, so it drops out here.
    /// </summary>
    private static List<LevelButtonManager> Shown(HeadlessHost host) =>
        host.App.Game!.levelButtonPool.Where(b => b.GameObject.ActiveInHierarchy).ToList();

    private static (Vector2 min, Vector2 max) Box(SceneObject o)
    {
        var (min, size) = o.GetComponent<RectTransform>()!.CanvasRect;
        return (min, min + size);
    }

    /// <summary>Every picture and text of o and below it, shown now or not: a countdown line may come later.</summary>
    private static IEnumerable<SceneObject> Parts(SceneObject o)
    {
        // An object counts only if it draws something itself; plain containers are passed through
        // to their children.
        if (o.GetComponent<FillImage>() != null || o.GetComponent<TextLabel>() != null) yield return o;
        for (int i = 0; i < o.ChildCount; i++)
            foreach (var p in Parts(o.GetChild(i))) yield return p;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(57)]
    public void LevelButtonsStayOutOfTheColumnsOfTheSideButtons(int clearLevel)
    {
        var host = OnMap(clearLevel);
        // The two reward groups are taken apart into their pictures and texts, so the empty space
        // between those does not count as taken.
        var sides = new[] { "RewardButtonsLeft", "RewardButtonsRight", "SettingOpenButton" }
            .SelectMany(n => Parts(host.Scene.Find(n)!)).ToList();
        var nodes = Shown(host);
        Assert.True(nodes.Count >= 16);
        // The map scrolls under the buttons, so a button's column is closed to the path at every height.
        foreach (var node in nodes)
        {
            var n = Box(node.GameObject);
            foreach (var side in sides)
            {
                var s = Box(side);
                // Only the horizontal ranges are compared, since scrolling can bring a level to
                // any height.
                Assert.False(n.min.X < s.max.X && s.min.X < n.max.X, $"level {node.level} shares a column with {side.Name}");
            }
        }
    }

    [Fact]
    public void LevelButtonsDoNotOverlapEachOther()
    {
        var host = OnMap(30);
        var nodes = Shown(host);
        foreach (var a in nodes)
            foreach (var b in nodes)
            {
                if (a == b) continue;
                // Buttons are treated as circles of radius 62, so two of them are clear of each
                // other when their centres are at least 124 apart.
                var d = Vector2.Distance(Centre(a.GameObject), Centre(b.GameObject));
                Assert.True(d >= 124f, $"levels {a.level} and {b.level} are {d} apart");
            }
    }

    [Fact]
    public void GiftsStarsAndTheHandDrawAboveEveryButtonTheyReach()
    {
        var host = OnMap(30);
        var store = host.App.Game!.store;
        // The stars cycle with n % 3 + 1, so level 1 gets 2, level 2 gets 3 and level 3 gets 1.
        // They are stored after the map was built, so it must be refreshed to show them.
        for (int n = 1; n <= 30; n++) store.SetInt("CLEAR_STAR_COUNT_" + n, n % 3 + 1);
        host.App.Ui!.scrollController!.Refresh();
        var order = new Dictionary<SceneObject, int>();
        // Numbers the objects depth first, a parent before its children and siblings in order.
        // This is the order they draw in, so a higher number lies on top.
        void Walk(SceneObject o) { order[o] = order.Count; for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i)); }
        Walk(host.Scene.MainCanvas!.GameObject);

        var nodes = Shown(host);
        var marks = nodes.SelectMany(b => b.starObject.Where(s => s.ActiveInHierarchy).SelectMany(s => Parts(s)).Append(b.gift).Append(b.MapPoint))
            .Where(m => m.ActiveInHierarchy && m.GetComponent<FillImage>() != null).ToList();
        // The three kinds must be present, or the loop below could pass without having tested one
        // of them.
        Assert.Contains(marks, m => m.Name == "Gift");
        Assert.Contains(marks, m => m.Name == "Star");
        Assert.Contains(marks, m => m.Name == "MapPoint");
        foreach (var m in marks)
            foreach (var node in nodes)
            {
                var (min, max) = Box(m);
                // A mark is treated as a circle with half its shorter side as radius. One of 40 by
                // 50 has r = 20 and reaches a button whose centre is less than 20 + 62 = 82 away;
                // farther pairs are skipped.
                float r = MathF.Min(max.X - min.X, max.Y - min.Y) / 2f;
                if (Vector2.Distance(Centre(m), Centre(node.GameObject)) >= r + 62f) continue;
                // The mark's own button is among the nodes, so a mark must also draw above the
                // button it belongs to.
                Assert.True(order[m] > order[node.GameObject], $"{m.Name} of {m.Parent!.Name} draws under level {node.level}");
            }
    }

    private static Vector2 Centre(SceneObject o)
    {
        var (min, max) = Box(o);
        return (min + max) / 2f;
    }
}
