using System.Globalization;
using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Localization;
using Random = Flowerbed.Engine.Core.Random;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The flower shop: a button per skin, a button that buys a random locked skin at the current
/// price, and a button that shows a video for a few coins. A purchase pays at once, runs a lottery
/// that lights the locked buttons one after another, slowing down, and then presents the drawn
/// skin turning on a card until the player claims it. The HUD lends the shop its coin counter for
/// as long as the shop is open; closing gives it back and saves the game.
/// </summary>
public sealed class ShopWindow : Window
{
    public const float CounterFadeDelay = 0.25f;
    public const float CounterFadeTime = 0.25f;
    public const float FirstHighlight = 0.1f;
    public const float HighlightGrowth = 0.025f;
    public const float PresentAfterLastHighlight = 0.75f;
    public const float PresentationGrowTime = 1f;
    public const float ClaimButtonShownAt = 0.95f;
    public const float ClaimButtonFadeTime = 0.5f;
    public const float ClaimShrinkTime = 1.2f;
    public const float WarningBlinkTime = 0.25f;
    public const int WarningBlinks = 6;
    public const float WarningTextFadeTime = 0.2f;
    /// <summary>The buy button's colour while the coins do not pay for a skin.</summary>
    public static readonly Color BuyDisabledColor = Color.Hex("#CFC5B6");

    private int _price;
    private int _roundsForChoice = 10;
    private Template? _customizationButtonTemplate;
    private RectTransform? _page;
    private Button? _openRandomBtn;
    private Text? _openRandomPriceTxt;
    private Text? _rewardsByAdsTxt;
    private GameObject? _presentation;
    private RectTransform? _presentationContent;
    private RectTransform? _skinTransform;
    private MeshHolder? _skinMeshFilter;
    private Material? _skinMeshRender;
    private float _rotationTimer = 6f;
    private ShopSparkles? _presentationFX;
    private Image? _presentationButton;
    private RectTransform? _presentationButtonText;
    private readonly List<FlowerShopItem> _skins = new();
    private int _idToBuy;
    private Sequence? _seq;
    private RectTransform? _counter;
    private bool _rotate;

    private Image? _skinImage;
    private Text? _allOwnedTxt;
    private RectTransform? _counterSlot;
    private (Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, Vector3 scale) _counterHome;
    private bool _purchasing;
    private float _turnRate;
    private float _turnAngle;
    private Text? _notEnoughTxt;
    private Image? _buyImage;
    private Color _buyColor;
    private bool? _buyShownEnabled;

    // Scene authoring: set by the shop's template.
    public int RoundsForChoice { get => _roundsForChoice; set => _roundsForChoice = value; }
    public Template? CustomizationButtonTemplate { get => _customizationButtonTemplate; set => _customizationButtonTemplate = value; }
    public RectTransform? Page { get => _page; set => _page = value; }
    public Button? OpenRandomButton { get => _openRandomBtn; set => _openRandomBtn = value; }
    public Text? OpenRandomPriceText { get => _openRandomPriceTxt; set => _openRandomPriceTxt = value; }
    public Text? RewardsByAdsText { get => _rewardsByAdsTxt; set => _rewardsByAdsTxt = value; }
    public GameObject? Presentation { get => _presentation; set => _presentation = value; }
    public RectTransform? PresentationContent { get => _presentationContent; set => _presentationContent = value; }
    /// <summary>The picture of the presented model; it shows the model from the angle it has turned to.</summary>
    public RectTransform? SkinTransform { get => _skinTransform; set => _skinTransform = value; }
    public float RotationTimer { get => _rotationTimer; set => _rotationTimer = value; }
    public ShopSparkles? PresentationFX { get => _presentationFX; set => _presentationFX = value; }
    public Image? PresentationButton { get => _presentationButton; set => _presentationButton = value; }
    public RectTransform? PresentationButtonText { get => _presentationButtonText; set => _presentationButtonText = value; }
    /// <summary>Shown instead of nothing when every skin is owned.</summary>
    public Text? AllOwnedText { get => _allOwnedTxt; set => _allOwnedTxt = value; }
    /// <summary>Where the lent coin counter sits in the shop.</summary>
    public RectTransform? CounterSlot { get => _counterSlot; set => _counterSlot = value; }
    /// <summary>Says "Not enough coins" while the warning runs; hidden otherwise.</summary>
    public Text? NotEnoughText { get => _notEnoughTxt; set => _notEnoughTxt = value; }
    /// <summary>The name of the skin under the pointer or the keys' ring ("Lily · White", with "Locked" for one not owned).</summary>
    public Text? SkinNameText { get; set; }
    /// <summary>The name of the drawn skin on the presentation card.</summary>
    public Text? PresentationNameText { get; set; }

