using System.Collections.Concurrent;
using System.Diagnostics;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Marbleflume.Platform;

namespace Marbleflume.Services;

/// <summary>
/// The desktop's mail package: the composer is the system's mail program through a mailto: address, and direct
/// sending goes through SMTP with MailKit on a worker thread; results come back on the main loop. The password
/// is used for the login only and never written anywhere.
/// </summary>
public sealed class SmtpMailPackage : IMailPackage
{
    private readonly ConcurrentQueue<(Action<string?> done, string? error)> finished = new();
    private readonly Action<string> openUrl;
    private int running;

    /// <summary>openUrl hands an address to the system (the desktop's opener by default).</summary>
    public SmtpMailPackage(Action<string>? openUrl = null)
    {
        this.openUrl = openUrl ?? SystemOpener.Open;
    }

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Sends still on their way.</summary>
    public bool Busy => Volatile.Read(ref running) > 0 || !finished.IsEmpty;

    public void Compose(MailMessage message, string chooserTitle)
    {
        openUrl(MailtoAddress(message));
    }

    /// <summary>The message as a mailto: address, every part escaped (the "@" stays, some mail programs need it bare).</summary>
    public static string MailtoAddress(MailMessage m) =>
        "mailto:" + Uri.EscapeDataString(m.To).Replace("%40", "@", StringComparison.Ordinal) + "?subject=" + Uri.EscapeDataString(m.Subject) + "&body=" + Uri.EscapeDataString(m.Body);

    public void Send(MailMessage message, string host, int port, string from, string account, string password, bool enableSsl, Action<string?> done)
    {
        if (string.IsNullOrWhiteSpace(host)) throw new ArgumentException("no SMTP host is set");
        if (port <= 0 || port > 65535) throw new ArgumentException("SMTP port out of range");
        if (!MailboxAddress.TryParse(from, out var sender)) throw new ArgumentException("the sender address is not an e-mail address");
        if (!MailboxAddress.TryParse(message.To, out var to)) throw new ArgumentException("the support address is not an e-mail address");
        var mime = new MimeMessage();
        mime.From.Add(sender);
        mime.To.Add(to);
        mime.Subject = message.Subject;
        mime.Body = new TextPart("plain") { Text = message.Body };
        Interlocked.Increment(ref running);
        Task.Run(() =>
        {
            string? error = null;
            try
            {
                using var client = new SmtpClient { Timeout = (int)Timeout.TotalMilliseconds };
                // Without SSL the connection is still encrypted when the server offers it.
                client.Connect(host, port, enableSsl ? SecureSocketOptions.StartTls : SecureSocketOptions.StartTlsWhenAvailable);
                if (account.Length > 0)
                {
                    if (!MaySendPassword(client.IsSecure, host))
                        throw new MailKit.Security.AuthenticationException("the server offers no encryption, and the password is not sent in the clear to another machine");
                    client.Authenticate(account, password);
                }
                client.Send(mime);
                client.Disconnect(true);
            }
            catch (Exception e)
            {
                error = Scrub(e.Message, account, password);
            }
            finished.Enqueue((done, error));
            Interlocked.Decrement(ref running);
        });
    }

    /// <summary>The password goes only over an encrypted connection, or to a relay on this machine.</summary>
    public static bool MaySendPassword(bool encrypted, string host)
    {
        if (encrypted) return true;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    public void Poll()
    {
        while (finished.TryDequeue(out var f)) f.done(f.error);
    }

    /// <summary>
    /// A server may echo what it was sent, and a login travels base64-encoded: the whole AUTH exchange (the command and
    /// its arguments, the server's 334 challenges, any encoded token that carries the account or the password) and the
    /// password itself never reach the log through a reply.
    /// </summary>
    public static string Scrub(string text, string account, string password)
    {
        if (password.Length > 0) text = text.Replace(password, "***", StringComparison.Ordinal);
        text = AuthCommand.Replace(text, "AUTH ***");
        text = Challenge.Replace(text, "334 ***");
        return Base64Token.Replace(text, m => Carries(m.Value, account, password) ? "***" : m.Value);
    }

    private static readonly System.Text.RegularExpressions.Regex AuthCommand = new(@"\bAUTH\b[^\r\n]*", System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);
    private static readonly System.Text.RegularExpressions.Regex Challenge = new(@"\b334[ -][^\r\n]*");
    private static readonly System.Text.RegularExpressions.Regex Base64Token = new(@"[A-Za-z0-9+/]{8,}={0,2}");

    /// <summary>Whether an encoded token decodes to a login: a NUL-separated PLAIN blob, the account or (part of) the password.</summary>
    private static bool Carries(string token, string account, string password)
    {
        var bytes = new byte[token.Length];
        // A token cut short by the server still decodes up to its last whole group.
        string whole = token.TrimEnd('=');
        whole = whole[..(whole.Length - whole.Length % 4)];
        if (whole.Length == 0 || !Convert.TryFromBase64String(whole, bytes, out int n)) return false;
        var decoded = System.Text.Encoding.UTF8.GetString(bytes, 0, n);
        if (decoded.Contains('\0')) return true;
        if (account.Length > 0 && decoded.Contains(account, StringComparison.Ordinal)) return true;
        if (password.Length == 0) return false;
        // Any three characters of the password in a row are enough to say no.
        for (int i = 0; i + 3 <= password.Length; i++)
            if (decoded.Contains(password.AsSpan(i, 3), StringComparison.Ordinal)) return true;
        return password.Length < 3 && decoded.Contains(password, StringComparison.Ordinal);
    }
}

/// <summary>Hands a mailto: or web address to the desktop's opener, as an argument and never through a shell.</summary>
public static class SystemOpener
{
    public static void Open(string url)
    {
        if (!url.StartsWith("mailto:", StringComparison.Ordinal) && !url.StartsWith("https://", StringComparison.Ordinal))
        {
            Log.Warning("not opened: only mailto: and https: addresses are handed to the system");
            return;
        }
        Launch(url, null);
    }

    /// <summary>The opener for this desktop with the address as its one argument.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }

    internal static void Launch(string url, Action<ProcessStartInfo>? start)
    {
        try
        {
            var psi = StartInfo(url);
            if (start != null) start(psi);
            else using (Process.Start(psi)) { }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("no program to open " + url.Split(':')[0] + " addresses: " + e.Message);
        }
    }
}

/// <summary>The settings' web pages in the system browser: only absolute http(s) addresses, never a file or a command.</summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly Action<ProcessStartInfo>? start;

    /// <summary>`start` stands in for starting the process (tests).</summary>
    public SystemBrowser(Action<ProcessStartInfo>? start = null) => this.start = start;

    public void OpenUrl(string url)
    {
        if (!Meta.UIManager.IsWebAddress(url))
        {
            Log.Warning("not opened: only http(s) addresses are handed to the browser");
            return;
        }
        SystemOpener.Launch(url, start);
    }
}
