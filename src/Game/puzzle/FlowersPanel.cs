using Flowerbed.Engine.Core;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Ui;

namespace Flowerbed.Game.Puzzle;

/// <summary>The in-game palette strip: one draggable item per palette kind, in palette order.</summary>
public sealed class FlowersPanel : Component
{
    private Template? _dragObjTemplate;
    private Transform? _paletteContent;

    // Scene authoring: set by the scene builder.
    public Template? DragObjTemplate { get => _dragObjTemplate; set => _dragObjTemplate = value; }
    public Transform? PaletteContent { get => _paletteContent; set => _paletteContent = value; }
    /// <summary>How far below its place the strip starts its entrance, in canvas units, and how long the rise and the fade take.</summary>
    public float EntranceDrop { get; set; } = 160f;
    public float EntranceTime { get; set; } = 0.4f;
    public float FadeTime { get; set; } = 0.25f;

    // The strip stays out of sight until it first holds the palette, then slides in.
    private CanvasGroup? _group;
    private float _restY;
    private bool _shown;

    public override void Awake()
    {
        _group = GetComponent<CanvasGroup>();
        if (_group == null || Transform is not RectTransform rt) return;
        _restY = rt.AnchoredPosition.Y;
        _group.Alpha = 0;
    }

    public void SetPaletteColors(List<int> colors)
    {
        if (_paletteContent == null || _dragObjTemplate == null) return;
        var customization = CustomizationController.Instance;
        if (customization == null) return;
        var n = colors.Count;
        for (var i = _paletteContent.ChildCount - 1; i >= n; i--) Destroy(_paletteContent.GetChild(i).GameObject);

        for (var i = 0; i < n; i++)
        {
            var item = i < _paletteContent.ChildCount
                ? _paletteContent.GetChild(i).GameObject
                : _dragObjTemplate.Instantiate(_paletteContent);
            var drag = item.GetComponent<DragElement>();
            if (drag == null) continue;
            if ((uint)colors[i] >= (uint)customization.Flowers.Length)
            {
                Log.Error($"Palette id {colors[i]} has no skin");
                continue;
            }
            var entry = customization.Flowers[colors[i]].FlowerAppearance;
            drag.Type = entry.Type;
            drag.Icon = entry.Icon;
            if (item.GetComponentInChildren<KindEmblem>() is { } emblem) emblem.Kind = entry.Type;
            drag.DefaultParentTransform = _paletteContent;
            drag.DragParentTransform = Transform;
            drag.SiblingIndex = i;
        }
        ShowStrip();
    }

    private void ShowStrip()
    {
        if (_shown || _group == null || Transform is not RectTransform rt) return;
        _shown = true;
        rt.AnchoredPosition = rt.AnchoredPosition with { Y = _restY - EntranceDrop };
        rt.MoveAnchorY(_restY, EntranceTime).SetEase(Ease.OutBack);
        _group.FadeTo(1, FadeTime);
    }
}