    /// <summary>A skin button's size in the shop grid, in canvas units.</summary>
    public const int BtnWidth = 100;
    public const int BtnHeight = 100;

    public int Price => _price;
    public int IdToBuy => _idToBuy;
    public IReadOnlyList<FlowerShopItem> Skins => _skins;
    /// <summary>The not-enough-coins warning is running.</summary>
    public bool Warning => _seq != null;
    /// <summary>A purchase has been paid and its skin is not claimed yet.</summary>
    public bool Purchasing => _purchasing;
    public bool Rotating => _rotate;
    /// <summary>Degrees the presented model has turned.</summary>
    public float TurnAngle => _turnAngle;

    public override void OnEnable() => AdWrapper.SkinWindowAdStars += InstanceOnAdRewardComplete;

    public override void OnDisable() => AdWrapper.SkinWindowAdStars -= InstanceOnAdRewardComplete;

    public override void OnDestroy()
    {
        AdWrapper.SkinWindowAdStars -= InstanceOnAdRewardComplete;
        base.OnDestroy();
    }

    /// <summary>Takes the HUD's coin counter, builds the skin buttons and shows the price.</summary>
    public void Init(RectTransform coinsCounter)
    {
        if (_presentationContent != null) _presentationContent.LocalScale = Vector3.Zero;
        _presentation?.SetActive(false);

        if (coinsCounter != null && IsAlive(coinsCounter))
        {
            _counter = coinsCounter;
            _counterHome = (coinsCounter.AnchorMin, coinsCounter.AnchorMax, coinsCounter.Pivot, coinsCounter.AnchoredPosition,
                coinsCounter.SizeDelta, coinsCounter.LocalScale);
            coinsCounter.SetParent(_counterSlot != null ? _counterSlot : Transform, false);
            coinsCounter.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, coinsCounter.SizeDelta);
            coinsCounter.LocalScale = Vector3.One;
            var group = coinsCounter.GameObject.GetComponent<CanvasGroup>();
            if (group != null)
                Tween.Sequence().AppendInterval(CounterFadeDelay).Append(group.FadeTo(1, CounterFadeTime)).SetLink(group);
        }

