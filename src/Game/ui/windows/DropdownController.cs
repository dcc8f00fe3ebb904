using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The dropdown of one colour in the palette window: its options are the breeds of that colour, in
/// breed order, and its value is the breed shown. A touch first tells the window which colour is
/// being chosen, then opens the list as any dropdown does.
/// </summary>
public sealed class DropdownController : Dropdown
{
    /// <summary>Canvas units the open list keeps from the window's edges.</summary>
    public const float ListMargin = 24f;

    private PaletteWindow? _window;

    /// <summary>The window this dropdown belongs to (found among its parents when it is enabled).</summary>
    public PaletteWindow? Window { get => IsAlive(_window) ? _window : null; set => _window = value; }

    /// <summary>The background image that shows whether this colour is in the palette.</summary>
    public Image? Background { get; set; }
    /// <summary>The name of the colour, above the picture.</summary>
    public Text? ColorLabel { get; set; }

    public override void OnEnable()
    {
        base.OnEnable();
        _window = GetComponentInParent<PaletteWindow>();
    }

    public override void OnPointerClick(PointerEventData data)
    {
        // A touch the widget refuses (hidden, or a window still fading in) must not change the palette either.
        if (!Interactable || !IsActiveAndEnabled || !CanvasGroup.AllowsInteraction(Transform)) return;
        Window?.MarkAsChosenColor(this);
        if (!IsExpanded) KeepListInside();
        base.OnPointerClick(data);
    }

    /// <summary>
    /// Enter on the card does one thing: its list of breeds opens, and nothing changes until one is
    /// picked there (the colour then joins the palette with it, or its breed changes); Esc leaves all as it was.
    /// </summary>
    public override void Submit()
    {
        if (!Interactable || !IsActiveAndEnabled || !CanvasGroup.AllowsInteraction(Transform)) return;
        if (IsExpanded)
        {
            Hide();
            return;
        }
        Window?.BeginKeyChoice(this);
        KeepListInside();
        Show();
    }

    protected override void OnPicked(int index, bool changed)
    {
        // A pick that changed the value has been put in the palette through the value's change already.
        if (!changed) Window?.PickedUnchanged(this);
    }

    /// <summary>Slides the list sideways so that it opens within the window (the cards at the ends would push it out).</summary>
    private void KeepListInside()
    {
        if (Template == null || Window?.Transform is not RectTransform bounds) return;
        Template.AnchoredPosition = Template.AnchoredPosition with { X = 0 };
        var (min, size) = Template.CanvasRect;
        var (boundsMin, boundsSize) = bounds.CanvasRect;
        var scale = Template.Size.X > 0 ? size.X / Template.Size.X : 1f;
        var left = boundsMin.X + ListMargin * scale;
        var right = boundsMin.X + boundsSize.X - ListMargin * scale;
        var shift = 0f;
        if (min.X + size.X > right) shift = right - (min.X + size.X);
        if (min.X + shift < left) shift = left - min.X;
        if (shift != 0 && scale > 0) Template.AnchoredPosition = Template.AnchoredPosition with { X = shift / scale };
    }
}
