using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;
using Flowerbed.Game.Scenes;

namespace Flowerbed.Game.Ui;

/// <summary>
/// Gives a button its click: every click plays the click sound and, when <see cref="DoPunchScale"/>
/// is set, punches the button's scale. A punch that starts while the last one still runs replaces
/// it from the button's resting scale, so quick clicks never leave the button grown or shrunk.
/// </summary>
public sealed class ButtonClickSound : Component
{
    /// <summary>The uid of the click sound in the configuration registry.</summary>
    public const string ClickSoundUid = GameSounds.Click;
    public static readonly Vector3 PunchAmount = new(0.2f, 0.2f, 0.2f);
    public const float PunchDuration = 0.3f;
    public const int PunchVibrato = 10;
    public const float PunchElasticity = 1f;

    private bool _doPunchScale = true;
    private SoundConfig? _buttonClickSound;
    private Button? _button;
    private Button? _listening;
    private Tween? _punch;
    private Vector3 _restScale = Vector3.One;

    /// <summary>Plays the sound; tests may put a recorder here. By default the sound pool plays it flat, unbound.</summary>
    internal static Action<SoundConfig> Player { get; set; } = PlayThroughPool;

    public bool DoPunchScale { get => _doPunchScale; set => _doPunchScale = value; }
    /// <summary>The sound to play; none plays nothing.</summary>
    public SoundConfig? ButtonClickSoundConfig { get => _buttonClickSound; set => _buttonClickSound = value; }
    /// <summary>The button listened to; the button on the same object when none is set.</summary>
    public Button? Button { get => _button; set { _button = value; Listen(); } }

    /// <summary>
    /// Puts a click sound on the object of <paramref name="button"/>, with the game's click sound
    /// from the configuration registry (none when the registry has none).
    /// </summary>
    public static ButtonClickSound AddTo(Button button, bool doPunchScale = true)
    {
        var click = button.GameObject.AddComponent<ButtonClickSound>();
        click._doPunchScale = doPunchScale;
        click._buttonClickSound = GameContent.Library.LoadConfig(ClickSoundUid) as SoundConfig;
        click.Button = button;
        return click;
    }

    public override void Awake()
    {
        _button ??= GetComponent<Button>();
        _restScale = Transform.LocalScale;
        Listen();
    }

    public override void OnDestroy()
    {
        if (_listening != null) _listening.OnClick -= OnClick;
        _listening = null;
    }

    private void Listen()
    {
        if (_listening == _button) return;
        if (_listening != null) _listening.OnClick -= OnClick;
        _listening = _button;
        if (_listening != null) _listening.OnClick += OnClick;
    }

    /// <summary>The click: the sound, then the punch.</summary>
    public void OnClick()
    {
        if (_buttonClickSound != null) Player(_buttonClickSound);
        if (!_doPunchScale || AccessOptions.ReducedMotion) return;
        if (_punch is { IsActive: true }) _punch.Kill();
        else _restScale = Transform.LocalScale;
        Transform.LocalScale = _restScale;
        _punch = Transform.PunchScale(PunchAmount, PunchDuration, PunchVibrato, PunchElasticity);
    }

    private static void PlayThroughPool(SoundConfig sound) => SoundManager.Instance.Play(sound, null, false, true, false);

    internal static void ResetForTests() => Player = PlayThroughPool;
}
