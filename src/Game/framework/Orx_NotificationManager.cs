using Vornhaus.Engine.Scenes;
using Vornhaus.Platform.Native;
using Vornhaus.Platform.Notifications;
using Vornhaus.Shared;

namespace Vornhaus.Orxframe;

/// <summary>
/// Brings the player back with a local reminder: at every start it clears the reminders scheduled
/// before, asks for permission when the player has not answered yet, and schedules a repeating reminder
/// with one of its messages. One per process on a persistent object.
/// </summary>
public class Orx_NotificationManager : Component
{
    /// <summary>The identifier of the game's reminder; a new one replaces the old.</summary>
    public const string NotificationId = "notification-default";

    private static readonly SingleInstance<Orx_NotificationManager> single = new();

    /// <summary>Hours between reminders.</summary>
    public double TimeValue = 24;

    public string Title = string.Empty;
    public string[] Messages = [];

    public static Orx_NotificationManager? Instance => single.Current is { Runtime.IsDisposed: false } live ? live : null;

    private INotificationService Service => NativeKit.For(Runtime).Notifications;

    protected override void OnCreate()
    {
        if (!single.ClaimOrDestroy(this))
        {
            return;
        }

        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => single.Release(this);

    protected override void Start()
    {
        if (single.Current == this)
        {
            InitNotificationManager();
        }
    }

    private void InitNotificationManager()
    {
        Service.CancelAllScheduledNotifications();
        Service.GetNotificationSettings(settings =>
        {
            if (settings.AuthorizationStatus == AuthorizationStatus.NotDetermined)
            {
                RequestNotificationPermission();
            }

            CreateAndScheduleNotification(TimeValue * 3600);
        });
    }

    private void RequestNotificationPermission()
    {
        const AuthorizationOptions options = AuthorizationOptions.Badge | AuthorizationOptions.Sound | AuthorizationOptions.Alert | AuthorizationOptions.ProvidesAppNotificationSettings;
        Service.RequestPermission(options, true, (status, _) =>
        {
            SharedUtils.ShowMessage_Orx("Request for access finished.");
            SharedUtils.ShowMessage_Orx("Notification access status: " + status);
            if (status == AuthorizationStatus.Authorized)
            {
                CreateAndScheduleNotification(TimeValue * 3600);
            }
        });
    }

    private void UpdateTitleValue() => Title = Runtime.Application.ProductName;

    private void CreateAndScheduleNotification(double interval)
    {
        if (Messages.Length == 0)
        {
            SharedUtils.ShowMessage_Orx("Request to schedule notification failed with error. Error: no reminder messages are set.");
            return;
        }

        // A fresh generator each time, seeded from the native services' own so a seeded run repeats.
        var index = new Random(NativeKit.For(Runtime).Random.Next()).Next(0, Messages.Length);
        var notification = new LocalNotification(NotificationId, Runtime.Application.ProductName, Messages[index], new TimeIntervalTrigger(interval, true));
        Service.ScheduleNotification(notification, error =>
        {
            if (error is not null)
            {
                SharedUtils.ShowMessage_Orx("Request to schedule notification failed with error. Error: " + error.Description);
            }
            else
            {
                SharedUtils.ShowMessage_Orx("Request to schedule notification finished successfully.");
            }
        });
    }
}
