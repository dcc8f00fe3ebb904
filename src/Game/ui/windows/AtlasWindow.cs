using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The atlas's map picker: a card per map (its picture, name and grade, a check when it was won),
/// in a grid that fits the window's shape: three columns in a portrait window, a wider grid of
/// fewer rows in a wide one. Under the atlas's maps, the heading "Your maps" and a card for each
/// map the player brought in (<see cref="PlayerMaps"/>), each with a button that takes it out
/// after a question; while there are none, a line under the heading says how to bring one in.
/// The cards are made once the maps are read and placed again whenever the window changes shape
/// or the player's maps change; choosing one plays that map.
/// </summary>
public sealed class AtlasWindow : Window
{
    /// <summary>Builds one card for a map under the given parent (the template's builder).</summary>
    public Func<Transform, AtlasMap, Button>? CardBuilder { get; set; }
    /// <summary>The panel the cards stand in (the frame's content).</summary>
    public RectTransform? Grid { get; set; }
    /// <summary>Builds the button that takes a player's map out, on its card.</summary>
    public Func<Button, Button>? RemoveButtonBuilder { get; set; }
    /// <summary>The heading of the player's maps, and the line under it while there are none.</summary>
    public RectTransform? YoursHeading { get; set; }
    public GameObject? YoursNone { get; set; }

    public const float HeaderRoom = 206f;
    public const float FootRoom = 50f;
    public const float SideRoom = 50f;
    public const float Gap = 30f;
    public const float PortraitWidth = 1020f;
    public const float WideWidth = 2400f;
    public const float MaxCardHeight = 560f;
    /// <summary>The heading's band above the player's cards, and its height with the line under it.</summary>
    public const float YoursBand = 96f;
    public const float YoursBandEmpty = 210f;
    /// <summary>The tallest the window stands, in canvas units (the canvas is 1920 high at least).</summary>
    public const float MaxHeight = 1800f;
    /// <summary>The tallest a wide window's picker, or one with the player's maps, stands, clear of the banner.</summary>
    public const float WideMaxHeight = 1560f;
    /// <summary>The tallest a portrait window's picker stands with the player's maps, clear of the banner.</summary>
    public const float PortraitMaxHeight = 1680f;

    private readonly List<(AtlasMap map, Button card)> _cards = new();
    private readonly List<(AtlasMap map, Button card)> _yours = new();
    private int? _yoursVersion;
    private (LayoutShape shape, int count, int yours)? _laidOut;
    private bool _listening;

    /// <summary>The atlas's cards, in the index's order.</summary>
    public IReadOnlyList<(AtlasMap Map, Button Card)> Cards => _cards;

    /// <summary>The cards of the player's maps, in the order they were brought in.</summary>
    public IReadOnlyList<(AtlasMap Map, Button Card)> Yours => _yours;

    /// <summary>Every card is made and placed.</summary>
    public bool Ready => _laidOut != null && _cards.Count == (Atlas.Maps?.Count ?? -1) && _yoursVersion == PlayerMaps.Version
        && _yours.Count == (PlayerMaps.Maps?.Count ?? -1);

    public override void OnEnable()
    {
        if (!_listening) LocalizationSystem.LanguageChanged += Fill;
        _listening = true;
        Update();
    }

    public override void OnDisable() => StopListening();

    public override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    public override void Update()
    {
        var maps = Atlas.Maps;
        var yours = PlayerMaps.Maps;
        if (Grid == null || CardBuilder == null) return;
        // The maps are read on another thread: looked for again next frame.
        if (maps == null || yours == null)
        {
            IdleSchedule.KeepAwake();
            return;
        }
        if (_cards.Count == 0 && maps.Count > 0)
        {
            foreach (var map in maps)
            {
                var card = CardBuilder(Grid, map);
                var chosen = map;
                card.OnClick += () => Choose(chosen);
                _cards.Add((map, card));
            }
            Fill();
        }
        var version = PlayerMaps.Version;
        if (_yoursVersion != version)
        {
            _yoursVersion = version;
            foreach (var (_, old) in _yours) Destroy(old.GameObject);
            _yours.Clear();
            foreach (var map in yours)
            {
                var card = CardBuilder(Grid, map);
                var chosen = map;
                card.OnClick += () => Choose(chosen);
                if (RemoveButtonBuilder?.Invoke(card) is { } remove) remove.OnClick += () => AskRemove(chosen);
                _yours.Add((map, card));
            }
            Fill();
        }
        var shape = ScreenLayout.Current.Shape;
        if (_laidOut != (shape, _cards.Count, _yours.Count)) LayOut(shape);
    }

    /// <summary>A player's map's remove button: asked first, then the map leaves the picker; what was won on it is kept.</summary>
    public void AskRemove(AtlasMap map)
    {
        if (IsClosed) return;
        if (Run?.Ui is not { } ui || !ui.Ask(TextKeys.Atlas.AskRemove, TextKeys.Atlas.Remove, () => Remove(map))) Remove(map);
    }

    private void Remove(AtlasMap map)
    {
        if (PlayerMaps.Remove(map.Id, out var error)) return;
        Log.Error($"The map {map.Id} could not be removed from Your maps: {error}");
        Run?.Ui?.Notify(error, UIController.FailureNoticeSeconds);
    }

    /// <summary>The map of a card is played in place of the level; the picker closes.</summary>
    /// <summary>Opened from the puzzle picker: the map chosen is played as a puzzle bed of this grade.</summary>
    public int? PuzzleGrade { get; set; }

