using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The window before every level where the player chooses the palette: one dropdown per colour,
/// whose options are that colour's breeds (the skin's icon, or the locked picture). A colour in the
/// palette wears the chosen background. Touching a colour outside the palette brings it in at the
/// end and the oldest entry leaves; picking another breed swaps the breed of that entry; a locked
/// breed is refused. Closing the window saves the game and begins play.
/// </summary>
public sealed class PaletteWindow : Window
{
    /// <summary>The dropdown of colour <c>c</c> is named this with <c>c</c> after it.</summary>
    public const string DropdownName = "PaletteDropdown";

    private RectTransform? _content;
    private GameObject? _dropdownColorSkin;
    private float _optionHeight = 130f;
    private Sprite? _chosenFlowerBackground;
    private Sprite? _baseFlowerBackground;
    private readonly List<DropdownController> _drops = new();
    private bool _init;
    private int _chosenColor = -1;
    private int _valueToChange = -1;
    // A colour chosen by Enter that is not in the palette joins it with the breed picked from its list.
    private bool _joinOnPick;

    private Image[] _paletteSlots = Array.Empty<Image>();
    private string[] _colorNames = Array.Empty<string>();
    private string[] _breedNames = Array.Empty<string>();
    private bool _listening;

    // Scene authoring: set by the window's template.
    /// <summary>The container of the dropdowns.</summary>
    public RectTransform? Content { get => _content; set => _content = value; }
    /// <summary>The first dropdown (colour 0); the other colours get copies built by <see cref="DropdownTemplate"/>.</summary>
    public GameObject? DropdownColorSkin { get => _dropdownColorSkin; set => _dropdownColorSkin = value; }
    /// <summary>Builds a copy of the first dropdown.</summary>
    public Template? DropdownTemplate { get; set; }
    /// <summary>Height of one option row of a dropdown's list.</summary>
    public float OptionHeight { get => _optionHeight; set => _optionHeight = value; }
    public Sprite? ChosenFlowerBackground { get => _chosenFlowerBackground; set => _chosenFlowerBackground = value; }
    public Sprite? BaseFlowerBackground { get => _baseFlowerBackground; set => _baseFlowerBackground = value; }
    /// <summary>The picture of a locked skin when the skin table has none of its own.</summary>
    public Sprite? LockedPicture { get; set; }
    /// <summary>Text keys of the colour names, in colour order.</summary>
    public string[] ColorNames { get => _colorNames; set => _colorNames = value ?? Array.Empty<string>(); }
    /// <summary>Text keys of the breed names, in breed order: the texts of the options.</summary>
    public string[] BreedNames { get => _breedNames; set => _breedNames = value ?? Array.Empty<string>(); }
    /// <summary>One image per possible palette entry, in palette order: the palette as it stands.</summary>
    public Image[] PaletteSlots { get => _paletteSlots; set => _paletteSlots = value ?? Array.Empty<Image>(); }
    /// <summary>Canvas units between the middles of two neighbouring palette slots; the shown slots are centred.</summary>
    public float SlotPitch { get; set; } = 200f;
    /// <summary>The button that closes the window and starts play.</summary>
    public Button? StartButton { get; set; }

    /// <summary>The dropdowns; index = colour.</summary>
    public IReadOnlyList<DropdownController> Drops => _drops;
    public int ChosenColor => _chosenColor;
    public int ValueToChange => _valueToChange;

    public int ConvertToFlowerID(int color, int breed)
        => color + breed * (Run?.Customization?.ColorsAmount ?? 0) + 1;

    public override void OnEnable() => ListenToLanguage(true);

    public override void OnDisable() => ListenToLanguage(false);

    /// <summary>Builds the dropdowns, one per colour, and shows the palette.</summary>
    public override void Start()
    {
        _init = true;
        try
        {
            BuildDropdowns();
            ShowCurrentPalette();
        }
        finally
        {
            _init = false;
        }
    }

