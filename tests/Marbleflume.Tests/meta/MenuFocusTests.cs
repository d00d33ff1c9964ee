/*
 * Checks that the menus can be worked with keys or a gamepad alone. OnMap opens the map with level
 * 4 next, and Tap and Click bring up a window. Walk then follows the arrows from the focused
 * control, while ControlsOf collects the usable controls from the scene itself. Comparing the two
 * sets shows both a button the arrows miss and one they should not reach. Other tests cover the
 * focus ring, map scrolling and the change between keys and mouse.
 */
using System.Numerics;
using Marbleflume.Hosting;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

public class MenuFocusTests
{
    /// <summary>A player past the first start, on the map, with level 4 to play.</summary>
    private static HeadlessHost OnMap()
    {
        var store = new MemorySavedStore();
        TestData.TutorialsSeen(store);
        store.SetBool("FIRST_START", false);
        store.SetInt("CLEAR_LEVEL", 3);
        // This runs on the game's own data folder, so the number of levels is whatever that folder
        // holds.
        var host = HeadlessHost.Create(TestData.DataDir, store);
        if (!host.RunUntil(() => host.App.Ui!.currentWindow == "main", 600)) throw new InvalidOperationException("the map did not open");
        return host;
    }

    private static KeyboardControl Keys(HeadlessHost host) => host.Scene.FindComponent<KeyboardControl>("KeyboardControl")!;

    /// <summary>
    /// The key is held for one full frame, because a press and release without a step between them
    /// would both fall into the same frame. The settle frames give a window time to slide in.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key, int settle = 1)
    {
        host.Scene.Input.KeyDown(key);
        host.Step(1);
        host.Scene.Input.KeyUp(key);
        host.Step(settle);
    }

    private static void Click(HeadlessHost host, string name)
    {
        // Invokes the button directly, with no pointer and no focus involved, so the keyboard
        // state stays as it was.
        host.Scene.FindComponent<Button>(name)!.Invoke();
        host.Step(50); // the window slides in and the back key wakes up
    }

    /// <summary>Every shown, clickable control under the window, on screen.</summary>
    private static HashSet<string> ControlsOf(HeadlessHost host, string window)
    {
        var names = new HashSet<string>();
        var half = Canvas.Of(host.Scene)!.Size / 2f;
        void Walk(SceneObject o)
        {
            // A hidden object ends the search here, so the controls below it are not counted
            // either.
            if (!o.ActiveSelf) return;
            bool control = o.GetComponent<Button>() is { interactable: true, Enabled: true } || o.GetComponent<Toggle>() is { interactable: true, Enabled: true };
            var (min, size) = UiFocus.RectOf(o);
            var c = min + size / 2f;
            // The centre decides: a control cut by the screen edge still counts while its middle
            // is inside. Rectangles are measured from the middle of the canvas, hence the
            // comparison with half its size.
            if (control && MathF.Abs(c.X) <= half.X && MathF.Abs(c.Y) <= half.Y) names.Add(o.Name);
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
        Walk(host.Scene.Find(window)!);
        return names;
    }

    /// <summary>Walks the arrows from every control reached until nothing new turns up.</summary>
    private static HashSet<string> Walk(UiFocus focus)
    {
        // A breadth-first search keyed by object name. Two controls with the same name would count
        // as one, here and in ControlsOf. The focus must already be on something, and it ends up
        // wherever the last move left it.
        var reached = new HashSet<string>();
        var todo = new Queue<SceneObject>();
        todo.Enqueue(focus.Focused!);
        var dirs = new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY };
        while (todo.Count > 0)
        {
            var at = todo.Dequeue();
            if (!reached.Add(at.Name)) continue;
            foreach (var d in dirs)
            {
                // A successful Move shifts the focus, so it is put back before the next direction
                // is tried. Without this, the four directions would be tried from different
                // controls.
                focus.Focus(at);
                if (focus.Move(d)) todo.Enqueue(focus.Focused!);
            }
        }
        return reached;
    }

    [Fact]
    public void InALevelUpReachesEveryButtonOfThePlayScreenAndDownGoesBackToAiming()
    {
        var host = OnMap();
        // The first Enter opens the mission window and the second presses its start button.
        Tap(host, Key.Enter, 50);
        Tap(host, Key.Enter, 1);
        Assert.True(host.RunUntil(() => host.App.Game!.bubbleShooter.shootAble, 600));
        host.Step(40);
        var keys = Keys(host);
        Tap(host, Key.Up);
        Assert.True(keys.hudFocus);
        Assert.NotNull(keys.focus.Focused);
        var reached = Walk(keys.focus);
        Assert.Contains("pauseButton", reached);
        Assert.Contains("GuideLineOnOffButton", reached);
        // Sorting both sides makes the order of discovery irrelevant, and equality fails on a
        // missing name as well as on an extra one.
        Assert.Equal(ControlsOf(host, "GameCanvas").OrderBy(n => n), reached.OrderBy(n => n));

        // Down from the lowest button gives the arrows back to the aim.
        keys.focus.Focus(keys.focus.Candidates.OrderBy(o => UiFocus.RectOf(o).min.Y).First());
        Tap(host, Key.Down);
        Assert.False(keys.hudFocus);
        // The same key that would move the focus among the buttons now has to turn the aim.
        Tap(host, Key.Left);
        Assert.True(keys.keyAiming);
    }

