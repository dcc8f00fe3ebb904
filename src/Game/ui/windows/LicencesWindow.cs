using System.Numerics;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The licences window, opened from the about window: the game's licence and the third-party
/// notices (<see cref="LicencePages"/>), a page at a time, turned with its Previous and Next
/// buttons or the mouse wheel. The pages are cut again whenever the text size, the text box or
/// the font's measures change, so every page fits at every text size; the page shown keeps its
/// place in the text.
/// </summary>
public sealed class LicencesWindow : Window
{
    // The texts never change within a run: read and joined once, when first shown.
    private static readonly Lazy<List<string>> ShippedParagraphs = new(() => LicencePages.Paragraphs(LicencePages.ShippedText()));
    private List<string> _pages = new() { "" };
    private int _page;
    private (Vector2 Box, float Size, ITextMeasurer? Measurer) _cutFor;
    private bool _listening;

    public Text? PageText { get; set; }
    public Text? PageNumber { get; set; }
    public Button? PreviousButton { get; set; }
    public Button? NextButton { get; set; }

    public int PageCount => _pages.Count;
    /// <summary>The page shown, from 0.</summary>
    public int Page => _page;

    public override void OnEnable()
    {
        if (!_listening) LocalizationSystem.LanguageChanged += Show;
        _listening = true;
    }

    public override void Start()
    {
        Cut();
        Show();
    }

    public override void Update()
    {
        Cut();
        var wheel = Input.MouseScrollDelta.Y;
        if (wheel < 0) NextPage();
        else if (wheel > 0) PreviousPage();
    }

    public override void OnDisable() => StopListening();

    public override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    public void NextPage() => Turn(_page + 1);

    public void PreviousPage() => Turn(_page - 1);

    private void Turn(int page)
    {
        page = Math.Clamp(page, 0, _pages.Count - 1);
        if (page == _page) return;
        _page = page;
        Show();
    }

    /// <summary>Cuts the text into pages for the box and size the page's text has now, when they changed.</summary>
    private void Cut()
    {
        if (PageText is not { IsDestroyed: false } text || text.GameObject.RectTransform is not { } rect) return;
        var wanted = (rect.Size, text.ScaledFontSize, Text.Measurer);
        if (wanted == _cutFor || !(rect.Size.X > 0 && rect.Size.Y > 0)) return;
        var share = _pages.Count > 1 ? (float)_page / _pages.Count : 0f;
        _cutFor = wanted;
        _pages = LicencePages.Paginate(ShippedParagraphs.Value, wanted.ScaledFontSize, rect.Size, Text.Measurer);
        _page = Math.Clamp((int)MathF.Round(share * _pages.Count), 0, _pages.Count - 1);
        Show();
    }

    private void Show()
    {
        if (PageText is { IsDestroyed: false } text) text.Content = _pages[_page];
        if (PageNumber is { IsDestroyed: false } number)
            // Filled by name, never used as a format: a translated row with stray braces shows as it stands.
            number.Content = LocalizationSystem.Localize(TextKeys.Licences.PageOf)
                .Replace("{0}", (_page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{1}", _pages.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (PreviousButton is { IsDestroyed: false } previous) previous.Interactable = _page > 0;
        if (NextButton is { IsDestroyed: false } next) next.Interactable = _page < _pages.Count - 1;
    }

    private void StopListening()
    {
        if (_listening) LocalizationSystem.LanguageChanged -= Show;
        _listening = false;
    }
}
