using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    /// <summary>
    /// The first-time tutorial of a special bubble ("tutorial"): one page per base special and per overlay 0..14,
    /// each showing the bubble as the board draws it and what it does.
    /// </summary>
    private static void BuildSpecialTutorialWindow(Scene scene, SceneObject game, GameManager gm, UIManager ui)
    {
        // The booster tutorials' frame: when one opens with this page, the page covers it whole.
        var (window, panel) = Window(scene, game, "TutorialWindow", TutorialTexts.SpecialTitle, BoosterTutorialSize, SpriteIds.ButtonBlue);
        gm.tutorialWindow = window;
        gm.tutorialWindowPanel = panel;

        // Base specials 0 block, 1 blast-proof block, 2 duet, 3 black hole, 4 cloud.
        for (int s = 0; s < gm.tutorialBox_0.Length; s++)
        {
            var page = TutorialPage(scene, panel, "BasePage" + s, TutorialTexts.BaseName + s, TutorialTexts.BaseAbout + s, ui);
            var pic = page.GetChild(1);
            if (s == 2) BubblePicture(scene, pic, "Duet", 2, -1, 3, 1);
            else BubblePicture(scene, pic, "Special", s, -1, 0, -1);
            // Neighbours in the board's colours show how the special sits among plain bubbles.
            Neighbours(scene, page, s == 2 ? new[] { 3, 1 } : new[] { 2, 4 });
            page.SetActive(false);
            gm.tutorialBox_0[s] = page;
        }

        // Overlays 0 chain, 1 double chain, 2 glue, 3 web, 4 ice, 5..13 counters 1..9, 14 lightning bubble.
        for (int o = 0; o < gm.tutorialBox_1.Length; o++)
        {
            int text = TutorialTexts.OverlayTextIndex(o);
            var page = TutorialPage(scene, panel, "OverlayPage" + o, TutorialTexts.OverlayName + text, TutorialTexts.OverlayAbout + text, ui);
            BubblePicture(scene, page.GetChild(1), "Special", -1, o, o == 14 ? 1 : 5, -1);
            Neighbours(scene, page, new[] { o == 14 ? 1 : 5, o == 14 ? 1 : 5 });
            page.SetActive(false);
            gm.tutorialBox_1[o] = page;
        }

        Action close = () =>
        {
            gm.TutorialShowed();
            window.SetActive(false);
            gm.HoldItemTutorialBehind(false);
            // A booster tutorial opened with this page is in front again.
            ui.OpenWindow(OpenBoosterTutorial(gm) ?? "in_game");
        };
        Ui.Button(scene, "TutorialShowedButton", panel, SpriteIds.ButtonGreen, TutorialTexts.GotIt, Ui.Center, new Vector2(0, -430), new Vector2(460, 150), close, 56);
        ui.backButtons["tutorial"] = Close(scene, panel, "tutorialWindowBackButton", close);
    }

    /// <summary>The name of the booster tutorial window still shown, or null.</summary>
    private static string? OpenBoosterTutorial(GameManager gm)
    {
        for (int k = 0; k < 4; k++)
            if (gm.ItemTutorialWindow(k)?.ActiveSelf == true) return GameManager.ItemTutorialWindows[k];
        return null;
    }

    /// <summary>A page: a glow (child 0) behind the stage of the picture (child 1), the special's name and its explanation.</summary>
    private static SceneObject TutorialPage(Scene scene, SceneObject panel, string name, int nameRow, int aboutRow, UIManager ui)
    {
        var page = Ui.Rect(scene, name, panel, Ui.Center, new Vector2(0, 20), new Vector2(860, 760));
        var glow = Ui.Rect(scene, "Glow", page, Ui.Center, new Vector2(0, 200), new Vector2(440, 440));
        Ui.Image(glow, SpriteIds.PopParticle, new Color(1f, 0.85f, 0.35f, 0.6f));
        Ui.Rect(scene, "Stage", page, Ui.Center, new Vector2(0, 200), new Vector2(260, 260));
        Ui.Text(scene, "Name", page, nameRow, 64, Ui.Center, new Vector2(0, -10), new Vector2(800, 90), Ink, TextAlign.Center, true);
        var about = Ui.Text(scene, "About", page, aboutRow, 44, Ui.Center, new Vector2(0, -175), new Vector2(780, 230), Ink);
        about.wrapWidth = 760;
        return page;
    }

    /// <summary>Two plain bubbles either side of the stage, the size they would have beside it on the board.</summary>
    private static void Neighbours(Scene scene, SceneObject page, int[] colours)
    {
        for (int i = 0; i < 2; i++)
        {
            var n = Ui.Rect(scene, "Neighbour" + i, page, Ui.Center, new Vector2(i == 0 ? -250 : 250, 110), new Vector2(150, 150));
            Ui.Image(n, SpriteIds.Ball(colours[i]), new Color(1, 1, 1, 0.85f));
        }
    }

    /// <summary>
    /// A cell's pictures on the canvas, layered as the board draws them: bubble, duet half, base special,
    /// overlay, and a counter's number.
    /// </summary>
    private static void BubblePicture(Scene scene, SceneObject stage, string name, int baseSpecial, int overlay, int colour, int colour2)
    {
        var size = stage.GetComponent<RectTransform>()!.Size;
        SceneObject Layer(string n, string sprite)
        {
            var o = Ui.Rect(scene, name + n, stage, Ui.Center, Vector2.Zero, size);
            Ui.Image(o, sprite);
            return o;
        }
        switch (baseSpecial)
        {
            case -1: Layer("Ball", SpriteIds.Ball(colour)); break;
            case 2: Layer("Ball", SpriteIds.Ball(colour)); Layer("Duet", SpriteIds.Duet(colour2)); break;
            case 3: Layer("BlackHole", SpriteIds.BlackHole); break;
            default: Layer("Base", SpriteIds.Base(baseSpecial)); break;
        }
        if (baseSpecial == 2 && colour2 < 0) return;
        if (overlay >= 5 && overlay <= 13)
        {
            // The board shows a counter as its count in bold over the bubble.
            var count = Ui.Text(scene, name + "Count", stage, (overlay - 4).ToString(System.Globalization.CultureInfo.InvariantCulture),
                size.Y * 0.6f, Ui.Center, Vector2.Zero, size, Color.white, TextAlign.Center, true, Color.black);
            count.sortingOrder = 14;
        }
        else if (overlay >= 0) Layer("Overlay", SpriteIds.Overlay(overlay));
    }
}
