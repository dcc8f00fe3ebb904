using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Ui.Windows;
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

    [Fact]
    public void The_start_screens_picker_makes_a_bed_of_the_chosen_size_and_grade_and_plays_a_typed_code()
    {
        using var game = GameFixture.Start();
        game.Press("PuzzlesButton");
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<PuzzleWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 3));
        var window = GameFixture.OpenWindow<PuzzleWindow>()!;
        game.Press("Size0Button");
        game.Press("MoreAreasButton");
        game.Press("Grade3Button");
        Assert.Equal((PuzzleCode.Small + PuzzleWindow.AreaStep, 3), (window.Areas, window.Grade));

        // A typed text that is no code is named; a code is played in a fresh scene, its code in the caption.
        game.Key(Input.TypedPrefix + "30-2-k7q");
        Assert.Equal("30-2-K7Q", window.CodeText!.Content);
        game.Press("PlayCodeButton");
        Assert.Equal("That is not a puzzle ID", window.FaultText!.Content);
        game.Key(Input.TypedPrefix + "2m9xa!");
        game.Key("Backspace");
        game.Key(Input.TypedPrefix + "A");
        game.Press("PlayCodeButton");
        Assert.True(game.StepUntil(() => PuzzlePlay.Guest != null && GameController.Instance?.Guest == PuzzlePlay.Guest, 5));
        Assert.Equal("30-2-K7Q2M9XA", PuzzlePlay.Guest!.Code.Text);
        game.Frame();
        Assert.Equal("Puzzle 30-2-K7Q2M9XA", GameObject.Find("LevelCaption")!.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Content);
        game.ClosePalette();
        Assert.Equal(PuzzlePlay.Guest.Made!.Level.Givens.Count, game.Game.Model.GivenCount);
    }

    [Fact]
    public void A_solved_puzzle_bed_pays_by_its_grade_and_counts_under_its_own_key()
    {
        using var game = GameFixture.Start();
        // A record edited by hand: what reads stands, the rest is named and left out.
        SaveManagerSafe.Add(PuzzleStats.Key, "{\"solved\":-3,\"best\":{\"small-1\":\"fast\",\"huge-9\":5,\"medium-2\":30}}");
        Assert.Equal(0, PuzzleStats.Solved);
        Assert.Equal(30, PuzzleStats.BestTime("medium", 2));
        Assert.Null(PuzzleStats.BestTime("small", 1));

        PuzzlePlay.Request(PuzzleCode.Of(PuzzleCode.Small, 1, 3)!);
        game.Game.PlayInstead(GuestPlay.Pending!);
        game.Frame();
        game.ClosePalette();
        var made = PuzzlePlay.Guest!.Made!;
        var coins = UIController.Instance!.Coins;
        var adj = game.Game.Model.Adjacency();
        PuzzleSolver.CountCompletions(adj, PuzzleMaker.Kinds, made.Level.GivenKinds(), 1, 1_000_000, out var solution);
        game.Step(3);
        for (var i = 0; i < solution.Length; i++)
            if (!game.Game.Model.IsGiven(i)) game.Drop(solution[i], game.Game.Areas[i]);
        Assert.True(game.Game.FinishStage);
        game.Continue();
        Assert.Equal(PuzzleStats.CoinsFor(made.Grade.Grade), UIController.Instance!.Coins - coins);
        Assert.Equal(1, PuzzleStats.Solved);
        Assert.True(PuzzleStats.BestTime("small", made.Grade.Grade) is > 2.9 and < 60);
        Assert.Equal(30, PuzzleStats.BestTime("medium", 2));
        Assert.Null(GameController.Instance!.Guest);
    }

    [Fact]
    public void A_map_of_the_atlas_is_played_as_a_puzzle_bed_of_the_grade_chosen()
    {
        using var game = GameFixture.Start();
        game.Press("PuzzlesButton");
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<PuzzleWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 3));
        game.Press("Grade3Button");
        game.Press("OnMapButton");
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<AtlasWindow>() is { Ready: true } w && w.Transform.LocalScale.X >= 0.999f, 10));
        var atlas = GameFixture.OpenWindow<AtlasWindow>()!;
        Assert.Equal(3, atlas.PuzzleGrade);
        var (map, card) = atlas.Cards[1];
        game.Tap(card.GameObject);
        Assert.True(game.StepUntil(() => GameController.Instance?.Guest is PuzzleGuest, 10));
        var guest = (PuzzleGuest)GameController.Instance!.Guest!;
        Assert.Equal(map.Id, guest.Code.Map);
        Assert.Equal(map.Level.Areas.Count, game.Game.Areas.Count);
        game.ClosePalette();
        Assert.Equal(guest.Made!.Level.Givens.Count, game.Game.Model.GivenCount);
    }
}
