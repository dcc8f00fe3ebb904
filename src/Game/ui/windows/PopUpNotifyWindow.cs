using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>A short message with an OK button; it closes itself two seconds after it is shown (or after the time it was given).</summary>
public sealed class PopUpNotifyWindow : Window
{
    public const float Lifetime = 2f;

    private Text? _label;
    private string _notifyTxt = "";
    private Sequence? _timer;

    public Text? Label { get => _label; set => _label = value; }
    public string NotifyText => _notifyTxt;

    private float _lifetime = Lifetime;

    /// <summary>Shows <paramref name="notifyTxt"/> for <paramref name="lifetime"/> seconds (<see cref="Lifetime"/> unless told).</summary>
    public void Init(string notifyTxt, float lifetime = Lifetime)
    {
        _notifyTxt = notifyTxt ?? "";
        _lifetime = float.IsFinite(lifetime) && lifetime > 0 ? lifetime : Lifetime;
        Repaint();
    }

    /// <summary>Shows the message and starts the countdown (again, when shown anew).</summary>
    public void Repaint()
    {
        if (_label != null) _label.Content = _notifyTxt;
        CloseWindow();
    }

    public void CloseWindow()
    {
        _timer?.Kill();
        _timer = CloseAfterTime(_lifetime);
    }

    /// <summary>The OK button.</summary>
    public void Back() => Close();
}
