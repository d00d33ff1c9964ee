/*
 * Builds the rating window with two faces on one panel: the question with its stars and buttons,
 * and a hidden thanks panel laid over it. The UIManager receives the thanks panel and the question
 * parts that must be hidden separately, so it can swap the faces.
 */
using System.Numerics;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    /// <summary>Asks for a rating; the rate button remembers the answer and opens the store page, then thanks.</summary>
    private static void BuildRateWindow(Scene scene, SceneObject canvas, UIManager ui)
    {
        // The panel must have a child named Ribbon, since it is looked up by name below.
        var (win, panel) = Window(scene, canvas, "RateWindow", TextRows.RateTitle, new Vector2(900, 960), SpriteIds.ButtonYellow);
        ui.rateWindow = win;
        ui.rateWindowPanel = panel;
        for (int i = 0; i < 5; i++)
        {
            // The stars form a shallow arch, with heights 230, 238, 250, 238, 230 from left to
            // right.
            var star = Ui.Rect(scene, "RateStar" + i, panel, Ui.Center, new Vector2((i - 2) * 140, 230 + (i == 2 ? 20 : i % 2 == 1 ? 8 : 0)), new Vector2(130, 130));
            Ui.Image(star, SpriteIds.Star);
        }
        Ui.Text(scene, "RateBody", panel, TextRows.RateBody, 44, Ui.Center, new Vector2(0, 20), new Vector2(780, 220), Ink).wrapWidth = 770;
        Ui.Button(scene, "RatedButton", panel, SpriteIds.ButtonGreen, TextRows.RateNow, Ui.Center, new Vector2(0, -180), new Vector2(500, 140),
            ui.RateNow, 54);
        Ui.Button(scene, "RateLaterButton", panel, SpriteIds.ButtonBlue, TextRows.Later, Ui.Center, new Vector2(0, -335), new Vector2(380, 120), ui.RateWindowClose, 46);
        // Kept in a variable because it serves both as the back button and as one of the question
        // parts.
        var close = Close(scene, panel, "rateWindowBackButton", ui.RateWindowClose);
        ui.backButtons["rate"] = close;
        // The thanks take the question's place whole: its ribbon and ✕ go with it.
        ui.rateQuestionParts = new[] { panel.FindChild("Ribbon")!, close.GameObject };

        // Stretched over the panel and made last, so it covers the stars, text and buttons without
        // hiding them one by one.
        var thanks = Ui.Stretch(scene, "RateThanksPanel", panel);
        Ui.Image(thanks, SpriteIds.Panel);
        var heart = Ui.Rect(scene, "ThanksStar", thanks, Ui.Center, new Vector2(0, 200), new Vector2(200, 200));
        Ui.Image(heart, SpriteIds.Star);
        Ui.Text(scene, "ThanksText", thanks, TextRows.RateThanks, 56, Ui.Center, new Vector2(0, -10), new Vector2(780, 160), Ink, TextAlign.Center, true).wrapWidth = 770;
        // Closes through the same handler as Later and ✕.
        Ui.Button(scene, "RateThanksOKButton", thanks, SpriteIds.ButtonGreen, TextRows.Ok, Ui.Center, new Vector2(0, -250), new Vector2(380, 140), ui.RateWindowClose, 54);
        thanks.SetActive(false);
        ui.rateThanksPanel = thanks;
    }
}
