using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Progression;

/// <summary>
/// The palette window on the real scene, chosen through the pointer: touching a colour's card,
/// picking a row of its list, and the start button that saves and fills the strip.
/// </summary>
[Collection("Game")]
public sealed class PaletteWindowTests
{
    // Colours 0..4: white, yellow, red, purple, blue; the lilies (ids 1 to 5) start unlocked.
    private const int Purple = 3;

    private static string Card(int color) => PaletteWindow.DropdownName + color;
    private static string Row(int color, int breed) => $"{Card(color)} Item {breed}";

    /// <summary>Presses the start button and waits until the palette window has finished opening.</summary>
    private static PaletteWindow OpenPalette(GameFixture game)
    {
        game.Press("StartButton");
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<PaletteWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 5));
        return GameFixture.OpenWindow<PaletteWindow>()!;
    }

    private static bool[] Chosen(PaletteWindow window)
        => window.Drops.Select(d => d.Background!.Sprite == PaletteTemplates.ChosenBackground).ToArray();

    private static Sprite? Icon(GameFixture game, int id) => game.Customization.Flowers[id].FlowerAppearance.Icon;

    /// <summary>The palette slots that show, in order, by the skin whose icon they carry.</summary>
    private static int[] Slots(GameFixture game, PaletteWindow window)
        => window.PaletteSlots.Where(s => s.GameObject.ActiveInHierarchy)
            .Select(s => Enumerable.Range(1, 15).Single(id => Icon(game, id) == s.Sprite)).ToArray();

    [Fact]
    public void A_touched_colour_joins_at_the_end_a_picked_breed_swaps_a_locked_one_falls_back_and_closing_saves_and_fills_the_strip()
    {
        using var game = GameFixture.Start();
        game.Customization.AddSkin(9);
        var window = OpenPalette(game);

        Assert.Equal(new[] { 1, 2, 3 }, game.Customization.CurrentPalette);
        Assert.Equal(new[] { true, true, true, false, false }, Chosen(window));
        Assert.All(window.Drops, d => Assert.Equal(0, d.Value));
        Assert.Equal(new[] { 1, 2, 3 }, Slots(game, window));
        // Purple offers its lily and its bell flower, and the padlock for the hyacinth.
        Assert.Equal(new[] { Icon(game, 4), Icon(game, 9), PaletteIcons.Lock }, window.Drops[Purple].Options.Select(o => o.Image));

        // The touch alone brings purple in, with the breed it shows; white, the oldest, leaves.
        game.Press(Card(Purple));
        Assert.True(window.Drops[Purple].IsExpanded);
        Assert.Equal(new[] { 2, 3, 4 }, game.Customization.CurrentPalette);
        Assert.Equal(new[] { false, true, true, true, false }, Chosen(window));

        game.Press(Row(Purple, 1));
        Assert.False(window.Drops[Purple].IsExpanded);
        Assert.Equal(new[] { 2, 3, 9 }, game.Customization.CurrentPalette);
        Assert.Equal(1, window.Drops[Purple].Value);
        Assert.Same(Icon(game, 9), window.Drops[Purple].CaptionImage!.Sprite);
        Assert.Equal(new[] { 2, 3, 9 }, Slots(game, window));

        // The hyacinth is locked: the card goes back to the bell flower and the palette stays; a notice says why.
        game.Press(Card(Purple));
        game.Press(Row(Purple, 2));
        Assert.Equal(1, window.Drops[Purple].Value);
        Assert.Equal(new[] { 2, 3, 9 }, game.Customization.CurrentPalette);
        Assert.Equal(-1, window.ChosenColor);
        Assert.Equal(-1, window.ValueToChange);
        var notice = Assert.IsType<PopUpNotifyWindow>(WindowManager.Instance.TopWindow);
        Assert.Equal("Hyacinth · Purple is locked: win it in the shop", notice.NotifyText);
        game.Step(PopUpNotifyWindow.Lifetime + 0.5);
        Assert.True(notice.IsClosed);

        // A colour already in the palette swaps its breed in place.
        game.Press(Card(Purple));
        game.Press(Row(Purple, 0));
        Assert.Equal(new[] { 2, 3, 4 }, game.Customization.CurrentPalette);

        game.Press("PaletteOkButton");
        Assert.Null(GameFixture.OpenWindow<PaletteWindow>());
        Assert.Null(UIController.Instance!.OpenPalette);
        Assert.Equal(new[] { FlowerTypes.LilyYellow, FlowerTypes.LilyRed, FlowerTypes.LilyPurple },
            Enumerable.Range(0, game.PaletteContent.ChildCount).Select(i => game.PaletteContent.GetChild(i).GameObject.GetComponent<DragElement>()!.Type));

        // Written to the settings file: a fresh read of the store finds it, and so does the next run.
        SaveManager.ResetForTests();
        Assert.Equal(new[] { 2, 3, 4 }, DataController.LoadGame().currentPaletteIDs);
        using var again = game.Restart();
        Assert.Equal(new[] { 2, 3, 4 }, again.Customization.CurrentPalette);
    }

    [Fact]
    public void A_colour_with_every_breed_locked_shows_the_padlock_and_a_touch_or_a_pick_changes_nothing()
    {
        using var game = GameFixture.Start();
        game.Customization.Flowers[4].Available = false;
        var window = OpenPalette(game);
        var purple = window.Drops[Purple];
        Assert.Equal(0, purple.Value);
        Assert.Same(PaletteIcons.Lock, purple.CaptionImage!.Sprite);

        game.Press(Card(Purple));
        Assert.True(purple.IsExpanded);
        Assert.Equal(new[] { 1, 2, 3 }, game.Customization.CurrentPalette);
        Assert.False(Chosen(window)[Purple]);

        // The bell flower is bought meanwhile (as in the shop): picking it still finds no purple entry to change.
        game.Customization.AddSkin(9);
        window.UpdatePaletteRange();
        Assert.Same(Icon(game, 9), purple.Options[1].Image);
        game.Press(Row(Purple, 1));
        Assert.Equal(new[] { 1, 2, 3 }, game.Customization.CurrentPalette);
        Assert.Equal(0, purple.Value);
        Assert.Equal(new[] { true, true, true, false, false }, Chosen(window));
    }

    [Fact]
    public void Two_breeds_of_one_colour_in_the_palette_never_become_the_same_id_and_keep_their_colour_chosen()
    {
        using var game = GameFixture.Start();
        game.Customization.AddSkin(6);
        game.Customization.SetPalette(new List<int> { 1, 2, 6 });
        var window = OpenPalette(game);
        // White shows the later of its two entries.
        Assert.Equal(1, window.Drops[0].Value);

        // Picking the lily would put id 1 in the palette twice: refused.
        game.Press(Card(0));
        game.Press(Row(0, 0));
        Assert.Equal(new[] { 1, 2, 6 }, game.Customization.CurrentPalette);
        Assert.Equal(1, window.Drops[0].Value);

        // The white lily leaves for purple, but the white bell flower stays: white is still chosen.
        game.Press(Card(Purple));
        Assert.Equal(new[] { 2, 6, 4 }, game.Customization.CurrentPalette);
        Assert.Equal(new[] { true, true, false, true, false }, Chosen(window));
    }

    [Fact]
    public void A_level_of_four_kinds_shows_four_chosen_cards_and_keeps_four_entries_through_a_change()
    {
        var levels = GameFixture.NewTempDir("flowerbed-levels");
        try
        {
            var four = Directory.GetFiles(Path.Combine(Application.ContentRoot, "levels"), "*.json")
                .Order().First(f => File.ReadAllText(f).Contains("\"paletteSize\": 4"));
            File.Copy(four, Path.Combine(levels, "level_001.json"));
            using var game = GameFixture.Start(levelsDir: levels);
            var window = OpenPalette(game);
            Assert.Equal(new[] { 1, 2, 3, 4 }, game.Customization.CurrentPalette);
            Assert.Equal(new[] { true, true, true, true, false }, Chosen(window));
            Assert.Equal(new[] { 1, 2, 3, 4 }, Slots(game, window));

            game.Press(Card(4));
            Assert.Equal(new[] { 2, 3, 4, 5 }, game.Customization.CurrentPalette);
            // The last card's list, wider than the card, still opens within the window.
            var (listMin, listSize) = ((RectTransform)window.Drops[4].List!.Transform).CanvasRect;
            var (windowMin, windowSize) = ((RectTransform)window.Transform).CanvasRect;
            Assert.InRange(listMin.X, windowMin.X, windowMin.X + windowSize.X - listSize.X);
            Assert.True(listSize.X > ((RectTransform)window.Drops[4].Transform).CanvasRect.size.X * 2);
            Assert.Equal(new[] { false, true, true, true, true }, Chosen(window));
            Assert.Equal(new[] { 2, 3, 4, 5 }, Slots(game, window));
            game.Press(Card(4) + " Blocker");
            Assert.False(window.Drops[4].IsExpanded);

            game.Press("PaletteOkButton");
            Assert.Equal(4, game.PaletteContent.ChildCount);
        }
        finally
        {
            Directory.Delete(levels, true);
        }
    }
}
