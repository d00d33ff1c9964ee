using System.Numerics;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Shooter;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    /// <summary>
    /// The guide switch at the lower right, across from the swap button: a dotted line that banks into a ringed
    /// target while the full guide is on (`guideLineOnOffButton[0]`), three short dots while it is off ([1]).
    /// </summary>
    private static void BuildGuideSwitch(Scene scene, SceneObject touchArea, BubbleShooter shooter, UIManager ui)
    {
        // On the touch area, which is never hidden during play and, unlike a window, never holds back the pause.
        // Placed from the middle, so a wide window keeps it beside the board rather than at the screen's edge.
        var b = Ui.Button(scene, "GuideLineOnOffButton", touchArea, SpriteIds.ButtonRound, "", new Vector2(0.5f, 0f), new Vector2(420, 480), new Vector2(100, 100),
            shooter.GuideLineOnOff);
        var full = Ui.Rect(scene, "GuideFull", b.GameObject, Ui.Center, Vector2.Zero, new Vector2(96, 96));
        // Up to the right, off the wall, up to the left into the ring.
        Vector2[] bank = { new(-18, -30), new(-6, -20), new(6, -10), new(18, 0), new(6, 10) };
        for (int i = 0; i < bank.Length; i++) GuideDotIcon(scene, full, i, bank[i], 13);
        var target = Ui.Rect(scene, "Target", full, Ui.Center, new Vector2(-10, 26), new Vector2(30, 30));
        Ui.Image(target, SpriteIds.CellOutline);
        var shortLook = Ui.Rect(scene, "GuideShort", b.GameObject, Ui.Center, Vector2.Zero, new Vector2(96, 96));
        Vector2[] stub = { new(-14, -24), new(-4, -10), new(6, 4) };
        for (int i = 0; i < stub.Length; i++) GuideDotIcon(scene, shortLook, i, stub[i], 13);
        shortLook.SetActive(!shooter.guideLineOn);
        full.SetActive(shooter.guideLineOn);
        shooter.guideLineOnOffButton[0] = full;
        shooter.guideLineOnOffButton[1] = shortLook;
        Ui.Text(scene, "GuideCaption", b.GameObject, TutorialTexts.GuideCaption, 26, Ui.Center, new Vector2(0, -66), new Vector2(130, 36), Color.white, TextAlign.Center, true, Ink);
    }

    private static void GuideDotIcon(Scene scene, SceneObject parent, int i, Vector2 at, float size)
    {
        var d = Ui.Rect(scene, "Dot" + i, parent, Ui.Center, at, new Vector2(size, size));
        Ui.Image(d, SpriteIds.GuideDot);
    }

    /// <summary>Every tutorial piece of the play screen; the windows come after the outcome windows, so they are drawn over them.</summary>
    private static void BuildTutorialWindows(Scene scene, SceneObject game, Level.GameManager gm, UIManager ui)
    {
        BuildLevelHints(scene, game.GetChild(0), gm, ui);
        BuildGuideSwitch(scene, game.GetChild(0), gm.bubbleShooter, ui);
        BuildItemTutorialPopup(scene, game.GetChild(0), gm);
        BuildBoosterTutorialWindows(scene, game, gm, ui);
        BuildSpecialTutorialWindow(scene, game, gm, ui);
    }
}
