using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;
using Game.Tests.Progression;
using Xunit.Abstractions;
using Language = Flowerbed.Game.Ui.Localization.LocalizationSystem.Language;

namespace Game.Tests.Interface;

/// <summary>
/// The layout dump of every state a player meets, at portrait and desktop window sizes in the five
/// languages: no two controls of one window overlap, nothing leaves the screen, nothing of the game
/// lies under the banner, no text overflows its box, and the map stays above the palette strip; in
/// a wide window the map takes at least 80 % of the height, beside the palette column and clear of
/// the HUD's controls.
/// Texts are measured with the shipped font's own metrics, as the window measures them. Every case
/// runs at the normal text size and again with every text at 150 %.
/// </summary>
[Collection("Game")]
public sealed class LayoutDumpTests(ITestOutputHelper output)
{
    public static readonly (int W, int H)[] Sizes = { (540, 960), (1280, 720), (1920, 1080), (2560, 1080), (1024, 768) };

    /// <summary>The least share of the window's height the map takes in a wide window.</summary>
    public const float WideMapShare = 0.8f;

    /// <summary>The states of the table: the HUD before and during play, with and without the banner, and every window.</summary>
    public static readonly string[] States =
    {
        "hud-start", "hud-start-banner", "play-first", "play-first-banner", "play-later", "play-later-banner",
        "banner-goes", "banner-comes", "debriefing", "language-list",
        "rewarded-ad", "interstitial-ad",
        "settings", "settings-access", "about", "statistics", "rate", "rate-low", "palette", "palette-open", "debriefing-gift", "shop", "shop-lottery", "shop-presentation", "hint", "atlas", "atlas-yours", "import", "ask",
    };

    /// <summary>The text sizes the table runs at: the normal one and the largest a player can choose.</summary>
    public static readonly int[] TextSizes = { 100, 150 };

    public static IEnumerable<object[]> Table() => Rows(States);

