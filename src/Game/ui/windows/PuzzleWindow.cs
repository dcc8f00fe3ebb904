using System.Globalization;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle.Generation;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The puzzle picker: a size (small, medium, large, or any number of areas by its steps) and a
/// grade make a new puzzle bed; or a code typed (or pasted) into its field plays that bed. The
/// chosen size and grade show in their buttons' colour and in the count of areas.
/// </summary>
public sealed class PuzzleWindow : Window
{
    public static readonly int[] Sizes = { PuzzleCode.Small, PuzzleCode.Medium, PuzzleCode.Large };
    /// <summary>The steps of the areas' count.</summary>
    public const int AreaStep = 2;

    public Button[] SizeButtons { get; set; } = Array.Empty<Button>();
    public Button[] GradeButtons { get; set; } = Array.Empty<Button>();
    public Text? AreasText { get; set; }
    public Text? CodeText { get; set; }
    public Text? FaultText { get; set; }
    public Color ChosenColor { get; set; } = Color.Hex("#7FB65A");
    public Color OtherColor { get; set; } = Color.Hex("#A9B7A0");

    /// <summary>The areas and grade of the next new bed.</summary>
    public int Areas { get; private set; } = PuzzleCode.Medium;
    public int Grade { get; private set; } = 2;

    /// <summary>The code being typed, in capitals.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>The code of the bed chosen last, when the window played one.</summary>
    public PuzzleCode? Chosen { get; private set; }

    private bool _listening;

    public override void OnEnable()
    {
        if (!_listening) LocalizationSystem.LanguageChanged += Show;
        _listening = true;
        Show();
    }

    public override void OnDisable() => StopListening();

    public override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    private void StopListening()
    {
        if (_listening) LocalizationSystem.LanguageChanged -= Show;
        _listening = false;
    }

    public void ChooseSize(int index)
    {
        if (index < 0 || index >= Sizes.Length) return;
        Areas = Sizes[index];
        Show();
    }

    /// <summary>More or fewer areas by <see cref="AreaStep"/>, within what a code holds.</summary>
    public void StepAreas(int steps)
    {
        Areas = Math.Clamp(Areas + steps * AreaStep, PuzzleCode.MinAreas, PuzzleCode.MaxAreas);
        Show();
    }

    public void ChooseGrade(int grade)
    {
        if (grade < 1 || grade > 4) return;
        Grade = grade;
        Show();
    }

    /// <summary>A new bed of the chosen size and grade, its seed drawn from the game's randomness.</summary>
    public void PlayNew()
    {
        var seed = ((ulong)(uint)Engine.Core.Random.Range(0, int.MaxValue) << 16) ^ (uint)Engine.Core.Random.Range(0, int.MaxValue);
        Play(PuzzleCode.Of(Areas, Grade, seed)!);
    }

    /// <summary>The atlas's picker instead, its map chosen played as a puzzle bed of the chosen grade.</summary>
    public void PlayOnMap()
    {
        if (IsClosed) return;
        Close();
        UIController.Instance?.OpenAtlasForPuzzle(Grade);
    }

    /// <summary>The typed code's bed; a text that is no code is named under the field.</summary>
    public void PlayTyped()
    {
        if (!PuzzleCode.TryParse(Typed, out var code, out _))
        {
            if (FaultText != null) FaultText.Content = LocalizationSystem.Localize(TextKeys.Puzzles.NotACode);
            return;
        }
        Play(code!);
    }

    private void Play(PuzzleCode code)
    {
        if (IsClosed) return;
        Chosen = code;
        Log.Info($"Puzzle bed {code.Text} chosen");
        Close();
        UIController.Instance?.StartAtlasMap(new PuzzleGuest(code));
    }

    /// <summary>Typing while the window is on top edits the code: letters, digits and dashes; Backspace takes one back, Enter plays it.</summary>
    public override void Update()
    {
        if (IsClosed || Run?.Windows.TopWindow != this) return;
        var changed = false;
        foreach (var c in Input.TypedText)
        {
            if (Typed.Length >= PuzzleCode.MaxLength || !(char.IsAsciiLetterOrDigit(c) || c == '-')) continue;
            Typed += char.ToUpperInvariant(c);
            changed = true;
        }
        if (Input.GetKeyDown("Backspace") && Typed.Length > 0)
        {
            Typed = Typed[..^1];
            changed = true;
        }
        if (changed)
        {
            if (FaultText != null) FaultText.Content = "";
            Show();
        }
    }

    /// <summary>Types a whole code at once (a paste, or a test).</summary>
    public void Type(string text)
    {
        Typed = "";
        foreach (var c in text ?? "")
            if (Typed.Length < PuzzleCode.MaxLength && (char.IsAsciiLetterOrDigit(c) || c == '-')) Typed += char.ToUpperInvariant(c);
        Show();
    }

    private void Show()
    {
        for (var i = 0; i < SizeButtons.Length && i < Sizes.Length; i++) Tint(SizeButtons[i], Sizes[i] == Areas);
        for (var g = 0; g < GradeButtons.Length; g++) Tint(GradeButtons[g], g + 1 == Grade);
        if (AreasText != null)
            AreasText.Content = string.Format(CultureInfo.InvariantCulture, LocalizationSystem.Localize(TextKeys.Puzzles.Areas), Areas);
        if (CodeText != null)
            CodeText.Content = Typed.Length > 0 ? Typed : LocalizationSystem.Localize(TextKeys.Puzzles.TypeCode);
    }

    private void Tint(Button button, bool chosen)
    {
        if (button.GetComponent<Image>() is { } image) image.Color = chosen ? ChosenColor : OtherColor;
    }
}
