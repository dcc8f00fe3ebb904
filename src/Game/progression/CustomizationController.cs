using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Random = Flowerbed.Engine.Core.Random;

namespace Flowerbed.Game.Progression;

/// <summary>
/// The skin table and the player's palette. The table is indexed by flower id (entry 0 is the
/// empty placeholder); the palette holds three or four distinct ids.
/// </summary>
public sealed class CustomizationController : Component
{
    private static CustomizationController? _instance;

    private Sprite? _unavailableFlower;
    private Sprite? _availableFlower;
    private int _colorsAmount = 5;
    private int _breedsAmount = 3;
    private int _skinBasePrice = 100;
    private int _skinAddedPercentPrice = 120;
    private FlowerCustomization[] _flowers = Array.Empty<FlowerCustomization>();
    private readonly List<int> _currentPalette = new();
    private List<int>? _unlocked;

    public static CustomizationController? Instance => IsAlive(_instance) ? _instance : null;

    // Scene authoring: the table and its tuning, set by the scene builder.
    public FlowerCustomization[] Flowers { get => _flowers; set => _flowers = value; }
    public Sprite? UnavailableFlower { get => _unavailableFlower; set => _unavailableFlower = value; }
    public Sprite? AvailableFlower { get => _availableFlower; set => _availableFlower = value; }
    public int ColorsAmount { get => _colorsAmount; set => _colorsAmount = value; }
    public int BreedsAmount { get => _breedsAmount; set => _breedsAmount = value; }
    public int SkinBasePrice { get => _skinBasePrice; set => _skinBasePrice = value; }
    public int SkinAddedPercentPrice { get => _skinAddedPercentPrice; set => _skinAddedPercentPrice = value; }

    public List<int> CurrentPalette => _currentPalette;

    public override void Awake()
    {
        SingleInstance.TakeOver(ref _instance, this);
    }

    public override void OnDestroy()
    {
        SingleInstance.Release(ref _instance, this);
    }

    /// <summary>The ids of every available skin, in id order (rebuilt on every read).</summary>
    public List<int> Unlocked
    {
        get
        {
            var list = new List<int>();
            foreach (var entry in _flowers)
                if (entry.Available) list.Add((int)entry.FlowerAppearance.Type);
            _unlocked = list;
            return list;
        }
        set => _unlocked = value;
    }

    /// <summary>Marks every id of <paramref name="skins"/> available; other entries keep their authored flag.</summary>
    public void SetSkins(List<int> skins)
    {
        _unlocked = skins;
        foreach (var id in skins)
        {
            if ((uint)id >= (uint)_flowers.Length)
            {
                Log.Warning($"Ignoring unknown skin id {id} in the saved unlocks");
                continue;
            }
            _flowers[id].Available = true;
        }
    }

    public void AddSkin(int id)
    {
        (_unlocked ??= new List<int>()).Add(id);
        _flowers[id].Available = true;
    }

    /// <summary>A random locked skin's id, or 0 when every skin is unlocked.</summary>
    public int GetRandomUnavailableSkinID()
    {
        var locked = new List<FlowerCustomization>();
        foreach (var entry in _flowers)
            if (!entry.Available) locked.Add(entry);
        if (locked.Count == 0) return 0;
        return (int)locked[Random.Range(0, locked.Count)].FlowerAppearance.Type;
    }

    public void SetPalette(List<int> colorIDs)
    {
        if (colorIDs.Count != 3 && colorIDs.Count != 4)
        {
            Log.Error("Incorrect array size: " + colorIDs.Count + ". Palette size must be 3 or 4!");
            return;
        }
        _currentPalette.Clear();
        _currentPalette.AddRange(colorIDs);
    }

    /// <summary>
    /// A sound palette made from <paramref name="colorIDs"/>: its distinct unlocked ids in order
    /// (four at most), then, while fewer than three, the unlocked ids from 1 upward that it lacks;
    /// 1, 2, 3 when even that is not enough. A sound palette comes back unchanged, as a new list.
    /// </summary>
    public List<int> RepairPalette(IReadOnlyList<int> colorIDs)
    {
        var palette = new List<int>();
        foreach (var id in colorIDs)
        {
            if (palette.Count == 4) break;
            if (IsUnlockedId(id) && !palette.Contains(id)) palette.Add(id);
        }
        for (var id = 1; id < _flowers.Length && palette.Count < 3; id++)
            if (IsUnlockedId(id) && !palette.Contains(id)) palette.Add(id);
        return palette.Count >= 3 ? palette : new List<int> { 1, 2, 3 };
    }

    private bool IsUnlockedId(int id) => id >= 1 && id < _flowers.Length && _flowers[id].Available;

    public void ChangePaletteSize(int newSize)
    {
        if (newSize == 3)
        {
            if (_currentPalette.Count < 4) return;
            _currentPalette.Remove(_currentPalette[3]);
            return;
        }
        for (var id = 1; id < _flowers.Length; id++)
        {
            if (!_flowers[id].Available || _currentPalette.Contains(id)) continue;
            _currentPalette.Add(id);
            return;
        }
    }

    public void ChangePaletteColor(int id, int colorID) => _currentPalette[id] = colorID;
}
