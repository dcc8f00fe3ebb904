using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.UI;

[Collection("Game")]
public sealed class FocusRingTests
{
    private static List<Image> Rings() =>
        World.FindAll<Image>().Where(i => i.GameObject.Name == KeyFocus.RingName && i.GameObject.ActiveInHierarchy && !i.IsDestroyed).ToList();

    // Tab round the scope until the focus comes back to where it started: each widget reached once,
    // each shown on the screen with the one ring over it.
    private static List<string> TabRound(GameFixture game)
    {
        var names = new List<string>();
        game.Key(NavKeys.Tab);
        var first = KeyFocus.Focused;
        Assert.NotNull(first);
        for (var i = 0; i < 40; i++)
        {
            var focused = KeyFocus.Focused!;
            names.Add(focused.Name);
            var ring = Assert.Single(Rings());
            Assert.Same(focused.Transform, ring.Transform.Parent);
            Assert.Equal(((RectTransform)focused.Transform).CanvasRect, ((RectTransform)ring.Transform).CanvasRect);
            var centre = KeyFocus.Centre(focused);
            Assert.InRange(centre.X, 0, Screen.Width);
            Assert.InRange(centre.Y, 0, Screen.Height);
            game.Key(NavKeys.Tab);
            if (KeyFocus.Focused == first) return names;
        }
        throw new InvalidOperationException("Tab did not come round: " + string.Join(", ", names));
    }

    [Fact]
    public void Tab_reaches_only_what_is_shown_and_one_ring_marks_it_on_the_start_screen_and_in_play()
    {
        using var game = GameFixture.Start();
        game.Step(1);
        // The menu waits below the screen's edge: the start screen's stops are its four buttons.
        Assert.Equal(new[] { "AtlasButton", "DailyButton", "PuzzlesButton", "StartButton" }, TabRound(game).Order());
        game.Key(Input.Escape);
        Assert.Empty(Rings());

        game.StartPlay();
        game.Step(1);
        // The start button has slid away: the menu's buttons are the stops.
        var play = TabRound(game);
        Assert.DoesNotContain("StartButton", play);
        Assert.Contains("MapsButton", play);
        Assert.Contains("PencilButton", play);
        Assert.Contains("ShopButton", play);
        game.Key(Input.Escape);

        // The map's ring and a button's never show together.
        game.Key("Down");
        Assert.True(PlayControls.Instance!.FocusShown);
        game.Key(NavKeys.Tab);
        game.Frame();
        Assert.Single(Rings());
        Assert.False(PlayControls.Instance.FocusShown);
        game.Key(Input.Escape);
        game.Frame();
        Assert.Empty(Rings());
        Assert.True(PlayControls.Instance.FocusShown);
    }

    [Fact]
    public void Enter_on_a_palette_card_opens_its_list_and_only_the_pick_there_changes_the_palette()
    {
        using var game = GameFixture.Start();
        game.Press("StartButton");
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<PaletteWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 5));
        var window = GameFixture.OpenWindow<PaletteWindow>()!;
        var palette = CustomizationController.Instance!.CurrentPalette;
        var before = palette.ToList();
        var colours = CustomizationController.Instance.ColorsAmount;
        var outside = window.Drops.First(d => !before.Any(id => (id - 1) % colours == window.Drops.ToList().IndexOf(d)));

        var cards = TabRound(game);
        Assert.Equal(window.Drops.Count, cards.Count(n => n.StartsWith(PaletteWindow.DropdownName, StringComparison.Ordinal)));
        for (var i = 0; i < 12 && KeyFocus.Focused != outside; i++) game.Key(NavKeys.Tab);
        Assert.Same(outside, KeyFocus.Focused);

        // Enter opens the list and nothing else; Esc closes it and leaves the palette and the window as they were.
        game.Key(Input.Enter);
        Assert.True(outside.IsExpanded);
        Assert.Equal(before, palette);
        game.Key(Input.Escape);
        Assert.False(outside.IsExpanded);
        Assert.Equal(before, palette);
        Assert.False(window.IsClosed);

        // The breed picked there brings the colour in, in place of the oldest.
        game.Key(Input.Enter);
        game.Key(Input.Enter);
        Assert.False(outside.IsExpanded);
        Assert.Equal(before.Skip(1), palette.Take(before.Count - 1));
        Assert.Equal(window.ConvertToFlowerID(window.Drops.ToList().IndexOf(outside), outside.Value), palette[^1]);
    }
}
