/*
 * Plays small generated levels in a headless host and checks which tutorials appear, in what order
 * they stack, and what is saved once they are seen. A test usually builds a player with Fresh,
 * starts a level with Play, then reads the GameManager's windows and numbers directly or shoots
 * through a ShooterRig. What has been taught is kept in the saved store, so levels played on one
 * store, or a second host given the same store, carry on from each other. Play has to finish
 * before windows are inspected, since they belong to the level just set up.
 */
using System.Text.Json;
using Marbleflume.Hosting;
using Marbleflume.Level;
using Marbleflume.Platform;
using Marbleflume.Tests.Shooter;
using static Marbleflume.Tests.Shooter.ShooterRig;

namespace Marbleflume.Tests.Meta;

public class TutorialTests
{
    /// <summary>
    /// Three rows of eleven balls in three repeating colours. The middle row is shifted by one:
    /// cell 11 would be 11 % 3 = 2 but becomes 12 % 3 = 0, so it starts on the same colour as the
    /// top row, while cell 22 starts the third row on 1.
    /// </summary>
    private static readonly string Plain = Layout(Enumerable.Range(0, 33).Select(c => (c, Ball(c / 11 == 1 ? (c + 1) % 3 : c % 3))).ToArray());
    /// <summary>
    /// Swaps the third ball of the run 0, 1, 2, 0 for the given cell code. Replace changes each
    /// match it finds, so the special may land in more than one cell, and a layout without that
    /// exact run would come back unchanged. A change to Plain's colours must keep the run.
    /// </summary>
    private static string With(string code) => Plain.Replace("O-1-10x;O-1-11x;O-1-12x;O-1-10x", "O-1-10x;O-1-11x;" + code + ";O-1-10x");

    /// <summary>A player who has seen the map once but no tutorial yet.</summary>
    private static (HeadlessHost host, GameManager gm) Fresh(ISavedStore store, params (int num, string table)[] levels)
    {
        // The flag must be in the store before the host starts on it, because the host is handed
        // back already started.
        store.SetBool("FIRST_START", false);
        var host = TestData.StartedHost(TestData.FolderWithLevels(levels), store, tutorials: true);
        return (host, host.App.Game!);
    }

    /// <summary>
    /// Starts a level and returns once it is running. It can be called again on the same host to
    /// move to another level, and fails the test if the set-up does not come within the limit.
    /// </summary>
    private static void Play(HeadlessHost host, int level)
    {
        var gm = host.App.Game!;
        gm.level = level;
        // The count is taken before GameStart because inGame alone could still be true from the
        // level played before; a higher count shows that the new set-up has happened.
        int setUps = gm.playCount;
        gm.GameStart();
        Assert.True(host.RunUntil(() => gm.playCount > setUps && gm.inGame, 600), "level " + level + " was set up");
    }

    // The play screen itself shows at the fade's full black, a few frames after the set-up.
    private static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;