    /// <summary>
    /// The language and rate windows open on top of the settings window, so in these cases there
    /// are live buttons behind the one in front. Escape opens the quit window on the map but the
    /// pause window inside a level.
    /// </summary>
    [Theory]
    [InlineData("quit", "QuitWindow")]
    [InlineData("mission", "MissionWindow")]
    [InlineData("setting", "SettingWindow")]
    [InlineData("pause", "PauseWindow")]
    [InlineData("language", "LanguageWindow")]
    [InlineData("rate", "RateWindow")]
    public void EveryButtonOfTheWindowInFrontIsReachedByTheArrowsAndNothingBehindIt(string open, string window)
    {
        var host = OnMap();
        switch (open)
        {
            case "quit": Tap(host, Key.Escape, 50); break;
            case "mission": Tap(host, Key.Enter, 50); break;
            case "setting": Click(host, "SettingOpenButton"); break;
            case "language": Click(host, "SettingOpenButton"); Click(host, "LanguageOpenButton"); break;
            case "rate": Click(host, "SettingOpenButton"); Click(host, "RateOpenButton"); break;
            case "pause":
                Tap(host, Key.Enter, 50);
                Tap(host, Key.Enter, 1);
                host.RunUntil(() => host.App.Game!.bubbleShooter.shootAble, 600);
                host.Step(40);
                Tap(host, Key.Escape, 50);
                break;
        }
        Assert.True(host.Scene.Find(window)!.ActiveInHierarchy, window + " is open");
        // One arrow press must be enough to bring up the focus and its ring, also for windows
        // opened by Click, where no key has been used yet.
        Tap(host, Key.Down);
        var keys = Keys(host);
        var focus = keys.focus;
        Assert.NotNull(focus.Focused);
        Assert.True(keys.focusRing.ActiveInHierarchy, "the focus ring shows");

        var reached = Walk(focus);
        Assert.Equal(ControlsOf(host, window).OrderBy(n => n), reached.OrderBy(n => n));
    }

    [Fact]
    public void TheLanguageWindowStartsOnTheLanguageInUseSoEnterKeepsIt()
    {
        var host = OnMap();
        Click(host, "SettingOpenButton");
        Click(host, "LanguageOpenButton");
        Tap(host, Key.Down);
        Tap(host, Key.Up);
        // The button names end in the language index, so index 1 belongs to LanguageSetButton1.
        int inUse = host.App.Ui!.languageManager!.languageIndex;
        Assert.Equal("LanguageSetButton" + inUse, Keys(host).focus.Focused?.Name);
        Tap(host, Key.Enter, 5);
        Assert.Equal(inUse, host.App.Ui!.languageManager!.languageIndex);
    }

    [Fact]
    public void EnterPressesTheFocusedButtonAndTheRingSitsOnIt()
    {
        var host = OnMap();
        Tap(host, Key.Enter, 50);
        var keys = Keys(host);
        // No arrow has been pressed: a window opened by Enter already has its main button focused,
        // so a second Enter starts the level.
        Assert.Equal("MissionStartButton", keys.focus.Focused?.Name);
        var (min, size) = UiFocus.RectOf(keys.focus.Focused!);
        var (rmin, rsize) = UiFocus.RectOf(keys.focusRing);
        // All four comparisons are strict, so a ring of exactly the button's size would fail.
        Assert.True(rmin.X < min.X && rmin.Y < min.Y && rmin.X + rsize.X > min.X + size.X && rmin.Y + rsize.Y > min.Y + size.Y, "the ring goes round the button");
        Tap(host, Key.Enter);
        Assert.True(host.RunUntil(() => host.App.Game!.inGame, 300), "the level started");
        // The store says 3 levels are cleared, so the next one is 4.
        Assert.Equal(4, host.App.Game!.level);
    }

    [Fact]
    public void TheArrowsAndPageKeysScrollTheMapAndTheMouseHidesTheRing()
    {
        var host = OnMap();
        var content = host.App.Ui!.mapScrollRect!.content!;
        float y0 = content.AnchoredPosition.Y;
        // Down shows the levels below (the content moves up), at a steady speed while held.
        host.Scene.Input.KeyDown(Key.Down);
        // Twelve frames at 60 a second are a fifth of a second, hence the speed divided by 5
        // below. The comparison rounds to whole units.
        host.Step(12);
        host.Scene.Input.KeyUp(Key.Down);
        host.Step(1);
        float y1 = content.AnchoredPosition.Y;
        Assert.Equal(y0 + KeyboardControl.MapScrollSpeed / 5f, y1, 0);
        // Page Up goes a page the other way, and no further than the last level.
        Tap(host, Key.PageUp);
        // The content's Y falls as the map goes up, so the last level sets a lower bound. With
        // 1000 levels that would be 1601200 - 100000 = 1501200, and Math.Max picks it when a full
        // page would pass it.
        float limit = 1601200 - 100f * host.App.Game!.levelCount;
        Assert.Equal(Math.Max(limit, y1 - KeyboardControl.MapPage), content.AnchoredPosition.Y, 0);
        Assert.True(Keys(host).focusRing.ActiveInHierarchy);

        // A small pointer movement is enough to hide the ring; no click is needed.
        host.Scene.Input.PointerPosition += new Vector2(3, 3);
        host.Step(1);
        Assert.False(Keys(host).focusRing.ActiveInHierarchy, "the mouse took over");
    }

    [Fact]
    public void TheGamepadWalksAWindowAndItsBButtonIsTheBackKey()
    {
        var host = OnMap();
        var input = host.Scene.Input;
        void Pad(PadButton b, int settle)
        {
            // Held for one frame and then released, as Tap does for keys.
            input.PadDown(b);
            host.Step(1);
            input.PadUp(b);
            host.Step(settle);
        }
        Pad(PadButton.A, 50);
        Assert.Equal("mission", host.App.Ui!.currentWindow);
        Pad(PadButton.B, 50);
        Assert.False(host.Scene.Find("MissionWindow")!.ActiveInHierarchy, "B closed the window");
        Assert.Equal("main", host.App.Ui!.currentWindow);
    }
}
