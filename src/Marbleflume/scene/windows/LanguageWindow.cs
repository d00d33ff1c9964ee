/*
 * Builds the language window as a two-column grid with one button per entry of
 * LanguageManager.Columns. A press passes the button's index to LanguageSet, and the masks handed
 * to the manager decide which button looks chosen.
 */
using System.Numerics;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    /// <summary>Eighteen language buttons, each named in its own language; every one but the current wears its mask.</summary>
    private static void BuildLanguageWindow(Scene scene, SceneObject canvas, UIManager ui)
    {
        var (win, panel) = Window(scene, canvas, "LanguageWindow", TextRows.Language, new Vector2(960, 1540));
        ui.languageWindow = win;
        ui.languageWindowPanel = panel;
        ui.backButtons["language"] = Close(scene, panel, "languageWindowBackButton", ui.LanguageWindowClose);
        // The language manager must already be set on ui when this runs.
        var lang = ui.languageManager!;
        for (int i = 0; i < LanguageManager.Columns.Length; i++)
        {
            // A for loop's variable is shared by its closures; without this copy every button
            // would pass the final count.
            int num = i;
            // Integer division gives the row: button 5 is in the right column at y = 545 - 132 * 2
            // = 281.
            float x = i % 2 == 0 ? -220 : 220, y = 545 - 132 * (i / 2);
            // The chosen look underneath; the mask covers it for every other language.
            var b = Ui.Rect(scene, "LanguageSetButton" + i, panel, Ui.Center, new Vector2(x, y), new Vector2(416, 120));
            Ui.Image(b, SpriteIds.ButtonGreen);
            b.AddComponent<Button>().onClick = () => lang.LanguageSet(num);
            var tick = Ui.Rect(scene, "Check", b, new Vector2(0f, 0.5f), new Vector2(52, 4), new Vector2(64, 64));
            Ui.Image(tick, SpriteIds.Check);
            // Made after the tick, to hide it, and before the name, which stays readable.
            var mask = Ui.Stretch(scene, "Mask", b);
            Ui.Image(mask, SpriteIds.ButtonBlue);
            lang.languageMask[i] = mask;
            var name = Ui.Text(scene, "Name", b, TextRows.LanguageName0 + i, 44, Ui.Center, new Vector2(14, 4), new Vector2(300, 96), Color.white,
                TextAlign.Center, true, new Color(0, 0, 0, 0.35f));
            // Stretches with the button, less the margins: 306 by 96.
            name.GameObject.GetComponent<RectTransform>()!.Set(Vector2.Zero, Vector2.One, Ui.Center, new Vector2(14, 4), new Vector2(-110, -24));
        }
    }
}