        BuildButtons();
        CalculatePrice();
        ShowPrice();
        if (_rewardsByAdsTxt != null)
            _rewardsByAdsTxt.Content = string.Format(CultureInfo.InvariantCulture, "+{0}", AdWrapper.SeedsForViewingAdsSkins);
        if (_notEnoughTxt != null) _notEnoughTxt.GameObject.SetActive(false);
        RefreshBuyButton();
    }

    /// <summary>The coins pay for a random skin and one is still locked.</summary>
    public bool CanBuy => Run?.Ui is { } ui && ui.Coins >= _price && _skins.Exists(s => IsAlive(s) && !s.Available);

    /// <summary>
    /// Between purchases the buy button is switched on only while it can buy, and looks it: greyed
    /// otherwise. A press on it then still reaches <see cref="PurchaseRandom"/>, which says why.
    /// </summary>
    private void RefreshBuyButton()
    {
        if (_openRandomBtn == null || _purchasing) return;
        var on = CanBuy;
        _openRandomBtn.Interactable = on;
        if (_buyShownEnabled == on) return;
        if (_buyImage == null)
        {
            _buyImage = _openRandomBtn.GameObject.GetComponent<Image>();
            if (_buyImage != null) _buyColor = _buyImage.Color;
        }
        _buyShownEnabled = on;
        if (_buyImage != null) _buyImage.Color = on ? _buyColor : BuyDisabledColor;
    }

    private void BuildButtons()
    {
        foreach (var item in _skins)
            if (IsAlive(item)) Destroy(item.GameObject);
        _skins.Clear();
        var flowers = Run?.Customization?.Flowers;
        if (flowers == null || _page == null || _customizationButtonTemplate == null) return;
        for (var id = 1; id < flowers.Length; id++)
        {
            var go = _customizationButtonTemplate.Instantiate(_page);
            go.Name = "Skin" + id;
            var rt = go.RectTransform!;
            rt.SizeDelta = new Vector2(BtnWidth, BtnHeight);
            var item = go.GetComponent<FlowerShopItem>() ?? go.AddComponent<FlowerShopItem>();
            item.Run = Run;
            item.Init(flowers[id]);
            _skins.Add(item);
        }
        LayOutPage();
    }

    /// <summary>
    /// Places the buttons in a grid of one row per breed (as the ids run) and scales the page so
    /// that the grid fills the room it has, whatever the window's shape.
    /// </summary>
    private void LayOutPage()
    {
        if (_page == null || _skins.Count == 0) return;
        var columns = Math.Max(1, Run?.Customization?.ColorsAmount ?? 5);
        var rows = (_skins.Count + columns - 1) / columns;
        const float gap = 16f;
        var pitch = new Vector2(BtnWidth + gap, BtnHeight + gap);
        for (var i = 0; i < _skins.Count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            var rt = (RectTransform)_skins[i].Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
            rt.AnchoredPosition = new Vector2((column - (columns - 1) / 2f) * pitch.X, ((rows - 1) / 2f - row) * pitch.Y);
        }
        // The page takes the grid's size and is scaled to fill the authored room, at the room's top and centred in it.
        var grid = new Vector2(columns * pitch.X - gap, rows * pitch.Y - gap);
        var room = _page.Size;
        var scale = MathF.Min(room.X / grid.X, room.Y / grid.Y);
        if (!(scale > 0) || !float.IsFinite(scale)) return;
        var top = _page.AnchoredPosition.Y + (_page.Pivot.Y - 1) * room.Y;
        _page.Pivot = new Vector2(0.5f, 1);
        _page.SizeDelta = grid;
        _page.LocalScale = new Vector3(scale, scale, 1);
        _page.AnchoredPosition = new Vector2(_page.AnchoredPosition.X, top - (room.Y - grid.Y * scale) / 2);
    }

    /// <summary>The price of a random skin: the base price, raised by the percentage for every available entry past five.</summary>
    public void CalculatePrice() => _price = PriceFor(Run?.Customization);

    public static int PriceFor(CustomizationController? customization)
    {
        if (customization == null) return 0;
        var available = 0;
        foreach (var entry in customization.Flowers)
            if (entry.Available) available++;
        var price = customization.SkinBasePrice;
        for (var i = 0; i < available - 5; i++) price = unchecked(price * customization.SkinAddedPercentPrice) / 100;
        return price;
    }

    private void ShowPrice()
    {
        if (_openRandomPriceTxt != null) _openRandomPriceTxt.Content = string.Format(CultureInfo.InvariantCulture, "{0}", _price);
        if (_allOwnedTxt != null) _allOwnedTxt.GameObject.SetActive(AllOwned(Run?.Customization));
    }

    private static bool AllOwned(CustomizationController? customization)
    {
        if (customization == null || customization.Flowers.Length < 2) return false;
        for (var id = 1; id < customization.Flowers.Length; id++)
            if (!customization.Flowers[id].Available) return false;
        return true;
    }

    /// <summary>The buy button: pays for a random locked skin and draws it in a lottery; without coins enough, the counter blinks.</summary>
    public void PurchaseRandom()
    {
        // One purchase at a time: a second press while one is drawn or presented pays nothing.
        if (_purchasing) return;
        var locked = _skins.FindAll(s => IsAlive(s) && !s.Available);
        if (locked.Count == 0) return;
        var ui = Run?.Ui;
        if (ui == null) return;
        if (ui.Coins < _price)
        {
            NotEnoughCoins();
            return;
        }
        _purchasing = true;
        if (_openRandomBtn != null) _openRandomBtn.Interactable = false;
        SetClosable(false);
        ui.PayForFlower(_price);
        Lottery(locked);
    }

    private void Lottery(List<FlowerShopItem> locked)
    {
        var n = locked.Count;
        var seq = Tween.Sequence().SetLink(this);
        seq.InsertCallback(0, () =>
        {
            if (_openRandomBtn != null) _openRandomBtn.Interactable = false;
        });
        var time = 0.0;
        var previous = 0;
        var chosen = 0;
        for (var round = 0; round < _roundsForChoice; round++)
        {
            var index = 0;
            if (n >= 2)
            {
                do index = Random.Range(0, n);
                while (index == previous);
            }
            var item = locked[index];
            chosen = index;
            seq.InsertCallback(time, () => Highlight(item));
            var last = n == 1 || round == _roundsForChoice - 1;
            if (last) break;
            var hold = FirstHighlight + HighlightGrowth * round;
            seq.InsertCallback(time + hold, () => item.TurnMask(false));
            previous = index;
            time += hold;
        }
        var drawn = locked[chosen];
        seq.InsertCallback(time + PresentAfterLastHighlight, () =>
        {
            _idToBuy = drawn.FlowerID;
            ActivatePresentation();
            if (_openRandomBtn != null) _openRandomBtn.Interactable = true;
        });
    }

    private static void Highlight(FlowerShopItem item)
    {
        if (!IsAlive(item)) return;
        item.TurnMask(true);
        GameSounds.Play(GameSounds.LotteryTick);
    }

    /// <summary>Opens the card with the drawn skin turning on it; the claim button fades in.</summary>
    public void ActivatePresentation()
    {
        if (_presentationButton != null)
        {
            _presentationButton.Color = Color.White.WithAlpha(0);
            _presentationButton.GameObject.SetActive(false);
        }
        if (_presentationButtonText != null) _presentationButtonText.LocalScale = Vector3.Zero;
        _presentation?.SetActive(true);
        _presentationFX?.Play();
        GameSounds.Play(GameSounds.Purchase);

        if (PresentationNameText != null) PresentationNameText.Content = FlowerNames.Of(_idToBuy);
        var flowers = Run?.Customization?.Flowers;
        if (flowers != null && _idToBuy > 0 && _idToBuy < flowers.Length)
        {
            var skin = flowers[_idToBuy].FlowerAppearance;
            _skinMeshFilter = skin.Filter;
            _skinMeshRender = skin.Shades.Length > 0 ? skin.Shades[0] : null;
        }
        _turnAngle = 0;
        if (_skinTransform != null) _skinTransform.LocalRotation = Quaternion.Identity;
        ShowTurn();
        _rotate = true;
        _turnRate = _rotationTimer > 0 ? 360f / _rotationTimer : 0;

        var seq = Tween.Sequence().SetLink(this);
        if (_presentationContent != null) seq.Insert(0, _presentationContent.ScaleTo(1, PresentationGrowTime));
        seq.InsertCallback(ClaimButtonShownAt, () => _presentationButton?.GameObject.SetActive(true));
        if (_presentationButton != null) seq.Insert(PresentationGrowTime, _presentationButton.FadeTo(1, ClaimButtonFadeTime));
        if (_presentationButtonText != null) seq.Insert(PresentationGrowTime, _presentationButtonText.ScaleTo(1, ClaimButtonFadeTime));
    }

    public override void Update()
    {
        // Coins come and go while the shop is open (a video's reward, a purchase): the button follows.
        RefreshBuyButton();
        ShowSkinName();
        if (!_rotate) return;
        _turnAngle = (_turnAngle + _turnRate * Time.DeltaTime) % 360f;
        if (_skinTransform != null) _skinTransform.LocalRotation = MathUtil.Euler(0, _turnAngle, 0);
        ShowTurn();
    }

    // The skin the player points at or has the ring on is named under the page.
    private void ShowSkinName()
    {
        if (SkinNameText == null) return;
        FlowerShopItem? named = null;
        var focused = KeyFocus.Focused;
        foreach (var item in _skins)
        {
            if (!IsAlive(item)) continue;
            var selectable = item.GameObject.GetComponent<Selectable>();
            if (selectable == null) continue;
            if (selectable == focused) named = item;
            else if (named == null && selectable.Hover > 0.5f) named = item;
        }
        var text = named == null ? "" : named.Available ? named.SkinName : named.SkinName + " — " + LocalizationSystem.Localize(TextKeys.Palette.Locked);
        if (SkinNameText.Content != text) SkinNameText.Content = text;
    }

    private void ShowTurn()
    {
        if (_skinImage == null && _skinTransform != null) _skinImage = _skinTransform.GameObject.GetComponent<Image>();
        if (_skinImage == null || _skinMeshFilter == null) return;
        _skinImage.Sprite = ShopIcons.TurnView(_skinMeshFilter.sharedMesh, _skinMeshRender, _turnAngle);
    }

    /// <summary>The claim button: the skin is the player's at once; the card shrinks away and its button shows it owned.</summary>
    public void ClaimNewSkin()
    {
        if (!_purchasing || _idToBuy <= 0) return;
        var id = _idToBuy;
        _purchasing = false;
        if (_presentationButton != null) _presentationButton.GameObject.SetActive(false);
        var seq = Tween.Sequence().SetLink(this);
        if (_presentationContent != null) seq.Append(_presentationContent.ScaleTo(0, ClaimShrinkTime));
        else seq.AppendInterval(ClaimShrinkTime);
        seq.AppendCallback(() =>
        {
            if (id - 1 < _skins.Count && IsAlive(_skins[id - 1])) _skins[id - 1].GetSkin();
            _presentation?.SetActive(false);
            if (!_purchasing) SetClosable(true);
        });

        Run?.Customization?.AddSkin(id);
        CalculatePrice();
        ShowPrice();
        _rotate = false;
        RefreshBuyButton();
    }

    /// <summary>The free-coins button: a rewarded video under the shop's placement.</summary>
    public void ShowAd() => Run?.Ads.ShowRewardVideoWithPlacement(AdWrapper.SkinWindowVideo);

    /// <summary>The shop's video was watched: the HUD adds the reward and counts it up.</summary>
    public void InstanceOnAdRewardComplete()
    {
        // A shop that went with its world without being disabled hears nothing more.
        if (!IsAlive(this) || !IsActiveAndEnabled)
        {
            AdWrapper.SkinWindowAdStars -= InstanceOnAdRewardComplete;
            return;
        }
        Run?.Ui?.AddForFlower();
    }

    /// <summary>
    /// Too few coins: the counter blinks three times and "Not enough coins" shows for as long; a
    /// press during a blink starts no second one.
    /// </summary>
    private void NotEnoughCoins()
    {
        if (_seq != null) return;
        var group = _counter != null && IsAlive(_counter) ? _counter.GameObject.GetComponent<CanvasGroup>() : null;
        var seq = Tween.Sequence().SetLink(this);
        _seq = seq;
        if (group != null)
        {
            group.Alpha = 1;
            seq.Append(group.FadeTo(0, WarningBlinkTime).SetLoops(WarningBlinks, LoopType.Yoyo));
        }
        else seq.AppendInterval(WarningBlinkTime * WarningBlinks);
        var note = _notEnoughTxt;
        if (note != null && IsAlive(note))
        {
            note.Color = note.Color.WithAlpha(0);
            note.GameObject.SetActive(true);
            seq.Insert(0, note.FadeTo(1, WarningTextFadeTime));
            seq.Insert(WarningBlinkTime * WarningBlinks - WarningTextFadeTime, note.FadeTo(0, WarningTextFadeTime));
        }
        seq.OnComplete(() =>
        {
            if (group != null && IsAlive(group)) group.Alpha = 1;
            if (note != null && IsAlive(note)) note.GameObject.SetActive(false);
            _seq = null;
        });
    }

    // While a purchase is drawn and presented the shop stays open: its coins are paid already.
    private void SetClosable(bool closable)
    {
        CloseOnPanel = closable;
        if (CloseButton != null) CloseButton.Interactable = closable;
    }

    public override void OnClose()
    {
        base.OnClose();
        _seq?.Kill();
        _seq = null;
        _rotate = false;
        var counter = _counter;
        _counter = null;
        if (counter != null && IsAlive(counter))
        {
            var home = _counterHome;
            counter.Set(home.min, home.max, home.pivot, home.position, home.size);
            counter.LocalScale = home.scale;
            var group = counter.GameObject.GetComponent<CanvasGroup>();
            if (group != null) group.Alpha = 1;
            Run?.Ui?.ReturnCounterAndUpdatePalette(counter);
        }
        Run?.Game?.SaveGame();
    }
}
