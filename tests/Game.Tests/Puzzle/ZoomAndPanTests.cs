using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Puzzle;

/// <summary>The map's zoom and pan through the input seam, the pick that takes the nearest area, and the dots of tiny planted areas.</summary>
[Collection("Game")]
public sealed class ZoomAndPanTests
{
    private static CameraZoom Zoom => CameraZoom.Instance ?? throw new InvalidOperationException("No camera zoom");
    private static Camera Cam => Camera.Main ?? throw new InvalidOperationException("No camera");

    /// <summary>The ground point (y = 0) under a screen point.</summary>
    private static Vector3 Ground(Vector2 screen)
    {
        var ray = Cam.ScreenPointToRay(screen);
        return ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
    }

    /// <summary>The map's fitted frame in screen pixels as the fitted view shows it, and as the view shows it now.</summary>
    private static ((Vector2 min, Vector2 max) fitted, (Vector2 min, Vector2 max) now) Frames()
    {
        var (min, max) = Zoom.FittedFrame() ?? throw new InvalidOperationException("No map");
        Vector2 Fitted(Vector2 p) => new((p.X * 0.5f + 0.5f) * Screen.Width, (p.Y * 0.5f + 0.5f) * Screen.Height);
        return ((Fitted(min), Fitted(max)), (Cam.PictureToScreen(min), Cam.PictureToScreen(max)));
    }

    private static Vector2 InFrame(float fx, float fy)
    {
        var (min, max) = Frames().fitted;
        return new Vector2(min.X + (max.X - min.X) * fx, min.Y + (max.Y - min.Y) * fy);
    }

    private static void AssertMapCoversItsFrame(string why)
    {
        var (fitted, now) = Frames();
        const float slack = 0.5f;
        Assert.True(now.min.X <= fitted.min.X + slack && now.min.Y <= fitted.min.Y + slack
            && now.max.X >= fitted.max.X - slack && now.max.Y >= fitted.max.Y - slack,
            $"{why}: the map spans {now.min}..{now.max} on screen, its fitted frame {fitted.min}..{fitted.max}");
    }

    private static void Settle(GameFixture game)
    {
        game.Frame();
        Assert.True(game.StepUntil(() => Zoom.Zoom == Zoom.TargetZoom && Zoom.Centre == Zoom.TargetCentre && Cam.ZoomCentre == Zoom.Centre, 5));
    }

    private static void Scroll(GameFixture game, Vector2 at, float notches)
    {
        game.Hover(at, 0);
        game.Host.ScrollWheel(notches);
        game.Frame();
    }

