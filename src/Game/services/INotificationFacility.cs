namespace Flowerbed.Game.Services;

/// <summary>
/// The device's local notification facility: channels, notifications handed over to be shown at
/// a time of day, and the list of those still pending. The game only creates, schedules and
/// cancels; showing them when their time comes is the facility's job.
/// </summary>
public interface INotificationFacility
{
    /// <summary>Registers the channels, in this order; registering the same list again changes nothing.</summary>
    void Initialize(IReadOnlyList<NotificationChannel> channels);

    IReadOnlyList<NotificationChannel> Channels { get; }

    /// <summary>A new, empty notification to fill in and schedule; null when the facility cannot make one.</summary>
    GameNotification? CreateNotification();

    /// <summary>Hands the notification over; returns its pending record, or null when it was refused.</summary>
    PendingNotification? ScheduleNotification(GameNotification notification);

    /// <summary>Removes every pending notification of the game.</summary>
    void CancelAllNotifications();

    /// <summary>The pending notifications, earliest first.</summary>
    IReadOnlyList<PendingNotification> Pending { get; }

    /// <summary>
    /// Groups the changes made until the returned scope is disposed into one: a facility that
    /// keeps its state on disk stores them with a single replacement. Scopes may nest.
    /// </summary>
    IDisposable BeginChange();
}

public enum NotificationImportance { Low, Default, High }

public enum LockScreenVisibility { Secret, Private, Public }

/// <summary>A channel (a group of notifications the player can tune on the device). Vibration uses the device's default pattern.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description)
{
    public bool CanShowBadge { get; init; } = true;
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; } = true;
    public NotificationImportance Importance { get; init; } = NotificationImportance.Default;
    public bool Popup { get; init; } = true;
    public LockScreenVisibility LockScreenVisibility { get; init; } = LockScreenVisibility.Public;
}

/// <summary>A notification being filled in: the texts as they will be shown, its channel and its local delivery time.</summary>
public sealed class GameNotification
{
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    /// <summary>The channel id.</summary>
    public string Group { get; set; } = "";
    /// <summary>Local date and time of delivery.</summary>
    public DateTime DeliveryTime { get; set; }
    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }
    public int? BadgeNumber { get; set; }
}

/// <summary>A scheduled notification as the facility keeps it.</summary>
public sealed class PendingNotification
{
    private readonly Action? _changed;
    private bool _reschedule;

    public PendingNotification(int id, GameNotification notification, DateTime fireTimeUtc, DateTimeOffset scheduledFor, bool reschedule = false, Action? changed = null)
    {
        Id = id;
        Notification = notification;
        FireTimeUtc = DateTime.SpecifyKind(fireTimeUtc, DateTimeKind.Utc);
        ScheduledFor = scheduledFor;
        _reschedule = reschedule;
        _changed = changed;
    }

    public int Id { get; }
    public GameNotification Notification { get; }

    /// <summary>The moment it is shown, in UTC, so a change of time zone does not move it.</summary>
    public DateTime FireTimeUtc { get; }

    /// <summary>The local wall time it was scheduled for, with the zone offset of that moment.</summary>
    public DateTimeOffset ScheduledFor { get; }

    /// <summary>Whether it is scheduled again after the device restarts.</summary>
    public bool Reschedule
    {
        get => _reschedule;
        set
        {
            if (_reschedule == value) return;
            _reschedule = value;
            _changed?.Invoke();
        }
    }

    public string Channel => Notification.Group;
    public string Title => Notification.Title;
    public string Body => Notification.Body;
}
