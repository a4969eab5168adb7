/*
 * Runs FreedesktopNotificationPresenter against a dbus-daemon started for each test, so real
 * messages cross a real bus. The first test puts NotificationService on that bus and follows one
 * reminder from Present to the service and back to the callback; the second leaves the name
 * unclaimed and expects the log instead. StepUntil keeps the frame loop turning until the callback
 * has run.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Vornhaus.Platform.Notifications;

namespace Vornhaus.Platform.Tests;

/// <summary>The desktop's notification service over a private session bus of our own, with a small stand-in service on it.</summary>
public sealed class DesktopNotificationTests : IDisposable
{
    private readonly Process? bus;
    private readonly string? address;

    public DesktopNotificationTests()
    {
        // scripts/test installs the bus daemon; a private bus keeps the test off the user's desktop.
        bus = Process.Start(new ProcessStartInfo("dbus-daemon", "--session --nofork --print-address=1")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        });
        // The daemon prints its address on standard output, and this read waits for that line. A
        // null or empty address makes each test fail with a clear message.
        address = bus?.StandardOutput.ReadLine();
    }

    public void Dispose()
    {
        // The pattern is false for a null process as well. With --nofork the daemon is this very
        // child, so killing it ends the bus.
        if (bus is { HasExited: false })
        {
            bus.Kill();
            bus.WaitForExit(5000);
        }

        bus?.Dispose();
    }

    private sealed class NotificationService(TaskCompletionSource<(string App, string Title, string Body)> received) : IPathMethodHandler
    {
        public string Path => "/org/freedesktop/Notifications";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }

            // D-Bus arguments are read in the order they were written, so the replaced
            // notification's id and the icon name are read and discarded to reach title and body.
            // The actions, hints and timeout after them are left unread.
            var reader = context.Request.GetBodyReader();
            var app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            var title = reader.ReadString();
            var body = reader.ReadString();
            using (var writer = context.CreateReplyWriter("u"))
            {
                // The id handed back to the caller; the presenter's log line must quote the same
                // 42.
                writer.WriteUInt32(42);
                context.Reply(writer.CreateMessage());
            }

            received.TrySetResult((app, title, body));
            return ValueTask.CompletedTask;
        }
    }

    private static bool StepUntil(KitFixture kit, Func<bool> done)
    {
        // The bus answers on another thread: a generous bound, frames in between so the answer is delivered.
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            kit.Host.Step();
            Thread.Sleep(5);
        }

        return done();
    }

    [Fact]
    public async Task A_due_reminder_is_shown_by_the_desktop_notification_service_and_reported_on_the_game_thread()
    {
        Assert.False(string.IsNullOrEmpty(address), "the private bus did not start");
        using var service = new DBusConnection(address!);
        var received = new TaskCompletionSource<(string, string, string)>(TaskCreationOptions.RunContinuationsAsynchronously);

        // Connected from the thread pool: the stand-in service must not answer through the test's own
        // context, which the frame loop below keeps busy.
        await Task.Run(async () =>
        {
            await service.ConnectAsync().ConfigureAwait(false);
            // The handler is in place before the name is claimed, so a caller that finds the
            // service by name also finds its method.
            service.AddMethodHandler(new NotificationService(received));
            await service.RequestNameAsync("org.freedesktop.Notifications").ConfigureAwait(false);
        });

        using var folder = new TempFolder();
        using var kit = new KitFixture(folder.Path);
        var presenter = new FreedesktopNotificationPresenter(kit.Host.Runtime, address);
        // Taken after the await, because the test may resume on another thread than it began on.
        var gameThread = Environment.CurrentManagedThreadId;
        int? answeredOn = null;
        // Null reports success, so the variable starts with a text that cannot pass for one.
        string? problem = "not answered";
        presenter.Present("Alien Sweep", new LocalNotification("notification-default", "Alien Sweep", "The aliens are back!", new TimeIntervalTrigger(86400, true)), p =>
        {
            problem = p;
            // Set last, since the wait below watches it: once it has a value, problem has its
            // answer too.
            answeredOn = Environment.CurrentManagedThreadId;
        });

        Assert.True(StepUntil(kit, () => answeredOn is not null), "the presenter never answered");
        Assert.Null(problem);
        Assert.Equal(gameThread, answeredOn);
        Assert.Equal(("Alien Sweep", "Alien Sweep", "The aliens are back!"), await received.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.True(kit.Host.Log.Contains("Reminder shown on the desktop (notification 42): Alien Sweep: The aliens are back!"), string.Join("\n", kit.Host.Log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void Without_a_notification_service_on_the_bus_the_reminder_goes_to_the_log()
    {
        Assert.False(string.IsNullOrEmpty(address), "the private bus did not start");
        using var folder = new TempFolder();
        using var kit = new KitFixture(folder.Path);
        var presenter = new FreedesktopNotificationPresenter(kit.Host.Runtime, address);
        string? problem = "not answered";
        var answered = false;
        presenter.Present("Alien Sweep", new LocalNotification("r", "Alien Sweep", "Come back", new TimeIntervalTrigger(86400, true)), p =>
        {
            problem = p;
            answered = true;
        });

        Assert.True(StepUntil(kit, () => answered), "the presenter never answered");
        // Falling back to the log counts as delivered, so no problem is reported.
        Assert.Null(problem);
        Assert.True(kit.Host.Log.Contains("Reminder (no notification service, logged): Alien Sweep: Come back"));
    }
}