    private void BuildDropdowns()
    {
        var customization = Run?.Customization;
        if (customization == null)
        {
            Log.Error("The palette window needs the customization controller of the scene");
            return;
        }
        _drops.Clear();
        for (var color = 0; color < customization.ColorsAmount; color++)
        {
            var go = color == 0 ? _dropdownColorSkin : DropdownTemplate?.Instantiate(_content);
            var drop = go != null ? go.GetComponent<DropdownController>() : null;
            if (drop == null)
            {
                Log.Error($"The palette window has no dropdown for colour {color}");
                return;
            }
            drop.Window = this;
            // Named by colour, and so are the rows of its list.
            go!.Name = drop.Name = DropdownName + color;
            if (drop.Template != null) drop.Template.SizeDelta = new Vector2(0, _optionHeight * customization.BreedsAmount);
            drop.ClearOptions();
            var firstAvailable = -1;
            for (var breed = 0; breed < customization.BreedsAmount; breed++)
            {
                var id = ConvertToFlowerID(color, breed);
                drop.Options.Add(new Dropdown.OptionData(BreedName(breed), Picture(customization, id)));
                if (firstAvailable < 0 && IsAvailable(customization, id)) firstAvailable = breed;
            }
            drop.OnValueChanged += _ => UpdatePalette();
            drop.Value = Math.Max(firstAvailable, 0);
            drop.RefreshShownValue();
            if (drop.ColorLabel != null && color < _colorNames.Length)
            {
                drop.ColorLabel.Content = LocalizationSystem.Localize(_colorNames[color]);
                TextLocalizerUI.Attach(drop.ColorLabel, _colorNames[color]);
            }
            if (drop.Background != null) drop.Background.Sprite = _baseFlowerBackground;
            // Every breed of a colour wears the colour's emblem.
            if (go.GetComponentInChildren<KindEmblem>() is { } emblem) emblem.Kind = (FlowerTypes)ConvertToFlowerID(color, 0);
            _drops.Add(drop);
        }
    }

    /// <summary>Every dropdown of a palette colour shows that entry's breed and wears the chosen background.</summary>
    public void ShowCurrentPalette()
    {
        var customization = Run?.Customization;
        if (customization == null) return;
        foreach (var id in customization.CurrentPalette)
        {
            var drop = DropOf(customization, id);
            if (drop != null) drop.Value = (id - 1) / customization.ColorsAmount;
        }
        ShowPaletteState();
    }

    /// <summary>A dropdown was touched: its colour is the one being chosen, and joins the palette if it is not in it.</summary>
    public void MarkAsChosenColor(DropdownController drop)
    {
        var index = _drops.IndexOf(drop);
        if (index < 0) return;
        _joinOnPick = false;
        _chosenColor = index;
        _valueToChange = drop.Value;
        ChangeColorInPalette(!IsChosen(drop));
    }

    /// <summary>
    /// Enter on a dropdown's card: its colour is the one being chosen, but nothing changes until a
    /// breed is picked from its list; a colour not in the palette then joins it with that breed.
    /// </summary>
    public void BeginKeyChoice(DropdownController drop)
    {
        var index = _drops.IndexOf(drop);
        if (index < 0) return;
        _chosenColor = index;
        _valueToChange = drop.Value;
        _joinOnPick = !IsChosen(drop);
    }

    /// <summary>The breed already shown was picked from the list: a colour chosen by Enter and not yet in the palette joins it.</summary>
    public void PickedUnchanged(DropdownController drop)
    {
        if (_chosenColor < 0 || _chosenColor >= _drops.Count || _drops[_chosenColor] != drop) return;
        if (_joinOnPick) ChangeColorInPalette(true);
        _chosenColor = -1;
        _valueToChange = -1;
        _joinOnPick = false;
    }

    /// <summary>
    /// Puts the breed the chosen dropdown shows into the palette: in place of that colour's entry,
    /// or (<paramref name="colorChanged"/>) at the end while the oldest entry leaves. A locked breed,
    /// or one already standing elsewhere in the palette, puts the dropdown back instead.
    /// </summary>
    public void ChangeColorInPalette(bool colorChanged)
    {
        var customization = Run?.Customization;
        if (customization == null || _chosenColor < 0 || _chosenColor >= _drops.Count) return;
        var palette = customization.CurrentPalette;
        var drop = _drops[_chosenColor];
        var id = ConvertToFlowerID(_chosenColor, drop.Value);
        if (!IsAvailable(customization, id))
        {
            drop.Value = _valueToChange;
            // Said, not only refused: the player learns where such a flower comes from.
            Run?.Ui?.Notify(LocalizationSystem.Localize(TextKeys.Palette.LockedWhy).Replace("{0}", FlowerNames.Of(id), StringComparison.Ordinal));
            return;
        }
        if (!colorChanged)
        {
            var at = palette.IndexOf(ConvertToFlowerID(_chosenColor, _valueToChange));
            var already = palette.IndexOf(id);
            // Not in the palette (it showed a locked breed when touched), or the pick would stand twice.
            if (at < 0 || (already >= 0 && already != at))
            {
                drop.Value = _valueToChange;
                return;
            }
            customization.ChangePaletteColor(at, id);
        }
        else
        {
            if (palette.Count == 0 || palette.Contains(id)) return;
            for (var k = 0; k + 1 < palette.Count; k++) customization.ChangePaletteColor(k, palette[k + 1]);
            customization.ChangePaletteColor(palette.Count - 1, id);
        }
        ShowPaletteState();
    }

