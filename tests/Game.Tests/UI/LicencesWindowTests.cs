using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Interface;

[Collection("Game")]
public sealed class LicencesWindowTests
{
    private static LicencesWindow OpenFromAbout(GameFixture game)
    {
        WindowManager.Instance.Open(SettingsTemplates.About, true, false);
        game.Step(0.5);
        game.Tap("LicencesButton");
        Assert.True(game.StepUntil(() => WindowManager.Instance.TopWindow is LicencesWindow, 3), "the licences did not open");
        game.Step(0.5);
        return (LicencesWindow)WindowManager.Instance.TopWindow!;
    }

    private static string Words(IEnumerable<string> texts) =>
        string.Join(' ', texts.SelectMany(t => t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)));

    [Fact]
    public void The_licences_open_over_the_about_window_turn_by_button_and_wheel_and_Esc_goes_back_to_the_about_window()
    {
        using var game = GameFixture.Start();
        var licences = OpenFromAbout(game);
        Assert.StartsWith("MIT License", licences.PageText!.Content);
        Assert.True(licences.PageCount > 3, $"{licences.PageCount} pages");
        Assert.Equal($"1 / {licences.PageCount}", licences.PageNumber!.Content);
        Assert.False(licences.PreviousButton!.Interactable);

        game.Tap("NextPageButton");
        Assert.Equal(1, licences.Page);
        game.Host.ScrollWheel(-1);
        game.Frame();
        Assert.Equal(2, licences.Page);
        game.Host.ScrollWheel(1);
        game.Frame();
        Assert.Equal(1, licences.Page);
        Assert.Equal($"2 / {licences.PageCount}", licences.PageNumber.Content);

        game.Key("Escape");
        Assert.True(game.StepUntil(() => licences.IsClosed, 2), "Esc did not close the licences");
        game.Step(0.5);
        Assert.IsType<AboutWindow>(WindowManager.Instance.TopWindow);
        Assert.False(WindowManager.Instance.TopWindow!.IsClosed);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void At_every_text_size_each_page_fits_its_box_and_the_pages_hold_the_whole_licence_and_every_notice(int textSize)
    {
        using var game = GameFixture.Start(beforeLoad: () => AccessSettings.OverrideTextSizeForRun(textSize));
        var licences = OpenFromAbout(game);
        var box = licences.PageText!.GameObject.RectTransform!.Size;
        var pages = new List<string>();
        for (var i = 0; i < licences.PageCount; i++)
        {
            pages.Add(licences.PageText.Content);
            var fit = TextFit.Of(licences.PageText, box);
            Assert.True(fit.Fits, $"page {i + 1} of {licences.PageCount} at {textSize} % is {fit.Height} high in a box of {box.Y}");
            licences.NextPage();
        }
        Assert.Equal(Words(LicencePages.Paragraphs(LicencePages.ShippedText())), Words(pages));
        var all = string.Join('\n', pages);
        foreach (var part in new[] { "The Flowerbed developers", "Raylib-cs", "raylib 5.5", "Newtonsoft.Json", "Noto Sans CJK", "SIL OPEN FONT LICENSE", "Natural Earth", "NetTopologySuite" })
            Assert.Contains(part, all);
    }

    [Fact]
    public void A_larger_text_size_while_the_licences_are_open_cuts_them_again_and_keeps_the_place_in_the_text()
    {
        using var game = GameFixture.Start();
        var licences = OpenFromAbout(game);
        var before = licences.PageCount;
        for (var i = 0; i < before / 2; i++) licences.NextPage();

        AccessSettings.OverrideTextSizeForRun(150);
        game.Frame();

        Assert.True(licences.PageCount > before, $"{licences.PageCount} pages at 150 %, {before} at 100 %");
        Assert.InRange(licences.Page, licences.PageCount / 2 - 2, licences.PageCount / 2 + 2);
        Assert.True(TextFit.Of(licences.PageText!, licences.PageText!.GameObject.RectTransform!.Size).Fits);
    }

    public static TheoryData<string, string[]> Texts => new()
    {
        // Hard-wrapped lines join; a rule of '=' and a blank line break paragraphs, and the blank stays one.
        { "Permission is granted\nto anyone.\n=====\n\n\nSecond one.", new[] { "Permission is granted to anyone.", "", "Second one." } },
        // List items and copyright lines start their own paragraph; an item's own lines join it, indent kept.
        { "Terms:\n  1. The origin must\n  not be hidden.\n  2. Keep this.\nCopyright (c) A\nCopyright (c) B",
            new[] { "Terms:", "  1. The origin must not be hidden.", "  2. Keep this.", "Copyright (c) A", "Copyright (c) B" } },
        // Rows of a table of contents stay rows, their dot leaders a dash.
        { "  1. Raylib-cs 7.0.2 ........ zlib licence\n  2. raylib 5.5 ..... zlib licence\nnext",
            new[] { "  1. Raylib-cs 7.0.2 — zlib licence", "  2. raylib 5.5 — zlib licence", "next" } },
        { "\r\n\r\nWindows lines\r\njoin too\r\n\r\n", new[] { "Windows lines join too" } },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Hard_wrapped_licence_text_becomes_paragraphs(string text, string[] paragraphs) =>
        Assert.Equal(paragraphs, LicencePages.Paragraphs(text));

    [Fact]
    public void A_paragraph_longer_than_a_page_goes_on_over_the_next_pages_split_between_words()
    {
        var words = string.Join(' ', Enumerable.Range(1, 400).Select(i => $"word{i}"));
        var paragraphs = new List<string> { "Title", "", words, "", "End" };
        var box = new Vector2(600, 500);

        var pages = LicencePages.Paginate(paragraphs, 40, box, Text.Estimate);

        Assert.True(pages.Count > 3, $"{pages.Count} pages");
        Assert.All(pages, p => Assert.True(TextFit.Of(p, 40, 40, false, true, box, Text.Estimate).Fits, $"'{p}' does not fit"));
        Assert.All(pages, p => Assert.False(p.StartsWith('\n'), "a page starts with a blank line"));
        Assert.Equal(Words(paragraphs), Words(pages));
        // A box too small for even one word still gets every word, one a page, and ends.
        Assert.Equal(3, LicencePages.Paginate(new[] { "a b c" }, 40, new Vector2(10, 10), Text.Estimate).Count);
    }
}
