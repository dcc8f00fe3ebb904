using System.Numerics;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;
using Xunit.Abstractions;
using Language = Flowerbed.Game.Ui.Localization.LocalizationSystem.Language;

namespace Game.Tests.Interface;

/// <summary>
/// The wide arrangement: which windows get it, the windows' text as large on screen as in a phone
/// window scaled by the height, and a live re-flow from portrait to wide and back.
/// </summary>
[Collection("Game")]
public sealed class WideLayoutTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(540, 960, LayoutShape.Portrait)]
    [InlineData(1080, 1920, LayoutShape.Portrait)]
    [InlineData(960, 960, LayoutShape.Portrait)]
    [InlineData(1024, 768, LayoutShape.Portrait)]
    [InlineData(1600, 1000, LayoutShape.Wide)]
    [InlineData(1280, 720, LayoutShape.Wide)]
    [InlineData(2560, 1080, LayoutShape.Wide)]
    public void A_window_wider_than_about_four_by_three_gets_the_wide_arrangement(int width, int height, LayoutShape shape)
    {
        var regions = ScreenLayout.Compute(width, height, (0, 0, width, height), 0);
        Assert.Equal(shape, regions.Shape);
        if (shape != LayoutShape.Wide) return;
        // The column, the map and the menu's corner side by side, above the banner's space, under the top row.
        Assert.True(regions.Strip.Right < regions.Map.X && regions.Map.Right < regions.Menu.X);
        Assert.True(regions.Map.Y >= ScreenLayout.ReservedBanner && regions.Map.Top <= regions.Top.Y + 0.01f);
        Assert.True(regions.Strip.Top <= regions.Top.Y && regions.Menu.Right <= regions.Screen.Right);
        Assert.True(regions.Map.Height >= LayoutDumpTests.WideMapShare * regions.Screen.Height);
    }

    public static IEnumerable<object[]> Windows()
    {
        foreach (var state in new[] { "settings", "about", "rate", "palette", "debriefing", "shop" })
            foreach (var language in new[] { Language.English, Language.Russian, Language.German })
                foreach (var (w, h) in new[] { (1920, 1080), (2560, 1080), (1280, 720) })
                    yield return new object[] { state, w, h, language };
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_window_s_text_is_at_least_as_large_as_at_540_x_960_scaled_by_the_height(string state, int width, int height, Language language)
    {
        var phone = LayoutDumpTests.Reach(state, 540, 960, language);
        var wide = LayoutDumpTests.Reach(state, width, height, language);
        var scale = height / 960f;
        var texts = phone.Widgets.Where(w => w.Kind == "Text" && w.FittedSize > 0 && w.Window != LayoutDump.Hud && w.Window != "AdBanner")
            .GroupBy(w => w.Path).ToDictionary(g => g.Key, g => g.First());
        var compared = 0;
        foreach (var t in wide.Widgets.Where(w => w.Kind == "Text" && w.FittedSize > 0))
        {
            if (!texts.TryGetValue(t.Path, out var before) || before.Text != t.Text) continue;
            compared++;
            // On screen a text is its fitted size times its box's pixels per unit: the box's heights carry that.
            var shown = t.FittedSize!.Value * t.Rect.Height;
            var wanted = before.FittedSize!.Value * before.Rect.Height * scale;
            if (shown < wanted * 0.99f)
            {
                output.WriteLine(wide.ToJson());
                Assert.Fail($"{t.Path} \"{t.Text}\" is smaller at {width} x {height} ({t.FittedSize} in {t.Rect}) than at 540 x 960 ({before.FittedSize} in {before.Rect})");
            }
        }
        Assert.True(compared > 0, $"no text of {state} to compare");
    }

    [Fact]
    public void A_resize_from_portrait_to_wide_and_back_re_flows_the_playing_HUD_at_once()
    {
        using var game = GameFixture.Start(width: 540, height: 960, beforeLoad: () => AdNetworkManager.AdsOffForRun = true);
        game.StartPlay();
        game.Step(1.0);
        var portrait = LayoutDump.Take();
        Assert.Equal("Portrait", portrait.Shape);

        Screen.SetSize(1920, 1080);
        game.Frame();
        var wide = LayoutDump.Take();
        Assert.Equal("Wide", wide.Shape);
        var faults = LayoutDumpTests.Faults(wide, inPlay: true);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The cards stand one above another in the column.
        var cards = wide.Widgets.Where(w => w.Name == "PaletteItem").Select(w => w.Rect).ToList();
        Assert.True(cards.Count >= 2);
        Assert.All(cards.Zip(cards.Skip(1)), p => Assert.True(p.Second.Y >= p.First.Bottom - 1f && MathF.Abs(p.Second.X - p.First.X) < 1f));

        // The cards still plant as before from the column.
        var areas = game.Game.Areas;
        game.Drop(0, areas[0]);
        Assert.True(areas[0].CurrentFlower != default, "a card dragged from the column planted nothing");

        Screen.SetSize(540, 960);
        game.Step(1.0);
        var back = LayoutDump.Take();
        Assert.Equal("Portrait", back.Shape);
        // Widgets of one name (the cards) are matched in their order; the tutorial has ended with the planting.
        static List<(string, LayoutDump.PixelRect)> Hud(LayoutDump d) =>
            d.Widgets.Where(w => w.Window == LayoutDump.Hud && !w.Path.StartsWith("Canvas/Tutorial", StringComparison.Ordinal)).Select(w => (w.Path, w.Rect)).ToList();
        var (was, now) = (Hud(portrait), Hud(back));
        Assert.Equal(was.Select(w => w.Item1), now.Select(w => w.Item1));
        foreach (var ((path, r), (_, w)) in was.Zip(now))
            Assert.True(MathF.Abs(r.X - w.X) < 1f && MathF.Abs(r.Y - w.Y) < 1f && MathF.Abs(r.Width - w.Width) < 1f && MathF.Abs(r.Height - w.Height) < 1f,
                $"{path} came back at {w}, not at {r}");
    }
}
