using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Services;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    public const int RowContactUs = 648, RowSendReport = 649;

    /// <summary>
    /// The settings window's last row: the data pop-up, the support mail through the system's mail program and,
    /// when the build sets an SMTP server, a report sent straight from the game.
    /// </summary>
    private static void BuildSettingLastRow(Scene scene, SceneObject panel, GameManager gm, UIManager ui)
    {
        var mail = gm.mailManager;
        bool direct = mail.SmtpServer.Length > 0;
        // Three buttons share the row when a report can be sent: the longest label gets the widest one.
        float font = direct ? 33 : 40;
        var (descX, descW, composeX, composeW) = direct ? (-260f, 300f, 25f, 250f) : (-215f, 410f, 215f, 410f);
        const float y = -605, h = 110;
        Ui.Button(scene, "ShowDescPopupButton", panel, SpriteIds.ButtonBlue, TextRows.ConsentDescTitle, Ui.Center, new Vector2(descX, y), new Vector2(descW, h),
            () => gm.ShowDescPopup(asked: true), font);
        Ui.Button(scene, "ComposeButton", panel, SpriteIds.ButtonBlue, RowContactUs, Ui.Center, new Vector2(composeX, y), new Vector2(composeW, h),
            () => Compose(mail, ui), font);
        if (direct)
            Ui.Button(scene, "SendButton", panel, SpriteIds.ButtonBlue, RowSendReport, Ui.Center, new Vector2(285, y), new Vector2(250, h), () => Send(mail), font);
    }

    /// <summary>Without a support address there is nobody to write to: the player is told, as for a missing link.</summary>
    private static void Compose(MailManager mail, UIManager ui)
    {
        if (!mail.supportAddress.Contains('@', StringComparison.Ordinal))
        {
            Log.Warning("no support address is set; the mail program is not opened");
            ui.ShowMessage(ui.Text(TextRows.LinkNotAvailable));
            return;
        }
        mail.Compose();
    }

    /// <summary>Settings that cannot make a message (no host, no address) end in the same log line as a failed send.</summary>
    private static void Send(MailManager mail)
    {
        try { mail.Send(); }
        catch (ArgumentException e) { Log.Error("Failed to send \"" + MailManager.Subject + "\": " + e.Message); }
    }
}