    /// <summary>A dropdown's value changed: the breed of its palette entry becomes the picked one.</summary>
    public void UpdatePalette()
    {
        if (_init) return;
        // Only a pick that follows a touch chooses; the fall-back inside a pick lands here as well.
        if (_chosenColor < 0) return;
        ChangeColorInPalette(_joinOnPick);
        _chosenColor = -1;
        _valueToChange = -1;
        _joinOnPick = false;
    }

    /// <summary>Every option shows its skin's icon, or the locked picture (after the shop, the skins bought since).</summary>
    public void UpdatePaletteRange()
    {
        var customization = Run?.Customization;
        if (customization == null) return;
        for (var color = 0; color < _drops.Count; color++)
        {
            var drop = _drops[color];
            if (!IsAlive(drop)) continue;
            for (var breed = 0; breed < drop.Options.Count; breed++)
                drop.Options[breed].Image = Picture(customization, ConvertToFlowerID(color, breed));
            drop.RefreshShownValue();
        }
        ShowPaletteSlots(customization);
    }

    public override void OnClose()
    {
        base.OnClose();
        Run?.Game?.SaveGame();
        var ui = Run?.Ui;
        ui?.TurnOnPlayerUI();
        ui?.RemovePalette();
    }

    public override void OnDestroy()
    {
        ListenToLanguage(false);
        base.OnDestroy();
    }

    // ---- shown state ----

    /// <summary>The backgrounds (chosen exactly for the palette's colours) and the palette slots.</summary>
    private void ShowPaletteState()
    {
        var customization = Run?.Customization;
        if (customization == null) return;
        var colors = customization.ColorsAmount;
        for (var color = 0; color < _drops.Count; color++)
        {
            var inPalette = false;
            foreach (var id in customization.CurrentPalette)
                if (id >= 1 && (id - 1) % colors == color) inPalette = true;
            if (_drops[color].Background is { } background)
                background.Sprite = inPalette ? _chosenFlowerBackground : _baseFlowerBackground;
        }
        ShowPaletteSlots(customization);
    }

    private void ShowPaletteSlots(CustomizationController customization)
    {
        var palette = customization.CurrentPalette;
        var count = Math.Min(palette.Count, _paletteSlots.Length);
        for (var i = 0; i < _paletteSlots.Length; i++)
        {
            var slot = _paletteSlots[i];
            if (!IsAlive(slot)) continue;
            // Each picture sits on its own round backing: show or hide the pair.
            var holder = slot.Transform.Parent as RectTransform ?? (RectTransform)slot.Transform;
            var id = i < count ? palette[i] : 0;
            var shown = id >= 1 && id < customization.Flowers.Length;
            holder.GameObject.SetActive(shown);
            if (!shown) continue;
            slot.Sprite = customization.Flowers[id].FlowerAppearance.Icon;
            if (holder.GetComponentInChildren<KindEmblem>() is { } emblem) emblem.Kind = (FlowerTypes)id;
            holder.AnchoredPosition = holder.AnchoredPosition with { X = (i - (count - 1) / 2f) * SlotPitch };
        }
    }

    private bool IsChosen(DropdownController drop)
        => drop.Background != null && _chosenFlowerBackground != null && drop.Background.Sprite == _chosenFlowerBackground;

    private DropdownController? DropOf(CustomizationController customization, int id)
    {
        if (id < 1 || customization.ColorsAmount <= 0) return null;
        var color = (id - 1) % customization.ColorsAmount;
        return color < _drops.Count ? _drops[color] : null;
    }

    private static bool IsAvailable(CustomizationController customization, int id)
        => id >= 1 && id < customization.Flowers.Length && customization.Flowers[id].Available;

    private Sprite? Picture(CustomizationController customization, int id)
        => IsAvailable(customization, id) ? customization.Flowers[id].FlowerAppearance.Icon : customization.UnavailableFlower ?? LockedPicture;

    private string? BreedName(int breed) => breed < _breedNames.Length ? LocalizationSystem.Localize(_breedNames[breed]) : null;

    // ---- language ----

    private void ListenToLanguage(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        if (on) LocalizationSystem.LanguageChanged += RenameOptions;
        else LocalizationSystem.LanguageChanged -= RenameOptions;
    }

    private void RenameOptions()
    {
        foreach (var drop in _drops)
        {
            if (!IsAlive(drop)) continue;
            for (var breed = 0; breed < drop.Options.Count; breed++) drop.Options[breed].Text = BreedName(breed);
            drop.RefreshShownValue();
        }
    }
}
