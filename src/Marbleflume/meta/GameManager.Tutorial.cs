using System.Globalization;
using Marbleflume.Platform;

namespace Marbleflume.Level;

/// <summary>The tutorials of a level start: the first levels' hints, the booster tutorials and the first-time special pages.</summary>
public sealed partial class GameManager
{
    /// <summary>The pages of the base specials, by special number.</summary>
    public SceneObject?[] tutorialBox_0 = new SceneObject?[5];
    /// <summary>The pages of the overlay specials 0..14, by special number.</summary>
    public SceneObject?[] tutorialBox_1 = new SceneObject?[15];
    /// <summary>The special tutorial window ("tutorial") and the panel that moves in.</summary>
    public SceneObject? tutorialWindow, tutorialWindowPanel;
    public SceneObject? bombTutorial, rainbowTutorial, lightningTutorial, laserTutorial;
    /// <summary>The panels of the four booster tutorial windows that move in, by booster kind.</summary>
    public SceneObject?[] itemTutorialPanel = new SceneObject?[4];
    public SceneObject? itemTutorialPopup;
    /// <summary>Kind of the pending special tutorial: 0 base, 1 overlay, -1 none.</summary>
    public int specialNum = -1;
    /// <summary>Special number of the pending special tutorial, -1 none.</summary>
    public int tutorialNum = -1;

    public static readonly string[] ItemTutorialKeys = { "TUTORIAL_BOMB", "TUTORIAL_RAINBOW", "TUTORIAL_LIGHTNING", "TUTORIAL_LASER" };
    public static readonly string[] ItemTutorialWindows = { "tutorial_bomb", "tutorial_rainbow", "tutorial_lightning", "tutorial_laser" };

    // The one place that tells whether a daily mission is being played: tutorials never show there.
    private bool PlayingDailyMission => uiManager.isPlayingDailyMission;

    /// <summary>Level 1 walks the player through a bank shot with the tutorial guide.</summary>
    public bool TutorialGuideDue => level == 1 && !PlayingDailyMission;

    /// <summary>Runs once a level's play screen is ready: the checks, then the pending special page.</summary>
    public void TutorialOpen()
    {
        TutorialCheck();
        if (specialNum == -1 || PlayingDailyMission) return;
        for (int i = 0; i < tutorialBox_0.Length; i++) tutorialBox_0[i]?.SetActive(false);
        for (int i = 0; i < tutorialBox_1.Length; i++) tutorialBox_1[i]?.SetActive(false);
        if (specialNum == 1 && tutorialNum > 14) return;
        var pages = specialNum == 0 ? tutorialBox_0 : tutorialBox_1;
        // A special without a page of its own gets no window rather than an empty one.
        if (tutorialNum < 0 || tutorialNum >= pages.Length || pages[tutorialNum] == null) return;
        pages[tutorialNum]!.SetActive(true);
        tutorialWindow?.SetActive(true);
        HoldItemTutorialBehind(true);
        uiManager.SlideIn(tutorialWindowPanel);
        uiManager.OpenWindow("tutorial");
    }

