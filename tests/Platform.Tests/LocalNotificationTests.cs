/*
 * Exercises the local notification service on a headless game: the permission question, the
 * schedule file, due reminders and refused intervals. A test creates a folder, opens one or more
 * KitFixture instances on it and takes a service from each; a new fixture on the same folder plays
 * the part of a restart, so what it finds must have come from disk. Answers arrive through
 * callbacks, so the tests step the host before they check them.
 */
using Vornhaus.Platform.Notifications;

namespace Vornhaus.Platform.Tests;

public class LocalNotificationTests
{
    /// <summary>
    /// Stands in for the real presenter and keeps what it was asked to show. It calls done at once
    /// with null, meaning no error, so the service is never left waiting.
    /// </summary>
    private sealed class Recorder : INotificationPresenter
    {
        public List<LocalNotification> Shown { get; } = [];

        public void Present(string appName, LocalNotification notification, Action<string?> done)
        {
            Shown.Add(notification);
            done(null);
        }
    }

    /// <summary>
    /// The identifier is fixed, so a second reminder replaces the first instead of joining it. It
    /// repeats, so the interval has to be at least 60 seconds or the service refuses it.
    /// </summary>
    private static LocalNotification Reminder(double seconds, string body = "Come back!") =>
        new("notification-default", "Alien Sweep", body, new TimeIntervalTrigger(seconds, true));

    [Fact]
    public void The_permission_is_asked_once_and_the_answer_kept_for_the_next_start()
    {
        // Declared outside both fixtures so that the folder outlives the first one; the kept
        // answer travels to the second run through it.
        using var folder = new TempFolder();
        using (var kit = new KitFixture(folder.Path))
        {
            var service = kit.NewNotifications();
            AuthorizationStatus? answer = null;
            service.RequestPermission(AuthorizationOptions.Alert | AuthorizationOptions.Sound, true, (s, _) => answer = s);
            // The prompt is looked for after a frame has passed, and the answer is set only once a
            // button is tapped.
            kit.Host.Step();
            Assert.Equal(Native.ModalKind.PermissionPrompt, kit.Dialogs.Current!.Kind);
            kit.Tap("Don't Allow");
            Assert.Equal(AuthorizationStatus.Denied, answer);
        }

        using (var kit = new KitFixture(folder.Path))
        {
            var service = kit.NewNotifications();
            NotificationSettings? settings = null;
            service.GetNotificationSettings(s => settings = s);
            AuthorizationStatus? answer = null;
            service.RequestPermission(AuthorizationOptions.Alert, true, (s, _) => answer = s);
            kit.Host.Step(2);
            Assert.Equal(AuthorizationStatus.Denied, settings!.AuthorizationStatus);
            Assert.Equal(AuthorizationStatus.Denied, answer);
            // Asking again, even with other options, must answer from the kept denial without
            // showing the prompt.
            Assert.False(kit.Dialogs.IsShowing);
        }
    }

    [Fact]
    public void The_schedule_survives_a_restart_and_cancel_all_empties_it()
    {
        using var folder = new TempFolder();
        using (var kit = new KitFixture(folder.Path))
        {
            var service = kit.NewNotifications();
            var answers = new List<NotificationError?>();
            service.ScheduleNotification(Reminder(86400, "first"), answers.Add);
            service.ScheduleNotification(Reminder(86400, "second"), answers.Add);
            kit.Host.Step();
            Assert.Equal([null, null], answers);
            // The same identifier replaces the reminder before it.
            Assert.Equal("second", Assert.Single(service.Scheduled).Body);
        }

        using (var kit = new KitFixture(folder.Path))
        {
            var service = kit.NewNotifications();
            var kept = Assert.Single(service.Scheduled);
            Assert.Equal(("notification-default", "second", 86400d, true), (kept.Identifier, kept.Body, kept.Trigger.TimeInterval, kept.Trigger.Repeats));
            // No frame follows before the fixture closes, so the cancellation has to reach the
            // disk within the call itself for the next run to find nothing.
            service.CancelAllScheduledNotifications();
        }

        using (var kit = new KitFixture(folder.Path))
        {
            Assert.Empty(kit.NewNotifications().Scheduled);
        }
    }

