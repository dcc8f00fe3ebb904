using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Scenes;

namespace Flowerbed.Game.Ui;

/// <summary>
/// Arranges the HUD's bottom stack for the screen's shape (<see cref="ScreenLayout"/>), every frame:
/// in a portrait window as it was built (the strip across, the menu row above it); in a wide one the
/// strip becomes the column of larger cards at the left of the map, the start button stands under
/// the map's middle, and the bottom menu (the shop button at its end) takes the bottom-right corner. Only the
/// horizontal places and the sizes change: the heights the HUD slides its parts to stay the
/// controller's (<see cref="UIController"/>), so a resize mid-slide re-flows without a jump.
/// </summary>
public sealed class HudShape : Component
{
    // Scene authoring: set by the scene builder.
    public RectTransform? Strip { get; set; }
    public HorizontalLayoutGroup? Cards { get; set; }
    public RectTransform? StartButton { get; set; }
    public RectTransform? Menu { get; set; }
    public RectTransform? ShopButton { get; set; }
    public FollowAnchorY? ShopFollow { get; set; }
    /// <summary>The hint's panel (its Y slid by the controller) and the hint reason's.</summary>
    public RectTransform? Hint { get; set; }
    public RectTransform? Reason { get; set; }
    /// <summary>Where the hint's and the reason's panels stand and how large they are, for the regions (the scene's layout).</summary>
    public Func<ScreenRegions, bool, (float x, float y, Vector2 size)>? HintBox { get; set; }

    private float _hintShownY = float.NaN;

    /// <summary>The height of the wide menu's button centres above the menu's anchored Y: the buttons stand in the stack's first row.</summary>
    public static float WideMenuRise => HudLayout.MenuButtonRise - ScreenLayout.StripHeight - ScreenLayout.MenuGap;

    private Authored? _portrait;
    private readonly List<Vector2> _menuPortrait = new();

    /// <summary>The shape the HUD was last arranged for.</summary>
    public LayoutShape Shape { get; private set; } = LayoutShape.Portrait;

    private readonly record struct Authored(float StripX, Vector2 StripSize, float Spacing, float StartX, Vector2 StartSize,
        float MenuX, Vector2 MenuSize, float ShopX, float ShopOffset, Vector2 CardSize);

    public override void Start() => Apply();

    public override void Update() => Apply();

    public void Apply()
    {
        if (Strip == null || Cards == null || StartButton == null || Menu == null || ShopButton == null || ShopFollow == null) return;
        _portrait ??= Remember();
        var regions = ScreenLayout.Current;
        Shape = regions.Shape;
        var p = _portrait.Value;
        if (regions.Shape == LayoutShape.Wide) Wide(regions, p);
        else Portrait(p);
        PlaceHint(regions);
    }

    // The hint stands under the top row in portrait and in the band above the menu when wide, grown
    // with the text size; one shown when the shape or the size changes moves to its new place.
    private void PlaceHint(ScreenRegions regions)
    {
        if (HintBox == null) return;
        if (Hint != null)
        {
            var (x, y, size) = HintBox(regions, false);
            SetX(Hint, x);
            SetSize(Hint, size);
            if (!float.IsNaN(_hintShownY) && MathF.Abs(Hint.AnchoredPosition.Y - _hintShownY) < 0.5f && MathF.Abs(y - _hintShownY) > 1e-3f)
                Hint.AnchoredPosition = Hint.AnchoredPosition with { Y = y };
            _hintShownY = y;
        }
        if (Reason != null)
        {
            var (x, y, size) = HintBox(regions, true);
            var at = new Vector2(x, y);
            if (Reason.AnchoredPosition != at) Reason.AnchoredPosition = at;
            SetSize(Reason, size);
        }
    }

    private Authored Remember()
    {
        _menuPortrait.Clear();
        for (var i = 0; i < Menu!.ChildCount; i++)
            _menuPortrait.Add(Menu.GetChild(i) is RectTransform c ? c.AnchoredPosition : Vector2.Zero);
        var card = Cards!.Transform.ChildCount > 0 && Cards.Transform.GetChild(0) is RectTransform first ? first.SizeDelta : new Vector2(210, 210);
        return new Authored(Strip!.AnchoredPosition.X, Strip.SizeDelta, Cards.Spacing, StartButton!.AnchoredPosition.X, StartButton.SizeDelta,
            Menu.AnchoredPosition.X, Menu.SizeDelta, ShopButton!.AnchoredPosition.X, ShopFollow!.Offset, card);
    }

