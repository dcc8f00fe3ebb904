using System.Globalization;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The statistics window: levels won, the daily streak, clashes made, hints used, time played and
/// the best time for each size of bed. The labels are filled by their localisers; the figures and
/// the size bands' labels (which carry numbers) are filled here, again when the language or a
/// figure changes.
/// </summary>
public sealed class StatisticsWindow : Window
{
    private readonly Dictionary<string, Text> _values = new();
    private readonly List<(Text label, Text value)> _bands = new();
    private bool _listening;

    /// <summary>The text that shows the figure <paramref name="name"/> (one of <see cref="Figures"/>).</summary>
    public void SetValueText(string name, Text text) => _values[name] = text;

    /// <summary>The label and value of the best time of the next size band, in band order.</summary>
    public void AddBand(Text label, Text value) => _bands.Add((label, value));

    /// <summary>The figures by name, in the order the window shows them.</summary>
    public static readonly string[] Figures = { "LevelsWon", "DailyStreak", "BestStreak", "PuzzlesSolved", "Clashes", "Hints", "TimePlayed" };

    public override void OnEnable()
    {
        if (!_listening)
        {
            LocalizationSystem.LanguageChanged += Fill;
            GameStatistics.Changed += Fill;
        }
        _listening = true;
        Fill();
    }

    public override void Start() => Fill();

    public override void OnDisable() => StopListening();

    public override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    /// <summary>Writes every figure and band label in the current language.</summary>
    public void Fill()
    {
        GameStatistics.EnsureLoaded();
        Set("LevelsWon", Count(GameStatistics.LevelsWon));
        Set("DailyStreak", Count(DailyStats.CurrentStreak(DailyPlay.Today)));
        Set("BestStreak", Count(DailyStats.BestStreak));
        Set("PuzzlesSolved", Count(PuzzleStats.Solved));
        Set("Clashes", Count(GameStatistics.ClashesMade));
        Set("Hints", Count(GameStatistics.HintsUsed));
        Set("TimePlayed", Duration(GameStatistics.SecondsPlayed));
        for (var i = 0; i < _bands.Count && i < GameStatistics.SizeBands.Length; i++)
        {
            var (label, value) = _bands[i];
            if (!label.IsDestroyed) label.Content = BandLabel(i);
            if (!value.IsDestroyed) value.Content = GameStatistics.BestSeconds(i) is { } best ? Duration(best) : Dash;
        }
    }

    /// <summary>The label of size band <paramref name="band"/> in the current language, such as "11–25 beds".</summary>
    public static string BandLabel(int band)
    {
        var bands = GameStatistics.SizeBands;
        var low = band == 0 ? 1 : bands[band - 1] + 1;
        string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
        // Filled by name, never used as a format: a translated row with stray braces shows as it stands.
        if (bands[band] == int.MaxValue)
            return LocalizationSystem.Localize(TextKeys.Statistics.BandMore).Replace("{0}", Number(low - 1), StringComparison.Ordinal);
        if (band == 0)
            return LocalizationSystem.Localize(TextKeys.Statistics.BandUpTo).Replace("{0}", Number(bands[0]), StringComparison.Ordinal);
        return LocalizationSystem.Localize(TextKeys.Statistics.BandRange)
            .Replace("{0}", Number(low), StringComparison.Ordinal)
            .Replace("{1}", Number(bands[band]), StringComparison.Ordinal);
    }

    /// <summary>A time as "m:ss" under an hour and "h:mm:ss" from an hour.</summary>
    public static string Duration(double seconds)
    {
        var whole = (long)Math.Floor(Math.Clamp(seconds, 0, 1e12));
        var h = whole / 3600;
        var m = whole / 60 % 60;
        var s = whole % 60;
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h}:{m:00}:{s:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{m}:{s:00}");
    }

    private const string Dash = "—";

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void Set(string name, string value)
    {
        if (_values.TryGetValue(name, out var text) && !text.IsDestroyed) text.Content = value;
    }

    private void StopListening()
    {
        if (!_listening) return;
        LocalizationSystem.LanguageChanged -= Fill;
        GameStatistics.Changed -= Fill;
        _listening = false;
    }
}
