/*
 * Keeps the game's reminders in memory and mirrors them, with the permission, to a JSON file. The
 * constructor loads that file; later changes to the permission or the set of entries are written
 * by TrySave, and fileMatches tells whether disk and memory agree. NativeKit calls Tick each
 * frame, which takes the due entries and presents them if permission allows. Answers to callers go
 * through kit.After rather than running inside the call, except the prompt's, which runs from the
 * button press.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Storage;
using Vornhaus.Platform.Native;

namespace Vornhaus.Platform.Notifications;

/// <summary>
/// The desktop's local notifications: the permission prompt is drawn in the game window and its answer
/// kept; the schedule is kept in the data folder ("notifications.json"). A reminder that comes due while
/// the game runs goes to the presenter (the desktop's notification service, or the log). Due times count
/// on the game's real-time frame clock, so a headless run repeats exactly.
/// </summary>
public sealed class LocalNotificationService : INotificationService
{
    public const string FileName = "notifications.json";

    /// <summary>The shortest repeating interval the platform accepts.</summary>
    public const double MinimumRepeatSeconds = 60;

    /// <summary>
    /// Enums are stored by name, so the permission stays readable in the file and does not depend
    /// on the enum's numbers.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, Converters = { new JsonStringEnumConverter() } };
    private readonly NativeKit kit;
    private readonly string path;
    private readonly List<Entry> entries = [];
    private AuthorizationStatus status;
    /// <summary>
    /// True from the moment the prompt is shown until a button answers it, so a second request
    /// cannot stack another dialog.
    /// </summary>
    private bool prompting;

    // True while the file says what this holds: after a load that read it whole (or found none) and after each save.
    private bool fileMatches;

    /// <summary>
    /// Load comes last because it needs the path, the kit's clock and the log.
    /// </summary>
    public LocalNotificationService(NativeKit kit, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(kit);
        this.kit = kit;
        path = Path.Combine(dataFolder, FileName);
        Presenter = new LogNotificationPresenter(kit.Runtime.Log);
        Load();
    }

    /// <summary>Shows reminders that come due.</summary>
    public INotificationPresenter Presenter { get; set; }

    public AuthorizationStatus Status => status;

    public string FilePath => path;

    /// <summary>
    /// A new list on each read: a caller can keep or walk it while entries change, but will not see
    /// later changes in it.
    /// </summary>
    public IReadOnlyList<LocalNotification> Scheduled => entries.Select(e => e.Notification).ToList();

    /// <summary>Reminders handed to the presenter in this run, in order.</summary>
    public List<LocalNotification> Delivered { get; } = [];

    public void CancelAllScheduledNotifications()
    {
        // With nothing scheduled and the file as this holds it, there is nothing to write: the game cancels
        // on every game scene load, and the write's flush to disk cost that frame several milliseconds.
        if (entries.Count == 0 && fileMatches)
        {
            return;
        }

        entries.Clear();
        TrySave();
    }

    public void GetNotificationSettings(Action<NotificationSettings> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        // The status is read when the callback runs, not when it is queued, so an answer given in
        // between is the one reported.
        kit.After(0, () => answer(new NotificationSettings(status)));
    }

    /// <summary>
    /// Shows the prompt at most once at a time, and only while the permission is NotDetermined. The
    /// options only shape the prompt's wording; they are not stored.
    /// </summary>
    public void RequestPermission(AuthorizationOptions options, bool showPrePermissionDialog, Action<AuthorizationStatus, NotificationError?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (status != AuthorizationStatus.NotDetermined || prompting)
        {
            // Asked once: later requests get the kept answer without a prompt.
            kit.After(0, () => answer(status, null));
            return;
        }

        prompting = true;
        var product = kit.Runtime.Application.ProductName;
        var what = new List<string>();
        if (options.HasFlag(AuthorizationOptions.Alert))
        {
            what.Add("alerts");
        }

        if (options.HasFlag(AuthorizationOptions.Sound))
        {
            what.Add("sounds");
        }

        if (options.HasFlag(AuthorizationOptions.Badge))
        {
            what.Add("badges");
        }

        // Alert and Sound give "Reminders may include alerts, sounds."; with none of the three
        // flags set the text falls back to "alerts".
        var message = (showPrePermissionDialog ? "We will remind you now and then to come back and catch more aliens.\n" : string.Empty)
            + "Reminders may include " + (what.Count == 0 ? "alerts" : string.Join(", ", what)) + ".";
        kit.Modals.Show(new ModalRequest
        {
            Kind = ModalKind.PermissionPrompt,
            Caption = "NOTIFICATIONS",
            Title = "\"" + product + "\" would like to send you reminders",
            Message = message,
            Accent = Color.FromHex("#9B5DE5"),
            Buttons =
            [
                new ModalButton("Allow", false, () => Answer(AuthorizationStatus.Authorized, answer)),
                new ModalButton("Don't Allow", true, () => Answer(AuthorizationStatus.Denied, answer)),
            ],
        });
    }

    /// <summary>
    /// Checks the reminder, replaces any entry with the same identifier, then saves. If only the
    /// save fails, the entry stays scheduled for this run and the caller gets the error. The
    /// permission is not looked at here but in Tick, when the reminder comes due.
    /// </summary>
    public void ScheduleNotification(LocalNotification notification, Action<NotificationError?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var error = Check(notification);
        if (error is null)
        {
            entries.RemoveAll(e => e.Notification.Identifier == notification.Identifier);
            // Due is an absolute time on the frame clock: at 12 s of real time, a 30 s trigger
            // comes due at 42.
            entries.Add(new Entry(notification, kit.Runtime.Clock.RealTime + notification.Trigger.TimeInterval));
            if (!TrySave(out var problem))
            {
                error = new NotificationError("The schedule could not be kept: " + problem);
            }
        }

        kit.After(0, () => answer(error));
    }

    /// <summary>Hands due reminders to the presenter; repeating ones come due again an interval later.</summary>
    internal void Tick(double now)
    {
        var changed = false;
        // Walks a copy, because one-shot entries are removed from the list inside the loop.
        foreach (var e in entries.ToList())
        {
            if (e.Due > now)
            {
                continue;
            }

            if (status is AuthorizationStatus.Authorized or AuthorizationStatus.Provisional)
            {
                Delivered.Add(e.Notification);
                Presenter.Present(kit.Runtime.Application.ProductName, e.Notification, problem =>
                {
                    if (problem is not null)
                    {
                        kit.Runtime.Log.Warning("A reminder could not be shown: " + problem);
                    }
                });
            }
            else
            {
                // Without permission a due reminder is still used up: a one-shot entry is removed
                // below and a repeating one moves on, so nothing piles up to be shown once
                // permission is given.
                kit.Runtime.Log.Info("Reminder not shown (notifications are not allowed): " + e.Notification.Title);
            }

            if (e.Notification.Trigger.Repeats)
            {
                // Steps from the planned time, not from now, so late frames cause no drift: due at
                // 100 with a 60 s interval and handled at 100.4, it is next due at 160. After a
                // long stall it fires once per Tick until Due has passed the clock. Due is not in
                // the file, so this needs no save.
                e.Due += e.Notification.Trigger.TimeInterval;
            }
            else
            {
                entries.Remove(e);
                changed = true;
            }
        }

        if (changed)
        {
            TrySave();
        }
    }

    /// <summary>
    /// The one rule for a valid reminder, used both for new requests and for entries read from the
    /// file; null means valid. Trigger may be read by callers only after this has passed.
    /// </summary>
    private static NotificationError? Check(LocalNotification? n)
    {
        if (n is null || string.IsNullOrWhiteSpace(n.Identifier))
        {
            return new NotificationError("A notification needs an identifier.");
        }

        // Written as not greater than zero so that NaN is refused too; a plain "<= 0" test would
        // let it through.
        if (n.Trigger is null || !(n.Trigger.TimeInterval > 0) || double.IsInfinity(n.Trigger.TimeInterval))
        {
            return new NotificationError("The time interval must be a positive number of seconds.");
        }

        if (n.Trigger.Repeats && n.Trigger.TimeInterval < MinimumRepeatSeconds)
        {
            return new NotificationError("The time interval must be at least 60 seconds for a repeating notification.");
        }

        return null;
    }

    /// <summary>
    /// Runs when a prompt button is pressed. The state is updated and saved before the caller hears
    /// of it, so a callback that asks again or schedules at once sees the new permission.
    /// </summary>
    private void Answer(AuthorizationStatus answered, Action<AuthorizationStatus, NotificationError?> answer)
    {
        prompting = false;
        status = answered;
        TrySave();
        answer(status, null);
    }

    /// <summary>
    /// Reads the permission and schedule at construction. A missing file counts as matching, since
    /// nothing is held yet. A null record or broken JSON leaves fileMatches false, so the next
    /// cancel writes a good file even with no entries.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(path))
        {
            fileMatches = true;
            return;
        }

        try
        {
            var record = JsonSerializer.Deserialize<Record>(File.ReadAllText(path), Json);
            if (record is null)
            {
                return;
            }

            // The converter also accepts numbers, so a value outside the enum can arrive here; it
            // is treated as never asked.
            status = Enum.IsDefined(record.Permission) ? record.Permission : AuthorizationStatus.NotDetermined;
            var dropped = false;
            foreach (var s in record.Scheduled ?? [])
            {
                var n = new LocalNotification(s.Identifier, s.Title, s.Body, new TimeIntervalTrigger(s.IntervalSeconds, s.Repeats));
                if (Check(n) is null)
                {
                    // The wait starts again at load, as the file holds intervals and no due times:
                    // a reminder set for 3600 s comes due 3600 s after this load, however much had
                    // already passed.
                    entries.Add(new Entry(n, kit.Runtime.Clock.RealTime + s.IntervalSeconds));
                }
                else
                {
                    dropped = true;
                }
            }

            // If an entry was dropped or the permission replaced, the file says something other
            // than memory, and the shortcut in CancelAllScheduledNotifications must not skip the
            // write.
            fileMatches = !dropped && Enum.IsDefined(record.Permission);
        }
        catch (JsonException e)
        {
            kit.Runtime.Log.Warning("The notification schedule could not be read and starts empty: " + e.Message);
        }
    }

    private void TrySave() => TrySave(out _);

    /// <summary>
    /// Writes the whole state each time, not a difference. An I/O or access failure is logged and
    /// returned in the problem text instead of thrown, so a full disk does not stop the caller;
    /// problem is null on success.
    /// </summary>
    private bool TrySave(out string? problem)
    {
        problem = null;
        var record = new Record
        {
            Permission = status,
            Scheduled = entries.Select(e => new Stored
            {
                Identifier = e.Notification.Identifier,
                Title = e.Notification.Title,
                Body = e.Notification.Body,
                IntervalSeconds = e.Notification.Trigger.TimeInterval,
                Repeats = e.Notification.Trigger.Repeats,
            }).ToList(),
        };
        try
        {
            // Cleared before the write, so a failure of any kind leaves it false and a later
            // cancel tries again.
            fileMatches = false;
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(record, Json));
            fileMatches = true;
            return true;
        }
        catch (IOException e)
        {
            problem = e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = e.Message;
        }

        kit.Runtime.Log.Warning("The notification schedule could not be kept: " + problem);
        return false;
    }

    /// <summary>
    /// A scheduled reminder with its next due time. It is a class, not a record, so Tick can move
    /// Due in place and Remove matches this very entry, not an equal one.
    /// </summary>
    private sealed class Entry(LocalNotification notification, double due)
    {
        public LocalNotification Notification { get; } = notification;

        public double Due { get; set; } = due;
    }

    private sealed class Record
    {
        public AuthorizationStatus Permission { get; set; }

        public List<Stored>? Scheduled { get; set; }
    }

    /// <summary>
    /// Flat file form of a reminder. The property names are the JSON keys, so renaming one makes
    /// existing files lose that value on load.
    /// </summary>
    private sealed class Stored
    {
        public string Identifier { get; set; } = string.Empty;

        public string Title { get; set; } = string.Empty;

        public string Body { get; set; } = string.Empty;

        public double IntervalSeconds { get; set; }

        public bool Repeats { get; set; }
    }
}
