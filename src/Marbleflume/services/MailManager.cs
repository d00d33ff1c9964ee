using Marbleflume.Platform;

namespace Marbleflume.Services;

/// <summary>
/// The support mail: a message that already names the device, the system and the game's version and test
/// group, handed to the system's mail composer or sent through SMTP. Nothing is shown to the player.
/// </summary>
public sealed class MailManager : Behaviour
{
    public string EmailAddress = "";
    public string EmailAccount = "";
    public string Password = "";
    public string SmtpServer = "";
    public int SmtpPort;
    public bool EnableSSL = true;

    public const string Subject = "Marbleflume CS Report";
    public const string ChooserTitle = "Choose an app to send email";

    /// <summary>The support address (a setting of the build).</summary>
    public string supportAddress = "";
    public IMailPackage mail = null!;
    public IDeviceInfo device = null!;
    public ISavedStore store = null!;

    private MailMessage? message;

    protected internal override void Update() => mail.Poll();

    public MailMessage PrepareMailMessage()
    {
        const string crlf = "\r\n";
        string body = "Please write your questions : " + crlf + crlf + crlf + crlf + crlf
            + "Device : " + device.Model + crlf
            + "OS : " + device.OperatingSystem + crlf
            + "Game Version : v" + device.AppVersion + "-" + store.GetString("AB_TEST_GROUP", "a");
        message = new MailMessage(supportAddress, Subject, body);
        return message;
    }

    /// <summary>The support button: the system's mail composer with the message.</summary>
    public void Compose()
    {
        var m = PrepareMailMessage();
        try { mail.Compose(m, ChooserTitle); }
        finally { message = null; }
    }

    /// <summary>Sends the message through SMTP; the port follows the SSL setting.</summary>
    public void Send()
    {
        var m = PrepareMailMessage();
        try { mail.Send(m, SmtpServer, SmtpPortInUse, EmailAddress, EmailAddress, Password, EnableSSL, OnSent); }
        finally { message = null; }
    }

    public int SmtpPortInUse => EnableSSL ? 587 : 25;

    private static void OnSent(string? error)
    {
        if (error == null) Log.Info("Successfully sent \"" + Subject + "\"");
        else Log.Error("Failed to send \"" + Subject + "\": " + error);
    }

    /// <summary>The message being prepared, until the call that uses it returns.</summary>
    public MailMessage? Pending => message;
}