    [Theory]
    // No file and nothing scheduled: nothing to write, so no file appears.
    [InlineData(null, false)]
    // A file the service holds as it is: left alone, byte for byte.
    [InlineData("{ \"Permission\": \"Authorized\", \"Scheduled\": [] }", false)]
    // A file that does not read: written again, whole.
    [InlineData("{ not json", true)]
    // A reminder the service refuses (too short an interval) was dropped on load: the file is written without it.
    [InlineData("{ \"Permission\": \"Authorized\", \"Scheduled\": [ { \"Identifier\": \"n\", \"Title\": \"t\", \"Body\": \"b\", \"IntervalSeconds\": 1, \"Repeats\": true } ] }", true)]
    public void Cancelling_with_nothing_scheduled_writes_only_when_the_file_differs(string? before, bool written)
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, LocalNotificationService.FileName);
        if (before is not null)
        {
            // Written before the service exists, because the service reads its file when it starts
            // and this content is what it must meet.
            File.WriteAllText(file, before);
        }

        using var kit = new KitFixture(folder.Path);
        var service = kit.NewNotifications();
        // Holds in all four cases, so the cancellation below never has a reminder to remove; the
        // file's content alone decides whether it is written.
        Assert.Empty(service.Scheduled);
        service.CancelAllScheduledNotifications();
        var after = File.Exists(file) ? File.ReadAllText(file) : null;
        // Null stands for no file on both sides, so a file that never appears counts as unchanged.
        Assert.Equal(written, after != before);
        if (written)
        {
            // A second service on the same folder shows that the rewritten file can be read back
            // and holds no reminder.
            using var kept = new KitFixture(folder.Path);
            Assert.Empty(kept.NewNotifications().Scheduled);
        }
    }

    [Theory]
    [InlineData(AuthorizationStatus.Authorized, 3)]
    [InlineData(AuthorizationStatus.Denied, 0)]
    public void A_due_reminder_is_shown_on_the_frame_clock_and_again_each_interval_when_allowed(AuthorizationStatus status, int shown)
    {
        using var folder = new TempFolder();
        // Seeds the permission directly, which spares the test the prompt. The Scheduled member is
        // left out, and the service has to cope with that.
        File.WriteAllText(Path.Combine(folder.Path, LocalNotificationService.FileName), "{ \"Permission\": \"" + status + "\" }");
        using var kit = new KitFixture(folder.Path);
        var service = kit.NewNotifications();
        var recorder = new Recorder();
        service.Presenter = recorder;
        kit.Kit.Notifications = service;
        service.ScheduleNotification(Reminder(60), _ => { });
        kit.Host.RunSeconds(59);
        Assert.Empty(recorder.Shown);
        // Brings the clock to 59 + 122 = 181 seconds. The reminder falls due at 60, 120 and 180,
        // so three are shown when allowed; the fourth would come at 240.
        kit.Host.RunSeconds(122);
        Assert.Equal(shown, recorder.Shown.Count);
    }

    /// <summary>
    /// Zero repeats too, yet must get the message about being positive, so that check comes before
    /// the 60 second minimum. NaN is listed because every ordered comparison with it is false, so a
    /// plain test for zero or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0, true, "positive")]
    [InlineData(30, true, "at least 60 seconds")]
    [InlineData(double.NaN, false, "positive")]
    public void A_reminder_with_a_bad_interval_is_refused(double seconds, bool repeats, string expected)
    {
        using var folder = new TempFolder();
        using var kit = new KitFixture(folder.Path);
        var service = kit.NewNotifications();
        NotificationError? error = null;
        service.ScheduleNotification(new LocalNotification("r", "t", "b", new TimeIntervalTrigger(seconds, repeats)), e => error = e);
        kit.Host.Step();
        Assert.Contains(expected, error?.Description, StringComparison.Ordinal);
        Assert.Empty(service.Scheduled);
    }
}
