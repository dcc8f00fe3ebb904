using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Generation;

namespace Game.Tests.Puzzle;

/// <summary>A puzzle bed in the game scene: its givens, planted at the start and held against every input.</summary>
[Collection("Game")]
public sealed class PuzzlePlayTests
{
    private static DragElement Card(GameFixture game, int slot) => game.PaletteContent.GetChild(slot).GetComponent<DragElement>()!;

    [Fact]
    public void No_input_changes_a_given_area()
    {
        PuzzlePlay.Request(PuzzleCode.Of(PuzzleCode.Small, 2, 5)!);
        using var game = GameFixture.Start();
        game.ClosePalette();
        var bed = game.Game.Model;
        var made = PuzzlePlay.Guest!.Made!;
        Assert.Equal(made.Level.Givens.Count, bed.GivenCount);
        var palette = GameRun.Current!.Customization!.CurrentPalette;
        foreach (var (i, slot) in made.Level.Givens) Assert.Equal((FlowerTypes)palette[slot], bed.KindOf(i));

        var given = made.Level.Givens.Keys.First();
        var area = game.Game.Areas[given];
        var kind = bed.KindOf(given);
        var other = Enumerable.Range(0, palette.Count).First(s => (FlowerTypes)palette[s] != kind);
        Assert.NotNull(area.GivenEdging);
        Assert.Null(game.Game.Areas[Enumerable.Range(0, bed.Count).First(i => !bed.IsGiven(i))].GivenEdging);

        // A drag, a click with a picked card, a right click that clears; the keys, the pad, the
        // hint and autoplay reach the same two calls.
        game.Drop(other, area);
        game.Tap(Card(game, other).GameObject);
        game.TapArea(area);
        game.RightClickAt(GameFixture.ScreenOf(area));
        game.RightClickAt(GameFixture.ScreenOf(area));
        Assert.False(game.Game.Plant(area, (FlowerTypes)palette[other]));
        Assert.False(game.Game.Clear(area));
        Assert.Equal(kind, bed.KindOf(given));
        Assert.False(game.Game.CanUndo);

        // Undo and restart take back the player's plantings only.
        var open = game.Game.Areas[Enumerable.Range(0, bed.Count).First(i => !bed.IsGiven(i))];
        game.Drop(other, open);
        Assert.True(game.Game.Undo());
        Assert.False(game.Game.Undo());
        game.Drop(other, open);
        game.Game.CleanMap();
        Assert.Equal(FlowerTypes.NoFlower, open.CurrentFlower);
        Assert.Equal(kind, area.CurrentFlower);
        Assert.Equal(made.Level.Givens.Count, Enumerable.Range(0, bed.Count).Count(i => bed.KindOf(i) != FlowerTypes.NoFlower));
    }
}
