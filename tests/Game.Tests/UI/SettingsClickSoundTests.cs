using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui;

namespace Game.Tests.Interface;

[Collection("Game")]
public sealed class SettingsClickSoundTests : IDisposable
{
    private readonly List<SoundConfig> _played = new();

    public SettingsClickSoundTests() => ButtonClickSound.Player = _played.Add;

    public void Dispose() => ButtonClickSound.ResetForTests();

    /// <summary>A plain button on the main canvas with a click sound.</summary>
    private static (Button button, ButtonClickSound click) ClickingButton(bool punch, SoundConfig? sound)
    {
        var go = new GameObject("TestButton", ui: true);
        go.Transform.SetParent(UiManager.Instance.MainCanvas!.Transform, false);
        go.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 120));
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var click = ButtonClickSound.AddTo(button, punch);
        click.ButtonClickSoundConfig = sound;
        return (button, click);
    }

    /// <summary>The largest swing of the button's scale away from one while time runs for <paramref name="seconds"/>.</summary>
    private static float LargestSwing(GameFixture game, Transform t, double seconds)
    {
        var largest = 0f;
        for (var elapsed = 0.0; elapsed < seconds; elapsed += 1.0 / 60)
        {
            game.Step(1.0 / 60);
            largest = MathF.Max(largest, MathF.Abs(t.LocalScale.X - 1));
        }
        return largest;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_plays_its_sound_once_and_punches_only_when_asked_ending_at_the_resting_scale(bool punch)
    {
        using var game = GameFixture.Start();
        var sound = new SoundConfig(ButtonClickSound.ClickSoundUid);
        var (button, _) = ClickingButton(punch, sound);

        game.Press("TestButton");
        var swing = LargestSwing(game, button.Transform, 0.5);

        Assert.Equal(new[] { sound }, _played);
        if (punch) Assert.InRange(swing, 0.05f, 0.2f + 1e-4f);
        else Assert.Equal(0f, swing);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void Clicks_faster_than_the_punch_leave_the_button_at_its_resting_scale()
    {
        using var game = GameFixture.Start();
        var (button, _) = ClickingButton(true, new SoundConfig(ButtonClickSound.ClickSoundUid));

        for (var i = 0; i < 4; i++)
        {
            button.Click();
            game.Step(0.07);
        }
        game.Step(0.5);

        Assert.Equal(4, _played.Count);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void Every_button_of_a_window_clicks_and_a_missing_click_sound_plays_nothing()
    {
        using var game = GameFixture.Start();
        Assert.IsType<SoundConfig>(GameContent.Library.LoadConfig(ButtonClickSound.ClickSoundUid));
        var window = WindowManager.Instance.Open(SettingsTemplates.Settings, true, false)!;
        game.Frame();

        var clicking = window.GetComponentsInChildren<Button>()
            .Where(b => b.GetComponent<ButtonClickSound>()?.ButtonClickSoundConfig != null)
            .Select(b => b.Name);
        Assert.Superset(new HashSet<string> { "SoundToggle", "MusicToggle", "VibrationToggle", "RemindersToggle", "PrivacyButton", "AboutButton", "CloseButton" },
            clicking.ToHashSet());
        game.Press("SoundToggle");
        Assert.Equal(ButtonClickSound.ClickSoundUid, Assert.Single(_played).Uid);

        var (silent, _) = ClickingButton(true, null);
        silent.Click();
        Assert.Single(_played);
    }
}
