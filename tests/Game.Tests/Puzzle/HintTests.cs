using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Puzzle;

/// <summary>The hint button and H in the real scene: what a press plants, marks and costs.</summary>
[Collection("Game")]
public sealed class HintTests
{
    private static HintController Hints => HintController.Instance!;

    /// <summary>A game whose saved record holds <paramref name="coins"/>, at the first level, play begun.</summary>
    private static GameFixture Playing(int coins, string? levelsDir = null)
    {
        var dataDir = GameFixture.NewTempDir("flowerbed-hints");
        GameFixture.ResetProcessState();
        Application.PersistentDataPath = dataDir;
        DataController.SaveGame(0, 0, 0f, coins, new List<int> { 1, 2, 3 }, new List<int>(), true, true, true, true, 10, "", false);
        var game = GameFixture.Start(dataDir, levelsDir);
        game.StartPlay();
        Assert.True(game.StepUntil(() => WindowManager.Instance.TopWindow == null, 5), "the palette window did not close");
        return game;
    }

    /// <summary>H, then frames until the hint has been given (its search runs a slice a frame).</summary>
    private static void Hint(GameFixture game)
    {
        game.Key("H");
        Assert.True(game.StepUntil(() => Hints.Search == null, 30), "the hint's search did not end");
    }

    /// <summary>The question of the open two-answer window, once it has opened; none when there is none.</summary>
    private static string? Asked(GameFixture game)
    {
        game.StepUntil(() => WindowManager.Instance.TopWindow is ConfirmWindow { IsClosed: false } w && w.Transform.LocalScale.X >= 0.999f, 2);
        return WindowManager.Instance.TopWindow is ConfirmWindow { IsClosed: false } open ? open.QuestionText : null;
    }

    private static int Planted(GameFixture game) => game.Game.Areas.Count(a => a.CurrentFlower != FlowerTypes.NoFlower);

    [Fact]
    public void Hints_alone_win_every_shipped_level()
    {
        using var game = Playing(1_000_000);
        var levels = game.Game.Levels.Count;
        var hinted = 0;
        for (var level = 0; level < levels; level++)
        {
            if (level > 0)
            {
                game.ClosePalette();
                Assert.True(game.StepUntil(() => WindowManager.Instance.TopWindow == null, 5));
            }
            Assert.Equal(level, game.Game.CurrentLevel);
            var areas = game.Game.Areas.Count;
            for (var press = 0; press < areas && !game.Game.FinishStage; press++)
            {
                Hint(game);
                hinted++;
                Assert.True(Hints.LastHint!.Plants, $"level {level + 1}: a hint gave {Hints.LastHint.Outcome}");
            }
            Assert.True(game.Game.FinishStage, $"level {level + 1} was not won by {areas} hints");
            game.Continue();
        }
        // One free hint a level; the others were paid.
        Assert.Equal(1_000_000 - (hinted - levels) * GameScene.HintPrice + levels * UIController.LevelScore,
            DataController.LoadGame().coins);
    }

    [Fact]
    public void The_first_hint_is_free_the_second_costs_coins_and_undo_takes_a_hint_back()
    {
        using var game = Playing(50);
        var used = new List<Hint>();
        HintController.Instance!.HintUsed += used.Add;

        Hint(game);
        Assert.Equal(1, Planted(game));
        Assert.Equal(50, UIController.Instance!.Coins);
        Assert.NotEqual("", Hints.ShownReason);

        Hint(game);
        Assert.Equal(2, Planted(game));
        Assert.Equal(50 - GameScene.HintPrice, UIController.Instance.Coins);
        Assert.Equal(50 - GameScene.HintPrice, DataController.LoadGame().coins);
        Assert.Equal(2, used.Count);
        Assert.Equal(2, GameStatistics.HintsUsed);

        var second = game.Game.Areas[used[1].Area];
        game.Host.HoldKey("Ctrl");
        game.Key("Z");
        game.Host.ReleaseKey("Ctrl");
        Assert.Equal(FlowerTypes.NoFlower, second.CurrentFlower);
        Assert.Equal(1, Planted(game));
    }

    [Fact]
    public void Coins_that_just_reach_the_price_pay_for_a_hint_and_the_badge_turns_to_the_video_after()
    {
        using var game = Playing(GameScene.HintPrice);
        Hint(game);
        game.Frame();
        // The next hint costs every coin held: the badge offers the price, not the video.
        Assert.Equal(GameScene.HintPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), Hints.PriceText!.Content);
        Assert.False(Hints.VideoMark!.ActiveSelf);

