using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Generation;

namespace Game.Tests.Puzzle;

/// <summary>
/// Maps of thousands of areas: read, judged and built within the caps, and played at that size
/// (the marks over the map and its fitted frame kept only while the view and the bed hold, zoom
/// deep enough for the smallest area, seams that narrow as the zoom deepens).
/// </summary>
[Collection("Game")]
public sealed class BigMapTests
{
    private static CameraZoom Zoom => CameraZoom.Instance ?? throw new InvalidOperationException("No camera zoom");
    private static Camera Cam => Camera.Main ?? throw new InvalidOperationException("No camera");

    private static GameFixture StartOn(LevelData level, out string dir, int width = 1080, int height = 1920)
    {
        dir = GameFixture.NewTempDir("flowerbed-big");
        File.WriteAllText(Path.Combine(dir, "level_001.json"), LevelFile.Write(level));
        var game = GameFixture.Start(levelsDir: dir, width: width, height: height);
        game.Step(0.5);
        return game;
    }

    private static void End(GameFixture game, string dir)
    {
        game.Dispose();
        GameFixture.ResetProcessState();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_map_of_five_thousand_areas_is_read_judged_playable_and_built_with_every_neighbour()
    {
        var text = LevelFile.Write(GridMap.Build(5000));
        Assert.True(LevelFile.TryParse(text, "big.json", out var read, out var error), error);
        Assert.Equal(5000, read!.Areas.Count);
        Assert.Null(LevelCheck.Judge(read).Fault);

        var game = StartOn(read, out var dir);
        try
        {
            Assert.Equal(5000, game.Game.Areas.Count);
            var expected = NeighbourIndex.Neighbours(read.Areas);
            for (var i = 0; i < expected.Length; i++)
                Assert.Equal(expected[i], game.Game.Model.NeighboursOf(i).Order());
        }
        finally
        {
            End(game, dir);
        }
    }

    [Fact]
    public void On_a_big_map_the_dots_stand_for_the_flowers_and_follow_every_planting_undo_and_zoom()
    {
        var game = StartOn(GridMap.Build(3000), out var dir);
        try
        {
            game.StartPlay();
            var dots = Cam.GetComponent<TinyAreaDots>()!;
            int Shown() => dots.Dots.Count(d => d.GameObject.ActiveInHierarchy);
            var middle = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            var a = MapPick.AreaAt(middle)!;
            var b = a.Neighbours[0];
            Assert.True(MapPick.ScreenSize(Cam, a, out _) < TinyAreaDots.TinyPixels, "the middle area is not drawn as a dot when fitted");
            game.Frame();
            Assert.Equal(0, Shown());

            game.Game.Plant(a, FlowerTypes.LilyWhite);
            game.Frame();
            Assert.Equal(TinyAreaDots.KindColour(FlowerTypes.LilyWhite), Assert.Single(dots.Dots, d => d.GameObject.ActiveInHierarchy).Color);
            game.Game.Plant(b, FlowerTypes.LilyYellow);
            game.Frame();
            game.Frame();
            Assert.Equal(2, Shown());
            game.Game.Undo();
            game.Frame();
            Assert.Equal(TinyAreaDots.KindColour(FlowerTypes.LilyWhite), Assert.Single(dots.Dots, d => d.GameObject.ActiveInHierarchy).Color);
            // The dot stands for the flowers, which come up over a moment and are not drawn.
            game.Step(2);
            bool FlowersDrawn() => a.GetAreaFlowers().All(f => f.Renderer!.IsActiveAndEnabled);
            Assert.NotEmpty(a.GetAreaFlowers());
            Assert.True(a.GetAreaFlowers().All(f => !f.Renderer!.Enabled));

            // Zoomed in on it, the area is drawn large enough to show its flowers: no dot; fitted again, the dot is back.
            Zoom.ZoomAtMapCentre(Zoom.ZoomLimit, immediately: true);
            game.Frame();
            Assert.True(MapPick.ScreenSize(Cam, a, out _) >= TinyAreaDots.TinyPixels);
            Assert.Equal(0, Shown());
            Assert.True(FlowersDrawn());
            Zoom.Fit(immediately: true);
            game.Frame();
            Assert.Equal(1, Shown());
            Assert.False(FlowersDrawn());
        }
        finally
        {
            End(game, dir);
        }
    }

    // The frame as it was found before: every corner of every area's box projected.
    private static (Vector2 min, Vector2 max) FrameOfEveryCorner(GameController game)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var area in game.Areas)
        {
            var b = area.GetComponent<MeshRenderer>()!.Bounds;
            for (var corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                var s = Cam.WorldToScreenPoint(p);
                var picture = Cam.ScreenToPicture(new Vector2(s.X, s.Y));
                min = Vector2.Min(min, picture);
                max = Vector2.Max(max, picture);
            }
        }
        return (min, max);
    }

    [Fact]
    public void The_fitted_frame_is_the_box_of_every_area_corner_as_the_window_the_camera_and_the_map_change()
    {
        var game = StartOn(GridMap.Build(800, seed: 3), out var dir);
        try
        {
            void AssertFrame(string when)
            {
                var (min, max) = Zoom.FittedFrame() ?? throw new InvalidOperationException("No frame");
                var (emin, emax) = FrameOfEveryCorner(game.Game);
                Assert.True(Vector2.Distance(min, emin) < 1e-4f && Vector2.Distance(max, emax) < 1e-4f, $"{when}: {min}..{max}, every corner gives {emin}..{emax}");
            }
            AssertFrame("fitted");
            Screen.SetSize(1920, 1080);
            game.Frame();
            AssertFrame("in a wide window");
            Cam.Transform.Position += new Vector3(0.3f, 0, -0.2f);
            AssertFrame("the camera moved");
            game.Game.Map!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
            AssertFrame("the map turned");
        }
        finally
        {
            End(game, dir);
        }
    }

    // A wide area and one of 0.12 by 0.12, about the least a flower has room in.
    private static LevelData WithATinyArea()
    {
        var level = new LevelData { Uid = "tiny", PaletteSize = 3, FileName = "level_001.json" };
        level.Areas.Add(new[] { new Vector3(-4, 0, -4), new Vector3(4, 0, -4), new Vector3(4, 0, -0.06f), new Vector3(4, 0, 0.06f), new Vector3(4, 0, 4), new Vector3(-4, 0, 4) });
        level.Areas.Add(new[] { new Vector3(4, 0, -0.06f), new Vector3(4.12f, 0, -0.06f), new Vector3(4.12f, 0, 0.06f), new Vector3(4, 0, 0.06f) });
        return level;
    }

    [Theory]
    [InlineData(360, 640, true)]
    [InlineData(1920, 1080, false)]
    public void The_wheel_zooms_until_the_smallest_area_is_a_finger_wide_and_never_less_deep_than_eight_times(int width, int height, bool deeper)
    {
        var game = StartOn(WithATinyArea(), out var dir, width, height);
        try
        {
            var limit = Zoom.ZoomLimit;
            if (deeper) Assert.InRange(limit, CameraZoom.MaxZoom + 0.5f, CameraZoom.DeepestZoom);
            else Assert.Equal(CameraZoom.MaxZoom, limit);
            var tiny = game.Game.Areas[1];
            game.Hover(GameFixture.ScreenOf(tiny), 0);
            for (var i = 0; i < 3; i++)
            {
                game.Host.ScrollWheel(40);
                game.Frame();
            }
            Assert.True(game.StepUntil(() => Zoom.Zoom == Zoom.TargetZoom, 10));
            Assert.Equal(limit, Cam.Zoom, 3);
            Assert.True(MapPick.ScreenSize(Cam, tiny, out _) >= CameraZoom.FingerPixels * 0.9f,
                $"the tiny area is {MapPick.ScreenSize(Cam, tiny, out _)} px across at zoom {limit}");
        }
        finally
        {
            End(game, dir);
        }
    }

    [Fact]
    public void The_seams_narrow_as_the_zoom_deepens_and_are_as_built_again_once_fitted()
    {
        var game = StartOn(GridMap.Build(400, seed: 5), out var dir);
        try
        {
            var outlines = game.Game.Areas.Select(a => a.GetComponent<MeshFilter>()!.SharedMesh!.Vertices).ToList();
            var seams = GameObject.Find("Dressing")!.Transform.Find("Seams")!.GetComponent<MeshFilter>()!.SharedMesh!;
            var fitted = MapDressing.Seams(outlines).Vertices;
            Assert.Equal(fitted, seams.Vertices);

            Zoom.ZoomAtMapCentre(4f, immediately: true);
            game.Frame();
            Assert.Equal(MapDressing.Seams(outlines, MapDressing.SeamWidth / 4f).Vertices, seams.Vertices);

            Zoom.Fit(immediately: true);
            game.Frame();
            Assert.Equal(fitted, seams.Vertices);
        }
        finally
        {
            End(game, dir);
        }
    }
}
