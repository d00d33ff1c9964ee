/*
 * Makes sure that a mail server cannot get login data into the error text by repeating it.
 * EchoingServer plays such a server on a loopback port; the first test sends through
 * SmtpMailPackage and searches the resulting error for the password and the encoded forms of the
 * login. The second test calls Scrub directly with single replies.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Marbleflume.Platform;
using Marbleflume.Services;

namespace Marbleflume.Tests.Services;

/// <summary>A server that refuses the login by echoing what it was sent: no part of the login reaches the error line.</summary>
public class SmtpEchoTests
{
    private const string Account = "player@marbleflume.example", Password = "s3cret-Pa55";

    /// <summary>Offers one mechanism, answers LOGIN's two challenges, and refuses with the client's lines echoed back.</summary>
    private static async Task EchoingServer(TcpListener listener, string mechanism)
    {
        using var client = await listener.AcceptTcpClientAsync();
        using var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // SMTP lines end in CR LF, and each reply must leave at once because the client waits for
        // it before it goes on.
        using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 echo ready");
        var sent = new List<string>();
        while (await reader.ReadLineAsync() is string line)
        {
            if (line.StartsWith("EHLO", StringComparison.OrdinalIgnoreCase)) { await writer.WriteLineAsync("250-echo\r\n250 AUTH " + mechanism); continue; }
            if (line.StartsWith("QUIT", StringComparison.OrdinalIgnoreCase)) { await writer.WriteLineAsync("221 bye"); return; }
            // Greeting and QUIT are handled above, so this list holds only the lines of the login.
            sent.Add(line);
            if (line.StartsWith("AUTH LOGIN", StringComparison.OrdinalIgnoreCase) && sent.Count == 1) { await writer.WriteLineAsync("334 VXNlcm5hbWU6"); continue; }
            // With LOGIN the first two lines each get a challenge, and the third is refused with
            // all three echoed. With PLAIN the first line is refused already.
            if (mechanism == "LOGIN" && sent.Count == 2) { await writer.WriteLineAsync("334 UGFzc3dvcmQ6"); continue; }
            await writer.WriteLineAsync("535 5.7.8 refused: " + string.Join(" | ", sent));
        }
    }

    [Theory]
    [InlineData("PLAIN")]
    [InlineData("LOGIN")]
    public void ARefusalThatEchoesTheLoginLogsNoPartOfIt(string mechanism)
    {
        // Port 0 lets the system pick a free port, which is read back below.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = EchoingServer(listener, mechanism);
        var mail = new SmtpMailPackage(_ => { });
        string? error = null;
        bool done = false;
        mail.Send(new MailMessage("support@marbleflume.example", "subject", "body"), "127.0.0.1", port, Account, Account, Password, false, e => { error = e; done = true; });
        var until = DateTime.UtcNow.AddSeconds(20);
        // The send finishes only while Poll is called, so the loop polls until the callback has
        // run or 20 seconds are over.
        while (!done && DateTime.UtcNow < until) { mail.Poll(); Thread.Sleep(20); }
        listener.Stop();
        Assert.True(done, "the send finished");
        Assert.NotNull(error);
        // The server's own wording must survive; an error emptied of everything would pass the
        // checks below without being of use.
        Assert.Contains("refused", error);
        Assert.DoesNotContain(Password, error);
        // The login travels in Base64, so searching for the plain password is not enough. PLAIN
        // encodes account and password in one piece, which gives different text from encoding the
        // password alone.
        var b64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(Password));
        var plain = Convert.ToBase64String(Encoding.UTF8.GetBytes("\0" + Account + "\0" + Password));
        // Only the beginnings are searched for, so a remnant left by partial removal is found too;
        // 8 characters of Base64 stand for 6 bytes.
        Assert.DoesNotContain(b64[..8], error);
        Assert.DoesNotContain(plain[..12], error);
        Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(Account))[..8], error);
        _ = server;
    }

    /// <summary>
    /// The first reply loses the mechanism's name along with the data. The last one must stay
    /// unchanged: long ordinary words such as "Authentication" are not to be taken for encoded
    /// text.
    /// </summary>
    [Theory]
    [InlineData("535 bad AUTH PLAIN AHBsYXllcgBzM2NyZXQ=", "535 bad AUTH ***")]
    [InlineData("535 failed: czNjcmV0LVBhNTU=", "535 failed: ***")]         // the password alone, encoded
    [InlineData("535 Authentication credentials invalid", "535 Authentication credentials invalid")]
    public void ScrubbingKeepsTheServersWordsAndDropsTheLogin(string reply, string logged) =>
        Assert.Equal(logged, SmtpMailPackage.Scrub(reply, "player", "s3cret-Pa55"));
}