    /// <summary>
    /// Loads the mission level with everything that would teach in a normal one: number 1, which
    /// has a hint and a guide, a special bubble, and boosters allowed in every slot. Nothing may
    /// show, so it is the mission mode that holds the tutorials back.
    /// </summary>
    [Fact]
    public void ADailyMissionShowsNoHintNoBoosterAndNoSpecialTutorial()
    {
        var store = new MemorySavedStore();
        var dir = TestData.FolderWithLevels();
        // The mission level goes in its own folder and must be written before the host starts,
        // which is why Fresh is not used here.
        var folder = Path.Combine(dir, CSVReader.MissionFolder(1).TrimEnd('/'));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "LevelData_1.csv"), TestData.Level(With("O04-10x"), item: "OOOOO"));
        store.SetBool("FIRST_START", false);
        var host = TestData.StartedHost(dir, store, tutorials: true);
        var gm = host.App.Game!;
        // Both mission fields are set before Play, so that the level is set up as a mission from
        // the start.
        gm.uiManager.isPlayingDailyMission = true;
        gm.uiManager.dailyMissionType = 1;
        Play(host, 1);
        host.Step(120);
        Assert.DoesNotContain(gm.levelTutorialBox, Shown);
        for (int k = 0; k < 4; k++) Assert.False(Shown(gm.ItemTutorialWindow(k)), "booster tutorial " + k);
        Assert.False(Shown(gm.tutorialWindow));
        Assert.False(Shown(gm.bubbleShooter.GameObject.Scene.Find("TutorialGuide")));
        // The number -2 stands for no booster tutorial in this level. The bomb's key must stay
        // absent too, or a later normal level would treat the bomb as already taught.
        Assert.Equal(-2, gm.itemTutorialNum);
        Assert.Null(store.Peek("TUTORIAL_BOMB"));
        Assert.Equal(new[] { 0f, 0f }, gm.itemGaugeValue);
        Assert.Equal("in_game", gm.uiManager.currentWindow);
    }

    /// <summary>
    /// The hint's index is the level less one. Level 4 passes -1, which matches no index in the
    /// loop, so all three boxes must be hidden there.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, -1)]
    public void EachOfTheFirstThreeLevelsShowsItsHintAndLevelOneItsGuide(int level, int hint)
    {
        var table = TestData.Level(Plain, item: "XXXXX");
        var (host, gm) = Fresh(new MemorySavedStore(), (1, table), (2, table), (3, table), (4, table));
        Play(host, level);
        var rig = new ShooterRig { host = host, gm = gm };
        Assert.True(host.RunUntil(rig.Ready, 300));
        host.Step(2);
        // Checks the two other boxes as well as the expected one, so a hint left on from another
        // level would fail.
        for (int i = 0; i < 3; i++) Assert.Equal(i == hint, Shown(gm.levelTutorialBox[i]));
        var guide = host.Scene.Find("TutorialGuide")!;
        Assert.Equal(level == 1, guide.ActiveInHierarchy);
        if (level != 1) return;
        // The guide's first segment banks off the right wall before it meets a bubble.
        var tg = guide.GetComponent<Marbleflume.Shooter.TutorialGuide>()!;
        Assert.True(tg.guideLineTransform[1].ActiveSelf, "the guide shows its bounce");
        Assert.Equal(5.25f, tg.guideLineTransform[1].Position.X, 2);
        // The order matters: the press alone must hide both hint and guide, and after the shot has
        // been played out the guide must stay hidden instead of returning for the next ball.
        rig.Press();
        Assert.False(Shown(gm.levelTutorialBox[0]), "a touch puts the hint away");
        Assert.False(guide.ActiveInHierarchy, "the player's own guide takes over while aiming");
        rig.AimAt(60);
        rig.Release();
        rig.FinishTurn();
        Assert.False(guide.ActiveInHierarchy, "the guide is done after the first shot");
    }

    /// <summary>
    /// In a cell code the two characters after the O give the kind 0 special and the next two the
    /// kind 1 special, with -1 for none. So O04-10x is number 4 of kind 0, and O-1141x is number 14
    /// of kind 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "O00-10x")]
    [InlineData(0, 1, "O01-10x")]
    [InlineData(0, 2, "O02-131")]
    [InlineData(0, 3, "O03-10x")]
    [InlineData(0, 4, "O04-10x")]
    [InlineData(1, 0, "O-1005x")]
    [InlineData(1, 1, "O-1015x")]
    [InlineData(1, 2, "O-1025x")]
    [InlineData(1, 3, "O-1035x")]
    [InlineData(1, 4, "O-1045x")]
    [InlineData(1, 7, "O-1075x")]
    [InlineData(1, 14, "O-1141x")]
    public void EachPageDrawsItsSpecialAsTheBoardDrawsIt(int kind, int num, string code)
    {
        var (host, gm) = Fresh(new MemorySavedStore(), (8, TestData.Level(With(code), item: "XXXXX")));
        Play(host, 8);
        var page = (kind == 0 ? gm.tutorialBox_0 : gm.tutorialBox_1)[num]!;
        Assert.True(Shown(page));
        // Pool entries can be switched off, so BubbleOn is checked first. With may have placed the
        // special several times; the first match is enough, as the same code was used for them.
        var cell = gm.cellManager.cellControlPool.First(c => c.BubbleOn && c.specialBubbleNumber[kind] == num);
        // The page's second child holds its picture of the special. It must use the same sprites
        // and texts as the live cell, so a change to the board's drawing has to reach the page
        // too.
        Assert.Equal(Drawn(cell.GameObject), Drawn(page.GetChild(1)));
    }

    /// <summary>The pictures and texts shown under an object, in a stable order.</summary>
    private static string[] Drawn(SceneObject root)
    {
        // A list rather than a set, so a sprite drawn twice must appear twice on the other side.
        // An inactive object ends the walk for its whole branch.
        var seen = new List<string>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveSelf) return;
            if (o.GetComponent<SpriteRenderer>()?.sprite is Sprite s) seen.Add(s.Id);
            if (o.GetComponent<FillImage>()?.sprite is Sprite f) seen.Add(f.Id);
            if (o.GetComponent<TextLabel>() is { text.Length: > 0 } t) seen.Add("text " + t.text);
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
        Walk(root);
        // Sorting makes the comparison independent of child order, so the page and the cell may
        // nest or order their parts differently.
        return seen.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// Taps the switch twice: the first tap turns the guide line off and the second turns it on
    /// again, with one of the two button looks showing at a time.
    /// </summary>
    [Fact]
    public void TappingTheGuideSwitchFlipsItsLookAndFiresNothing()
    {
        var (host, gm) = Fresh(new MemorySavedStore(), (4, TestData.Level(Plain, item: "XXXXX")));
        Play(host, 4);
        var rig = new ShooterRig { host = host, gm = gm };
        Assert.True(host.RunUntil(rig.Ready, 300));
        var shooter = gm.bubbleShooter;
        var (min, size) = host.Scene.Find("GuideLineOnOffButton")!.GetComponent<RectTransform>()!.CanvasRect;
        var canvas = Canvas.Of(host.Scene)!;
        var c = min + size / 2;
        // Canvas coordinates start at the centre with y upwards, screen coordinates at the top
        // left with y downwards. A point at canvas (0, 0) gives half the width and half the
        // height; one at the top edge has y / size = 0.5 and gives screen y 0.
        var screen = new System.Numerics.Vector2((c.X / canvas.Size.X + 0.5f) * host.Scene.Screen.Width, (0.5f - c.Y / canvas.Size.Y) * host.Scene.Screen.Height);
        for (int tap = 1; tap <= 2; tap++)
        {
            host.Scene.Input.PointerDown(screen);
            // A step between press and release lets the press be handled by itself, so the check
            // sees whether the play field took it.
            host.Step();
            Assert.False(shooter.pointerDown, "the switch takes the touch, not the play field");
            host.Scene.Input.PointerUp(screen);
            host.Step(2);
            bool on = tap == 2;
            Assert.Equal(on, shooter.guideLineOn);
            Assert.Equal(on, shooter.guideLineOnOffButton[0]!.ActiveSelf);
            Assert.Equal(!on, shooter.guideLineOnOffButton[1]!.ActiveSelf);
            Assert.Equal(0, shooter.shootCount);
        }
    }

    /// <summary>
    /// At most one booster is taught per level, lowest slot first. The item string has one letter
    /// per slot, O for allowed, so OXXOX allows slot 0, the bomb, and slot 3, the laser. Level 5
    /// teaches the first, level 6 the second, and level 7 has nothing left.
    /// </summary>
    [Fact]
    public void ALevelAllowingBombAndLaserTeachesOnlyTheBombAndTheNextOneTheLaser()
    {
        var store = new MemorySavedStore();
        var table = TestData.Level(Plain, item: "OXXOX");
        var (host, gm) = Fresh(store, (5, table), (6, table), (7, table));
        Play(host, 5);
        Assert.True(Shown(gm.bombTutorial));
        Assert.False(Shown(gm.laserTutorial));
        Assert.Equal(0, gm.itemTutorialNum);
        // The bomb's key is already saved while its window is still open. The laser's must not be,
        // or level 6 would skip it.
        Assert.True(store.GetBool("TUTORIAL_BOMB", false));
        Assert.False(store.GetBool("TUTORIAL_LASER", false));
        Assert.True(Shown(gm.hud.itemTutorialCounter[0]));
        Assert.Equal("tutorial_bomb", gm.uiManager.currentWindowReport);
        host.Step(110);
        Assert.Equal(new[] { 1f, 0f }, gm.itemGaugeValue);   // the bomb is ready at once

        Play(host, 6);
        Assert.False(Shown(gm.bombTutorial));
        Assert.True(Shown(gm.laserTutorial));
        Assert.Equal(3, gm.itemTutorialNum);
        Assert.False(Shown(gm.hud.itemTutorialCounter[0]));
        Assert.True(Shown(gm.hud.itemTutorialCounter[3]));
        host.Step(110);
        // The first gauge belongs to the bomb and the second to the laser. The bomb was taught a
        // level earlier, so its gauge starts empty again and just the booster being taught is
        // filled.
        Assert.Equal(new[] { 0f, 1f }, gm.itemGaugeValue);

        Play(host, 7);
        Assert.Equal(-2, gm.itemTutorialNum);
        for (int k = 0; k < 4; k++) Assert.False(Shown(gm.ItemTutorialWindow(k)));
    }

    /// <summary>
    /// Runs the whole flow as a script that prints the state three times: with both windows open,
    /// after the special page closes, and after the booster tutorial closes. Checks on the store
    /// and on gm come after the script has ended, so they see the final situation.
    /// </summary>
    [Fact]
    public void BoosterAndSpecialTutorialsDueTogetherOpenBothWithTheSpecialInFront()
    {
        var store = new MemorySavedStore();
        var (host, gm) = Fresh(store, (6, TestData.Level(With("O04-10x"), item: "OXXXX")));
        var output = new StringWriter();
        new ScriptRunner(host, output).Run(new StringReader(
            "level 6\nwait 40\nstate\nclick TutorialShowedButton\nwait 40\nstate\nclick ItemTutorialSplashButton\nwait 40\nstate\n"));
        Assert.DoesNotContain("error", output.ToString());
        // The state command prints JSON on one line, so lines that start with a brace are picked
        // out and the rest of the output is ignored.
        var states = output.ToString().Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal("tutorial", states[0].GetProperty("tutorial").GetString());
        Assert.Equal("tutorial", states[0].GetProperty("window").GetString());
        Assert.Equal(0, states[0].GetProperty("itemTutorialNum").GetInt32());
        var windows = states[0].GetProperty("windows").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Contains("TutorialWindow", windows);
        Assert.Contains("BombTutorialWindow", windows);
        Assert.True(gm.tutorialBox_0[4] != null && store.GetBool("TUTORIAL_0_4", false), "the cloud's page was marked shown");
        Assert.True(store.GetBool("ACHIEVEMENT_124", false));
        Assert.Equal("tutorial_bomb", states[1].GetProperty("tutorial").GetString());   // the booster tutorial is in front again
        Assert.Equal(JsonValueKind.Null, states[2].GetProperty("tutorial").ValueKind);
        Assert.Equal("in_game", states[2].GetProperty("window").GetString());
        Assert.True(Shown(gm.hud.tutorialHand[0]), "closing the booster tutorial points at the bomb");
        Assert.True(Shown(gm.itemTutorialPopup));
    }

    /// <summary>
    /// Both windows stay open at once, so the booster window must not stick out around the special
    /// page. Closing the page has to bring back the panel, shade and close button behind it.
    /// </summary>
    [Fact]
    public void TheBoosterTutorialBehindTheSpecialPageShowsNothingAroundItAndComesBackWhenItCloses()
    {
        var store = new MemorySavedStore();
        var (host, gm) = Fresh(store, (6, TestData.Level(With("O04-10x"), item: "OXXXX")), (7, TestData.Level(Plain, item: "OOXXX")));
        Play(host, 6);
        host.Step(40);
        // Covered: inside the page's panel, or under one of the page's own pictures (its ribbon, its close button).
        var front = DrawnRects(gm.tutorialWindowPanel!).Select(r => r.rect).Append(gm.tutorialWindowPanel!.GetComponent<RectTransform>()!.CanvasRect).ToList();
        // A rectangle counts as covered when it lies wholly inside one front rectangle. One
        // covered by two front pieces together would still be reported, by name, as peeking out.
        var peeking = DrawnRects(gm.bombTutorial!).Where(r => !front.Any(f => Inside(r.rect, f))).Select(r => r.name).ToList();
        Assert.Empty(peeking);
        Assert.True(gm.itemTutorialPanel[0]!.ActiveInHierarchy);
        Assert.Equal("tutorial", gm.uiManager.currentWindow);

        host.Scene.Find("TutorialShowedButton")!.GetComponent<Button>()!.onClick!.Invoke();
        host.Step(40);
        Assert.Equal("tutorial_bomb", gm.uiManager.currentWindow);
        Assert.True(gm.itemTutorialPanel[0]!.ActiveInHierarchy);
        Assert.True(gm.bombTutorial!.GetComponent<FillImage>()!.enabled, "its shade is back");
        Assert.True(host.Scene.Find("ItemTutorialSplashButton")!.ActiveInHierarchy);

        // The next booster tutorial, alone, shows its panel and shade.
        Play(host, 7);
        // Level 7 allows the bomb and the rainbow; the bomb was taught in level 6, so index 1 is
        // the one to open.
        host.Step(40);
        Assert.True(gm.itemTutorialPanel[1]!.ActiveInHierarchy);
        Assert.True(gm.rainbowTutorial!.GetComponent<FillImage>()!.enabled);
    }

    /// <summary>The canvas rectangles of what is drawn under o (images and texts that are on).</summary>
    private static IEnumerable<(string name, (System.Numerics.Vector2 min, System.Numerics.Vector2 size) rect)> DrawnRects(SceneObject o)
    {
        if (!o.ActiveInHierarchy) yield break;
        var rt = o.GetComponent<RectTransform>();
        // The && binds tighter than the ||: an object is drawn if it has an enabled image that is
        // not fully transparent, or a label with text. Children are visited even when the object
        // itself draws nothing.
        bool drawn = o.GetComponent<FillImage>() is { enabled: true } img && img.color.a > 0f || o.GetComponent<TextLabel>() is { } t && t.text.Length > 0;
        if (rt != null && drawn) yield return (o.Name, rt.CanvasRect);
        for (int i = 0; i < o.ChildCount; i++)
            foreach (var d in DrawnRects(o.GetChild(i))) yield return d;
    }

    /// <summary>
    /// Allows half a canvas unit on each edge for rounding: in a box from 0 to 100, a rectangle
    /// from -0.5 to 100.5 still counts as inside.
    /// </summary>
    private static bool Inside((System.Numerics.Vector2 min, System.Numerics.Vector2 size) r, (System.Numerics.Vector2 min, System.Numerics.Vector2 size) box) =>
        r.min.X >= box.min.X - 0.5f && r.min.Y >= box.min.Y - 0.5f
        && r.min.X + r.size.X <= box.min.X + box.size.X + 0.5f && r.min.Y + r.size.Y <= box.min.Y + box.size.Y + 0.5f;

    /// <summary>
    /// Seeing the page for the first special must also count for the later one in the next level.
    /// An achievement of 0 means that none is checked for that row.
    /// </summary>
    [Theory]
    [InlineData("O-1070x", "O-1120x", 0)]     // counter 3, then counter 8: one page for every count
    [InlineData("O-1070x", "O-1130x", 0)]     // counter 3, then counter 9, the highest
    [InlineData("O-1050x", "O-1090x", 122)]   // counter 1 reports its achievement
    [InlineData("O-1000x", "O-1010x", 116)]   // the chain's page teaches the double chain too
    public void APageSharedByKindsShowsOnceForAllOfThem(string first, string later, int achievement)
    {
        var store = new MemorySavedStore();
        var (host, gm) = Fresh(store, (8, TestData.Level(With(first), item: "XXXXX")), (9, TestData.Level(With(later), item: "XXXXX")));
        Play(host, 8);
        // Skips the O and the -1 to read the kind 1 number: O-1070x gives 07, which is 7.
        int overlay = int.Parse(first.Substring(3, 2));
        Assert.True(Shown(gm.tutorialBox_1[overlay]));
        Assert.Equal("tutorial", gm.uiManager.currentWindowReport);
        host.Step(40);
        Assert.True(host.Scene.Find("TutorialShowedButton")!.ActiveInHierarchy);
        gm.uiManager.backButtons["tutorial"].Invoke();
        Assert.False(Shown(gm.tutorialWindow));
        if (achievement > 0) Assert.True(store.GetBool("ACHIEVEMENT_" + achievement, false));
        Play(host, 9);
        Assert.False(Shown(gm.tutorialWindow), "no second page for " + later);
        // The value -1 means no special page is due in this level.
        Assert.Equal(-1, gm.tutorialNum);
    }

    /// <summary>
    /// Going to the background normally stops time by setting timeScale to 0. With a tutorial in
    /// front it must stay at 1 and leave the same window in front, first for the special page and
    /// then for the booster tutorial behind it.
    /// </summary>
    [Fact]
    public void GoingToTheBackgroundDuringATutorialKeepsItInFrontWithoutThePause()
    {
        var (host, gm) = Fresh(new MemorySavedStore(), (6, TestData.Level(With("O04-10x"), item: "OXXXX")));
        Play(host, 6);
        var ui = gm.uiManager;
        var start = host.Scene.Find("StartPopup")!;
        // Only the tutorials are left over the play screen once the level's start pop-up has gone.
        Assert.True(host.RunUntil(() => !start.ActiveSelf, 600));
        ui.OnApplicationPause(true);
        ui.OnApplicationPause(false);
        Assert.Equal(1f, host.Scene.Time.timeScale);
        Assert.Equal("tutorial", ui.currentWindowReport);
        host.Scene.Find("TutorialShowedButton")!.GetComponent<Button>()!.Invoke();
        ui.OnApplicationPause(true);
        Assert.Equal(1f, host.Scene.Time.timeScale);
        Assert.Equal("tutorial_bomb", ui.currentWindowReport);
        TestData.CloseTutorials(host);
        ui.OnApplicationPause(true);
        Assert.Equal(0f, host.Scene.Time.timeScale);   // with the tutorials closed the play screen pauses as usual
    }

    /// <summary>
    /// Sixty steps make a second. The pop-up must be there after 180 steps and gone after 250,
    /// which brackets the four seconds without depending on the exact step.
    /// </summary>
    [Fact]
    public void TheBoosterPopUpStaysFourSecondsAfterTheTutorialCloses()
    {
        var (host, gm) = Fresh(new MemorySavedStore(), (5, TestData.Level(Plain, item: "XOXXX")));
        Play(host, 5);
        host.Step(40);
        TestData.CloseTutorials(host);
        Assert.True(Shown(gm.itemTutorialPopup));
        host.Step(3 * 60);
        Assert.True(Shown(gm.itemTutorialPopup), "still there after three seconds");
        host.Step(70);
        Assert.False(Shown(gm.itemTutorialPopup));
    }

    /// <summary>
    /// Sets the two page numbers by hand and calls TutorialShowed directly, so no level is needed.
    /// An achievement of 0 lies outside the checked range 115 to 129, so for those rows none may be
    /// set.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 118)]
    [InlineData(0, 1, 119)]
    [InlineData(0, 2, 115)]
    [InlineData(0, 3, 123)]
    [InlineData(0, 4, 124)]
    [InlineData(1, 0, 116)]
    [InlineData(1, 1, 0)]
    [InlineData(1, 2, 117)]
    [InlineData(1, 3, 120)]
    [InlineData(1, 4, 121)]
    [InlineData(1, 5, 122)]
    [InlineData(1, 9, 0)]
    [InlineData(1, 14, 129)]
    public void ASeenPageReportsItsAchievement(int kind, int num, int achievement)
    {
        var store = new MemorySavedStore();
        var (_, gm) = Fresh(store);
        gm.specialNum = kind;
        gm.tutorialNum = num;
        gm.TutorialShowed();
        Assert.True(store.GetBool(GameManager.TutorialKey(kind, num), false));
        // Goes through the whole range, so a page that reports a neighbour's achievement as well
        // as its own fails.
        for (int n = 115; n <= 129; n++)
            Assert.Equal(n == achievement, store.GetBool("ACHIEVEMENT_" + n, false));
    }

    /// <summary>
    /// The two kinds are saved at different moments: a booster tutorial counts as seen once it
    /// opens, a special page once it is closed. Leaving with both open therefore brings back just
    /// the special page.
    /// </summary>
    [Fact]
    public void ClosingTheAppBringsBackASpecialTutorialButNotABoosterTutorial()
    {
        var store = new MemorySavedStore();
        var table = TestData.Level(With("O04-10x"), item: "XOXXX");
        var (host, gm) = Fresh(store, (6, table));
        Play(host, 6);
        Assert.True(Shown(gm.rainbowTutorial));
        Assert.True(Shown(gm.tutorialWindow));
        // The app closes with both windows open; the next run plays the same level.
        var again = TestData.StartedHost(TestData.FolderWithLevels((6, table)), store, tutorials: true);
        var gm2 = again.App.Game!;
        Play(again, 6);
        Assert.False(Shown(gm2.rainbowTutorial));
        Assert.Equal(-2, gm2.itemTutorialNum);
        Assert.True(Shown(gm2.tutorialWindow));
        Assert.True(Shown(gm2.tutorialBox_0[4]));
    }

    /// <summary>
    /// Rows with stock 0 show that the taught booster can be loaded without owning one, and rows
    /// with more show that none is taken away.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(3, 2)]
    public void ATutorialBoosterCostsNeitherStockNorGauge(int kind, int stock)
    {
        var store = new MemorySavedStore();
        store.SetInt("SPECIAL_BUBBLE_ITEMCOUNT_" + kind, stock);
        var items = new string('X', 5).ToCharArray();
        items[kind] = 'O';
        var (host, gm) = Fresh(store, (5, TestData.Level(Plain, shots: 30, item: new string(items))));
        Play(host, 5);
        Assert.Equal(kind, gm.itemTutorialNum);
        var rig = new ShooterRig { host = host, gm = gm };
        // Slots 0 and 3 have a gauge, at index 0 and 1; for the others -1 skips the gauge wait and
        // the gauge check.
        int gauge = kind == 0 ? 0 : kind == 3 ? 1 : -1;
        Assert.True(host.RunUntil(() => rig.Ready() && (gauge < 0 || gm.itemGaugeValue[gauge] >= 1f), 400));
        TestData.CloseTutorials(host);
        Assert.True(Shown(gm.itemTutorialPopup));
        gm.bubbleShooter.SpecialBubbleReady(kind);
        Assert.Equal(kind, gm.bubbleShooter.specialBubbleNumber);
        Assert.False(Shown(gm.itemTutorialPopup), "the pop-up has said its piece once the booster is loaded");
        Assert.Equal("in_game", gm.uiManager.currentWindowReport);   // loaded, not offered for sale
        rig.Shoot(90);
        rig.FinishTurn();
        Assert.Equal(-1, gm.bubbleShooter.specialBubbleNumber);
        Assert.Equal(stock, gm.bubbleShooter.specialBubbleCount[kind]);
        // The default of -1 makes a missing key fail, even when the expected stock is 0.
        Assert.Equal(stock, store.GetInt("SPECIAL_BUBBLE_ITEMCOUNT_" + kind, -1));
        if (gauge >= 0) Assert.Equal(1f, gm.itemGaugeValue[gauge]);
    }

    /// <summary>
    /// The hand that points at the bomb goes when the bomb is loaded and returns if the player then
    /// leaves it alone. Two rounds show that the free bomb and the reminder both repeat.
    /// </summary>
    [Fact]
    public void TheBombTutorialFiresWithoutStockOrGaugeAndItsHandReturnsAfterFourShots()
    {
        var store = new MemorySavedStore();
        store.SetInt("SPECIAL_BUBBLE_ITEMCOUNT_0", 0);
        var (host, gm) = Fresh(store, (5, TestData.Level(Plain, shots: 30, item: "OXXXX")));
        Play(host, 5);
        var rig = new ShooterRig { host = host, gm = gm };
        Assert.True(host.RunUntil(() => rig.Ready() && gm.itemGaugeValue[0] >= 1f, 400));
        TestData.CloseTutorials(host);
        var hand = gm.hud.tutorialHand[0]!;
        Assert.True(hand.ActiveSelf);
        for (int round = 0; round < 2; round++)
        {
            gm.bubbleShooter.SpecialBubbleReady(0);
            Assert.Equal(0, gm.bubbleShooter.specialBubbleNumber);
            Assert.False(hand.ActiveSelf, "the hand goes once the bomb is loaded");
            rig.Shoot(90);
            rig.FinishTurn();
            Assert.Equal(0, gm.bubbleShooter.specialBubbleCount[0]);   // no stock spent
            Assert.Equal(1f, gm.itemGaugeValue[0]);                   // and the gauge stays full
            // The hand must stay away after the bomb's own shot and after the first two plain
            // ones. The third plain shot, the fourth counting the bomb, brings it back.
            for (int s = 0; s < 3; s++)
            {
                Assert.False(hand.ActiveSelf, "shot " + s);
                rig.Shoot(s == 1 ? 60 : 120);
                rig.FinishTurn();
            }
            Assert.True(hand.ActiveSelf, "four shots without the bomb bring the hand back");
        }
    }
}
