using Flowerbed.Engine.Rendering;

namespace Flowerbed.Game.Services;

/// <summary>The device's vibrator as the game sees it.</summary>
public interface IVibrator
{
    bool HasVibrator { get; }
    void Vibrate(long milliseconds);
    void Vibrate(long[] pattern, int repeat);
    void Cancel();
}

/// <summary>
/// The vibration switch of the settings window, and the vibrator behind it. Every vibrate call
/// does nothing while the switch is off; <see cref="Cancel"/> reaches the vibrator whatever the switch.
/// </summary>
public static class Vibration
{
    /// <summary>The length of <see cref="Vibrate()"/>, which names none.</summary>
    public const long DefaultMilliseconds = 200;

    private static bool _vibrationEnabled;

    /// <summary>The desktop shakes the main camera; tests may put a recorder here.</summary>
    public static IVibrator Vibrator { get; set; } = new CameraShakeVibrator();

    public static bool VibrationEnabled => _vibrationEnabled;

    public static void ChangeState(bool state) => _vibrationEnabled = state;

    public static void Vibrate() => Vibrate(DefaultMilliseconds);

    public static void Vibrate(long milliseconds)
    {
        if (!_vibrationEnabled) return;
        Vibrator.Vibrate(milliseconds);
    }

    /// <summary>Alternating pause and buzz lengths in milliseconds; <paramref name="repeat"/> is the index to loop from, -1 for once.</summary>
    public static void Vibrate(long[] pattern, int repeat)
    {
        if (!_vibrationEnabled) return;
        Vibrator.Vibrate(pattern, repeat);
    }

    public static bool HasVibrator() => Vibrator.HasVibrator;

    public static void Cancel() => Vibrator.Cancel();

    /// <summary>False: this build runs on the desktop, where the camera shake stands in for the vibrator.</summary>
    public static bool isAndroid() => false;

    /// <summary>The switch off and the camera vibrator back, as a fresh start finds them.</summary>
    internal static void ResetForTests()
    {
        _vibrationEnabled = false;
        Vibrator = new CameraShakeVibrator();
    }
}

/// <summary>The desktop's vibrator: a short shake of the main camera (nothing without one).</summary>
public sealed class CameraShakeVibrator : IVibrator
{
    public bool HasVibrator => true;

    public void Vibrate(long milliseconds) => CameraShake.ForMainCamera()?.Shake(milliseconds);

    public void Vibrate(long[] pattern, int repeat) => CameraShake.ForMainCamera()?.Play(pattern, repeat);

    public void Cancel()
    {
        var cam = Camera.Main;
        cam?.GetComponent<CameraShake>()?.Cancel();
    }
}
