/*
 * Sends each reminder to the desktop in a background task, so Show returns without waiting for the
 * bus. The task leaves one result line in a queue, and Poll, called by the owner, writes the
 * waiting lines to the log on its own thread. Busy covers both stages, so it stays true until the
 * tasks have ended and Poll has emptied the queue.
 */
using System.Collections.Concurrent;
using Marbleflume.Platform;
using Tmds.DBus.Protocol;

namespace Marbleflume.Services;

/// <summary>
/// Shows reminders through the desktop's notification service (org.freedesktop.Notifications on the session
/// bus). Without a session bus a log line says so and nothing else happens.
/// </summary>
public sealed class DBusNotificationDisplay : INotificationDisplay
{
    private readonly string? address;
    private readonly ConcurrentQueue<string> results = new();
    /// <summary>
    /// Tasks still running. It is raised by the caller of Show and lowered on pool threads, hence
    /// the Interlocked and Volatile access.
    /// </summary>
    private int pending;

    /// <summary>address null takes the session bus of the environment.</summary>
    public DBusNotificationDisplay(string? address = null)
    {
        this.address = address ?? DBusAddress.Session;
    }

    public string AppName { get; init; } = "Marbleflume";
    /// <summary>
    /// The order of the two reads matters: a task queues its line before it lowers pending, so once
    /// pending reads 0 the line is already visible in the queue.
    /// </summary>
    public bool Busy => Volatile.Read(ref pending) > 0 || !results.IsEmpty;

    public void Show(string title, string body)
    {
        if (string.IsNullOrEmpty(address))
        {
            Log.Debug("no session bus: reminder not shown: " + title);
            return;
        }
        // Raised before the task is started, so Busy is already true when Show returns.
        Interlocked.Increment(ref pending);
        _ = Task.Run(async () =>
        {
            try
            {
                uint id = await Notify(address, title, body).ConfigureAwait(false);
                results.Enqueue("reminder shown by the desktop (notification " + id + ")");
            }
            catch (Exception e)
            {
                // Nobody awaits the task, so a failure, a timeout included, has to become a line
                // here or it would go unnoticed.
                results.Enqueue("warning: reminder not shown, the desktop's notification service did not answer: " + e.Message);
            }
            finally
            {
                Interlocked.Decrement(ref pending);
            }
        });
    }

    public void Poll()
    {
        while (results.TryDequeue(out var line)) Log.Debug(line);
    }

    private async Task<uint> Notify(string bus, string title, string body)
    {
        using var connection = new DBusConnection(bus);
        // One limit of ten seconds covers connecting and waiting for the reply together: a
        // connection that takes 4 leaves 6 for the answer.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await connection.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            // The signature fixes the order and type of the writes below; adding, dropping or
            // moving one makes the body disagree with it.
            writer.WriteMethodCallHeader("org.freedesktop.Notifications", "/org/freedesktop/Notifications",
                "org.freedesktop.Notifications", "Notify", "susssasa{sv}i", MessageFlags.None);
            writer.WriteString(AppName);
            // Zero means this replaces no earlier notification, so each reminder appears as a new
            // one.
            writer.WriteUInt32(0);
            // The installed icon by its theme name, and the launcher entry, so the desktop shows and groups it as the game's.
            writer.WriteString(AppIdentity.Id);
            writer.WriteString(title);
            writer.WriteString(body);
            writer.WriteArray(Array.Empty<string>());
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("desktop-entry");
            writer.WriteVariantString(AppIdentity.Id);
            writer.WriteDictionaryEnd(hints);
            // Minus one leaves the display time to the desktop.
            writer.WriteInt32(-1);
            message = writer.CreateMessage();
        }
        return await connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
            .WaitAsync(timeout.Token).ConfigureAwait(false);
    }
}
