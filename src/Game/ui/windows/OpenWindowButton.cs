using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>Beside a button: its click opens a window (non-forced, animated).</summary>
public sealed class OpenWindowButton : Component
{
    private Template? _window;
    private Button? _button;

    /// <summary>The template to open.</summary>
    public Template? Window { get => _window; set => _window = value; }

    public override void OnEnable()
    {
        _button = GetComponent<Button>();
        if (_button == null) return;
        _button.OnClick -= OpenWindow;
        _button.OnClick += OpenWindow;
    }

    public override void OnDisable()
    {
        if (_button != null) _button.OnClick -= OpenWindow;
    }

    public void OpenWindow()
    {
        if (_window == null)
        {
            Log.Error($"{this} has no window to open");
            return;
        }
        WindowManager.Instance.Open(_window, false, true);
    }
}
