using System.Numerics;
using System.Text;
using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

/// <summary>
/// Random keys and clicks over the map, every window, levels, missions and tutorials. Whatever the player
/// does, the window the back key sees is the one in front, no screen hangs between windows, and the back
/// key leads home (the map or the pause window) within a few presses.
/// </summary>
[Trait("Category", "Slow")]
public class WindowMonkeyTests
{
    // Panels by object name and the window name each stands for.
    private static readonly Dictionary<string, string> Panels = new()
    {
        ["DailyMissionWindow"] = "daily_puzzle", ["DailyBonusWindow"] = "daily_bonus", ["DailyBonusRewardWindow"] = "daily_bonus_reward",
        ["FortuneWheelWindow"] = "spinner", ["SpinnerRewardWindow"] = "spinner_reward", ["FreeCoinRewardWindow"] = "free_coin_reward",
        ["MissionWindow"] = "mission", ["PauseWindow"] = "pause", ["MoreBubbleWindow"] = "more_bubble", ["ItemPlusWindow"] = "more_special_bubble",
        ["OutOfShotsWindow"] = "out_of_shot", ["FailPopup"] = "fail", ["FailWindow"] = "fail", ["ClearWindow"] = "clear", ["RewardWindow"] = "reward",
        ["BombTutorialWindow"] = "tutorial_bomb", ["RainbowTutorialWindow"] = "tutorial_rainbow", ["LightningTutorialWindow"] = "tutorial_lightning",
        ["LaserTutorialWindow"] = "tutorial_laser", ["TutorialWindow"] = "tutorial", ["QuitWindow"] = "quit", ["SettingWindow"] = "setting",
        ["LanguageWindow"] = "language", ["RateWindow"] = "rate", ["gdprWindow_ko"] = "gdpr_ko", ["gdprWindow_eu"] = "gdpr_eu",
        ["ConsentDescKoreanPopup"] = "ConsentDescPopup", ["ConsentDescEnglishPopup"] = "ConsentDescPopup",
        ["AchievementScreen"] = "achievements", ["LeaderboardScreen"] = "leaderboard", ["GameServicesSignIn"] = "sign_in", ["VideoBack"] = "video",
    };

    // Full-screen layers that are not windows: while one is in front, the check waits.
    private static readonly HashSet<string> Overlays = new() { "BlackCover", "SaveProblemPopup" };

    private static readonly Key[] Keys = { Key.Enter, Key.Space, Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down, Key.A, Key.S, Key.D1, Key.Backspace };

    // Tiny levels: a row of one colour clears with any shot that touches it; one level shows a block's tutorial.
    private static string Row(string last = "O-1-10x") => string.Join(";", Enumerable.Repeat("O-1-10x", 10)) + ";" + last;

    private static string Fixture()
    {
        var levels = new List<(int, string)>();
        for (int n = 1; n <= 14; n++) levels.Add((n, TestData.Level(n == 4 ? Row("O00-10x") : Row(), shots: 1 + n % 3, colours: "x0", reward: n % 2 == 0 ? "x1000" : "x0000")));
        var dir = TestData.FolderWithLevels(levels.ToArray());
        foreach (var folder in new[] { "Normal", "Hard", "VeryHard", "SuperHard" })
        {
            Directory.CreateDirectory(Path.Combine(dir, folder));
            for (int n = 1; n <= 3; n++) File.WriteAllText(Path.Combine(dir, folder, $"LevelData_{n}.csv"), TestData.Level(Row(), shots: 2, colours: "x0"));
        }
        return dir;
    }

    private sealed class Monkey
    {
        public readonly HeadlessHost host;
        private readonly Random rnd;
        private readonly Queue<string> trail = new();
        private readonly List<Button> buttons = new();
        private int mismatchFrames, settlingFrames, blackFrames, changesSeen;
        public int probes, homes;

        public Monkey(int seed)
        {
            var store = new MemorySavedStore();
            store.SetBool("FIRST_START", false);
            store.SetInt("COIN", 500);
            host = TestData.StartedHost(Fixture(), store, seed: seed, tutorials: true);
            rnd = new Random(seed);
            Assert.True(host.RunUntil(() => host.App.Game!.sdkInitDone && host.App.Ui!.currentWindow == "main", 1800));
        }

        private Marbleflume.Meta.UIManager Ui => host.App.Ui!;

        private void Note(string what)
        {
            trail.Enqueue($"{host.Scene.Time.frameCount}: {what} [{Ui.currentWindow}]");
            if (trail.Count > 40) trail.Dequeue();
        }

        private void Fail(string why) => Assert.Fail(why + "\nlast actions:\n" + string.Join("\n", trail) + "\nshown: " + ShownPanels()
            + $"\nscreen {Ui.screen}, stack {string.Join(",", Enumerable.Range(0, Ui.windowStack.Count).Select(Ui.windowStack.NameAt))}, inGame {host.App.Game!.inGame}, clear {host.App.Game.clear}, map {Ui.mainCanvas.ActiveSelf}, game {Ui.gameCanvas.ActiveSelf}");

        private string ShownPanels()
        {
            var sb = new StringBuilder();
            host.Scene.Walk(o => { if (o.ActiveInHierarchy && (Panels.ContainsKey(o.Name) || Overlays.Contains(o.Name))) sb.Append(o.Name).Append(' '); });
            return sb.ToString();
        }

        /// <summary>The window drawn last, as the player sees it; null while an overlay is in front.</summary>
        public string? FrontWindow()
        {
            string? front = null;
            bool overlay = false;
            var canvas = Canvas.Of(host.Scene)!.GameObject;
            Walk(canvas, ref front, ref overlay);
            if (overlay) return null;
            if (front != null) return front;
            bool map = Ui.mainCanvas.ActiveSelf, game = Ui.gameCanvas.ActiveSelf;
            return map && !game ? "main" : game && !map ? "in_game" : null;
        }

