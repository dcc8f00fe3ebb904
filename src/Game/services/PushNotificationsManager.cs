using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Services;

/// <summary>
/// Keeps a fortnight of daily reminders scheduled while reminders are switched on, and none
/// while they are off. They come at the hour of day the player first started the game, kept
/// between 10:00 and 22:00. The schedule is rebuilt from scratch once per application run and
/// on every flip of the switch (<see cref="ManageNotifications"/>). The first live manager stays
/// across scene loads; a later copy destroys its own object.
/// </summary>
public sealed class PushNotificationsManager : Component
{
    public const string ChannelId = "game_channel0";
    public const string ReminderChannelId = "reminder_channel1";
    public const string NewsChannelId = "news_channel2";

    /// <summary>How many daily reminders one rebuild schedules, from tomorrow on.</summary>
    public const int DaysAhead = 14;
    public const int EarliestHour = 10;
    public const int LatestHour = 22;

    /// <summary>The channels in the order they are registered; only the first receives reminders.</summary>
    public static readonly IReadOnlyList<NotificationChannel> ChannelList = new[]
    {
        new NotificationChannel(ChannelId, "Default Game Channel", "Generic notifications"),
        new NotificationChannel(NewsChannelId, "News Channel", "News feed notifications"),
        new NotificationChannel(ReminderChannelId, "Reminder Channel", "Reminder notifications"),
    };

    private static readonly Func<string, string> Identity = key => key;

    private static PushNotificationsManager? _instance;
    private static bool _pushesEnable = true;
    private static Func<string, string> _localizer = LocalizationSystem.Localize;

    private INotificationFacility? _gameNotificationsManager;
    private PushConfig? _pushConfig;
    private int _hourForSendPush = 10;
    private bool _startStepDone;

    public static PushNotificationsManager? Instance => IsAlive(_instance) ? _instance : null;

    /// <summary>Turns a localisation key into the text of the current language (the game's table unless a test sets another).</summary>
    public static Func<string, string> Localizer
    {
        get => _localizer;
        set => _localizer = value ?? Identity;
    }

    /// <summary>Hour of day for reminders; below 0 means not chosen yet.</summary>
    public int HourForSendPush { get => _hourForSendPush; set => _hourForSendPush = value; }

    /// <summary>The reminder switch (process-wide).</summary>
    public bool PushesEnable { get => _pushesEnable; set => _pushesEnable = value; }

    /// <summary>The facility reminders go through (the desktop's file in the data folder unless configured).</summary>
    public INotificationFacility Facility => _gameNotificationsManager ??= new JsonNotificationFacility();

    /// <summary>Scene authoring: the facility and the texts; either left null is found at the start step.</summary>
    public void Configure(INotificationFacility? facility, PushConfig? pushConfig)
    {
        _gameNotificationsManager = facility;
        _pushConfig = pushConfig;
    }

    public override void Awake() => SingleInstance.KeepFirst(ref _instance, this);

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // The start step waits for the first frame's update, after every component of the first scene
    // has started: the game controller hands over the saved hour and switch in its own start.
    public override void Update()
    {
        if (_startStepDone || _instance != this) return;
        _startStepDone = true;
        StartStep();
    }

    private void StartStep()
    {
        Facility.Initialize(ChannelList);
        if (_hourForSendPush < 0)
        {
            _hourForSendPush = Calendar.Now.Hour;
            var game = GameController.Instance;
            if (game != null)
            {
                game.HourForSendPush = _hourForSendPush;
                game.SaveGame();
            }
        }
        ManageNotifications();
    }

    /// <summary>Rebuilds the fortnight of reminders when the switch is on; cancels every pending one when it is off.</summary>
    public void ManageNotifications()
    {
        if (_pushesEnable) SetWeekPushes();
        else Facility.CancelAllNotifications();
    }

    /// <summary>Cancels everything, then schedules one reminder a day for the next 14 days, as one change of the schedule.</summary>
    public void SetWeekPushes()
    {
        var config = Texts();
        using var change = Facility.BeginChange();
        Facility.CancelAllNotifications();
        var hour = ReminderHour(_hourForSendPush);
        var today = Calendar.Now.Date;
        for (var d = 1; d <= DaysAhead; d++)
            SendNotification(config.keyTitle, config.valueTitle, today.AddDays(d).AddHours(hour), null, false);
    }

    /// <summary>The hour reminders come at: the chosen hour when it lies from 10 to 22, else 10.</summary>
    public static int ReminderHour(int chosenHour) => chosenHour is >= EarliestHour and <= LatestHour ? chosenHour : EarliestHour;

    /// <summary>
    /// Schedules one notification; <paramref name="title"/> and <paramref name="body"/> are
    /// localisation keys, shown in the language current now. A facility that gives no notification
    /// skips it silently.
    /// </summary>
    public void SendNotification(string title, string body, DateTime deliveryTime, int? badgeNumber = null, bool reschedule = false,
        string? channelId = null, string? smallIcon = null, string? largeIcon = null)
    {
        var notification = Facility.CreateNotification();
        if (notification == null) return;
        notification.Title = _localizer(title) ?? title;
        notification.Body = _localizer(body) ?? body;
        notification.Group = string.IsNullOrEmpty(channelId) ? ChannelId : channelId;
        notification.DeliveryTime = deliveryTime;
        if (smallIcon != null) notification.SmallIcon = smallIcon;
        if (largeIcon != null) notification.LargeIcon = largeIcon;
        if (badgeNumber.HasValue) notification.BadgeNumber = badgeNumber.Value;
        var pending = Facility.ScheduleNotification(notification);
        if (pending == null)
        {
            Log.Warning($"The push to {deliveryTime.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture)} was refused");
            return;
        }
        pending.Reschedule = reschedule;
        Log.Info($"Push scheduled to {deliveryTime.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture)}");
    }

    private PushConfig Texts()
    {
        if (_pushConfig != null) return _pushConfig;
        _pushConfig = ConfigBase.LoadFirstAvailableConfig<PushConfig>();
        if (_pushConfig != null) return _pushConfig;
        Log.Error("No push config in the library; the reminders use the default keys");
        return _pushConfig = new PushConfig();
    }

    /// <summary>Back to how a fresh process finds the manager: no instance, reminders on, the game's localiser.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _pushesEnable = true;
        _localizer = LocalizationSystem.Localize;
    }
}
