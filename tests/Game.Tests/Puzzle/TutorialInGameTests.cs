using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Physics;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>The tutorial in the real scene: when it teaches and what it points at.</summary>
[Collection("Game")]
public sealed class TutorialInGameTests
{
    private static GameObject? TutorialRoot => GameObject.Find("Tutorial");

    private static void Win(GameFixture game)
    {
        var areas = game.Game.Areas;
        var colouring = MapColouring.Solve(areas, game.Customization.CurrentPalette.Count)!;
        for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
        Assert.True(game.Game.FinishStage);
    }

    [Fact]
    public void Every_level_shows_the_tutorial_until_the_first_press_in_its_scene()
    {
        using var first = GameFixture.Start();
        first.StartPlay();
        Assert.True(TutorialRoot?.ActiveSelf, "the first level of a new game");

        Win(first);
        first.Continue();
        first.ClosePalette();
        Assert.Equal(2, first.Game.FakeLevel);
        Assert.True(TutorialRoot?.ActiveSelf, "the second level");

        // The first press in the scene takes it away for the rest of the scene.
        first.Drop(0, first.Game.Areas[0]);
        first.Step(Tutorial.ShrinkTime + 0.1);
        Assert.Null(GameObject.Find("TutorialPointer"));
        first.Press("RestartButton");
        first.Step(0.5);
        first.Press("YesButton");
        first.Step(0.5);
        Assert.Null(GameObject.Find("TutorialPointer"));

        // A new run after wins teaches again, in the level it starts on.
        using var later = first.Restart();
        later.StartPlay();
        Assert.Equal(2, later.Game.FakeLevel);
        Assert.True(TutorialRoot?.ActiveSelf, "the first level of a run after a win");
    }

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 1080, 1920 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_hand_goes_to_an_area_and_the_arrows_point_at_it_and_its_neighbour_across_their_border(int width, int height)
    {
        var levels = GameFixture.NewTempDir("flowerbed-levels");
        File.Copy(Path.Combine(Application.ContentRoot, "levels", "level_060.json"), Path.Combine(levels, "level_060.json"));
        try
        {
            using var game = GameFixture.Start(levelsDir: levels, width: width, height: height);
            game.StartPlay();
            game.Step(1);
            var aim = GameObject.FindAnyObjectByType<TutorialAim>()!;
            var (first, second) = aim.Pair!.Value;
            Assert.Contains(second, first.Neighbours);

            var cam = Camera.Main!;
            Area? AreaUnder(Vector2 screen)
            {
                var ray = cam.ScreenPointToRay(screen);
                return Physics.Raycast(ray, out var hit, 100f, LayerMask.GetMask("Water")) ? hit.Transform.GameObject.GetComponent<Area>() : null;
            }
            Vector2 Screen(Vector3 world) => new(cam.WorldToScreenPoint(world).X, cam.WorldToScreenPoint(world).Y);

            // The hand's last stop is over the first area.
            var target = GameObject.Find("TutorialTo")!.Transform.Position;
            Assert.Same(first, AreaUnder(Screen(target)));

            // Each arrow's tip stands over one of the two areas, the left arrow over the left one.
            var canvas = GameObject.Find("Canvas")!.GetComponent<Canvas>()!;
            var arrows = aim.Arrows;
            Assert.Equal(2, arrows.Count);
            var under = arrows.Select(a => AreaUnder(canvas.CanvasToScreen(a.CanvasPosition))).ToList();
            Assert.Equal(new HashSet<Area?> { first, second }, under.ToHashSet());
            Assert.True(arrows[0].CanvasPosition.X < arrows[1].CanvasPosition.X);
            Assert.All(arrows, a => Assert.True(a.Transform.LocalScale.X > 0.5f, "the sign is shown"));

            // Through the whole loop the hand stays inside the window.
            var hand = (RectTransform)GameObject.Find("Hand")!.Transform;
            var bounds = canvas.Size;
            for (var t = 0.0; t < 2 * Tutorial.MoveTime + 0.5; t += 0.1)
            {
                game.Step(0.1);
                var (min, size) = hand.CanvasRect;
                Assert.True(min.X >= -1 && min.Y >= -1 && min.X + size.X <= bounds.X + 1 && min.Y + size.Y <= bounds.Y + 1,
                    $"the hand at {min} {size} leaves the {bounds} window at {t:0.0} s");
            }

            // The arrows stay on their areas when the window changes shape.
            Flowerbed.Engine.Host.Screen.SetSize(height, width);
            game.Step(0.2);
            under = arrows.Select(a => AreaUnder(canvas.CanvasToScreen(a.CanvasPosition))).ToList();
            Assert.Equal(new HashSet<Area?> { first, second }, under.ToHashSet());
        }
        finally
        {
            Directory.Delete(levels, true);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void On_a_zoomed_map_the_hand_and_the_arrows_leave_the_top_row_and_the_hint_clear(int width, int height)
    {
        using var game = GameFixture.Start(width: width, height: height);
        game.StartPlay();
        game.Step(1);
        var zoom = CameraZoom.Instance!;
        zoom.ZoomAtMapCentre(4f, immediately: true);
        // Pan until the area the hand goes to stands under the caption.
        var cam = Camera.Main!;
        var canvas = GameObject.Find("Canvas")!.GetComponent<Canvas>()!;
        var caption = (RectTransform)GameObject.Find("LevelCaption")!.Transform;
        var target = GameObject.Find("TutorialTo")!.Transform.Position;
        for (var i = 0; i < 4; i++)
        {
            var at = cam.WorldToScreenPoint(target);
            var (cMin, cSize) = caption.CanvasRect;
            var want = canvas.CanvasToScreen(cMin + cSize / 2);
            zoom.PanByPixels(new Vector2(want.X - at.X, want.Y - at.Y));
            game.Step(0.05);
        }

        var clear = new[] { "LevelCaption", "Hint", "CoinsCounter", "GiftBar" }.Select(n => (RectTransform)GameObject.Find(n)!.Transform).ToList();
        static bool Overlap((Vector2 min, Vector2 size) a, (Vector2 min, Vector2 size) b) =>
            a.min.X < b.min.X + b.size.X && a.min.X + a.size.X > b.min.X && a.min.Y < b.min.Y + b.size.Y && a.min.Y + a.size.Y > b.min.Y;
        var hand = (RectTransform)GameObject.Find("Hand")!.Transform;
        var arrows = GameObject.FindAnyObjectByType<TutorialAim>()!.Arrows;
        for (var t = 0.0; t < 2 * Tutorial.MoveTime + 0.5; t += 0.1)
        {
            game.Step(0.1);
            foreach (var part in clear)
            {
                Assert.False(Overlap(hand.CanvasRect, part.CanvasRect), $"the hand covers {part.GameObject.Name} at {t:0.0} s");
                foreach (var arrow in arrows)
                    if (arrow.GameObject.GetComponent<Graphic>()!.Enabled)
                        Assert.False(Overlap(arrow.CanvasRect, part.CanvasRect), $"an arrow covers {part.GameObject.Name} at {t:0.0} s");
            }
        }
    }

    [Fact]
    public void At_the_first_press_the_hand_shrinks_and_the_caption_fades_where_they_stand()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        game.Step(1);
        var hand = (RectTransform)GameObject.Find("Hand")!.Transform;
        var caption = GameObject.Find("TutorialText")!.GetComponent<Text>()!;
        var captionAt = caption.RectTransform.CanvasPosition;
        var captionSize = caption.FontSize;

        // The first drop's press starts it; the drag takes a few frames, less than the fade.
        game.Drop(0, game.Game.Areas[0]);
        Assert.InRange(caption.Color.A, 0.05f, 0.95f);
        Assert.InRange(hand.LocalScale.X, 0.01f, 0.99f);
        Assert.True(Vector2.Distance(captionAt, caption.RectTransform.CanvasPosition) < 1f, "the caption does not move");
        Assert.Equal(captionSize, caption.FontSize);
        Assert.True(caption.RectTransform.CanvasScale.X > 0.9f, "the caption does not shrink");
        game.Step(Tutorial.ShrinkTime);
        Assert.Null(GameObject.Find("TutorialPointer"));
    }
}
