using Flowerbed.Game.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>Pencil marks: pencilled in and out through the player's inputs, undone, kept with the bed, taken by a planting.</summary>
[Collection("Game")]
public sealed class PencilMarkTests
{
    private static FlowerTypes Kind(GameFixture game, int slot) => game.PaletteContent.GetChild(slot).GetComponent<DragElement>()!.Type;

    [Fact]
    public void Marks_undo_persist_and_go_with_the_planting()
    {
        var game = GameFixture.Start();
        try
        {
            game.StartPlay();
            var area = game.Game.Areas[0];
            var (first, second) = (Kind(game, 0), Kind(game, 1));
            var both = Bed.MarkBit(first) | Bed.MarkBit(second);

            // The pencil button turns the mode on: a drop and a click with a picked card pencil in.
            game.Press("PencilButton");
            Assert.True(game.Game.MarkMode);
            game.Drop(0, area);
            game.Tap(game.PaletteContent.GetChild(1).GameObject);
            game.TapArea(area);
            game.RightClickAt(GameFixture.ScreenOf(area));
            Assert.Equal(FlowerTypes.NoFlower, area.CurrentFlower);
            Assert.Equal(both, game.Game.Model.MarksOf(0));
            Assert.Equal(both, area.ShownMarks);
            Assert.Equal(2, area.MarksHolder!.Transform.ChildCount);
            // A second drop of a kind takes its mark out; undo puts it back, redo out again.
            game.Drop(0, area);
            Assert.Equal(Bed.MarkBit(second), area.ShownMarks);
            Assert.True(game.Game.Undo());
            Assert.Equal(both, area.ShownMarks);
            Assert.True(game.Game.Redo());
            Assert.True(game.Game.Undo());

            // Kept with the bed across a quit.
            game = game.Restart();
            game.StartPlay();
            area = game.Game.Areas[0];
            Assert.Equal(both, game.Game.Model.MarksOf(0));
            Assert.Equal(both, area.ShownMarks);
            Assert.True(game.Game.CanUndo);

            // The mode starts off in a new scene; the key turns it on and off. A planting takes the
            // marks, and its undo brings them back.
            Assert.False(game.Game.MarkMode);
            game.Key("P");
            Assert.True(game.Game.MarkMode);
            game.Key("PadRT");
            Assert.False(game.Game.MarkMode);
            game.Drop(0, area);
            Assert.Equal(first, area.CurrentFlower);
            Assert.Equal(0, area.ShownMarks);
            Assert.Null(area.MarksHolder);
            // A planted area takes no marks.
            Assert.False(game.Game.ToggleMark(area, second));
            Assert.True(game.Game.Undo());
            Assert.Equal(FlowerTypes.NoFlower, area.CurrentFlower);
            Assert.Equal(both, area.ShownMarks);
        }
        finally
        {
            game.Dispose();
        }
    }
}