    public void Choose(AtlasMap map)
    {
        if (IsClosed) return;
        Log.Info($"Atlas map {map.Id} chosen");
        Close();
        var seed = (ulong)(uint)Engine.Core.Random.Range(0, int.MaxValue) << 9 ^ (uint)Engine.Core.Random.Range(0, int.MaxValue);
        var puzzle = PuzzleGrade is { } grade ? Puzzle.Generation.PuzzleCode.OnMap(map.Id, grade, seed) : null;
        Run?.Ui?.StartAtlasMap(puzzle != null ? new Puzzle.Generation.PuzzleGuest(puzzle) : new AtlasGuest(map));
    }

    /// <summary>The columns and rows of the grid for <paramref name="count"/> cards in a window of <paramref name="shape"/>.</summary>
    public static (int columns, int rows) GridFor(LayoutShape shape, int count)
    {
        count = Math.Max(1, count);
        if (shape == LayoutShape.Wide)
        {
            var rows = count <= 5 ? 1 : count <= 12 ? 2 : count <= 18 ? 3 : 4;
            return ((count + rows - 1) / rows, rows);
        }
        var columns = count <= 9 ? 3 : 4;
        return (columns, (count + columns - 1) / columns);
    }

    private void LayOut(LayoutShape shape)
    {
        _laidOut = (shape, _cards.Count, _yours.Count);
        // One column count for both groups, so the player's cards line up under the atlas's; a wide
        // window takes more columns rather than more rows than one grid of them all would have.
        var (columns, gridRows) = GridFor(shape, _cards.Count + _yours.Count);
        int Rows(int count) => (count + columns - 1) / columns;
        while (shape == LayoutShape.Wide && Rows(_cards.Count) + Rows(_yours.Count) > gridRows) columns++;
        var atlasRows = Rows(_cards.Count);
        var yourRows = Rows(_yours.Count);
        var rows = Math.Max(1, atlasRows + yourRows);
        var band = _yours.Count > 0 ? YoursBand : YoursBandEmpty;
        var width = shape == LayoutShape.Wide ? WideWidth : PortraitWidth;
        var cardWidth = (width - 2 * SideRoom - (columns - 1) * Gap) / columns;
        // A wide window shows the band of the player's maps even while it is empty, and a portrait
        // one with the player's cards takes a row more: either way the picker keeps clear of the banner.
        var most = shape == LayoutShape.Wide ? WideMaxHeight : _yours.Count > 0 ? PortraitMaxHeight : MaxHeight;
        var room = (most - HeaderRoom - FootRoom - band - (rows - 1) * Gap) / rows;
        var cardHeight = MathF.Min(MaxCardHeight, MathF.Min(room, cardWidth * 1.25f));
        var atlasHeight = atlasRows * cardHeight + Math.Max(0, atlasRows - 1) * Gap;
        var height = HeaderRoom + FootRoom + atlasHeight + band + yourRows * cardHeight + Math.Max(0, yourRows - 1) * Gap;
        if (Transform is RectTransform root) root.SizeDelta = new Vector2(width, height);
        Place(_cards, 0, columns, cardWidth, cardHeight);
        var bandTop = -atlasHeight - (atlasRows > 0 ? Gap / 2 : 0);
        YoursHeading?.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, bandTop), new Vector2(-2 * SideRoom, band - Gap));
        YoursNone?.SetActive(_yours.Count == 0);
        Place(_yours, -bandTop + band - Gap / 2, columns, cardWidth, cardHeight);
    }

    private static void Place(List<(AtlasMap map, Button card)> cards, float top, int columns, float cardWidth, float cardHeight)
    {
        var rows = (cards.Count + columns - 1) / columns;
        for (var i = 0; i < cards.Count; i++)
        {
            var (column, row) = (i % columns, i / columns);
            // The last row's cards stand centred under the others.
            var inRow = row == rows - 1 ? cards.Count - row * columns : columns;
            var rowWidth = inRow * cardWidth + (inRow - 1) * Gap;
            var x = -rowWidth / 2 + column * (cardWidth + Gap) + cardWidth / 2;
            var y = -top - row * (cardHeight + Gap);
            var rt = (RectTransform)cards[i].card.Transform;
            rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(cardWidth, cardHeight));
        }
    }

    /// <summary>Writes each card's name in the current language, its grade and its check.</summary>
    public void Fill()
    {
        foreach (var (map, card) in _cards.Concat(_yours))
        {
            if (card.IsDestroyed) continue;
            var t = card.Transform;
            if (t.Find("Name")?.GameObject.GetComponent<Text>() is { } name) name.Content = map.LocalizedName();
            t.Find("WonBadge")?.GameObject.SetActive(AtlasProgress.IsWon(map.Id));
            var leaves = t.Find("GradeLeaves");
            if (leaves == null) continue;
            for (var i = 0; i < leaves.ChildCount; i++)
            {
                var leaf = leaves.GetChild(i).GameObject;
                var on = i < map.Grade;
                leaf.Name = on ? "Leaf" : "LeafEmpty";
                if (leaf.GetComponent<Image>() is { } image) image.Color = on ? HudLayout.LeafOn : HudLayout.LeafOff;
            }
        }
    }

    private void StopListening()
    {
        if (!_listening) return;
        LocalizationSystem.LanguageChanged -= Fill;
        _listening = false;
    }
}
