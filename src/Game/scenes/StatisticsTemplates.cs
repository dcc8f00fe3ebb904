using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;
using static Flowerbed.Game.Scenes.WindowTemplates;
using static Flowerbed.Game.Scenes.UiBuild;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// The statistics window: a band per figure (its label on the left, the figure on the right), the
/// best times under their own heading, a band per size of bed, and the close button at the foot.
/// </summary>
public static class StatisticsTemplates
{
    public static readonly Vector2 Size = new(900, 1640);
    public const float RowHeight = 86;
    public const float RowSpacing = 8;
    public const float FontSize = 50;
    public const float HeadingHeight = 96;
    public static readonly Color RowColor = SettingsTemplates.RowColor;
    public static readonly Color FigureColor = Color.Hex("#A8552F");

    /// <summary>The statistics window (opened by the settings window once it has closed).</summary>
    public static readonly Template Statistics = new("StatisticsWindow", Build);

    private static readonly (string name, string key)[] FigureRows =
    {
        ("LevelsWon", TextKeys.Statistics.LevelsWon),
        ("DailyStreak", TextKeys.Statistics.DailyStreak),
        ("BestStreak", TextKeys.Statistics.BestStreak),
        ("PuzzlesSolved", TextKeys.Statistics.PuzzlesSolved),
        ("Clashes", TextKeys.Statistics.Clashes),
        ("Hints", TextKeys.Statistics.Hints),
        ("TimePlayed", TextKeys.Statistics.TimePlayed),
    };

    private static GameObject Build()
    {
        var frame = Frame<StatisticsWindow>("StatisticsWindow", "", Size);
        Localise(frame.Title!, TextKeys.Statistics.Title);
        var window = frame.Window;
        var content = frame.Content;

        var top = 0f;
        foreach (var (name, key) in FigureRows)
        {
            var (label, value) = FigureRow(name + "Row", content, ref top);
            Localise(label, key);
            window.SetValueText(name, value);
        }

        var heading = Widget("BestTimesHeading", content);
        heading.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(0, HeadingHeight));
        var headingText = heading.AddComponent<Text>();
        headingText.FontSize = FontSize + 6;
        headingText.Color = TitleColor;
        headingText.Wrap = false;
        Localise(headingText, TextKeys.Statistics.BestTimes);
        top += HeadingHeight;

        for (var band = 0; band < GameStatistics.SizeBands.Length; band++)
        {
            var (label, value) = FigureRow($"Band{band}Row", content, ref top);
            window.AddBand(label, value);
        }

        var close = TextButton("StatisticsCloseButton", content, "", new Vector2(0, StandardButtonSize.Y / 2 + 6));
        Localise(LabelOf(close), TextKeys.Common.Close);
        close.OnClick += window.Close;
        window.DefaultButton = close;
        return frame.Root;
    }

    /// <summary>A band <see cref="RowHeight"/> tall at <paramref name="top"/>: the label left, the figure right; moves <paramref name="top"/> past it.</summary>
    private static (Text label, Text value) FigureRow(string name, RectTransform content, ref float top)
    {
        var row = Widget(name, content);
        row.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(0, RowHeight));
        var band = row.AddComponent<Image>();
        band.Sprite = new Sprite("statistics row") { CornerRadius = 0.3f };
        band.Color = RowColor;
        band.RaycastTarget = false;
        top += RowHeight + RowSpacing;

        const float inset = 34;
        const float valueWidth = 250;
        var label = Widget("Label", row.Transform);
        label.RectTransform!.Set(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(inset, 0), new Vector2(-2 * inset - valueWidth - 16, -16));
        var labelText = label.AddComponent<Text>();
        labelText.FontSize = FontSize;
        labelText.Color = BodyTextColor;
        labelText.Alignment = TextAnchor.MiddleLeft;
        labelText.Wrap = false;

        var value = Widget("Value", row.Transform);
        value.RectTransform!.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-inset, 0), new Vector2(valueWidth, -16));
        var valueText = value.AddComponent<Text>();
        valueText.FontSize = FontSize;
        valueText.Color = FigureColor;
        valueText.Alignment = TextAnchor.MiddleRight;
        valueText.Wrap = false;
        return (labelText, valueText);
    }
}
