using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Windows;

namespace Flowerbed.Game.Ui;

/// <summary>
/// Opens and closes windows. Non-forced windows take turns: the stack holds the one open instance
/// first, then the templates waiting for it to close, each built and opened (animated) when its
/// turn comes. Forced windows open at once on top of whatever is shown and stay off the stack.
/// Esc presses the close control of the window on top, Enter its focused widget or else its default
/// button; Tab and the arrows move the focus (see <see cref="KeyFocus"/>), the pad's B and A do as Esc and Enter.
/// </summary>
public sealed class WindowManager : SceneSingleton<WindowManager>
{
    public const float GrowTime = 0.2f;
    public const float SettleTime = 0.1f;
    public const float OvershootScale = 1.1f;

    /// <summary>An open instance, or a template waiting for its turn (with the canvas it was asked for and who fills it).</summary>
    private sealed class Entry
    {
        public Window? Window;
        public Template? Template;
        public Canvas? Canvas;
        public Action<Window>? OnCreated;
    }

    private UiManager? _ui;
    private readonly List<Entry> _stack = new();

    /// <summary>The scene's run, set by the scene builder; every window opened is handed it.</summary>
    public GameRun? Run { get; set; }

    public override void Init()
    {
        base.Init();
        _ui = UiManager.Instance;
        DontDestroyOnLoad(GameObject);
    }

    private UiManager Ui => IsAlive(_ui) ? _ui! : _ui = UiManager.Instance;

    /// <summary>Entries on the stack: the open non-forced window and the templates queued behind it.</summary>
    public int StackCount
    {
        get
        {
            Prune();
            return _stack.Count;
        }
    }

    /// <summary>Whether <paramref name="template"/> waits on the stack for its turn.</summary>
    public bool IsQueued(Template template)
    {
        Prune();
        foreach (var e in _stack)
            if (e.Window == null && e.Template == template) return true;
        return false;
    }

    /// <summary>The non-forced window open now (the newest open instance on the stack), or none.</summary>
    public Window? LastOpened
    {
        get
        {
            Prune();
            for (var i = _stack.Count - 1; i >= 0; i--)
                if (_stack[i].Window != null) return _stack[i].Window;
            return null;
        }
    }

    /// <summary>
    /// Opens a copy of <paramref name="window"/> under the main canvas and returns it. A non-forced
    /// request while another non-forced window is open is queued instead and returns none; the copy
    /// is built when the windows before it have closed. <paramref name="onCreated"/> is called with
    /// the copy as soon as it is built (at once, or when a queued template's turn comes), so the
    /// caller can fill it either way. A unique template with an instance on the stack returns that
    /// instance.
    /// </summary>
    public Window? Open(Template window, bool forced, bool animate, Action<Window>? onCreated = null)
    {
        PruneAndShowNext();
        if (!forced && _stack.Count > 0)
        {
            _stack.Add(new Entry { Template = window, Canvas = Ui.MainCanvas, OnCreated = onCreated });
            return null;
        }
        return Build(window, forced, animate, onCreated, _stack.Count);
    }

    private Window? Build(Template template, bool forced, bool animate, Action<Window>? onCreated, int stackIndex)
    {
        foreach (var e in _stack)
            if (e.Window != null && e.Window.UniqueWindowTemplate == template) return e.Window;

        var canvas = Ui.MainCanvas;
        if (canvas == null)
        {
            Log.Error($"No canvas tagged \"{UiManager.MainCanvasTag}\" to open {template} in");
            return null;
        }
        var go = template.Instantiate(canvas.Transform);
        var copy = go.GetComponent<Window>();
        if (copy == null)
        {
            Log.Error($"{template} builds no window");
            Destroy(go);
            return null;
        }
        if (copy.UniqueWindow) copy.UniqueWindowTemplate = template;
        Run?.HandTo(go);

        copy.CreateBackground();
        if (animate)
        {
            var opening = Tween.Sequence();
            // Reduced motion: the window stands at its size from the first frame; it still opens after the same time.
            if (AccessOptions.ReducedMotion) opening.AppendInterval(GrowTime + SettleTime);
            else
            {
                go.Transform.LocalScale = new System.Numerics.Vector3(0, 0, 1);
                opening.Append(go.Transform.ScaleTo(OvershootScale, GrowTime))
                    .Append(go.Transform.ScaleTo(1f, SettleTime));
            }
            opening
                .AppendCallback(() =>
                {
                    Log.Info($"{go.Name} is open");
                    copy.OnOpen();
                })
                .SetLink(copy);
        }
        else
        {
            Log.Info($"{go.Name} is open");
            copy.OnOpen();
        }

        if (!forced) _stack.Insert(Math.Min(stackIndex, _stack.Count), new Entry { Window = copy, Template = template });
        onCreated?.Invoke(copy);
        return copy;
    }

    /// <summary>Closes an open window: it leaves the stack, the next queued window opens, and it is destroyed.</summary>
    public void Close(Window window)
    {
        if (window == null || window.IsClosed || !IsAlive(window)) return;
        window.MarkClosed();
        var at = _stack.FindIndex(e => e.Window == window);
        if (at >= 0)
        {
            _stack.RemoveAt(at);
            ShowNext();
        }
        Log.Info($"{window.GameObject.Name} is closed");
        // Back at the map, the keys work the map again, not the HUD button that opened the window.
        if (_stack.Count == 0) KeyFocus.Clear();
        window.OnClose();
        Destroy(window.GameObject);
    }

