using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Interface;

/// <summary>
/// The kinds told apart by shape: each colour's emblem on the palette cards, the planted areas,
/// the palette window and the shop while the symbols option is on (and none while it is off,
/// switched at once), and a badge on the border of every clash whatever the option.
/// </summary>
[Collection("Game")]
public sealed class KindEmblemTests
{
    private static Camera Cam => Camera.Main!;
    private static AreaEmblems Marks => Cam.GetComponent<AreaEmblems>()!;

    /// <summary>Every emblem the layout dump shows, by the path of the widget that carries it, and its shape.</summary>
    private static List<KeyValuePair<string, string>> ShownEmblems()
    {
        var shown = new List<KeyValuePair<string, string>>();
        foreach (var w in LayoutDump.Take().Widgets)
        {
            var parts = w.Path.Split('/');
            if (parts.Length >= 3 && parts[^2] == KindEmblem.ObjectName) shown.Add(new(string.Join('/', parts[..^2]), w.Name));
        }
        return shown;
    }

    private static Vector2 ScreenCentre(Image image)
    {
        var canvas = image.GetComponentInParent<Canvas>()!;
        var (min, size) = ((RectTransform)image.Transform).CanvasRect;
        return canvas.CanvasToScreen(min + size / 2);
    }

    private static float ScreenSide(Image image) =>
        image.GetComponentInParent<Canvas>()!.CanvasToScreen(((RectTransform)image.Transform).CanvasRect.size).X;

    [Fact]
    public void The_five_colours_have_five_shapes_that_stay_apart_at_twelve_pixels_and_species_of_a_colour_share_one()
    {
        var kinds = Enum.GetValues<FlowerTypes>().Where(k => k != FlowerTypes.NoFlower).ToList();
        Assert.Null(KindEmblems.For(FlowerTypes.NoFlower));
        foreach (var kind in kinds)
        {
            var colour = ((int)kind - 1) % GardenColors.ColorCount;
            Assert.Equal(KindEmblems.ShapeOf((FlowerTypes)(colour + 1)), KindEmblems.ShapeOf(kind));
        }
        var shapes = kinds.Take(GardenColors.ColorCount).Select(KindEmblems.ShapeOf).ToList();
        Assert.Equal(GardenColors.ColorCount, shapes.Distinct().Count());

        // Shrunk to 12 x 12 pixels over a mid grey, every two emblems still differ in a good part of their pixels.
        var small = shapes.ToDictionary(s => s, s => Shrink(KindEmblems.SpriteOf(s), 12));
        var faults = new List<string>();
        foreach (var a in shapes)
            foreach (var b in shapes.Where(b => b > a))
            {
                var differ = small[a].Zip(small[b]).Count(p => MathF.Abs(p.First - p.Second) > 0.25f);
                if (differ < 12) faults.Add($"{a} and {b} differ in only {differ} of 144 pixels at 12 px");
            }
        Assert.Empty(faults);
    }

    /// <summary>The sprite's lightness over a mid grey, averaged down to <paramref name="side"/> x <paramref name="side"/>.</summary>
    private static float[] Shrink(Sprite sprite, int side)
    {
        var px = sprite.Pixels!;
        var step = sprite.Width / side;
        var result = new float[side * side];
        for (var y = 0; y < sprite.Height; y++)
            for (var x = 0; x < sprite.Width; x++)
            {
                var i = (y * sprite.Width + x) * 4;
                var a = px[i + 3] / 255f;
                var light = (px[i] + px[i + 1] + px[i + 2]) / (3 * 255f);
                result[y / step * side + x / step] += (a * light + (1 - a) * 0.5f) / (step * step);
            }
        return result;
    }

    [Fact]
    public void With_symbols_on_cards_and_planted_areas_show_their_kinds_emblem_inside_the_area_and_switching_off_hides_them_at_once()
    {
        using var game = GameFixture.Start(beforeLoad: () => AccessSettings.OverrideSymbolsForRun(true));
        game.StartPlay();
        game.Step(1.0);
        var cards = Enumerable.Range(0, game.PaletteContent.ChildCount).Select(i => game.PaletteContent.GetChild(i).GetComponent<DragElement>()!).ToList();
        // The cards in palette order, each with its kind's shape.
        Assert.Equal(cards.Select(c => KindEmblems.ShapeOf(c.Type).ToString()), ShownEmblems().Select(e => e.Value));

        // Every area but the last planted with a proper colouring: no clash, no win.
        var areas = game.Game.Areas;
        var colouring = MapColouring.Solve(areas, cards.Count)!;
        for (var i = 0; i < areas.Count - 1; i++) game.Drop(colouring[i], areas[i]);
        game.Frame();
        var emblems = Marks.Emblems().ToList();
        Assert.Equal(areas.Take(areas.Count - 1), emblems.Select(e => e.Area));
        foreach (var (area, emblem) in emblems)
        {
            Assert.Same(KindEmblems.For(area.CurrentFlower), emblem.Sprite);
            // Within its own area, well inside it, and no smaller than the shapes read.
            var centre = ScreenCentre(emblem);
            Assert.Same(area, MapPick.AreaAt(centre));
            Assert.True(ScreenSide(emblem) >= AreaEmblems.MinPixels - 0.01f, $"{area.Name}: {ScreenSide(emblem)} px");
        }
        Assert.Empty(Marks.Badges());

        AccessOptions.Symbols = false;
        game.Frame();
        Assert.Empty(Marks.Emblems());
        Assert.Empty(ShownEmblems());

        AccessOptions.Symbols = true;
        game.Frame();
        Assert.Equal(areas.Count - 1, Marks.Emblems().Count());
        Assert.Equal(cards.Count, ShownEmblems().Count);
    }

