/*
 * Sends each reminder as one Notify call over a short-lived bus connection. Present starts the
 * call on a worker task, holds any expected failure as text, and posts the outcome back through
 * the runtime, where it logs and calls done. With no address, or after a failure, the log
 * presenter takes over and calls done itself. No connection or other changing state is kept
 * between calls.
 */
using Tmds.DBus.Protocol;
using Vornhaus.Engine.Core;

namespace Vornhaus.Platform.Notifications;

/// <summary>
/// Shows reminders through the desktop's notification service (the freedesktop notification interface on
/// the session bus). The bus call runs off the game thread; its outcome is posted back to it. Without a
/// session bus, or when the call fails, the reminder goes to the log instead.
/// </summary>
public sealed class FreedesktopNotificationPresenter : INotificationPresenter
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private readonly GameRuntime runtime;
    private readonly LogNotificationPresenter fallback;
    private readonly string? address;

    /// <summary>Talks to the bus at <paramref name="busAddress"/>, or to the user's session bus.</summary>
    public FreedesktopNotificationPresenter(GameRuntime runtime, string? busAddress = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
        fallback = new LogNotificationPresenter(runtime.Log);
        // A null or empty argument selects the session bus, whose address may itself be missing;
        // Present checks for that.
        address = string.IsNullOrEmpty(busAddress) ? DBusAddress.Session : busAddress;
    }

    public void Present(string appName, LocalNotification notification, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(notification);
        ArgumentNullException.ThrowIfNull(done);
        if (string.IsNullOrEmpty(address))
        {
            fallback.Present(appName, notification, done);
            return;
        }

        var bus = address;
        // The task is not awaited, so Present returns before the outcome is known and done comes
        // later.
        _ = Task.Run(async () =>
        {
            string? problem = null;
            uint id = 0;
            try
            {
                using var connection = new DBusConnection(bus);
                // One five-second limit covers connecting and calling together: if connecting
                // takes four seconds, one is left for the reply.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await connection.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
                id = await connection.CallMethodAsync(Notify(connection, appName, notification), static (m, _) => m.GetBodyReader().ReadUInt32(), null)
                    .WaitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is DBusExceptionBase or OperationCanceledException or TimeoutException or IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException or InvalidOperationException)
            {
                // Only kept here, because logging and the callback belong in the posted action
                // below.
                problem = e.Message;
            }

            runtime.Post(() =>
            {
                if (problem is null)
                {
                    runtime.Log.Info($"Reminder shown on the desktop (notification {id}): {notification.Title}: {notification.Body}");
                    done(null);
                }
                else
                {
                    runtime.Log.Info("The desktop's notification service did not answer: " + problem);
                    // The fallback calls done with null once it has logged the reminder, so the
                    // caller sees a failed bus call as shown.
                    fallback.Present(appName, notification, done);
                }
            });
        });
    }

    private static MessageBuffer Notify(DBusConnection connection, string appName, LocalNotification n)
    {
        using var writer = connection.GetMessageWriter();
        // The writes below must follow this signature in order and type: s, u, s, s, s, as, a{sv},
        // i.
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(appName);
        // Zero replaces no earlier notification, so each reminder gets its own.
        writer.WriteUInt32(0);
        writer.WriteString(string.Empty);
        writer.WriteString(n.Title);
        writer.WriteString(n.Body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        // Minus one leaves the display time to the desktop.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}