    private void Portrait(Authored p)
    {
        SetX(Strip!, p.StripX);
        SetSize(Strip!, p.StripSize);
        Cards!.Vertical = false;
        Cards.Spacing = p.Spacing;
        SizeCards(p.CardSize);
        SetX(StartButton!, p.StartX);
        SetSize(StartButton!, p.StartSize);
        SetX(Menu!, p.MenuX);
        SetSize(Menu!, p.MenuSize);
        for (var i = 0; i < Menu!.ChildCount && i < _menuPortrait.Count; i++)
            if (Menu.GetChild(i) is RectTransform c && c.AnchoredPosition != _menuPortrait[i]) c.AnchoredPosition = _menuPortrait[i];
        if (HomeOfShop())
        {
            SetX(ShopButton!, p.ShopX);
            ShopFollow!.Offset = p.ShopOffset;
        }
    }

    private void Wide(ScreenRegions r, Authored p)
    {
        var bottomCentre = r.Bottom.X + r.Bottom.Width / 2;
        var strip = r.Strip;
        Cards!.Vertical = true;
        Cards.Spacing = ScreenLayout.WideCardSpacing;
        // The larger cards, as large as the column lets the palette's count of them be; the panel as tall as its cards.
        var n = Math.Max(1, ActiveCards());
        var pad = 2 * ScreenLayout.WideCardSpacing;
        var fit = (strip.Height - 2 * pad - (n - 1) * ScreenLayout.WideCardSpacing) / n;
        var side = Math.Clamp(fit, p.CardSize.X, ScreenLayout.WideCardSize);
        SizeCards(new Vector2(side, side));
        var tall = MathF.Min(strip.Height, n * side + (n - 1) * ScreenLayout.WideCardSpacing + 2 * pad);
        SetX(Strip!, strip.X + strip.Width / 2 - bottomCentre);
        SetSize(Strip!, new Vector2(strip.Width, MathF.Max(tall, p.StripSize.Y)));
        // The start screen's buttons stand under the middle of the map, not in the column's foot.
        SetX(StartButton!, r.Map.X + r.Map.Width / 2 - bottomCentre);
        SetSize(StartButton!, new Vector2(MathF.Min(p.StartSize.X, MathF.Max(r.Map.Width - 40, 0)), p.StartSize.Y));

        // The menu's buttons in a row from the corner leftwards, the shop button at the very corner;
        // what the corner's width does not hold starts a row above.
        var menu = r.Menu;
        SetX(Menu!, menu.X + menu.Width / 2 - bottomCentre);
        SetSize(Menu!, new Vector2(menu.Width, p.MenuSize.Y));
        var right = menu.Width / 2 - ScreenLayout.MenuButtonSize / 2;
        var perRow = Math.Max(1, (int)((menu.Width - ScreenLayout.MenuButtonSize) / ScreenLayout.WideMenuPitch) + 1);
        var slot = 1;
        for (var i = Menu!.ChildCount - 1; i >= 0; i--)
        {
            if (Menu.GetChild(i) is not RectTransform c || !c.GameObject.ActiveSelf) continue;
            var at = new Vector2(right - slot % perRow * ScreenLayout.WideMenuPitch, WideMenuRise + slot / perRow * ScreenLayout.WideMenuPitch);
            if (c.AnchoredPosition != at) c.AnchoredPosition = at;
            slot++;
        }
        if (HomeOfShop())
        {
            SetX(ShopButton!, menu.X + menu.Width / 2 + right - r.Screen.Width / 2);
            ShopFollow!.Offset = WideMenuRise;
        }
    }

    // The palette window borrows the shop button for a while; it is placed only at home.
    private bool HomeOfShop() => ShopButton!.Parent == Transform && ShopFollow!.Enabled;

    private int ActiveCards()
    {
        var n = 0;
        var content = Cards!.Transform;
        for (var i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).GameObject.ActiveSelf) n++;
        return n;
    }

    private void SizeCards(Vector2 size)
    {
        var content = Cards!.Transform;
        for (var i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i) is RectTransform c && c.SizeDelta != size) c.SizeDelta = size;
    }

    private static void SetX(RectTransform rt, float x)
    {
        if (MathF.Abs(rt.AnchoredPosition.X - x) > 1e-3f) rt.AnchoredPosition = rt.AnchoredPosition with { X = x };
    }

    private static void SetSize(RectTransform rt, Vector2 size)
    {
        if (rt.SizeDelta != size) rt.SizeDelta = size;
    }
}
