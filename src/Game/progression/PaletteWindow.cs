using Controllers;
using Engine;
using Engine.UI;
using UI;

namespace UIManager.Windows;

/// <summary>
/// The window before every level that shows the palette the level is played with. Closing it, by
/// its start button, its close button, Esc or the dark background, saves the game and begins play.
/// </summary>
public sealed class PaletteWindow : Window
{
    private Image[] _slots = Array.Empty<Image>();

    // Scene authoring: one image per possible palette entry, in palette order.
    public Image[] Slots { get => _slots; set => _slots = value ?? Array.Empty<Image>(); }
    /// <summary>Canvas units between the middles of two neighbouring slots; the shown slots are centred.</summary>
    public float SlotPitch { get; set; } = 200f;
    /// <summary>The button that closes the window and starts play.</summary>
    public Button? StartButton { get; set; }

    public override void Start() => UpdatePaletteRange();

    /// <summary>Shows the current palette's skins (after the shop, the skins bought since).</summary>
    public void UpdatePaletteRange()
    {
        var customization = CustomizationController.Instance;
        var palette = customization?.CurrentPalette;
        var count = Math.Min(palette?.Count ?? 0, _slots.Length);
        for (var i = 0; i < _slots.Length; i++)
        {
            var slot = _slots[i];
            if (!IsAlive(slot)) continue;
            // Each picture sits on its own round backing: show or hide the pair.
            var holder = slot.transform.parent is RectTransform parent && parent.gameObject.GetComponent<Window>() == null
                ? parent : (RectTransform)slot.transform;
            var id = i < count ? palette![i] : 0;
            var shown = customization != null && id > 0 && id < customization.Flowers.Length;
            holder.gameObject.SetActive(shown);
            if (!shown) continue;
            slot.sprite = customization!.Flowers[id].FlowerAppearance.Icon;
            holder.anchoredPosition = holder.anchoredPosition with { X = (i - (count - 1) / 2f) * SlotPitch };
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        GameController.Instance?.SaveGame();
        var ui = UIController.Instance;
        ui?.TurnOnPlayerUI();
        ui?.RemovePalette();
    }
}
