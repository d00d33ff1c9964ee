/*
 * Runs the D-Bus notification display against a dbus-daemon started for the test, so the daemon
 * must be installed for the tests that use a bus. PrivateBus starts the daemon and supplies its
 * address, and NotificationService answers on it in place of a desktop, queueing what it receives.
 * The first test follows a reminder from the game's schedule to that service and back to the log
 * line with the returned id. The others cover a bus on which nobody offers the service, and no bus
 * at all. WaitUntil bridges the bus's real time and the game's stepped frames.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Marbleflume.Platform;
using Marbleflume.Services;
using Tmds.DBus.Protocol;

namespace Marbleflume.Tests.Services;

/// <summary>Due reminders reach the desktop's notification service, here on a private bus of the test's own.</summary>
[Trait("Category", "Slow")]
public class DesktopNotificationTests
{
    /// <summary>A bus daemon of the test's own, gone with the test.</summary>
    private sealed class PrivateBus : IDisposable
    {
        private readonly Process daemon;
        /// <summary>
        /// Holds the bus socket. Each instance has its own folder, so buses of different tests
        /// cannot meet.
        /// </summary>
        private readonly string folder = Directory.CreateTempSubdirectory("mf-bus-").FullName;
        public string Address { get; }

        public PrivateBus()
        {
            var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
            // With --nofork the daemon stays the process started here, so that Dispose can kill
            // it. --print-address=1 writes the address to standard output, which is redirected and
            // read below.
            foreach (var a in new[] { "--session", "--nofork", "--nosyslog", "--print-address=1", "--address=unix:path=" + Path.Combine(folder, "bus") })
                psi.ArgumentList.Add(a);
            // A missing executable surfaces as a Win32Exception; it is turned into a message that
            // names the package to install.
            try { daemon = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("these tests need dbus-daemon (package dbus): " + e.Message); }
            // Blocks until the daemon has printed its address, so nobody connects before it is
            // known. A null means that the output closed without one.
            Address = daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
        }

        /// <summary>Puts the stand-in on the bus under the desktop service's well-known name.</summary>
        public DBusConnection Serve(IPathMethodHandler handler)
        {
            var c = new DBusConnection(Address);
            c.ConnectAsync().AsTask().GetAwaiter().GetResult();
            // The handler is added before the name is requested, so a caller that finds the name
            // also finds somebody to answer.
            c.AddMethodHandler(handler);
            c.RequestNameAsync("org.freedesktop.Notifications").GetAwaiter().GetResult();
            return c;
        }

        public void Dispose()
        {
            // The daemon has to go before the folder with its socket is deleted. An
            // InvalidOperationException while stopping it is swallowed, so the clean-up carries
            // on.
            try { daemon.Kill(); daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
            daemon.Dispose();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Stands in for the desktop's notification service: records each Notify call and answers with an id.</summary>
    private sealed class NotificationService : IPathMethodHandler
    {
        /// <summary>
        /// Calls arrive on the connection's side while the test reads from its own thread, hence
        /// concurrent queues.
        /// </summary>
        public ConcurrentQueue<(string app, uint replaces, string summary, string body, int actions, int hints, int timeout)> Received { get; } = new();
        public ConcurrentQueue<(string icon, string? desktopEntry)> Identity { get; } = new();
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var m = context.Request;
            // The signature stands for a string, an unsigned number, three strings, a string
            // array, a dictionary of variants and a number. Anything else is refused, because the
            // reads below rely on exactly this layout.
            if (m.InterfaceAsString != "org.freedesktop.Notifications" || m.MemberAsString != "Notify" || m.SignatureAsString != "susssasa{sv}i")
            {
                context.ReplyUnknownMethodError();
                return default;
            }
            var r = m.GetBodyReader();
            // The reader only moves forward, so the fields must be read in the order of the
            // signature, including those that are not checked.
            string app = r.ReadString();
            uint replaces = r.ReadUInt32();
            string icon = r.ReadString();
            string summary = r.ReadString(), body = r.ReadString();
            var actions = r.ReadArrayOfString();
            var hints = r.ReadDictionaryOfStringToVariantValue();
            // Queued before Received, on which the test waits, so the identity is there by the
            // time the test looks.
            Identity.Enqueue((icon, hints.TryGetValue("desktop-entry", out var entry) ? entry.GetString() : null));
            int timeout = r.ReadInt32();
            Received.Enqueue((app, replaces, summary, body, actions.Length, hints.Count, timeout));
            using var w = context.CreateReplyWriter("u");
            // An arbitrary id; the first test looks for "notification 41" in the log to prove that
            // the reply was read.
            w.WriteUInt32(41);
            context.Reply(w.CreateMessage());
            return default;
        }
    }

    /// <summary>
    /// Calls step on the caller's thread until done holds, and returns false after 15 seconds so
    /// the caller can fail with its own message. The condition is checked first, so nothing is
    /// stepped if it already holds. The short sleep gives the bus real time to work between steps.
    /// </summary>
    private static bool WaitUntil(Func<bool> done, Action step)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15)) return false;
            step();
            Thread.Sleep(10);
        }
        return true;
    }

    [Fact]
    public void ADueReminderIsShownByTheNotificationServiceOnTheSessionBus()
    {
        using var bus = new PrivateBus();
        var notifications = new NotificationService();
        // Disposed before the bus, since using declarations end in reverse order; the connection
        // closes while its daemon still runs.
        using var service = bus.Serve(notifications);

        var display = new DBusNotificationDisplay(bus.Address);
        var log = new List<string>();
        Log.AddSink(log.Add);
        try
        {
            var store = new MemorySavedStore();
            store.SetBool("FIRST_START", false);
            var services = new ServiceSet { Device = new LocalDevice { RegionCode = "US" }, NotificationDisplay = display };
            // The clock starts at 19:29, one minute before the evening reminder is due.
            var rig = new ServiceRig(store, new DateTime(2026, 7, 14, 19, 29, 0), services: services);
            rig.Started();
            // At 60 frames a second these 3660 frames are 61 seconds, just past 19:30.
            rig.Host.Step(61 * 60);
            // Waiting for the call alone would be too early: the log line with the id needs the
            // reply as well, which has arrived once the display is no longer busy.
            Assert.True(WaitUntil(() => !notifications.Received.IsEmpty && !display.Busy, () => rig.Host.Step(60)), "no notification arrived");

            var got = Assert.Single(notifications.Received);
            Assert.Equal("Marbleflume", got.app);
            Assert.Equal("Marbleflume", got.summary);
            Assert.Contains(got.body, rig.Game.pushManager.dinnerPushString);
            // It replaces no earlier notification, offers no buttons and leaves the display time
            // to the desktop (-1). The one hint is the desktop entry checked below.
            Assert.Equal((0u, 0, 1, -1), (got.replaces, got.actions, got.hints, got.timeout));
            // The installed icon and launcher entry, by the game's one desktop name.
            Assert.Equal(("org.marbleflume.Marbleflume", "org.marbleflume.Marbleflume"), Assert.Single(notifications.Identity));
            Assert.Contains(log, l => l.Contains("notification 41", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(log.Add); }
    }

    [Fact]
    public void ABusWithoutANotificationServiceGivesAWarningLine()
    {
        using var bus = new PrivateBus();
        var display = new DBusNotificationDisplay(bus.Address);
        var log = new List<string>();
        Log.AddSink(log.Add);
        try
        {
            display.Show("Marbleflume", "text");
            // No game runs here, so the display's own Poll is the step that brings the failed call
            // to its end.
            Assert.True(WaitUntil(() => !display.Busy, display.Poll), "the call never finished");
            Assert.Single(log, l => l.StartsWith("warning: reminder not shown", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(log.Add); }
    }

    [Fact]
    public void WithoutASessionBusTheReminderIsOnlyALogLine()
    {
        var display = new DBusNotificationDisplay("");
        var log = new List<string>();
        Log.AddSink(log.Add);
        try
        {
            display.Show("Marbleflume", "text");
            display.Poll();
            Assert.False(display.Busy);
            // The whole log is compared, so a second line, such as the warning for a failed call,
            // would fail the test.
            Assert.Equal(new[] { "no session bus: reminder not shown: Marbleflume" }, log);
        }
        finally { Log.RemoveSink(log.Add); }
    }
}
