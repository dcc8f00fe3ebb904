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
/// fewer rows in a wide one. The cards are made once the atlas is read (<see cref="Atlas"/>) and
/// placed again whenever the window changes shape; choosing one plays that map.
/// </summary>
public sealed class AtlasWindow : Window
{
    /// <summary>Builds one card for a map under the given parent (the template's builder).</summary>
    public Func<Transform, AtlasMap, Button>? CardBuilder { get; set; }
    /// <summary>The panel the cards stand in (the frame's content).</summary>
    public RectTransform? Grid { get; set; }

    public const float HeaderRoom = 206f;
    public const float FootRoom = 50f;
    public const float SideRoom = 50f;
    public const float Gap = 30f;
    public const float PortraitWidth = 1020f;
    public const float WideWidth = 2400f;
    public const float MaxCardHeight = 560f;
    /// <summary>The tallest the window stands, in canvas units (the canvas is 1920 high at least).</summary>
    public const float MaxHeight = 1800f;

    private readonly List<(AtlasMap map, Button card)> _cards = new();
    private (LayoutShape shape, int count)? _laidOut;
    private bool _listening;

    public IReadOnlyList<(AtlasMap Map, Button Card)> Cards => _cards;

    /// <summary>Every card is made and placed.</summary>
    public bool Ready => _laidOut != null && _cards.Count == (Atlas.Maps?.Count ?? -1);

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
        if (Grid == null || CardBuilder == null) return;
        // The maps are read on another thread: looked for again next frame.
        if (maps == null)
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
        var shape = ScreenLayout.Current.Shape;
        if (_laidOut != (shape, _cards.Count)) LayOut(shape);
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
        _laidOut = (shape, _cards.Count);
        var (columns, rows) = GridFor(shape, _cards.Count);
        var width = shape == LayoutShape.Wide ? WideWidth : PortraitWidth;
        var cardWidth = (width - 2 * SideRoom - (columns - 1) * Gap) / columns;
        var room = (MaxHeight - HeaderRoom - FootRoom - (rows - 1) * Gap) / rows;
        var cardHeight = MathF.Min(MaxCardHeight, MathF.Min(room, cardWidth * 1.25f));
        var height = HeaderRoom + FootRoom + rows * cardHeight + (rows - 1) * Gap;
        if (Transform is RectTransform root) root.SizeDelta = new Vector2(width, height);
        for (var i = 0; i < _cards.Count; i++)
        {
            var (column, row) = (i % columns, i / columns);
            // The last row's cards stand centred under the others.
            var inRow = row == rows - 1 ? _cards.Count - row * columns : columns;
            var rowWidth = inRow * cardWidth + (inRow - 1) * Gap;
            var x = -rowWidth / 2 + column * (cardWidth + Gap) + cardWidth / 2;
            var y = -row * (cardHeight + Gap);
            var rt = (RectTransform)_cards[i].card.Transform;
            rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(cardWidth, cardHeight));
        }
    }

    /// <summary>Writes each card's name in the current language, its grade and its check.</summary>
    public void Fill()
    {
        foreach (var (map, card) in _cards)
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