    private static IEnumerable<object[]> Rows(IEnumerable<string> states)
    {
        foreach (var textSize in TextSizes)
            foreach (var state in states)
                foreach (var language in Enum.GetValues<Language>())
                    foreach (var (w, h) in Sizes)
                        yield return new object[] { state, w, h, language, textSize };
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Nothing_overlaps_leaves_the_screen_hides_under_the_banner_or_overflows(string state, int width, int height, Language language, int textSize)
    {
        var dump = Reach(state, width, height, language, textSize);
        Assert.Equal(textSize, dump.TextSizePercent);
        var faults = Faults(dump, InPlay(state));
        if (faults.Count > 0) output.WriteLine(dump.ToJson());
        Assert.True(faults.Count == 0, $"{state} at {width} x {height} in {language} at {textSize} % text:\n" + string.Join("\n", faults));
    }

    /// <summary>The least a text of the caption, the tips and the labels grows by at 150 %: its box grows with it.</summary>
    public const float LargeTextGrowth = 1.3f;

    public static IEnumerable<object[]> GrowthTable()
    {
        foreach (var state in new[] { "play-first", "hint", "settings" })
            foreach (var language in Enum.GetValues<Language>())
                foreach (var (w, h) in Sizes)
                    yield return new object[] { state, w, h, language };
    }

    // The level caption, the tips over the map and the settings' row labels and tabs.
    private static bool GrowsWithText(LayoutDump.Widget w) =>
        w.Path.EndsWith("/LevelCaption/Text", StringComparison.Ordinal) || w.Path.EndsWith("/Hint/Text", StringComparison.Ordinal)
        || w.Path.EndsWith("/HintReason/Text", StringComparison.Ordinal)
        || w.Window == "SettingsWindow" && (w.Path.EndsWith("Row/Label", StringComparison.Ordinal) || w.Path.EndsWith("Tab/Label", StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(GrowthTable))]
    public void At_150_percent_the_caption_tips_and_labels_are_drawn_larger_by_at_least_a_third_less_a_little(string state, int width, int height, Language language)
    {
        var normal = Reach(state, width, height, language, 100).Widgets.Where(GrowsWithText).ToList();
        var large = Reach(state, width, height, language, 150).Widgets.Where(GrowsWithText).ToDictionary(w => w.Path);
        Assert.NotEmpty(normal);
        var small = new List<string>();
        foreach (var w in normal)
        {
            Assert.True(large.TryGetValue(w.Path, out var l), $"{w.Path} is not shown at 150 %");
            if (l.FittedSize < LargeTextGrowth * w.FittedSize - 0.05f)
                small.Add($"{w.Path} \"{w.Text}\" drawn at {w.FittedSize:0.#} and at 150 % at {l.FittedSize:0.#} (x{l.FittedSize / w.FittedSize:0.00}) in {l.Rect}");
        }
        Assert.True(small.Count == 0, $"{state} at {width} x {height} in {language}:\n" + string.Join("\n", small));
        // The settings' foot row of buttons shows its labels at one size, at either text size.
        if (state == "settings")
            foreach (var dump in new[] { Reach(state, width, height, language, 100), Reach(state, width, height, language, 150) })
            {
                var foot = dump.Widgets.Where(w => w.Path.EndsWith("Button/Label", StringComparison.Ordinal) && w.Window == "SettingsWindow" && w.Path.Contains("/Content/", StringComparison.Ordinal)).ToList();
                Assert.Equal(3, foot.Count);
                Assert.True(foot.Max(w => w.FittedSize!.Value) - foot.Min(w => w.FittedSize!.Value) < 0.5f, string.Join(", ", foot.Select(w => $"{w.Text} {w.FittedSize}")));
            }
    }

    private static bool InPlay(string state) => state.StartsWith("play-", StringComparison.Ordinal) || state.StartsWith("banner-", StringComparison.Ordinal);

    // ---- the states ----

    private static readonly Lazy<FontMetrics> Metrics = new(() =>
        FontMetrics.Load(Path.Combine(Application.ContentRoot, "fonts", "FlowerbedSans.otf"))
        ?? throw new InvalidOperationException("The shipped font could not be read"));

    /// <summary>Brings a fresh game to <paramref name="state"/> and takes the dump there.</summary>
    internal static LayoutDump Reach(string state, int width, int height, Language language, int textSize = 100)
    {
        var banner = state.EndsWith("-banner", StringComparison.Ordinal) || !state.StartsWith("hud-", StringComparison.Ordinal) && !state.StartsWith("play-", StringComparison.Ordinal);
        var measurer = Text.Measurer;
        Text.Measurer = Metrics.Value;
        try
        {
            using var game = GameFixture.Start(width: width, height: height, beforeLoad: () =>
            {
                if (state == "atlas-yours") PlayerMapsTests.Keep("meadows.geojson", "meadows.geojson", "Les départements et territoires d'outre-mer.geojson");
                LocalizationSystem.OverrideForRun(language);
                AccessSettings.OverrideTextSizeForRun(textSize);
                AdNetworkManager.AdsOffForRun = !banner && state != "banner-comes";
                if (state.EndsWith("-ad", StringComparison.Ordinal)) LocalAdNetwork.PreviewOnStart = state[..^"-ad".Length];
            });
            if (banner && state != "banner-comes") WaitForBanner(game);
            switch (state)
            {
                case "hud-start" or "hud-start-banner":
                    break;
                case "play-first" or "play-first-banner" or "banner-goes":
                    game.StartPlay();
                    break;
                case "banner-comes":
                    // The banner arrives while the player is already planting.
                    game.StartPlay();
                    game.Game.AdsDisabled = false;
                    AdWrapper.Instance!.Repaint();
                    WaitForBanner(game);
                    break;
                case "play-later" or "play-later-banner":
                    game.StartPlay();
                    Win(game);
                    game.Continue();
                    game.ClosePalette();
                    break;
                case "debriefing":
                    game.StartPlay();
                    Win(game);
                    Assert.True(game.StepUntil(() => GameFixture.OpenWindow<DebriefingWindow>() is { } w && !WindowSettles.IsBusy(w), 15));
                    break;
                case "rewarded-ad" or "interstitial-ad":
                    var overlay = state == "rewarded-ad" ? "RewardedVideoAd" : "InterstitialAd";
                    Assert.True(game.StepUntil(() => GameObject.Find(overlay) != null, 10), $"the {overlay} did not show");
                    break;
                case "language-list":
                    Previews.Open("settings");
                    game.Frame();
                    var settings = GameObject.FindAnyObjectByType<SettingsWindow>()!;
                    settings.LocalizationDropdown!.Show();
                    game.Frame();
                    break;
                case "atlas-yours":
                    Previews.Open("atlas");
                    // The player's maps are read on another thread, which headless game time can outrun.
                    var wall = System.Diagnostics.Stopwatch.StartNew();
                    bool Shown() => Previews.Settled && GameFixture.OpenWindow<AtlasWindow>()!.Yours.Count == 2;
                    while (!game.StepUntil(Shown, 1) && wall.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(10);
                    Assert.True(Shown(), "the picker did not show Your maps");
                    break;
                case "import":
                    GameObject.FindAnyObjectByType<MapImportPanel>()!.Preview("Les départements et territoires d'outre-mer.geojson", 0.4f);
                    game.Frame();
                    break;
                default:
                    Previews.Open(state);
                    Assert.True(game.StepUntil(() => Previews.Settled, 15), $"the preview {state} did not settle");
                    break;
            }
            if (state == "banner-goes")
            {
                game.Game.AdsDisabled = true;
                AdWrapper.Instance!.Repaint();
            }
            // The slides, the strip's arrival and the stack's glide come to rest.
            if (state is not ("shop-lottery" or "debriefing-gift" or "language-list")) game.Step(1.0);
            return LayoutDump.Take();
        }
        finally
        {
            Text.Measurer = measurer;
        }
    }

    private static void WaitForBanner(GameFixture game) =>
        Assert.True(game.StepUntil(() => BannerSpace.Height > 0, 10), "the banner did not show");

    /// <summary>Wins the level on the map with a proper colouring, dropped like a player.</summary>
    internal static void Win(GameFixture game)
    {
        var areas = game.Game.Areas;
        var colouring = MapColouring.Solve(areas, game.Customization.CurrentPalette.Count)!;
        for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
        Assert.True(game.Game.FinishStage, "the level was not won");
    }

    // ---- the checks ----

    /// <summary>Every fault of the dump's layout, one a line.</summary>
    internal static List<string> Faults(LayoutDump dump, bool inPlay)
    {
        var faults = new List<string>();
        var screen = new LayoutDump.PixelRect(0, 0, dump.ScreenWidth, dump.ScreenHeight);
        var banner = dump.Regions["banner"];
        var widgets = dump.Widgets.Where(w => w.Kind != "Backdrop").ToList();

        foreach (var w in widgets)
        {
            if (!w.Rect.Inside(screen, 1f)) faults.Add($"{w.Path} leaves the screen: {w.Rect}");
            if (w.Overflows == true) faults.Add($"{w.Path}'s text \"{w.Text}\" overflows its box {w.Rect} (at {w.FittedSize} of {w.FontSize})");
            if (banner.Height > 0 && w.Window != "AdBanner" && !IsOverlay(w) && w.Rect.Overlaps(banner, 1f))
                faults.Add($"{w.Path} lies under the banner: {w.Rect}");
        }

        var controls = widgets.Where(w => w.Interactive).ToList();
        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                if (a.Window != b.Window) continue;
                if (b.Path.StartsWith(a.Path + "/", StringComparison.Ordinal) || a.Path.StartsWith(b.Path + "/", StringComparison.Ordinal)) continue;
                if (a.Rect.Overlaps(b.Rect, 1f)) faults.Add($"{a.Path} {a.Rect} and {b.Path} {b.Rect} overlap");
            }

        // A text stands clear of the window's controls, its own control aside.
        foreach (var t in widgets.Where(w => w.Kind == "Text" && !w.Covered && !string.IsNullOrWhiteSpace(w.Text)))
            foreach (var c in controls)
            {
                if (c.Window != t.Window || t.Path.StartsWith(c.Path + "/", StringComparison.Ordinal)) continue;
                if (t.Rect.Overlaps(c.Rect, 1f)) faults.Add($"the text {t.Path} \"{t.Text}\" {t.Rect} runs over {c.Path} {c.Rect}");
            }

        if (inPlay && dump.Map is { } map && dump.Shape != "Wide")
        {
            var strip = dump.Regions["strip"];
            if (map.Bottom > strip.Y + 1f) faults.Add($"the map {map} reaches under the palette strip (top at {strip.Y:0.#})");
        }
        if (inPlay && dump.Map is { } wideMap && dump.Shape == "Wide") faults.AddRange(WideFaults(dump, wideMap, widgets));
        return faults;
    }

    /// <summary>
    /// The wide arrangement's own rules: the map at least <see cref="WideMapShare"/> of the window's
    /// height; the palette column, all its cards in it, at the left of the map; no HUD control over the map.
    /// </summary>
    private static IEnumerable<string> WideFaults(LayoutDump dump, LayoutDump.PixelRect map, List<LayoutDump.Widget> widgets)
    {
        if (map.Height < WideMapShare * dump.ScreenHeight)
            yield return $"the map {map} takes {map.Height / dump.ScreenHeight:P0} of the window's height";
        var strip = dump.Regions["strip"];
        if (strip.Right > map.X + 1f) yield return $"the palette column {strip} is not beside the map {map}";
        var cards = widgets.Where(w => w.Name == "PaletteItem" && w.Window == LayoutDump.Hud).ToList();
        if (cards.Count == 0) yield return "the palette column shows no cards";
        foreach (var c in cards)
        {
            if (!c.Rect.Inside(strip, 1f)) yield return $"the card {c.Path} {c.Rect} leaves the palette column {strip}";
            if (c.Rect.Width < strip.Width * 0.3f) yield return $"the card {c.Path} {c.Rect} is small for the column {strip}";
        }
        foreach (var c in widgets.Where(w => w.Interactive && w.Window == LayoutDump.Hud))
            if (c.Rect.Overlaps(map, 1f)) yield return $"the HUD's {c.Path} {c.Rect} stands over the map {map}";
    }

    /// <summary>The ad overlays above the banner (a video, an interstitial) may cover it.</summary>
    private static bool IsOverlay(LayoutDump.Widget w) => w.Window is "RewardedVideoAd" or "InterstitialAd";
}
