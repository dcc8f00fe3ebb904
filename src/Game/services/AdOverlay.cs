using System.Globalization;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Services;

/// <summary>
/// A full-window ad of the local network while it is shown: it counts <see cref="Length"/>
/// seconds of game time on its progress bar and countdown, then reports <see cref="Finished"/>
/// and shows its close control. A rewarded video can be skipped before that (its skip control,
/// or Esc); an interstitial cannot. Esc presses the close control once it shows.
/// </summary>
public sealed class AdOverlay : Component
{
    private float _elapsed;
    private bool _finished;
    private bool _ended;
    private Button? _skip;
    private Button? _close;
    private Button? _action;

    public float Length { get; set; } = 5f;
    public Image? Progress { get; set; }
    public Text? Countdown { get; set; }
    /// <summary>Shown until the countdown ends.</summary>
    public GameObject? CountdownBadge { get; set; }
    public Button? SkipControl
    {
        get => _skip;
        set
        {
            if (_skip != null) _skip.OnClick -= Skip;
            _skip = value;
            if (_skip != null) _skip.OnClick += Skip;
        }
    }

    public Button? CloseControl
    {
        get => _close;
        set
        {
            if (_close != null) _close.OnClick -= Close;
            _close = value;
            if (_close != null) _close.OnClick += Close;
        }
    }
    /// <summary>The advert's own button (its "play" offer), or none.</summary>
    public Button? ActionControl
    {
        get => _action;
        set
        {
            if (_action != null) _action.OnClick -= Click;
            _action = value;
            if (_action != null) _action.OnClick += Click;
        }
    }

    /// <summary>Shown once the countdown ends (the reward line of a rewarded video).</summary>
    public GameObject? DoneNote { get; set; }
    /// <summary>The countdown's text with "{0}" for the seconds left, or none for the number alone.</summary>
    public string? CountdownFormat { get; set; }
    /// <summary>While paused (the application in the background) the countdown stands still.</summary>
    public bool Paused { get; set; }

    public bool IsFinished => _finished;

    public event Action? Finished;
    public event Action? Skipped;
    public event Action? Closed;
    public event Action? Clicked;

    private static int _shown;
    private bool _counted;

    /// <summary>An ad covers the game: play's keys and pad buttons wait until it has gone.</summary>
    public static bool AnyShown => _shown > 0;

    /// <summary>No ad shown, as a fresh start finds it.</summary>
    public static void ResetForTests() => _shown = 0;

    public override void OnEnable() => Count(true);

    public override void OnDisable() => Count(false);

    public override void OnDestroy()
    {
        Count(false);
        base.OnDestroy();
    }

    private void Count(bool shown)
    {
        if (shown == _counted) return;
        _counted = shown;
        _shown = Math.Max(0, _shown + (shown ? 1 : -1));
    }

    public override void Start()
    {
        CloseControl?.GameObject.SetActive(false);
        DoneNote?.SetActive(false);
        Show();
    }

    public override void Update()
    {
        if (_ended) return;
        if (!_finished && !Paused)
        {
            _elapsed += Time.DeltaTime;
            if (_elapsed >= Length - 1e-4f) Finish();
            else Show();
        }
        if (Input.GetKeyDown(Input.Escape))
        {
            if (_finished) Close();
            else if (SkipControl != null) Skip();
        }
    }

    /// <summary>Closes early: no reward.</summary>
    public void Skip()
    {
        if (_ended || _finished) return;
        _ended = true;
        Faults.Raise(Skipped, this, nameof(Skipped));
    }

    public void Close()
    {
        if (_ended || !_finished) return;
        _ended = true;
        Faults.Raise(Closed, this, nameof(Closed));
    }

    private void Click()
    {
        if (!_ended) Faults.Raise(Clicked, this, nameof(Clicked));
    }

    private void Finish()
    {
        _finished = true;
        _elapsed = Length;
        Show();
        CountdownBadge?.SetActive(false);
        SkipControl?.GameObject.SetActive(false);
        CloseControl?.GameObject.SetActive(true);
        DoneNote?.SetActive(true);
        Faults.Raise(Finished, this, nameof(Finished));
    }

    private void Show()
    {
        if (Progress != null) Progress.FillAmount = Length <= 0 ? 1 : Math.Clamp(_elapsed / Length, 0, 1);
        if (Countdown == null) return;
        var left = ((int)MathF.Ceiling(MathF.Max(0, Length - _elapsed) - 1e-4f)).ToString(CultureInfo.InvariantCulture);
        Countdown.Content = CountdownFormat != null ? CountdownFormat.Replace("{0}", left) : left;
    }
}
