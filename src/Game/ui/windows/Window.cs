using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The base of every pop-up window: a component on the root of a window template, built into the
/// main canvas by <see cref="WindowManager.Open"/> and destroyed when it is closed. Optionally a
/// dimming background lies behind it, and a click on that background closes it.
/// </summary>
public class Window : RunComponent
{
    /// <summary>Canvas units the dimming background spans each way; more than the widest window shows.</summary>
    public static readonly Vector2 BackgroundSize = new(8000, 8000);
    public const float BackgroundFadeTime = 0.2f;

    private bool _closePanel = true;
    private bool _uniqueWindow;
    private bool _useDarkBackground;
    private Color _backgroundColor = new(0, 0, 0, 0.5f);
    private GameObject? _background;
    private bool _closed;

    /// <summary>For an instance of a unique window: the template it was built from.</summary>
    public Template? UniqueWindowTemplate { get; set; }

    public event Action? OnOpenEvent;
    public event Action? OnCloseEvent;

    /// <summary>At most one instance of this template may be open on the stack.</summary>
    public bool UniqueWindow { get => _uniqueWindow; set => _uniqueWindow = value; }
    /// <summary>A click on the dark background closes the window.</summary>
    public bool CloseOnPanel { get => _closePanel; set => _closePanel = value; }
    public bool UseDarkBackground { get => _useDarkBackground; set => _useDarkBackground = value; }
    /// <summary>The dimming colour; its alpha is the opacity the background fades in to.</summary>
    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>The control that closes the window (Esc presses it), or none.</summary>
    public Button? CloseButton { get; set; }
    /// <summary>The button Enter presses while this window is on top, or none.</summary>
    public Button? DefaultButton { get; set; }

    public GameObject? Background => IsAlive(_background) ? _background : null;
    public bool IsClosed => _closed;

    public virtual void OnOpen() => OnOpenEvent?.Invoke();

    public virtual void OnClose() => OnCloseEvent?.Invoke();

    /// <summary>Builds the dimming background just behind the window and fades it in; then it moves into the window.</summary>
    public void CreateBackground()
    {
        if (!_useDarkBackground || IsAlive(_background)) return;
        var parent = Transform.Parent;
        var bg = new GameObject(GameObject.Name + "_dark_background", ui: true);
        _background = bg;
        bg.Transform.SetParent(parent, false);
        bg.Transform.SetSiblingIndex(Transform.GetSiblingIndex());
        var image = bg.AddComponent<Image>();
        image.Color = _backgroundColor.WithAlpha(0);
        if (_closePanel)
        {
            var button = bg.AddComponent<Button>();
            button.PressFeedback = false;
            button.HoverFeedback = false;
            button.OnClick += ClosePanel;
        }
        Place(bg, Transform.LocalRotation);

        image.FadeTo(_backgroundColor.A, BackgroundFadeTime).OnComplete(() =>
        {
            if (!IsAlive(this) || _closed)
            {
                Destroy(bg);
                return;
            }
            // From now on it belongs to the window, behind all of its content.
            bg.Transform.SetParent(Transform, false);
            bg.Transform.SetSiblingIndex(0);
            Place(bg, Quaternion.Identity);
            bg.Transform.LocalScale = Vector3.One;
        });
    }

    private void Place(GameObject bg, Quaternion rotation)
    {
        var rt = (RectTransform)bg.Transform;
        var own = Transform as RectTransform;
        var centre = own != null && bg.Transform.Parent != Transform ? own.AnchoredPosition : Vector2.Zero;
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), centre, BackgroundSize);
        rt.LocalRotation = rotation;
    }

    /// <summary>Closes the window: it disappears this frame; a window queued behind it opens.</summary>
    public void Close()
    {
        if (_closed) return;
        ClosedItself = true;
        if (_useDarkBackground && IsAlive(_background)) Destroy(_background);
        (Run?.Windows ?? WindowManager.Instance).Close(this);
    }

    /// <summary>The dark background's click: closes the window when it is allowed to.</summary>
    public void ClosePanel()
    {
        if (_closePanel) Close();
    }

    /// <summary>Closes the window after <paramref name="duration"/> seconds of game time, if it is still open then.</summary>
    public Sequence CloseAfterTime(float duration)
        => Tween.Sequence().AppendInterval(duration).AppendCallback(CloseIfOpen).SetLink(this);

    private void CloseIfOpen()
    {
        if (IsAlive(this) && !_closed) Close();
    }

    internal void MarkClosed() => _closed = true;

    /// <summary>Closed by <see cref="Close"/> (its button, Esc, the background), not with every window at once or by a scene load.</summary>
    public bool ClosedItself { get; private set; }

    public override void OnDestroy()
    {
        // Destroyed without Close (a scene load): the background goes too, wherever it stands.
        _closed = true;
        if (IsAlive(_background)) Destroy(_background);
    }
}
