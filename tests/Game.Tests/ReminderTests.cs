/*
 * Checks the daily reminder that start-up hands to the notification service and the permission
 * prompt that goes with it. Fixtures on the same folder act as successive starts, so the second
 * finds the schedule and the answer kept by the first. The success lines in the log tell how often
 * scheduling ran, while Scheduled tells what is left of it.
 */
using Vornhaus.Platform.Native;
using Vornhaus.Platform.Notifications;

namespace Vornhaus.Game.Tests;

public sealed class ReminderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("reminders-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The cast gives access to Scheduled and Status; it throws if the host is set up with another
    /// notification service.
    /// </summary>
    private static LocalNotificationService Service(GameFixture game) => (LocalNotificationService)NativeKit.For(game.Host.Runtime).Notifications;

    [Fact]
    public void The_first_start_asks_once_and_schedules_a_daily_reminder_and_the_next_start_replaces_it_without_asking()
    {
        using (var game = new GameFixture(folder))
        {
            Assert.True(game.Host.RunUntil(() => game.Dialogs.Current?.Kind == ModalKind.PermissionPrompt, 5));
            // Scheduled at once, before the answer.
            Assert.True(game.Host.RunUntil(() => game.Host.Log.Contains("Orxframe: Request to schedule notification finished successfully."), 2));
            game.TapDialog("Allow");
            game.Host.Step(2);
            Assert.True(game.Host.Log.Contains("Orxframe: Notification access status: Authorized"));
            // Scheduling ran once at start and once more after Allow, yet a single reminder
            // remains: the second run replaced the first.
            Assert.Equal(2, game.LogCount("Request to schedule notification finished successfully."));
            var reminder = Assert.Single(Service(game).Scheduled);
            // 86400 seconds is 24 x 60 x 60, one day.
            Assert.Equal(("notification-default", 86400d, true), (reminder.Identifier, reminder.Trigger.TimeInterval, reminder.Trigger.Repeats));
            Assert.Contains(reminder.Body, Content.ServicesContent.ReminderMessages);
        }

        using (var game = new GameFixture(folder))
        {
            // The kept schedule is there before the manager clears it.
            Assert.Single(Service(game).Scheduled);
            game.PlayThroughSplash();
            Assert.False(game.Dialogs.IsShowing);
            Assert.Equal(AuthorizationStatus.Authorized, Service(game).Status);
            // The answer is already known, so there is no second run after a prompt and one
            // success line is enough.
            Assert.Equal(1, game.LogCount("Request to schedule notification finished successfully."));
            Assert.Single(Service(game).Scheduled);
        }
    }

    [Fact]
    public void A_denied_permission_still_hands_the_reminder_over_and_never_shows_it()
    {
        using var game = new GameFixture(folder);
        Assert.True(game.Host.RunUntil(() => game.Dialogs.Current?.Kind == ModalKind.PermissionPrompt, 5));
        game.TapDialog("Don't Allow");
        game.Host.Step(2);
        Assert.True(game.Host.Log.Contains("Orxframe: Notification access status: Denied"));
        Assert.Single(Service(game).Scheduled);
        // A denial does not trigger the second run that Allow does, and the reminder scheduled
        // before the answer stays in place.
        Assert.Equal(1, game.LogCount("Request to schedule notification finished successfully."));
    }
}
