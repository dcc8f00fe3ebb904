using Engine;

namespace Notifications;

/// <summary>The reminder switch and hour (the first live manager stays).</summary>
public sealed class PushNotificationsManager : Component
{
    private static PushNotificationsManager? _instance;
    private static bool _pushesEnable = true;
    private int _hourForSendPush = 10;

    public static PushNotificationsManager? Instance => IsAlive(_instance) ? _instance : null;

    public int HourForSendPush { get => _hourForSendPush; set => _hourForSendPush = value; }
    public bool PushesEnable { get => _pushesEnable; set => _pushesEnable = value; }

    /// <summary>Brings the scheduled reminders in line with the switch (none are scheduled on this build yet).</summary>
    public void ManageNotifications() { }

    public override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(gameObject);
    }
}