    /// <summary>Closes every window on the stack and forgets the queued templates.</summary>
    public void CloseAll()
    {
        var entries = _stack.ToArray();
        _stack.Clear();
        foreach (var e in entries)
        {
            var w = e.Window;
            if (w == null || !IsAlive(w) || w.IsClosed) continue;
            w.MarkClosed();
            w.OnClose();
            Destroy(w.GameObject);
        }
    }

    /// <summary>Opens queued templates from the front until one is open (or none is left).</summary>
    private void ShowNext()
    {
        while (_stack.Count > 0 && _stack[0].Window == null)
        {
            var next = _stack[0];
            _stack.RemoveAt(0);
            if (next.Template != null && Build(next.Template, false, true, next.OnCreated, 0) != null) return;
        }
    }

    /// <summary>
    /// Forgets instances destroyed without being closed and templates queued for a canvas that is
    /// gone (both happen when a scene is replaced); when the open window was among them, the next
    /// queued one opens.
    /// </summary>
    private bool PruneAndShowNext()
    {
        var frontGone = _stack.Count > 0 && _stack[0].Window != null && Gone(_stack[0]);
        Prune();
        if (frontGone) ShowNext();
        return frontGone;
    }

    private void Prune()
    {
        for (var i = _stack.Count - 1; i >= 0; i--)
            if (Gone(_stack[i])) _stack.RemoveAt(i);
    }

    private static bool Gone(Entry e)
        => e.Window != null ? !IsAlive(e.Window) || e.Window.IsClosed : !IsAlive(e.Canvas);

    /// <summary>A window is open or an ad covers the game: play's keys, pad buttons and clicks on the map wait.</summary>
    public bool PlayCovered => TopWindow != null || AdOverlay.AnyShown;

    /// <summary>The open window drawn on top (forced or not), or none.</summary>
    public Window? TopWindow
    {
        get
        {
            var canvas = Ui.MainCanvas;
            if (canvas == null) return null;
            var t = canvas.Transform;
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                var go = t.GetChild(i).GameObject;
                if (!go.ActiveSelf) continue;
                var w = go.GetComponent<Window>();
                if (w != null && !w.IsClosed) return w;
            }
            return null;
        }
    }

    public override void Update()
    {
        if (PruneAndShowNext()) return;
        // The pointer at work puts the keys' focus away.
        if (Input.GetMouseButtonDown(0)) KeyFocus.Clear();
        // An open dropdown list takes the keys first: Esc closes the list, not its window.
        if (Dropdown.OwnsKeys) return;
        var top = TopWindow;
        if (top == null)
        {
            UpdateHudKeys();
            return;
        }
        var direction = NavKeys.Direction();
        var tab = Input.GetKeyDown(NavKeys.Tab);
        // A key the map took this frame (Esc asking a question) does not also close what it opened.
        if (NavKeys.Back && !KeyFocus.UsedThisFrame)
        {
            KeyFocus.MarkUsed();
            KeyFocus.Clear();
            var close = top.CloseButton;
            if (close != null && IsAlive(close) && close.IsInteractable()) close.Click();
            return;
        }
        if (tab || direction != System.Numerics.Vector2.Zero)
        {
            KeyFocus.MarkUsed();
            if (tab) KeyFocus.Step(top.Transform, 1, top.DefaultButton);
            else KeyFocus.Move(top.Transform, direction, top.DefaultButton);
        }
        if (NavKeys.Confirm)
        {
            KeyFocus.MarkUsed();
            var focused = KeyFocus.FocusedIn(top.Transform);
            if (focused != null)
            {
                KeyFocus.Activate(focused);
                return;
            }
            var button = top.DefaultButton;
            if (button != null && IsAlive(button) && button.IsInteractable()) button.Click();
        }
    }

    /// <summary>
    /// No window is open: Tab walks the HUD's buttons (and the arrows do too, once one has the
    /// focus or while the map takes no keys), Enter presses the focused one, Esc lets it go;
    /// the pad's Start opens the settings.
    /// </summary>
    private void UpdateHudKeys()
    {
        var canvas = Ui.MainCanvas;
        if (canvas == null) return;
        if (Input.GetKeyDown(NavKeys.PadStart))
        {
            KeyFocus.MarkUsed();
            KeyFocus.Clear();
            Run?.Ui?.ShowSettings();
            return;
        }
        var scope = canvas.Transform;
        var palette = Run?.Game?.Palette?.Transform;
        var focused = KeyFocus.FocusedIn(scope);
        var direction = NavKeys.Direction();
        if (Input.GetKeyDown(NavKeys.Tab))
        {
            KeyFocus.MarkUsed();
            KeyFocus.Step(scope, 1, null, palette);
        }
        else if (direction != System.Numerics.Vector2.Zero && (focused != null || !PlayControls.TakesKeys))
        {
            KeyFocus.MarkUsed();
            KeyFocus.Move(scope, direction, null, palette);
        }
        else if (focused != null && NavKeys.Confirm)
        {
            KeyFocus.MarkUsed();
            KeyFocus.Activate(focused);
        }
        else if (focused != null && NavKeys.Back)
        {
            KeyFocus.MarkUsed();
            KeyFocus.Clear();
        }
    }
}
