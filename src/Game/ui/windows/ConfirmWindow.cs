using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// A short question with two answers: the first does what was asked and closes the window, the
/// second (or the close button, Esc or a click beside the panel) only closes it.
/// </summary>
public sealed class ConfirmWindow : Window
{
    private Action? _onYes;
    private bool _answered;

    public Text? Question { get; set; }
    public Text? YesLabel { get; set; }
    public Text? NoLabel { get; set; }
    public Button? YesButton { get; set; }
    public Button? NoButton { get; set; }

    /// <summary>The question as shown.</summary>
    public string QuestionText => Question?.Content ?? "";

    /// <summary>Shows <paramref name="question"/> with its two answers; <paramref name="onYes"/> runs once, on the first answer.</summary>
    public void Init(string question, string yes, string no, Action onYes)
    {
        _onYes = onYes;
        _answered = false;
        if (Question != null) Question.Content = question ?? "";
        if (YesLabel != null) YesLabel.Content = yes ?? "";
        if (NoLabel != null) NoLabel.Content = no ?? "";
    }

    /// <summary>The first answer.</summary>
    public void Yes()
    {
        if (_answered || IsClosed) return;
        _answered = true;
        var act = _onYes;
        _onYes = null;
        Close();
        act?.Invoke();
    }

    /// <summary>The second answer.</summary>
    public void No()
    {
        _answered = true;
        _onYes = null;
        Close();
    }
}
