using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Ui.Localization;
using System.Text.RegularExpressions;
using static Flowerbed.Game.Ui.Localization.LocalizationSystem;

namespace Game.Tests.Localization;

[Collection("Game")]
public sealed class ShippedTableTests : IDisposable
{
    private static readonly string TablePath = Path.Combine(Application.ContentRoot, "Localization", "Localization.csv");
    private static readonly string FontPath = Path.Combine(Application.ContentRoot, "fonts", "FlowerbedSans.otf");

    public void Dispose() => LocalizationSystem.Reset();

    [Fact]
    public void The_table_loads_cleanly_with_every_key_of_the_code_in_every_language()
    {
        LocalizationSystem.Reset();
        using var log = new LogCapture();
        Init();
        Assert.Empty(log.Warnings.Concat(log.Errors));

        var faults = new List<string>();
        foreach (var key in TextKeys.All)
        {
            var english = GetLocalisedValue(key, Language.English) ?? "";
            foreach (var lang in Enum.GetValues<Language>())
            {
                var text = GetLocalisedValue(key, lang);
                if (string.IsNullOrWhiteSpace(text)) faults.Add($"{key}: no {lang} text");
                else if (!Placeholders(text).SequenceEqual(Placeholders(english)))
                    faults.Add($"{key}: the {lang} text '{text}' has other placeholders than '{english}'");
            }
        }
        Assert.Empty(faults);
        Assert.Contains(TextKeys.Ads.Notify, TextKeys.All);
        Assert.Contains(TextKeys.Hud.Level, TextKeys.All);
    }

    [Fact]
    public void The_font_has_a_glyph_for_every_character_of_the_table()
    {
        var font = FontMetrics.Parse(File.ReadAllBytes(FontPath));
        Assert.True(font.HasGlyph('A'));

        var missing = File.ReadAllText(TablePath).EnumerateRunes()
            .Where(r => r.Value >= 0x20 && !font.HasGlyph(r.Value))
            .Select(r => $"U+{r.Value:X4} '{r}'")
            .Distinct()
            .ToList();

        Assert.Empty(missing);

        // The font's curly quotes are its Chinese ones, a full character wide: in a Latin word
        // they leave a gap ("d’  étoiles"), so the Latin texts use the straight apostrophe.
        var latinCurly = File.ReadAllLines(TablePath).Where(l => l.Contains('\u2019') || l.Contains('\u2018')).ToList();
        Assert.Empty(latinCurly);
    }

    private static IEnumerable<string> Placeholders(string text) =>
        Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order();
}
