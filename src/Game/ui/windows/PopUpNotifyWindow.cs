using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>A short message with an OK button; it closes itself two seconds after it is shown.</summary>
public sealed class PopUpNotifyWindow : Window
{
    public const float Lifetime = 2f;

    private Text? _label;
    private string _notifyTxt = "";
    private Sequence? _timer;

    public Text? Label { get => _label; set => _label = value; }
    public string NotifyText => _notifyTxt;

    public void Init(string notifyTxt)
    {
        _notifyTxt = notifyTxt ?? "";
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
        _timer = CloseAfterTime(Lifetime);
    }

    /// <summary>The OK button.</summary>
    public void Back() => Close();
}