    private static GameFixture StartOnMap()
    {
        var game = GameFixture.Start();
        game.Step(0.5);
        return game;
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.08f, 0.15f)]
    [InlineData(0.93f, 0.9f)]
    public void The_wheel_zooms_at_the_pointer_from_the_fitted_view_to_eight_times(float fx, float fy)
    {
        using var game = StartOnMap();
        var at = InFrame(fx, fy);
        var under = Ground(at);

        Scroll(game, at, 3);
        game.Frame();
        // Already while it eases, and once it has settled, the same ground stays under the pointer.
        Assert.True(Zoom.Zoom > 1f && Zoom.Zoom < Zoom.TargetZoom);
        Assert.True(Vector3.Distance(under, Ground(at)) < 1e-3f, $"mid-ease: {Ground(at)} under the pointer, was {under}");
        Settle(game);
        Assert.Equal(MathF.Pow(CameraZoom.WheelStep, 3), Zoom.Zoom, 4);
        Assert.True(Vector3.Distance(under, Ground(at)) < 1e-3f, $"settled: {Ground(at)} under the pointer, was {under}");
        AssertMapCoversItsFrame("zoomed in");

        Scroll(game, at, 40);
        Settle(game);
        Assert.Equal(CameraZoom.MaxZoom, Cam.Zoom);
        AssertMapCoversItsFrame("at the most");

        // All the way out is the fitted view itself.
        Scroll(game, at, -40);
        Settle(game);
        Assert.Equal(1f, Cam.Zoom);
        Assert.Equal(Vector2.Zero, Cam.ZoomCentre);
    }

    public enum Pan { Middle, Right, Keys }

    [Theory]
    [InlineData(Pan.Middle, 1, 0)]
    [InlineData(Pan.Middle, -1, -1)]
    [InlineData(Pan.Right, 0, 1)]
    [InlineData(Pan.Right, 1, -1)]
    [InlineData(Pan.Keys, -1, 0)]
    [InlineData(Pan.Keys, 1, 1)]
    public void Panning_moves_the_zoomed_view_but_never_past_the_map(Pan how, int dx, int dy)
    {
        using var game = StartOnMap();
        var centre = InFrame(0.5f, 0.5f);

        // In the fitted view there is nowhere to pan to.
        PanFar(game, how, dx, dy, centre);
        Settle(game);
        Assert.Equal(Vector2.Zero, Cam.ZoomCentre);

        Scroll(game, centre, 8);
        Settle(game);
        var before = Zoom.Centre;
        PanFar(game, how, dx, dy, centre);
        Settle(game);
        // The map follows the hand (keys: the view moves the arrow's way), and stops at its edge.
        var moved = Zoom.Centre - before;
        var sign = how == Pan.Keys ? 1 : -1;
        if (dx != 0) Assert.True(MathF.Sign(moved.X) == sign * dx, $"{how}: the view moved {moved}");
        if (dy != 0) Assert.True(MathF.Sign(moved.Y) == sign * dy, $"{how}: the view moved {moved}");
        AssertMapCoversItsFrame($"{how} {dx},{dy}");
        var zoomNow = Cam.Zoom;
        Assert.Equal(Zoom.TargetZoom, zoomNow);
    }

    private static void PanFar(GameFixture game, Pan how, int dx, int dy, Vector2 from)
    {
        if (how == Pan.Keys)
        {
            var keys = new List<string> { "Shift" };
            if (dx != 0) keys.Add(dx > 0 ? "Right" : "Left");
            if (dy != 0) keys.Add(dy > 0 ? "Up" : "Down");
            foreach (var k in keys) game.Host.HoldKey(k);
            game.Step(4);
            foreach (var k in keys) game.Host.ReleaseKey(k);
            return;
        }
        var button = how == Pan.Middle ? 2 : 1;
        game.Hover(from, 0);
        game.Host.PressButton(button);
        game.Frame();
        for (var i = 1; i <= 30; i++)
        {
            game.Hover(from + new Vector2(dx, dy) * (i * 100f), 0);
            game.Frame();
        }
        game.Host.ReleaseButton(button);
        game.Frame();
    }

    [Fact]
    public void A_right_click_that_does_not_move_stays_a_click_and_a_moved_one_pans()
    {
        using var game = StartOnMap();
        var at = InFrame(0.5f, 0.5f);
        Scroll(game, at, 6);
        Settle(game);
        var centre = Zoom.Centre;

        foreach (var wobble in new[] { 0f, EventSystem.DragThreshold - 2 })
        {
            game.Hover(at, 0);
            game.Host.PressButton(1);
            game.Frame();
            game.Hover(at + new Vector2(wobble, 0), 0);
            game.Frame();
            game.Host.ReleaseButton(1);
            game.Frame();
            Assert.False(Zoom.RightDragPanned, $"a right click moved {wobble} px");
            Assert.Equal(centre, Zoom.Centre);
        }

        game.Hover(at, 0);
        game.Host.PressButton(1);
        game.Frame();
        game.Hover(at + new Vector2(EventSystem.DragThreshold + 30, 0), 0);
        game.Frame();
        game.Host.ReleaseButton(1);
        game.Frame();
        // The release of a right press that panned is known as such in its frame.
        Assert.True(Zoom.RightDragPanned);
        Assert.True(Zoom.Centre.X < centre.X);
    }

    [Fact]
    public void The_zero_key_and_a_double_click_on_the_ground_fit_the_map_again_but_one_click_or_an_area_does_not()
    {
        using var game = StartOnMap();
        var at = InFrame(0.5f, 0.5f);
        Scroll(game, at, 8);
        Settle(game);
        game.Host.PressKey("0");
        game.Frame();
        Settle(game);
        Assert.Equal(1f, Cam.Zoom);
        Assert.Equal(Vector2.Zero, Cam.ZoomCentre);

        // A ground point: neither an area nor a widget there.
        Vector2? ground = null;
        for (var y = 0.05f; y < 0.95f && ground == null; y += 0.05f)
            for (var x = 0.05f; x < 0.95f && ground == null; x += 0.05f)
            {
                var p = new Vector2(x * Screen.Width, y * Screen.Height);
                if (MapPick.AreaAt(p) == null && EventSystem.RaycastTop(p) == null) ground = p;
            }
        Assert.NotNull(ground);
        var area = MapColouring.PointInside(game.Game.Areas[0]);
        var onArea = new Vector2(Cam.WorldToScreenPoint(area).X, Cam.WorldToScreenPoint(area).Y);

        Scroll(game, onArea, 4);
        Settle(game);
        var zoomed = Zoom.Zoom;
        game.ClickAt(ground!.Value);
        game.Step(0.6);
        Assert.Equal(zoomed, Zoom.TargetZoom);
        var onAreaNow = Cam.WorldToScreenPoint(area);
        game.ClickAt(new Vector2(onAreaNow.X, onAreaNow.Y));
        game.ClickAt(new Vector2(onAreaNow.X, onAreaNow.Y));
        Assert.Equal(zoomed, Zoom.TargetZoom);

        // The ground point may be covered by the map once zoomed: look for it again.
        Vector2? groundNow = null;
        for (var y = 0.05f; y < 0.95f && groundNow == null; y += 0.02f)
            for (var x = 0.02f; x < 0.98f && groundNow == null; x += 0.02f)
            {
                var p = new Vector2(x * Screen.Width, y * Screen.Height);
                if (MapPick.AreaAt(p) == null && EventSystem.RaycastTop(p) == null) groundNow = p;
            }
        Assert.NotNull(groundNow);
        game.ClickAt(groundNow!.Value);
        game.ClickAt(groundNow!.Value);
        Settle(game);
        Assert.Equal(1f, Cam.Zoom);
        Assert.Equal(Vector2.Zero, Cam.ZoomCentre);
    }

    /// <summary>The map's fitted frame in pixels after a fresh start at this size, unzoomed.</summary>
    private static (Vector2 min, Vector2 max) FreshFrame(int width, int height)
    {
        using var fresh = GameFixture.Start(width: width, height: height);
        fresh.Step(0.5);
        return Frames().fitted;
    }

    [Theory]
    [InlineData(540, 960, 1280, 720)]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1280, 720, 1920, 1080)]
    public void A_resize_while_zoomed_keeps_the_map_over_its_frame_and_zero_fits_it_as_a_fresh_start_does(int w0, int h0, int w1, int h1)
    {
        var expected = FreshFrame(w1, h1);
        using var game = GameFixture.Start(width: w0, height: h0);
        game.Step(0.5);
        Scroll(game, InFrame(0.5f, 0.3f), 5);
        Settle(game);
        Screen.SetSize(w1, h1);
        game.Step(0.5);
        Settle(game);
        Assert.True(Zoom.Zoom > 1f, "the zoom is kept across the resize");
        AssertMapCoversItsFrame($"zoomed, resized to {w1} x {h1}");

        game.Host.PressKey("0");
        game.Frame();
        Settle(game);
        Assert.Equal(1f, Cam.Zoom);
        var (min, max) = Frames().now;
        const float slack = 2f;
        Assert.True(Vector2.Distance(min, expected.min) < slack && Vector2.Distance(max, expected.max) < slack,
            $"fitted again at {w1} x {h1}: {min}..{max}, a fresh start shows {expected.min}..{expected.max}");
    }

    [Fact]
    public void The_map_does_not_zoom_while_a_window_is_open_or_under_the_interface()
    {
        using var game = StartOnMap();
        var start = GameObject.Find("StartButton")!;
        var overButton = PointerDriver.ScreenCentre(start.Transform)!.Value;
        Scroll(game, overButton, 4);
        game.Step(0.5);
        Assert.Equal(1f, Zoom.TargetZoom);

        game.Press("StartButton");
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<PaletteWindow>() != null, 5));
        Scroll(game, InFrame(0.5f, 0.5f), 4);
        game.Host.PressKey("0");
        game.Step(0.5);
        Assert.Equal(1f, Zoom.TargetZoom);

        game.ClosePalette();
        game.Step(0.5);
        Scroll(game, InFrame(0.5f, 0.5f), 4);
        Assert.True(Zoom.TargetZoom > 1f);
    }

    // A big square and on its right edge a square only 0.12 across: on a 1080 x 1920 screen some 15 px.
    private static GameFixture StartOnTinyAreaLevel(out string dir)
    {
        dir = GameFixture.NewTempDir("flowerbed-levels");
        File.WriteAllText(Path.Combine(dir, "level_001.json"),
            "{\"uid\":\"tiny\",\"paletteSize\":3,\"borders\":[],\"areas\":["
            + "[[-4,0,-4],[4,0,-4],[4,0,-0.06],[4,0,0.06],[4,0,4],[-4,0,4]],"
            + "[[4,0,-0.06],[4.12,0,-0.06],[4.12,0,0.06],[4,0,0.06]]]}");
        var game = GameFixture.Start(levelsDir: dir);
        game.Step(0.5);
        return game;
    }

    [Fact]
    public void With_symbols_on_the_dot_of_a_tiny_area_takes_its_kinds_emblem_and_the_area_gets_no_other()
    {
        var game = StartOnTinyAreaLevel(out var dir);
        try
        {
            var dots = Cam.GetComponent<TinyAreaDots>()!;
            var marks = Cam.GetComponent<AreaEmblems>()!;
            var (big, tiny) = (game.Game.Areas[0], game.Game.Areas[1]);
            game.StartPlay();
            game.Drop(2, tiny);
            game.Drop(0, big);
            game.Frame();
            var round = Assert.Single(dots.Dots, d => d.GameObject.ActiveInHierarchy).Sprite;

            AccessOptions.Symbols = true;
            game.Frame();
            var dot = Assert.Single(dots.Dots, d => d.GameObject.ActiveInHierarchy);
            Assert.Same(KindEmblems.For(tiny.CurrentFlower), dot.Sprite);
            Assert.Equal(TinyAreaDots.KindColour(tiny.CurrentFlower), dot.Color);
            Assert.Equal(new[] { big }, marks.Emblems().Select(e => e.Area));

            AccessOptions.Symbols = false;
            game.Frame();
            Assert.Same(round, Assert.Single(dots.Dots, d => d.GameObject.ActiveInHierarchy).Sprite);
        }
        finally
        {
            GameFixture.ResetProcessState();
            Directory.Delete(dir, true);
        }
    }

    private static Vector2 ScreenOf(Vector3 world)
    {
        var s = Cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void The_pick_takes_the_area_under_the_point_else_the_nearest_within_twelve_pixels_and_the_drop_uses_it()
    {
        var game = StartOnTinyAreaLevel(out var dir);
        try
        {
            var big = game.Game.Areas[0];
            var tiny = game.Game.Areas[1];
            Assert.True(MapPick.ScreenSize(Cam, tiny, out _) < TinyAreaDots.TinyPixels);
            var tinyRight = ScreenOf(new Vector3(4.12f, -0.099f, 0));
            var bigLeft = ScreenOf(new Vector3(-4f, -0.099f, 0));
            var cases = new (string what, Vector2 at, Area? expected)[]
            {
                ("inside the big one", ScreenOf(new Vector3(0, -0.099f, 0)), big),
                ("inside the tiny one", ScreenOf(new Vector3(4.06f, -0.099f, 0)), tiny),
                ("8 px right of the tiny one", tinyRight + new Vector2(8, 0), tiny),
                ("11 px right of the tiny one", tinyRight + new Vector2(11, 0), tiny),
                ("16 px right of the tiny one", tinyRight + new Vector2(16, 0), null),
                ("10 px left of the big one", bigLeft - new Vector2(10, 0), big),
                ("14 px left of the big one", bigLeft - new Vector2(14, 0), null),
                ("far from both", tinyRight + new Vector2(200, 0), null),
                ("no number", new Vector2(float.NaN, 3), null),
            };
            foreach (var (what, at, expected) in cases) Assert.True(MapPick.AreaAt(at) == expected, $"{what}: {MapPick.AreaAt(at)?.Name ?? "none"}");

            // The drop goes through the same pick: released beside the tiny area, it plants it.
            game.StartPlay();
            game.Drag(game.PaletteContent.GetChild(0), Ground(tinyRight + new Vector2(8, 0)) + new Vector3(0, -0.099f, 0));
            Assert.Equal(FlowerTypes.LilyWhite, tiny.CurrentFlower);
            Assert.Equal(FlowerTypes.NoFlower, big.CurrentFlower);
        }
        finally
        {
            GameFixture.ResetProcessState();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_planted_area_smaller_than_24_px_shows_a_dot_of_its_kind_until_zoomed_in_on()
    {
        var game = StartOnTinyAreaLevel(out var dir);
        try
        {
            var dots = Cam.GetComponent<TinyAreaDots>()!;
            var tiny = game.Game.Areas[1];
            game.StartPlay();
            game.Frame();
            // Not planted yet: no dot.
            Assert.DoesNotContain(dots.Dots, d => d.GameObject.ActiveInHierarchy);

            game.Drop(0, tiny);
            game.Frame();
            var dot = Assert.Single(dots.Dots, d => d.GameObject.ActiveInHierarchy);
            Assert.Equal(TinyAreaDots.KindColour(tiny.CurrentFlower), dot.Color);
            Assert.NotEqual(TinyAreaDots.KindColour(FlowerTypes.LilyYellow), dot.Color);
            MapPick.ScreenSize(Cam, tiny, out var centre);
            var canvas = dot.GetComponentInParent<Canvas>()!;
            var (min, size) = ((RectTransform)dot.Transform).CanvasRect;
            Assert.True(Vector2.Distance(canvas.CanvasToScreen(min + size / 2), centre) < 1f);
            Assert.Equal(TinyAreaDots.DotPixels, canvas.CanvasToScreen(size).X, 2);

            Scroll(game, centre, 40);
            Settle(game);
            game.Frame();
            Assert.True(MapPick.ScreenSize(Cam, tiny, out _) >= TinyAreaDots.TinyPixels, $"zoom {Zoom.Zoom} at {centre}, over {EventSystem.RaycastTop(centre)?.Name}, size {MapPick.ScreenSize(Cam, tiny, out _)}");
            Assert.DoesNotContain(dots.Dots, d => d.GameObject.ActiveInHierarchy);
        }
        finally
        {
            GameFixture.ResetProcessState();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Reveal_pans_just_enough_to_bring_a_point_into_the_maps_frame()
    {
        using var game = StartOnMap();
        Scroll(game, InFrame(0.1f, 0.5f), 12);
        Settle(game);
        var zoom = Zoom.Zoom;
        var inView = Ground(InFrame(0.2f, 0.5f));
        var centre = Zoom.Centre;
        Zoom.Reveal(inView);
        game.Step(0.5);
        Assert.Equal(centre, Zoom.Centre);

        var far = Ground(InFrame(0.5f, 0.5f) + new Vector2(Screen.Width, 0));
        Zoom.Reveal(far);
        Settle(game);
        var (fitted, _) = Frames();
        var seen = ScreenOf(far);
        Assert.True(seen.X > fitted.min.X && seen.X < fitted.max.X, $"revealed at {seen}, frame {fitted.min}..{fitted.max}");
        // Just enough: it stands near the frame's edge, not in the middle.
        Assert.True(seen.X > fitted.min.X + (fitted.max.X - fitted.min.X) * 0.7f, $"revealed at {seen}");
        Assert.Equal(zoom, Zoom.Zoom);
        AssertMapCoversItsFrame("revealed");
    }
}