    [Fact]
    public void A_steady_frame_with_emblems_and_a_clash_badge_shown_allocates_nothing()
    {
        using var game = GameFixture.Start(beforeLoad: () => AccessSettings.OverrideSymbolsForRun(true));
        game.StartPlay();
        var areas = game.Game.Areas;
        game.Drop(0, areas[0]);
        game.Drop(0, areas[0].Neighbours[0]);
        game.Drop(1, areas[^1]);
        game.Step(2);
        Assert.NotEmpty(Marks.Badges());
        Assert.Equal(3, Marks.Emblems().Count());

        game.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) game.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("replanted")]
    [InlineData("cleared")]
    public void A_clash_shows_a_badge_on_the_border_the_two_areas_share_until_it_is_mended(string mend)
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        game.Step(1.0);
        var a = game.Game.Areas[0];
        var b = a.Neighbours[0];
        game.Drop(0, a);
        game.Frame();
        Assert.Empty(Marks.Badges());

        game.Drop(0, b);
        game.Frame();
        Assert.True(a.IncorrectFlowers && b.IncorrectFlowers);
        var (first, second, badge) = Assert.Single(Marks.Badges());
        Assert.Equal(new[] { a, b }.OrderBy(x => x.Name), new[] { first, second }.OrderBy(x => x.Name));
        // On the border: close to both outlines as they show on screen (the clashing areas bob,
        // and the badge follows them a frame behind).
        var at = ScreenCentre(badge);
        Assert.True(ScreenDistanceToOutline(a, at) < 6f && ScreenDistanceToOutline(b, at) < 6f,
            $"the badge at {at} is {ScreenDistanceToOutline(a, at)} px from {a.Name} and {ScreenDistanceToOutline(b, at)} px from {b.Name}");

        if (mend == "replanted") game.Drop(1, b);
        else game.RightClickAt(GameFixture.ScreenOf(b));
        game.Frame();
        Assert.False(a.IncorrectFlowers || b.IncorrectFlowers);
        Assert.Empty(Marks.Badges());
    }

    private static float ScreenDistanceToOutline(Area area, Vector2 at)
    {
        var outline = area.GetComponent<MeshFilter>()!.SharedMesh!.Vertices
            .Select(v => Cam.WorldToScreenPoint(area.Transform.TransformPoint(v))).Select(s => new Vector2(s.X, s.Y)).ToArray();
        var best = float.MaxValue;
        for (var i = 0; i < outline.Length; i++)
        {
            var (p, q) = (outline[i], outline[(i + 1) % outline.Length]);
            var t = Math.Clamp(Vector2.Dot(at - p, q - p) / MathF.Max((q - p).LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(at, p + t * (q - p)));
        }
        return best;
    }

    public static IEnumerable<object[]> Borders()
    {
        static Vector3 P(float x, float z) => new(x, 0, z);
        // Two squares side by side; the right one has a point of its own halfway up the shared side.
        yield return new object[] { "one shared side", new[] { P(0, 0), P(1, 0), P(1, 1), P(0, 1) }, new[] { P(1, 0), P(2, 0), P(2, 1), P(1, 1), P(1, 0.5f) }, P(1, 0.5f) };
        // A bent border: 3 along the bottom, 1 up, 1 across; halfway along the 5 is on the bottom run.
        yield return new object[] { "a bent border", new[] { P(0, 0), P(3, 0), P(3, 1), P(4, 1), P(4, 3), P(0, 3) }, new[] { P(0, -1), P(4, -1), P(4, 1), P(3, 1), P(3, 0), P(0, 0) }, P(2.5f, 0) };
        // Two shared points with no edge between them: halfway from one to the other.
        yield return new object[] { "corners only", new[] { P(0, 0), P(1, 0), P(1, 2), P(0, 2), P(0.5f, 1) }, new[] { P(0, 0), P(-1, 1), P(0, 2), P(-2, 3) }, P(0, 1) };
    }

    [Theory]
    [MemberData(nameof(Borders))]
    public void The_badge_stands_halfway_along_the_shared_border(string what, Vector3[] a, Vector3[] b, Vector3 expected)
    {
        var middle = AreaEmblems.SharedBorderMiddle(a, b);
        Assert.True(Vector3.Distance(expected, middle) < 1e-4f, $"{what}: {middle}");
    }

    [Theory]
    [InlineData("palette")]
    [InlineData("shop")]
    public void The_palette_window_and_the_shop_show_each_colours_emblem_while_symbols_are_on(string window)
    {
        using var game = GameFixture.Start(beforeLoad: () => AccessSettings.OverrideSymbolsForRun(true));
        Previews.Open(window);
        Assert.True(game.StepUntil(() => Previews.Settled, 15));
        game.Frame();
        var expected = new Dictionary<string, string>();
        string Shape(int id) => KindEmblems.ShapeOf((FlowerTypes)id).ToString();
        if (window == "palette")
        {
            for (var colour = 0; colour < GardenColors.ColorCount; colour++) expected[PaletteWindow.DropdownName + colour] = Shape(colour + 1);
            var palette = game.Customization.CurrentPalette;
            for (var i = 0; i < palette.Count; i++) expected["PaletteSlot" + i] = Shape(palette[i]);
        }
        else
        {
            for (var id = 1; id < game.Customization.Flowers.Length; id++) expected["Skin" + id] = Shape(id);
        }
        var shown = ShownEmblems().ToDictionary(e => e.Key.Split('/')[^1], e => e.Value);
        Assert.Equal(expected.OrderBy(e => e.Key), shown.OrderBy(e => e.Key));

        AccessOptions.Symbols = false;
        game.Frame();
        Assert.Empty(ShownEmblems());
    }
}
