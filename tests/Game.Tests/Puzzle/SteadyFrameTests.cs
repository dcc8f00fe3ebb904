using Flowerbed.Engine.UI;

namespace Game.Tests.Puzzle;

[Collection("Game")]
public sealed class SteadyFrameTests
{
    [Fact]
    public void A_steady_frame_of_a_level_in_play_allocates_nothing()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var areas = game.Game.Areas;
        // Leave one clash pulsing and the rest planted, with the palette items bouncing.
        game.Drop(0, areas[0]);
        game.Drop(0, areas[0].Neighbours[0]);
        game.Drop(1, areas[^1]);
        game.Step(2);

        game.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) game.Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(areas[0].IncorrectFlowers);
        Assert.Equal(0, allocated);

        // With the pointer resting on a palette item, lifting it, too.
        game.Hover(game.PaletteContent.GetChild(1).GameObject, 1);
        Assert.NotNull(EventSystem.Hovered);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) game.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