        Hint(game);
        Assert.False(Hints.AwaitingVideo);
        Assert.Equal(2, Planted(game));
        Assert.Equal(0, UIController.Instance!.Coins);
        Assert.Equal(0, DataController.LoadGame().coins);
        game.Frame();
        Assert.Equal("", Hints.PriceText.Content);
        Assert.True(Hints.VideoMark.ActiveSelf);
    }

    [Fact]
    public void Without_coins_a_hint_is_planted_once_its_video_has_been_watched()
    {
        using var game = Playing(GameScene.HintPrice - 1);
        game.Step(AdsSettings.DefaultLoadDelay + 0.2);
        Hint(game);
        Assert.Equal(1, Planted(game));

        // The video is asked for first; no is no video and no hint.
        Hint(game);
        Assert.Equal("Watch a video for a hint?", Asked(game));
        Assert.False(Hints.AwaitingVideo);
        game.Press("NoButton");
        Assert.True(game.StepUntil(() => WindowManager.Instance.TopWindow == null, 5));
        Assert.False(Hints.AwaitingVideo);
        Assert.Null(GameObject.Find("AdCloseButton"));
        Assert.Equal(1, Planted(game));

        Hint(game);
        Assert.NotNull(Asked(game));
        game.Press("YesButton");
        Assert.True(Hints.AwaitingVideo);
        Assert.Equal(1, Planted(game));
        Assert.True(game.StepUntil(() => GameObject.Find("AdCloseButton") != null, 10), "the video did not offer its close control");
        // Keys pressed while the video covers the game reach nothing under it.
        game.Host.HoldKey("Ctrl");
        game.Key("Z");
        game.Host.ReleaseKey("Ctrl");
        game.Key("1");
        Assert.Equal(1, Planted(game));
        game.Press("AdCloseButton");
        Assert.True(game.StepUntil(() => Planted(game) == 2, 2), "the hint paid by the video was not planted");
        Assert.False(Hints.AwaitingVideo);
        Assert.Equal(GameScene.HintPrice - 1, UIController.Instance!.Coins);
    }

    [Fact]
    public void A_hint_on_a_dead_end_marks_the_latest_planting_to_change_plants_nothing_and_costs_nothing()
    {
        using var game = Playing(100);
        var areas = game.Game.Areas;
        var palette = game.Customization.CurrentPalette;
        // An empty area whose neighbours take the three kinds: it has none left.
        var hole = areas.First(a => a.Neighbours.Count >= 3);
        var around = hole.Neighbours.Take(3).ToList();
        for (var i = 0; i < 3; i++) game.Game.Plant(around[i], (FlowerTypes)palette[i]);
        var bed = game.Game.Bed();
        Hint(game);

        Assert.Equal(HintOutcome.DeadEnd, Hints.LastHint!.Outcome);
        Assert.Equal(bed, game.Game.Bed());
        Assert.Equal(100, UIController.Instance!.Coins);
        Assert.Equal(1, Hints.FreeLeft);
        var marked = Assert.Single(Hints.MarkedAreas);
        Assert.Equal(areas.ToList().IndexOf(around[2]), marked);
        Assert.Equal(FlowerTypes.NoFlower, hole.CurrentFlower);

        // The mark pulses a few times, then holds still while it stays, so the still bed draws nothing.
        var ring = World.FindAll<MeshRenderer>().Single(r => r.GameObject.Name == "HintMark" && r.GameObject.ActiveInHierarchy).Material!;
        var colour = ring.Color;
        game.Step(0.3);
        Assert.NotEqual(colour, ring.Color);
        game.Step(HintController.MarkPulseTime);
        colour = ring.Color;
        game.Step(2);
        Assert.Equal(colour, ring.Color);
        Assert.Single(Hints.MarkedAreas);

        // Changing the map takes the mark away.
        game.Game.Clear(around[2]);
        game.Frame();
        Assert.Empty(Hints.MarkedAreas);
    }

    [Fact]
    public void A_hint_on_a_clash_clears_the_latest_of_the_clashing_areas_for_nothing()
    {
        using var game = Playing(100);
        var areas = game.Game.Areas;
        var a = areas[0];
        var b = a.Neighbours[0];
        var kind = (FlowerTypes)game.Customization.CurrentPalette[0];
        game.Game.Plant(a, kind);
        game.Game.Plant(b, kind);
        Assert.True(a.IncorrectFlowers);

        Hint(game);

        Assert.Equal(HintOutcome.Clash, Hints.LastHint!.Outcome);
        Assert.Equal(FlowerTypes.NoFlower, b.CurrentFlower);
        Assert.Equal(kind, a.CurrentFlower);
        Assert.False(a.IncorrectFlowers);
        Assert.Equal(1, Hints.FreeLeft);
    }

    [Fact]
    public void On_the_busiest_level_the_search_keeps_each_frame_within_its_node_budget()
    {
        var shipped = Path.Combine(Application.ContentRoot, "levels");
        var busiest = Directory.GetFiles(shipped, "*.json").MaxBy(f => Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(f))["areas"]!.Count())!;
        var dir = GameFixture.NewTempDir("flowerbed-busiest");
        File.Copy(busiest, Path.Combine(dir, "level_001.json"));
        using var game = Playing(0, dir);
        // A small budget, so that the first search spreads over many frames.
        Hints.WorkPerFrame = 10 * (game.Game.Areas.Count + 1);
        var budget = Hints.NodesPerFrame(game.Game.Areas.Count);

        game.Key("H");
        var frames = 1;
        Assert.InRange(Hints.LastSliceNodes, 1, budget);
        while (Hints.Search != null && frames < 10_000)
        {
            game.Frame();
            frames++;
            Assert.InRange(Hints.LastSliceNodes, 0, budget);
        }

        Assert.Null(Hints.Search);
        Assert.Equal(1, Planted(game));
        Assert.Equal(frames, Hints.LastSearchFrames);
        Assert.True(frames > 1, $"the search took {Hints.LastSearchNodes} nodes in one frame");
    }
}
