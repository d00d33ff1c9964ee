/*
 * Covers support mail from the message text to delivery, for the composer as well as for direct
 * sending. Manager builds a MailManager with test addresses; ToPort diverts its mail package to
 * LocalSmtp, a real SMTP server on loopback, and SendAndLog polls until the send is finished and
 * returns the log. Further tests open the settings window in a ServiceRig and click its buttons
 * through a script. Several of them also check that the password does not appear in the log.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Marbleflume.Platform;
using Marbleflume.Services;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Marbleflume.Tests.Services;

public class SupportMailTests
{
    /// <summary>
    /// Login accepts exactly this password, and the log checks search for it.
    /// </summary>
    private const string Secret = "pa55-w0rd-never-logged";
    private static readonly IDeviceInfo Device = new LocalDevice { Model = "TestBox 3000", OperatingSystem = "TestOS 14.2", AppVersion = "1.2.3", RegionCode = "US" };

    /// <summary>
    /// A manager whose account and password match LocalSmtp's login. Tests change single fields
    /// afterwards, before they send.
    /// </summary>
    private static MailManager Manager(IMailPackage mail, ISavedStore? store = null) => new()
    {
        supportAddress = "support@marbleflume.example",
        EmailAddress = "player@marbleflume.example",
        Password = Secret,
        SmtpServer = "127.0.0.1",
        mail = mail,
        device = Device,
        store = store ?? new MemorySavedStore(),
    };

    /// <summary>An SMTP server on 127.0.0.1 that asks for a login and keeps what it receives.</summary>
    private sealed class LocalSmtp : MessageStore, IDisposable
    {
        private readonly CancellationTokenSource stop = new();
        private readonly Task running;
        public int Port { get; }
        public ConcurrentQueue<MimeMessage> Received { get; } = new();

        public LocalSmtp()
        {
            // The server needs a definite port, so a listener on port 0 lets the system choose one
            // and then frees it for the server.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            // Mail without a login is turned away, so a delivered message proves that the login
            // worked. Logins without encryption must be allowed explicitly, because this server
            // has no certificate.
            var options = new SmtpServerOptionsBuilder().ServerName("localhost")
                .Endpoint(b => b.Endpoint(new IPEndPoint(IPAddress.Loopback, Port)).AuthenticationRequired().AllowUnsecureAuthentication())
                .Build();
            var provider = new SmtpServer.ComponentModel.ServiceProvider();
            // The cast registers the object under the interface by which the server looks for its
            // store.
            provider.Add((IMessageStore)this);
            provider.Add(new Login());
            running = new SmtpServer.SmtpServer(options, provider).StartAsync(stop.Token);
        }

        public override async Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken token)
        {
            // The data may come in several segments, so it is copied into one array before it is
            // parsed.
            using var stream = new MemoryStream(buffer.ToArray());
            Received.Enqueue(await MimeMessage.LoadAsync(stream, token));
            return SmtpResponse.Ok;
        }

        public void Dispose()
        {
            stop.Cancel();
            // Waiting on a cancelled task throws an AggregateException, which is the normal end
            // here; the wait is limited to one second.
            try { running.Wait(1000); } catch (AggregateException) { }
        }
    }

    /// <summary>The server's one account (kept apart from the store: the server mixes the two up when one object is both).</summary>
    private sealed class Login : IUserAuthenticator
    {
        public Task<bool> AuthenticateAsync(ISessionContext context, string user, string password, CancellationToken token) =>
            Task.FromResult(user == "player@marbleflume.example" && password == Secret);
    }

    /// <summary>The desktop package, sent to the test server's port instead of the standard one.</summary>
    private sealed class ToPort : IMailPackage
    {
        private readonly IMailPackage inner;
        private readonly int port;
        /// <summary>
        /// The ports the manager asked for, which would otherwise be lost because Send replaces
        /// them.
        /// </summary>
        public readonly List<int> portsAsked = new();
        public ToPort(IMailPackage inner, int port) { (this.inner, this.port) = (inner, port); }
        public void Compose(MailMessage message, string chooserTitle) => inner.Compose(message, chooserTitle);
        public void Send(MailMessage message, string host, int port, string from, string account, string password, bool enableSsl, Action<string?> done)
        {
            portsAsked.Add(port);
            // The parameter hides the field of the same name: port is what the manager wanted,
            // this.port is where the test server listens.
            inner.Send(message, host, this.port, from, account, password, enableSsl, done);
        }
        public void Poll() => inner.Poll();
    }

    /// <summary>
    /// The package is passed in beside the manager because manager.mail is the ToPort wrapper,
    /// which has no Busy. Sending goes on in the background and is reported through Poll, so the
    /// sink stays in place until the package is idle.
    /// </summary>
    private static List<string> SendAndLog(MailManager manager, SmtpMailPackage package)
    {
        var log = new List<string>();
        Log.AddSink(log.Add);
        try
        {
            manager.Send();
            // The message has been handed over, so the manager must no longer hold it, even though
            // the send is still under way.
            Assert.Null(manager.Pending);
            var watch = Stopwatch.StartNew();
            while (package.Busy && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                manager.mail.Poll();
                Thread.Sleep(10);
            }
            Assert.False(package.Busy, "the send did not finish");
        }
        finally { Log.RemoveSink(log.Add); }
        return log;
    }

    [Theory]
    [InlineData(null, "-a")]
    [InlineData("b", "-b")]
    public void TheSupportMessageNamesTheDeviceSystemVersionAndGroup(string? group, string ending)
    {
        var store = new MemorySavedStore();
        // With null the key stays absent, and the message must then end in the default group "a".
        if (group != null) store.SetString("AB_TEST_GROUP", group);
        var m = Manager(new LogMailPackage(), store).PrepareMailMessage();
        Assert.Equal("support@marbleflume.example", m.To);
        Assert.Equal("Marbleflume CS Report", m.Subject);
        Assert.Equal("Please write your questions : \r\n\r\n\r\n\r\n\r\nDevice : TestBox 3000\r\nOS : TestOS 14.2\r\nGame Version : v1.2.3" + ending, m.Body);
    }

    [Theory]
    [InlineData(true, 587)]
    [InlineData(false, 25)]
    public void ThePortFollowsTheSslSettingWhateverSmtpPortHolds(bool ssl, int port)
    {
        var package = new ToPort(new LogMailPackage(), 1);
        var manager = Manager(package);
        // A value that is neither 587 nor 25, so it would be noticed if it were used. The inner
        // package only logs, which is why its port of 1 does not matter.
        manager.SmtpPort = 2525;
        manager.EnableSSL = ssl;
        manager.Send();
        Assert.Equal(new[] { port }, package.portsAsked);
    }

    [Fact]
    public void ASupportMessageReachesTheLocalSmtpServerWithTheDeviceLines()
    {
        using var server = new LocalSmtp();
        var package = new SmtpMailPackage();
        var manager = Manager(new ToPort(package, server.Port));
        // LocalSmtp speaks no TLS, so the connection has to be unencrypted.
        manager.EnableSSL = false;
        var log = SendAndLog(manager, package);

        var got = Assert.Single(server.Received);
        Assert.Equal("Marbleflume CS Report", got.Subject);
        // The message is parsed again from what the server received, so these checks cover the
        // sent form and not the object the manager built.
        Assert.Equal("support@marbleflume.example", got.To.Mailboxes.Single().Address);
        Assert.Equal("player@marbleflume.example", got.From.Mailboxes.Single().Address);
        Assert.Null(got.HtmlBody);
        // The reader hands lines back with the machine's line ending.
        Assert.Equal("Please write your questions : \n\n\n\n\nDevice : TestBox 3000\nOS : TestOS 14.2\nGame Version : v1.2.3-a",
            got.TextBody!.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n'));
        Assert.Contains("Successfully sent \"Marbleflume CS Report\"", log);
        Assert.DoesNotContain(log, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void AWrongPasswordLogsTheFailureAndNoSecret()
    {
        using var server = new LocalSmtp();
        var package = new SmtpMailPackage();
        var manager = Manager(new ToPort(package, server.Port));
        manager.EnableSSL = false;
        // The wrong password contains the real one, so the one search at the end would find either
        // of them in the log.
        manager.Password = Secret + "-typo";
        var log = SendAndLog(manager, package);

        Assert.Empty(server.Received);
        var line = Assert.Single(log, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.StartsWith("error: Failed to send \"Marbleflume CS Report\": ", line);
        // The prefix alone would satisfy the check above; there must also be a reason after the
        // colon.
        Assert.True(line.Length > "error: Failed to send \"Marbleflume CS Report\": ".Length, "the error message is missing");
        Assert.DoesNotContain(log, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void TheComposerGetsOneMailtoAddressWithEveryPartEscaped()
    {
        var opened = new List<string>();
        // The delegate receives the address that would otherwise open a mail program, so nothing
        // is started on the machine.
        var manager = Manager(new SmtpMailPackage(opened.Add));
        // The address tries to bring along a copy recipient of its own. Its ? and = must arrive as
        // %3F and %3D, so that they stay part of the address and do not begin the mailto query.
        manager.supportAddress = "help@marbleflume.example?cc=everyone@elsewhere.example";
        manager.Compose();
        var url = Assert.Single(opened);
        Assert.StartsWith("mailto:help@marbleflume.example%3Fcc%3Deveryone@elsewhere.example?subject=Marbleflume%20CS%20Report&body=Please%20write", url);
        // Line breaks in the body become %0D%0A, and spaces %20, not a plus sign.
        Assert.Contains("Device%20%3A%20TestBox%203000%0D%0AOS%20%3A%20TestOS%2014.2", url);
        Assert.Null(manager.Pending);
    }

    /// <summary>
    /// Starts a game with the given settings and opens its settings window, ready for a click on
    /// one of the mail buttons. Without a mail package it uses one that only records, whose
    /// Composed list the tests read.
    /// </summary>
    private static (ServiceRig rig, Marbleflume.Hosting.ScriptRunner runner) SettingsOpen(Marbleflume.Meta.GameSettings settings, IMailPackage? mail = null)
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var services = new ServiceSet { Device = Device, Mail = mail ?? new LogMailPackage() };
        var rig = new ServiceRig(store, new DateTime(2026, 2, 3, 10, 0, 0), services: services, settings: settings);
        rig.Started();
        var runner = new Marbleflume.Hosting.ScriptRunner(rig.Host, TextWriter.Null);
        Assert.Null(runner.Execute(new[] { "click", "SettingOpenButton" }));
        // Gives the window half a second of frames to open.
        rig.Host.Step(30);
        return (rig, runner);
    }

    [Fact]
    public void TheContactButtonOpensTheComposerOrSaysThereIsNobodyToWriteTo()
    {
        var (rig, runner) = SettingsOpen(new());
        var composed = ((LogMailPackage)rig.Services.Mail).Composed;
        // Without mail server settings the direct send button does not exist; only the composer is
        // offered.
        Assert.Null(rig.Host.Scene.Find("SendButton"));
        Assert.Null(runner.Execute(new[] { "click", "ComposeButton" }));
        Assert.Empty(composed);
        // With no support address nothing is composed, and the player sees the message in the
        // game's language instead.
        Assert.Equal(rig.Game.uiManager.Text(Marbleflume.Meta.TextRows.LinkNotAvailable), rig.Game.uiManager.messageLabel!.text);

        (var rig2, runner) = SettingsOpen(new() { SupportAddress = "support@marbleflume.example" });
        // The runner now belongs to the second rig, which has a support address, so the same click
        // composes a message.
        Assert.Null(runner.Execute(new[] { "click", "ComposeButton" }));
        var m = Assert.Single(((LogMailPackage)rig2.Services.Mail).Composed);
        Assert.Equal("support@marbleflume.example", m.To);
        Assert.EndsWith("Game Version : v1.2.3-" + rig2.Game.abTestGroup, m.Body);
    }

    [Fact]
    public void SettingsThatCannotMakeAMessageEndInTheFailureLineNotAFault()
    {
        // Host and password are enough for the send button to appear, but there is no sender
        // address, so building the message fails.
        var (rig, runner) = SettingsOpen(new() { SupportAddress = "support@marbleflume.example", SmtpHost = "127.0.0.1", SmtpPassword = Secret },
            new SmtpMailPackage());
        var log = new List<string>();
        Log.AddSink(log.Add);
        try { Assert.Null(runner.Execute(new[] { "click", "SendButton" })); }
        finally { Log.RemoveSink(log.Add); }
        // The complete log is compared: one failure line that names the cause, and nothing else.
        Assert.Equal(new[] { "error: Failed to send \"Marbleflume CS Report\": the sender address is not an e-mail address" }, log);
        // The failure must not reach the scene as an exception, which would stop the game for the
        // sake of a mail.
        Assert.False(rig.Host.Scene.FaultStopped);
    }

    [Theory]
    [InlineData(true, "smtp.example.com", true)]
    [InlineData(false, "smtp.example.com", false)]
    [InlineData(false, "192.168.1.20", false)]
    [InlineData(false, "127.0.0.1", true)]
    [InlineData(false, "::1", true)]
    [InlineData(false, "localhost", true)]
    public void ThePasswordGoesOnlyOverAnEncryptedConnectionOrToThisMachine(bool encrypted, string host, bool sent)
    {
        Assert.Equal(sent, SmtpMailPackage.MaySendPassword(encrypted, host));
    }
}
