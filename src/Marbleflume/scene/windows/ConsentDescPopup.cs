using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    /// <summary>What the game does with the player's data: the Korean pop-up for Korea, the English one elsewhere.</summary>
    private static void BuildConsentDescPopups(Scene scene, SceneObject canvas, GameManager gm, UIManager ui)
    {
        gm.m_oConsentDescPopup_Korean = ConsentDescPopup(scene, canvas, "ConsentDescKoreanPopup", TextRows.ConsentDescKorean, gm, ui);
        gm.m_oConsentDescPopup_English = ConsentDescPopup(scene, canvas, "ConsentDescEnglishPopup", TextRows.ConsentDescEnglish, gm, ui);
    }

    private static SceneObject ConsentDescPopup(Scene scene, SceneObject canvas, string name, int body, GameManager gm, UIManager ui)
    {
        var (win, panel) = Window(scene, canvas, name, TextRows.ConsentDescTitle, new Vector2(900, 1000));
        Ui.Text(scene, "Body", panel, body, 42, Ui.Center, new Vector2(0, 130), new Vector2(790, 440), Ink).wrapWidth = 780;
        // The text points to the privacy policy: one tap away.
        Ui.Button(scene, "ConsentDescPrivacyButton", panel, SpriteIds.ButtonBlue, TextRows.PrivacyPolicy, Ui.Center, new Vector2(0, -170), new Vector2(480, 100),
            ui.OpenPrivacyPolicy, 38);
        Ui.Button(scene, "ConsentViewOKButton", panel, SpriteIds.ButtonGreen, TextRows.Ok, Ui.Center, new Vector2(0, -340), new Vector2(400, 140), () =>
        {
            gm.OnTouchConsentViewOKBtn();
            // Opened from the settings, the back key belongs to the settings again.
            if (ui.settingWindow != null && ui.settingWindow.ActiveSelf) ui.OpenWindow("setting");
        }, 56);
        return win;
    }
}
