using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// One skin button of the shop: the skin's icon on the owned or locked background, a lock over a
/// locked skin, and a white highlight that the lottery lights and puts out.
/// </summary>
public sealed class FlowerShopItem : RunComponent
{
    public const float MaskFadeTime = 0.3f;
    /// <summary>The icon of a skin not owned yet: dimmed, so the owned ones stand out.</summary>
    public static readonly Color LockedIconColor = new(0.55f, 0.55f, 0.55f, 0.55f);
    /// <summary>The background tint of a locked skin.</summary>
    public static readonly Color LockedBaseColor = new(0.8f, 0.8f, 0.78f, 1f);
    /// <summary>The background tint of an owned skin: a soft green, so that a white flower stands out on it.</summary>
    public static readonly Color OwnedBaseColor = Color.Hex("#D5E8C4");

    private Image? _flowerIcon;
    private Image? _baseIcon;
    private Image? _mask;
    private GameObject? _lock;
    private int _flowerID;
    private bool _available;
    private Tween? _maskTween;

    // Scene authoring: set by the button template.
    public Image? FlowerIcon { get => _flowerIcon; set => _flowerIcon = value; }
    public Image? BaseIcon { get => _baseIcon; set => _baseIcon = value; }
    public Image? Mask { get => _mask; set => _mask = value; }
    /// <summary>The padlock drawn over a locked skin.</summary>
    public GameObject? Lock { get => _lock; set => _lock = value; }
    /// <summary>The emblem of the skin's colour.</summary>
    public KindEmblem? Emblem { get; set; }

    public int FlowerID => _flowerID;
    /// <summary>The skin's name in the current language, such as "Lily · White".</summary>
    public string SkinName => FlowerNames.Of(_flowerID);
    public bool Available => _available;

    public void Init(FlowerCustomization customization)
    {
        _available = customization.Available;
        _flowerID = (int)customization.FlowerAppearance.Type;
        if (_flowerIcon != null) _flowerIcon.Sprite = customization.FlowerAppearance.Icon;
        if (Emblem != null) Emblem.Kind = customization.FlowerAppearance.Type;
        if (_mask != null) _mask.Color = Color.White.WithAlpha(0);
        ShowOwnership();
    }

    /// <summary>The skin has been claimed: it shows as owned and the highlight goes out.</summary>
    public void GetSkin()
    {
        _available = true;
        ShowOwnership();
        TurnMask(false);
    }

    /// <summary>Lights (from alpha 0) or puts out (from alpha 1) the highlight over 0.3 s.</summary>
    public void TurnMask(bool on)
    {
        if (_mask == null) return;
        _maskTween?.Kill();
        _mask.Color = Color.White.WithAlpha(on ? 0 : 1);
        _maskTween = _mask.FadeTo(on ? 1 : 0, MaskFadeTime);
    }

    private void ShowOwnership()
    {
        var customization = Run?.Customization;
        if (_baseIcon != null)
        {
            var background = _available ? customization?.AvailableFlower : customization?.UnavailableFlower;
            if (background != null) _baseIcon.Sprite = background;
            _baseIcon.Color = _available ? OwnedBaseColor : LockedBaseColor;
        }
        if (_flowerIcon != null)
        {
            // An owned skin shows its icon; a locked one keeps the icon as authored, dimmed.
            if (_available) _flowerIcon.GameObject.SetActive(true);
            _flowerIcon.Color = _available ? Color.White : LockedIconColor;
        }
        if (_lock != null) _lock.SetActive(!_available);
    }
}