    /// <summary>Level hints, the booster tutorial of this level, and the choice of the pending special tutorial.</summary>
    public void TutorialCheck()
    {
        for (int i = 0; i < levelTutorialBox.Length; i++) levelTutorialBox[i]?.SetActive(false);
        HoldItemTutorialBehind(false);
        // A tutorial still open from the last level (a restart from a script or the editor) goes with it.
        for (int k = 0; k < ItemTutorialKeys.Length; k++) ItemTutorialWindow(k)?.SetActive(false);
        tutorialWindow?.SetActive(false);
        itemTutorialPopup?.SetActive(false);
        if (PlayingDailyMission) return;
        if (level >= 1 && level <= 3) levelTutorialBox[level - 1]?.SetActive(true);
        if (level == 3) Log.Debug("LEVEL_2_TUTORIAL " + store.GetBool("LEVEL_2_TUTORIAL", false).ToString(CultureInfo.InvariantCulture));

        for (int k = 0; k < ItemTutorialKeys.Length; k++)
        {
            if (!itemUseAble[k] || store.GetBool(ItemTutorialKeys[k], false)) continue;
            // Counted as shown at once, so closing the app now does not bring it back.
            store.SetBool(ItemTutorialKeys[k], true);
            ItemTutorialWindow(k)?.SetActive(true);
            uiManager.SlideIn(itemTutorialPanel[k]);
            hud.tutorialHand[k]?.SetActive(true);
            hud.itemTutorialCounter[k]?.SetActive(true);
            itemTutorialNum = k;
            uiManager.OpenWindow(ItemTutorialWindows[k]);
            if (k == 0) ItemGaugeUp(0, 1f);
            else if (k == 3) ItemGaugeUp(1, 1f);
            break;
        }

        specialNum = -1;
        tutorialNum = -1;
        for (int i = 0; i < usedSpecialNum_0.Count; i++)
        {
            int n = usedSpecialNum_0[i];
            if (store.GetBool(TutorialKey(0, n), false)) continue;
            specialNum = 0;
            tutorialNum = n;
            break;
        }
        if (specialNum != -1 || usedSpecialNum_1.Count == 0) return;
        for (int i = 0; i < usedSpecialNum_1.Count; i++)
        {
            int n = usedSpecialNum_1[i];
            if (store.GetBool(TutorialKey(1, n), false)) continue;
            specialNum = 1;
            tutorialNum = n;
            break;
        }
    }

    /// <summary>The special page's close button: the page counts as seen, with the pages it shares.</summary>
    public void TutorialShowed()
    {
        // A second press (close button, then back key) has nothing left to mark.
        if (specialNum < 0 || tutorialNum < 0) return;
        store.SetBool(TutorialKey(specialNum, tutorialNum), true);
        if (specialNum == 1)
        {
            // The chain page teaches the double chain too; the counter page every count.
            if (tutorialNum == 0) store.SetBool(TutorialKey(1, 1), true);
            else if (tutorialNum >= 5 && tutorialNum <= 13)
                for (int m = 5; m <= 13; m++) store.SetBool(TutorialKey(1, m), true);
        }
        int achievement = TutorialAchievement(specialNum, tutorialNum);
        if (achievement > 0) AchievementCheck(achievement);
    }

    /// <summary>A booster tutorial's close button: the hand points at the booster and its pop-up comes in.</summary>
    public void ItemTutorialSplash()
    {
        if (itemTutorialNum < 0 || itemTutorialNum > 3) return;
        hud.tutorialHand[itemTutorialNum]?.SetActive(true);
        if (itemTutorialPopup == null) return;
        itemTutorialPopup.SetActive(true);
        uiManager.SlideIn(itemTutorialPopup);
    }

    /// <summary>
    /// A booster tutorial opened under the special page keeps its panel (the page covers it exactly) but not its
    /// shade, which would darken the play field twice; the shade comes back when the page closes.
    /// </summary>
    public void HoldItemTutorialBehind(bool hold)
    {
        for (int k = 0; k < ItemTutorialKeys.Length; k++)
        {
            var shade = ItemTutorialWindow(k)?.GetComponent<FillImage>();
            if (shade != null) shade.enabled = !hold;
        }
    }

    /// <summary>The window of booster kind k's tutorial.</summary>
    public SceneObject? ItemTutorialWindow(int k) => k switch
    {
        0 => bombTutorial,
        1 => rainbowTutorial,
        2 => lightningTutorial,
        3 => laserTutorial,
        _ => null,
    };

    /// <summary>The achievement reported for seeing a special's page; 0 for none.</summary>
    public static int TutorialAchievement(int kind, int num) => (kind, num) switch
    {
        (0, 0) => 118,
        (0, 1) => 119,
        (0, 2) => 115,
        (0, 3) => 123,
        (0, 4) => 124,
        (1, 0) => 116,
        (1, 2) => 117,
        (1, 3) => 120,
        (1, 4) => 121,
        (1, 5) => 122,
        (1, 14) => 129,
        _ => 0,
    };

    public static string TutorialKey(int kind, int num) =>
        "TUTORIAL_" + kind.ToString(CultureInfo.InvariantCulture) + "_" + num.ToString(CultureInfo.InvariantCulture);
}
