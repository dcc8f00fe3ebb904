using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Ui;

/// <summary>
/// A short line over the game that takes no input and goes by itself: shown for
/// <see cref="Seconds"/>, then faded out over <see cref="FadeSeconds"/> (at once with reduced
/// motion). <see cref="Show"/> may be called from anywhere on the game's thread, even while a
/// frame is drawn; the line appears in the next frame's update.
/// </summary>
public sealed class Toast : RunComponent
{
    public const float Seconds = 1.6f;
    public const float FadeSeconds = 0.35f;

    private static string? _pending;
    private double _shownAt = double.NegativeInfinity;

    /// <summary>The box shown and hidden (a child, so this component keeps running while it is hidden).</summary>
    public GameObject? Box { get; set; }
    public Text? Label { get; set; }
    public CanvasGroup? Group { get; set; }

    /// <summary>The line shown now, or none.</summary>
    public string? Shown => Box is { ActiveSelf: true } && Label != null ? Label.Content : null;

    /// <summary>Shows <paramref name="text"/> for a moment, in place of any line shown now.</summary>
    public static void Show(string text)
    {
        _pending = text ?? "";
        IdleSchedule.Poke();
    }

    internal static void Reset() => _pending = null;

    public override void Awake()
    {
        Box?.SetActive(false);
    }

    public override void Update()
    {
        var now = Time.TimeAsDouble;
        if (_pending is { } text)
        {
            _pending = null;
            if (Label != null) Label.Content = text;
            _shownAt = now;
            // Over any window opened since.
            Box?.Transform.SetAsLastSibling();
            Box?.SetActive(true);
            Log.Info($"Toast shown: {text}");
        }
        if (Box is not { ActiveSelf: true }) return;
        var age = now - _shownAt;
        var fade = AccessOptions.ReducedMotion ? 0 : FadeSeconds;
        if (age >= Seconds + fade)
        {
            Box.SetActive(false);
            return;
        }
        if (Group != null) Group.Alpha = age <= Seconds ? 1f : (float)(1 - (age - Seconds) / fade);
        if (age < Seconds) IdleSchedule.WakeAt(_shownAt + Seconds);
        else IdleSchedule.KeepAwake();
    }
}
