using System.Globalization;
using Controllers;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Localization;
using UI;

namespace UIManager.Windows;

/// <summary>
/// The end-of-level window: the level's result, the coins it earned (credited at once, counted up
/// on the window) and the continue button that leads on to the next level. It has no close control:
/// the only way on is to continue.
/// </summary>
public sealed class DebriefingWindow : Window
{
    public const float CountTime = 0.8f;

    private bool _continued;
    private int _shownScore;

    // Scene authoring.
    public Text? ResultText { get; set; }
    public Text? LevelText { get; set; }
    public Text? ScoreText { get; set; }
    public Button? ContinueButton { get; set; }

    public bool Win { get; private set; }
    public int Level { get; private set; }
    public int Score { get; private set; }

    /// <summary>Shows the result of <paramref name="level"/> and credits <paramref name="score"/> coins to the balance.</summary>
    public void Init(bool win, int level, int score)
    {
        Win = win;
        Level = level;
        Score = Math.Max(score, 0);
        UIController.Instance?.Credit(Score);
        if (ResultText != null)
            ResultText.text = LocalizationSystem.Localize(win ? TextKeys.Debriefing.LevelComplete : TextKeys.Debriefing.LevelFailed);
        if (LevelText != null)
            LevelText.text = LocalizationSystem.Localize(TextKeys.Hud.Level) + string.Format(CultureInfo.InvariantCulture, " {0}", level);
        _shownScore = 0;
        ShowScore(0);
        if (ScoreText != null) Tween.To(() => _shownScore, ShowScore, Score, CountTime).SetDelay(0.3f).SetLink(ScoreText);
    }

    private void ShowScore(int value)
    {
        _shownScore = value;
        if (ScoreText != null) ScoreText.text = string.Format(CultureInfo.InvariantCulture, "+{0}", value);
    }

    /// <summary>Leads on to the next level, once however often it is pressed.</summary>
    public void Continue()
    {
        if (_continued) return;
        _continued = true;
        Close();
        GameController.Instance?.NextLevel();
    }
}
