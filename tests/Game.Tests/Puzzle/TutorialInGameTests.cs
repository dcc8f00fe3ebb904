using System.Numerics;
using Controllers;
using Engine;
using Engine.UI;
using UI;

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
    public void The_tutorial_teaches_until_the_first_level_of_the_game_is_won_in_this_run_and_the_next()
    {
        using var first = GameFixture.Start();
        first.StartPlay();
        Assert.True(TutorialRoot?.activeSelf, "the first level of a new game");

        // Quit before winning: the next run still teaches.
        using var again = first.Restart();
        again.StartPlay();
        Assert.True(TutorialRoot?.activeSelf, "a new run before any win");

        Win(again);
        again.Continue();
        again.ClosePalette();
        Assert.Equal(2, again.Game.FakeLevel);
        Assert.False(TutorialRoot?.activeSelf ?? false, "the second level");

        using var later = again.Restart();
        later.StartPlay();
        Assert.False(TutorialRoot?.activeSelf ?? false, "the first level of a run after a win");
        Assert.Null(GameObject.FindAnyObjectByType<Tutorial>() is { isActiveAndEnabled: true } t ? t : null);
    }

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 1080, 1920 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_hand_goes_to_an_area_and_the_arrows_point_at_it_and_its_neighbour_across_their_border(int width, int height)
    {
        var levels = GameFixture.NewTempDir("flowerbed-levels");
        File.Copy(Path.Combine(Application.contentRoot, "levels", "level_060.json"), Path.Combine(levels, "level_060.json"));
        try
        {
            using var game = GameFixture.Start(levelsDir: levels, width: width, height: height);
            game.StartPlay();
            game.Step(1);
            var aim = GameObject.FindAnyObjectByType<TutorialAim>()!;
            var (first, second) = aim.Pair!.Value;
            Assert.Contains(second, first.Neighbours);

            var cam = Camera.main!;
            Area? AreaUnder(Vector2 screen)
            {
                var ray = cam.ScreenPointToRay(screen);
                return Physics.Raycast(ray, out var hit, 100f, LayerMask.GetMask("Water")) ? hit.transform.gameObject.GetComponent<Area>() : null;
            }
            Vector2 Screen(Vector3 world) => new(cam.WorldToScreenPoint(world).X, cam.WorldToScreenPoint(world).Y);

            // The hand's last stop is over the first area.
            var target = GameObject.Find("TutorialTo")!.transform.position;
            Assert.Same(first, AreaUnder(Screen(target)));

            // Each arrow's tip stands over one of the two areas, the left arrow over the left one.
            var canvas = GameObject.Find("Canvas")!.GetComponent<Canvas>()!;
            var arrows = aim.Arrows;
            Assert.Equal(2, arrows.Count);
            var under = arrows.Select(a => AreaUnder(canvas.CanvasToScreen(a.canvasPosition))).ToList();
            Assert.Equal(new HashSet<Area?> { first, second }, under.ToHashSet());
            Assert.True(arrows[0].canvasPosition.X < arrows[1].canvasPosition.X);
            Assert.All(arrows, a => Assert.True(a.transform.localScale.X > 0.5f, "the sign is shown"));

            // The arrows stay on their areas when the window changes shape.
            Engine.Screen.SetSize(height, width);
            game.Step(0.2);
            under = arrows.Select(a => AreaUnder(canvas.CanvasToScreen(a.canvasPosition))).ToList();
            Assert.Equal(new HashSet<Area?> { first, second }, under.ToHashSet());
        }
        finally
        {
            Directory.Delete(levels, true);
        }
    }

    [Fact]
    public void At_the_first_press_the_hand_shrinks_and_the_caption_fades_where_they_stand()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        game.Step(1);
        var hand = (RectTransform)GameObject.Find("Hand")!.transform;
        var caption = GameObject.Find("TutorialText")!.GetComponent<Text>()!;
        var captionAt = caption.rectTransform.canvasPosition;
        var captionSize = caption.fontSize;

        // The first drop's press starts it; the drag takes a few frames, less than the fade.
        game.Drop(0, game.Game.Areas[0]);
        Assert.InRange(caption.color.a, 0.05f, 0.95f);
        Assert.InRange(hand.localScale.X, 0.01f, 0.99f);
        Assert.True(Vector2.Distance(captionAt, caption.rectTransform.canvasPosition) < 1f, "the caption does not move");
        Assert.Equal(captionSize, caption.fontSize);
        Assert.True(caption.rectTransform.CanvasScale.X > 0.9f, "the caption does not shrink");
        game.Step(Tutorial.ShrinkTime);
        Assert.Null(GameObject.Find("TutorialPointer"));
    }
}