        private static void Walk(SceneObject o, ref string? front, ref bool overlay)
        {
            if (!o.ActiveSelf) return;
            if (Panels.TryGetValue(o.Name, out var name)) { front = name; overlay = false; }
            else if (Overlays.Contains(o.Name)) overlay = true;
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), ref front, ref overlay);
        }

        /// <summary>One frame, then the invariants that hold on every frame.</summary>
        public void Frame()
        {
            host.Step(1);
            var gm = host.App.Game!;
            string current = Ui.currentWindow;
            // Every window change starts its own 0.6 s: the wait is counted from the latest one.
            settlingFrames = current == "" && Ui.windowChangeCount == changesSeen ? settlingFrames + 1 : 0;
            changesSeen = Ui.windowChangeCount;
            if (settlingFrames > 120) Fail("no window was in front for more than two seconds");
            blackFrames = Ui.blackImage[0].GameObject.ActiveSelf ? blackFrames + 1 : 0;
            if (blackFrames > 120) Fail("the black cover stayed for more than two seconds");
            var front = FrontWindow();
            // The clear sequence stands for the clear window until the window itself shows.
            bool ok = current == "" || front == null || current == front || (current == "clear" && gm.clear && front == "in_game");
            mismatchFrames = ok ? 0 : mismatchFrames + 1;
            if (mismatchFrames > 2) Fail($"the current window is \"{current}\" but \"{front}\" is in front");
        }

        private void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        private void Press(Key k)
        {
            host.Scene.Input.KeyDown(k);
            Frame();
            host.Scene.Input.KeyUp(k);
        }

        private void Tap(Vector2 screen)
        {
            host.Scene.Input.PointerDown(screen);
            Frames(rnd.Next(1, 3));
            host.Scene.Input.PointerUp(screen);
            Frame();
        }

        private Vector2 ScreenOf(RectTransform r)
        {
            var canvas = Canvas.Of(host.Scene)!;
            var (min, size) = r.CanvasRect;
            var c = min + size / 2;
            return new Vector2((c.X + canvas.Size.X / 2) / canvas.Size.X * host.Scene.Screen.Width, (canvas.Size.Y / 2 - c.Y) / canvas.Size.Y * host.Scene.Screen.Height);
        }

        public void Act()
        {
            int roll = rnd.Next(100);
            if (roll < 40)
            {
                buttons.Clear();
                host.Scene.Walk(o =>
                {
                    if (!o.ActiveInHierarchy || o.Name == "QuitYesButton") return;
                    var b = o.GetComponent<Button>();
                    if (b != null && b.interactable && o.GetComponent<RectTransform>() != null) buttons.Add(b);
                });
                if (buttons.Count == 0) return;
                var pick = buttons[rnd.Next(buttons.Count)];
                Note("tap " + pick.GameObject.Name);
                Tap(ScreenOf(pick.GameObject.GetComponent<RectTransform>()!));
            }
            else if (roll < 55)
            {
                var at = new Vector2(rnd.Next(host.Scene.Screen.Width), rnd.Next(host.Scene.Screen.Height));
                Note($"tap {at.X},{at.Y}");
                Tap(at);
            }
            else if (roll < 70) { Note("back"); Press(Key.Escape); }
            else if (roll < 82) { var k = Keys[rnd.Next(Keys.Length)]; Note("key " + k); Press(k); }
            else if (roll < 95) { int n = rnd.Next(20, 120); Note("wait " + n); Frames(n); }
            else if (roll < 98) { Note("background"); Ui.OnApplicationPause(true); Frame(); Ui.OnApplicationPause(false); }
            else { Note("clock +3h"); host.App.Context.Clock.Advance(3 * 3600); }
            Frames(rnd.Next(1, 8));
        }

        /// <summary>From wherever the player is, a few back presses reach the map or the pause window.</summary>
        public void BackProbe()
        {
            // Windows without a back button (the clear window, consent) are left by their own buttons.
            for (int i = 0; i < 240 && Ui.currentWindow is "" or "clear" or "gdpr_ko" or "gdpr_eu" or "ConsentDescPopup"; i++) Frame();
            if (Ui.currentWindow is "" or "clear" or "gdpr_ko" or "gdpr_eu" or "ConsentDescPopup") return;
            probes++;
            Note("probe from " + Ui.currentWindow);
            for (int press = 0; press < 6; press++)
            {
                if (Ui.currentWindow is "main" or "pause") { homes++; return; }
                // A level that ended meanwhile waits on its clear window's own buttons.
                if (Ui.currentWindow == "clear") return;
                string before = Ui.currentWindow;
                Press(Key.Escape);
                // A window may finish what it does first (a wheel that is stopping pays out before it closes).
                for (int i = 0; i < 240 && (Ui.currentWindow == "" || Ui.currentWindow == before); i++) Frame();
                Note("probe back");
            }
            if (Ui.currentWindow is not ("main" or "pause")) Fail("six back presses did not reach the map or the pause window");
            homes++;
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    [InlineData(37)]
    public void RandomKeysAndClicksNeverTrapHideOrMisnameAWindow(int seed)
    {
        var m = new Monkey(seed);
        for (int i = 0; i < 2500; i++)
        {
            m.Act();
            if (i % 100 == 99) m.BackProbe();
        }
        Assert.True(m.probes > 5, "the back key was tried from too few places");
        Assert.Equal(0, m.host.Scene.ErrorCount);
    }
}
