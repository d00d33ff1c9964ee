/*
 * Builds the daily mission window, with a row for each class, and hands the row's three states to
 * the UIManager: play button, cleared mark and lock. The states overlap at the right end of the
 * row, so what the player sees depends on which are active. A press on a play button goes to
 * StartMission, which asks the UIManager whether the class may be played before the GameManager
 * starts it. Classes are numbered from 1 here, while pictures and names count from 0.
 */
using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

/// <summary>The daily missions ("daily_puzzle"): four classes, each plain with its play button, cleared, or locked.</summary>
public static partial class GameSceneBuilder
{
    private static void BuildDailyMissionWindow(Scene scene, SceneObject parent, GameManager gm, UIManager ui)
    {
        var (win, panel) = Window(scene, parent, "DailyMissionWindow", RewardTexts.MissionsTitle, new Vector2(1000, 1500), SpriteIds.ButtonGreen);
        ui.dailyMissionWindow = win;
        ui.dailyMissionWindowPanel = panel;
        RowLabel(scene, ui, "NewEveryDay", panel, RewardTexts.NewEveryDay, 42, new Vector2(0, 560), new Vector2(860, 70), Ink, true);

        for (int k = 1; k <= 4; k++)
        {
            // The play button's lambda needs its own copy: a captured k would be shared by all
            // rows and stand at 5 once the loop ends.
            int kind = k;
            var row = Ui.Rect(scene, "MissionClass" + k, panel, Ui.Center, new Vector2(0, 410 - 280 * (k - 1)), new Vector2(880, 250));
            Ui.Image(row, SpriteIds.PanelDark);
            var pic = Ui.Rect(scene, "Picture", row, new Vector2(0f, 0.5f), new Vector2(120, 0), new Vector2(170, 170));
            Ui.Image(pic, SpriteIds.Reborn(k - 1));
            var name = RowLabel(scene, ui, "ClassName", row, RewardTexts.FirstClass + k - 1, 50, new Vector2(-40, 50), new Vector2(380, 70), Color.white, true, Ink);
            name.alignment = TextAlign.Left;
            // Name and reward start right of the picture; the reward's count stays above the row's edge.
            var reward = Ui.Rect(scene, "Reward", row, Ui.Center, new Vector2(-40, -36), new Vector2(380, 90));
            // Its left edge is at -40 - 90 - 100 = -230 in the row, the same as the class name's
            // at -40 - 190, so the two line up; shift one and the other must follow.
            var caption = RowLabel(scene, ui, "RewardCaption", reward, RewardTexts.Reward, 34, new Vector2(-90, 0), new Vector2(200, 60), Gold, true);
            caption.alignment = TextAlign.Left;
            // A negative booster means the reward is coins. Booster 0 is a real kind, so the test
            // has to be below zero: class 1 gives (0, 0) and shows one booster of kind 0, class 3
            // gives (5, -1) and shows 5 coins.
            var (coins, booster) = MissionReward(k);
            RewardItem(scene, reward, "Item", booster, booster < 0 ? Num(coins) : Times(1), new Vector2(100, 14), 80);

            var plain = Ui.Rect(scene, "NormalUI", row, new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(240, 200));
            RowButton(scene, ui, "DailyMissionStartButton" + k, plain, SpriteIds.ButtonGreen, RewardTexts.Play, Vector2.Zero, new Vector2(230, 130),
                () => StartMission(ui, gm, kind), 50);

            // Takes the same place as the play button, so one of the two should be hidden whenever
            // the other shows.
            var cleared = Ui.Rect(scene, "ClearUI", row, new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(240, 220));
            var check = Ui.Rect(scene, "Check", cleared, Ui.Center, new Vector2(0, 30), new Vector2(120, 120));
            Ui.Image(check, SpriteIds.CheckBadge);
            RowLabel(scene, ui, "ClearedText", cleared, RewardTexts.Cleared, 36, new Vector2(0, -62), new Vector2(240, 50), Color.FromHex(0x8CF08C), true);
            cleared.SetActive(false);

            // The lock dims the row, keeps its name readable and sits where the play button would be.
            var locked = Ui.Stretch(scene, "LockUI", row);
            // The play button underneath stays active, so the lock has to catch the touches across
            // the whole row.
            Ui.Image(locked, SpriteIds.PanelDark, new Color(0.2f, 0.2f, 0.28f, 0.72f)).raycastTarget = true;
            var slot = Ui.Rect(scene, "LockSlot", locked, new Vector2(1f, 0.5f), new Vector2(-160, 0), new Vector2(290, 226));
            Ui.Image(slot, SpriteIds.PanelDark);
            var lockIcon = Ui.Rect(scene, "Lock", slot, Ui.Center, new Vector2(0, 36), new Vector2(104, 104));
            Ui.Image(lockIcon, SpriteIds.Lock);
            RowLabel(scene, ui, "LockedText", slot, RewardTexts.Locked, 26, new Vector2(0, -56), new Vector2(250, 80), Color.white, true);
            // Until the UIManager changes it, the first class starts open and the other three
            // locked.
            locked.SetActive(k > 1);

            // Each class has its own named fields, and the default branch is class 4. A fifth row
            // would land there too and overwrite them, so it needs its own case.
            switch (k)
            {
                case 1: ui.easyMissionNormalUI = plain; ui.easyMissionClearUI = cleared; ui.easyMissionLockUI = locked; break;
                case 2: ui.normalMissionNormalUI = plain; ui.normalMissionClearUI = cleared; ui.normalMissionLockUI = locked; break;
                case 3: ui.hardMissionNormalUI = plain; ui.hardMissionClearUI = cleared; ui.hardMissionLockUI = locked; break;
                default: ui.superHardMissionNormalUI = plain; ui.superHardMissionClearUI = cleared; ui.superHardMissionLockUI = locked; break;
            }
        }
        ui.backButtons["daily_puzzle"] = Close(scene, panel, "dailyMissionWindowBackButton", ui.DailyMissionWindowClose);
    }

    /// <summary>A class button: its looks are the gate (a lock or the cleared mark over it keeps it shut).</summary>
    private static void StartMission(UIManager ui, GameManager gm, int k)
    {
        // Asked at the moment of the press, whatever the row looks like; a refused class leaves
        // the window open and starts nothing.
        if (!ui.MissionPlayable(k)) return;
        ui.dailyMissionWindow?.SetActive(false);
        gm.DailyMissionStart(k);
    }

    /// <summary>The fixed reward of a mission class: coins, or one booster of a kind.</summary>
    private static (int coins, int booster) MissionReward(int k) => k switch
    {
        1 => (0, 0),
        2 => (0, 3),
        3 => (5, -1),
        _ => (7, -1),
    };
}
