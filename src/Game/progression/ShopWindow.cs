using System.Numerics;
using Controllers;
using Engine;
using Engine.Tweening;
using Engine.UI;
using UI;

namespace UIManager.Windows;

/// <summary>
/// The flower shop: every skin of the table, the locked ones dimmed, and the HUD's coin counter,
/// lent for as long as the shop is open and handed back when it closes.
/// </summary>
public sealed class ShopWindow : Window
{
    public const float CounterFadeTime = 0.3f;

    private Image[] _skins = Array.Empty<Image>();
    private RectTransform? _counter;
    private (Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, Vector3 scale) _counterHome;

    // Scene authoring.
    /// <summary>One image per skin id (entry 0 unused).</summary>
    public Image[] Skins { get => _skins; set => _skins = value ?? Array.Empty<Image>(); }
    /// <summary>Where the lent coin counter sits in the shop.</summary>
    public RectTransform? CounterSlot { get; set; }

    public override void Start() => ShowSkins();

    /// <summary>Takes the HUD's coin counter into the shop and fades it in.</summary>
    public void Init(RectTransform coinsCounter)
    {
        if (coinsCounter == null || !IsAlive(coinsCounter)) return;
        _counter = coinsCounter;
        _counterHome = (coinsCounter.anchorMin, coinsCounter.anchorMax, coinsCounter.pivot, coinsCounter.anchoredPosition,
            coinsCounter.sizeDelta, coinsCounter.localScale);
        coinsCounter.SetParent(CounterSlot != null ? CounterSlot : transform, false);
        coinsCounter.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, coinsCounter.sizeDelta);
        coinsCounter.localScale = Vector3.One;
        coinsCounter.gameObject.GetComponent<CanvasGroup>()?.FadeTo(1, CounterFadeTime);
    }

    private void ShowSkins()
    {
        var customization = CustomizationController.Instance;
        if (customization == null) return;
        for (var id = 1; id < _skins.Length; id++)
        {
            var image = _skins[id];
            if (!IsAlive(image)) continue;
            var known = id < customization.Flowers.Length;
            image.gameObject.SetActive(known);
            if (!known) continue;
            var entry = customization.Flowers[id];
            image.sprite = entry.FlowerAppearance.Icon;
            image.color = entry.Available ? Color.white : new Color(0.35f, 0.35f, 0.35f, 0.45f);
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        var counter = _counter;
        _counter = null;
        if (counter == null || !IsAlive(counter)) return;
        var home = _counterHome;
        counter.Set(home.min, home.max, home.pivot, home.position, home.size);
        counter.localScale = home.scale;
        var group = counter.gameObject.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = 1;
        UIController.Instance?.ReturnCounterAndUpdatePalette(counter);
    }
}
