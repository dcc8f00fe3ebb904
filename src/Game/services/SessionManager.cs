using Utils;
using Engine;

namespace Controllers;

/// <summary>Counts the levels finished in this run of the application (not saved).</summary>
public sealed class SessionManager : SceneSingleton<SessionManager>
{
    public int SessionLength { get; set; }

    public override void Init()
    {
        base.Init();
        DontDestroyOnLoad(gameObject);
    }
}

/// <summary>The vibration switch; the desktop has no vibrator.</summary>
public static class Vibration
{
    private static bool _vibrationEnabled;

    public static bool VibrationEnabled => _vibrationEnabled;

    public static void ChangeState(bool state) => _vibrationEnabled = state;
}
