using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui;

namespace Game.Tests.Interface;

[Collection("Game")]
public sealed class GraphicsChoiceTests : IDisposable
{
    public void Dispose() => GraphicsChoice.ResetForTests();

    private static Text ButtonLabel() => GameObject.Find("GraphicsButton")!.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;

    [Fact]
    public void The_graphics_button_steps_through_the_choices_each_in_effect_at_once_and_kept_for_the_next_start()
    {
        using var game = GameFixture.Start();
        Assert.Equal(GraphicsQuality.Balanced, QualitySettings.Graphics);
        WindowManager.Instance.Open(SettingsTemplates.Settings, true, true);
        game.Step(0.4);
        // The choice is on the second page.
        game.Tap("AccessTab");
        game.Step(0.1);
        Assert.Equal("Balanced", ButtonLabel().Content);

        var seen = new List<(GraphicsQuality, string)>();
        for (var i = 0; i < 3; i++)
        {
            game.Tap("GraphicsButton");
            game.Step(0.1);
            seen.Add((QualitySettings.Graphics, ButtonLabel().Content));
        }
        Assert.Equal(new[] { (GraphicsQuality.Performance, "Performance"), (GraphicsQuality.Quality, "Quality"), (GraphicsQuality.Balanced, "Balanced") }, seen);
        game.Tap("GraphicsButton");
        Assert.Equal("performance", SaveManagerSafe.GetValue<string?>(GraphicsChoice.Key, null));

        using var again = game.Restart();
        Assert.Equal(GraphicsQuality.Performance, QualitySettings.Graphics);
    }

    [Fact]
    public void A_choice_for_one_run_is_used_but_not_saved_and_a_damaged_saved_one_gives_way_to_the_default()
    {
        using (var game = GameFixture.Start())
        {
            SaveManagerSafe.Add(GraphicsChoice.Key, new Newtonsoft.Json.Linq.JValue("ultra"));
            using var log = new LogCapture();
            using var damaged = game.Restart();
            Assert.Equal(GraphicsQuality.Balanced, QualitySettings.Graphics);
            Assert.Contains(log.Warnings, w => w.Contains("graphics choice 'ultra'"));
            Assert.False(SaveManagerSafe.HasKey(GraphicsChoice.Key));

            GraphicsChoice.RunOverride = GraphicsQuality.Quality;
            using var overridden = damaged.Restart();
            Assert.Equal(GraphicsQuality.Quality, QualitySettings.Graphics);
            Assert.False(SaveManagerSafe.HasKey(GraphicsChoice.Key));
        }
    }
}
