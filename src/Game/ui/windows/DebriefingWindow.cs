using System.Globalization;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The end-of-level window. <see cref="Init"/> credits the level's coins, counts them up on the
/// window, fills the gift bar by one step and, when the bar is full, opens the gift: a random
/// locked skin is unlocked and turns in a preview. A rewarded video multiplies the reward once;
/// the way on is the continue button, either offered at once or behind an interstitial.
/// <para>
/// State changes at once and is saved: the coins, the gift progress (with the part above a full
/// bar carried over) and the gift's skin are settled in <see cref="Init"/> and after the video;
/// the counter, the bar and the preview catch up through timed sequences. The window cannot be
/// dismissed: the only way on is to continue.
/// </para>
/// </summary>
public sealed class DebriefingWindow : Window
{
    public const float ClaimDelay = 1f;
    public const float ClaimDelayWithGift = 4.5f;
    public const float ButtonGrowTime = 0.5f;
    public const float InterstitialPause = 2f;
    public const float FillStart = 0.7f;
    public const float FillTime = 1f;
    public const float DoublingTime = 1f;
    public const float ProgressFadeTime = 0.3f;
    public const float PreviewAfterEffect = 1.25f;
    public const float OpeningSettle = 0.2f;
    public const float DrainTime = 0.3f;
    /// <summary>Progress this close below a full bar counts as full (sums of 0.1 in single precision land either side of 1).</summary>
    public const float FullTolerance = 1e-5f;
    /// <summary><see cref="GiftSkinID"/> when this level's step did not fill the bar.</summary>
    public const int NoGift = -1;

    private Text? _rewardText;
    private Text? _levelInfo;
    private GiftPreview? _giftPreview;
    private GameObject? _interstitialButton;
    private GameObject? _claimButton;
    private GameObject? _continueButton;
    private int _maxMultiplier = 5;
    private Image? _giftImage;
    private Image? _giftMaskImage;
    private Text? _chestProgressText;
    private GiftBurst? _giftOpeningFX;
    private float _giftOpeningFXTime = 0.6f;
    private float _giftOpeningTime = 0.8f;
    private SoundConfig? _giftFillSound;
    private SoundConfig? _giftSound;
    private int _multiplier = 1;
    private GiftPhase _giftPhase;
    private int _score;

    private Text? _claimText;
    private Text? _giftCaption;
    private GameObject? _allUnlockedBadge;
    private bool _win;
    private int _level;
    private float _target;
    private float _carried;
    private bool _giftDue;
    private int _giftSkin = NoGift;
    private DebriefingPhase _phase;
    private bool _listening;
    private bool _fillPlaying;
    private int _shownReward;
    private Tween? _rewardCount;
    private float? _claimSlotY;
    private float? _waySlotY;
    private AdNetworkManager? _ads;
    private VideoPhase _videoPhase;

    // Scene authoring: set by the window's template.
    public Text? RewardText { get => _rewardText; set => _rewardText = value; }
    public Text? LevelInfo { get => _levelInfo; set => _levelInfo = value; }
    public GiftPreview? GiftPreview { get => _giftPreview; set => _giftPreview = value; }
    public Button? InterstitialButton { get => _interstitialButton?.GetComponent<Button>(); set => _interstitialButton = value?.GameObject; }
    public Button? ClaimButton { get => _claimButton?.GetComponent<Button>(); set => _claimButton = value?.GameObject; }
    public Button? ContinueButton { get => _continueButton?.GetComponent<Button>(); set => _continueButton = value?.GameObject; }
    /// <summary>The text among the claim button's children that shows the multiplier.</summary>
    public Text? ClaimText { get => _claimText; set => _claimText = value; }
    public int MaxMultiplier { get => _maxMultiplier; set => _maxMultiplier = Math.Max(1, value); }
    /// <summary>The coin toss of the first levels: the chance in percent of the continue button at once.</summary>
    public int DirectWayOnPercent { get; set; } = 50;
    public Image? GiftImage { get => _giftImage; set => _giftImage = value; }
    public Image? GiftMaskImage { get => _giftMaskImage; set => _giftMaskImage = value; }
    public Text? ChestProgressText { get => _chestProgressText; set => _chestProgressText = value; }
    public GiftBurst? GiftOpeningFX { get => _giftOpeningFX; set => _giftOpeningFX = value; }
    public float GiftOpeningFXTime { get => _giftOpeningFXTime; set => _giftOpeningFXTime = Math.Max(0, value); }
    public float GiftOpeningTime { get => _giftOpeningTime; set => _giftOpeningTime = Math.Max(0, value); }
    public SoundConfig? GiftFillSound { get => _giftFillSound; set => _giftFillSound = value; }
    public SoundConfig? GiftSound { get => _giftSound; set => _giftSound = value; }
    /// <summary>The line above the gift: its name, then what it gave.</summary>
    public Text? GiftCaption { get => _giftCaption; set => _giftCaption = value; }
    /// <summary>Shown in the gift's place when it opens with every skin unlocked already.</summary>
    public GameObject? AllUnlockedBadge { get => _allUnlockedBadge; set => _allUnlockedBadge = value; }

    public int Multiplier => _multiplier;
    public int Score => _score;
    public bool Win => _win;
    public int Level => _level;
    public bool OpeningGift => _giftPhase == GiftPhase.Opening;
    /// <summary>The skin this level's gift unlocked; 0 when every skin was unlocked already; <see cref="NoGift"/> when the bar did not fill.</summary>
    public int GiftSkinID => _giftSkin;
    /// <summary>The gift has begun to open on screen.</summary>
    public bool GiftOpened => _giftPhase != GiftPhase.Closed;
    /// <summary>The way on is offered: the continue button is shown or growing in.</summary>
    public bool WayOpen => _phase is DebriefingPhase.WayOpen or DebriefingPhase.WayOpenInterstitialAsked or DebriefingPhase.Continued;
    private bool Continued => _phase == DebriefingPhase.Continued;

    /// <summary>The level's result: credits <paramref name="score"/> coins, advances the gift and starts the window's sequences.</summary>
    public void Init(bool win, int level, int score)
    {
        _score = Math.Max(score, 0);
        _multiplier = 1;
        _win = win;
        _level = level;

        var guest = Run?.Game?.Guest;
        if (_levelInfo != null)
            _levelInfo.Content = (guest != null ? guest.Caption() + " "
                                  : string.Format(CultureInfo.InvariantCulture, "{0} {1} ", LocalizationSystem.Localize(TextKeys.Hud.Level), level)) + "\n" +
                              LocalizationSystem.Localize(win ? TextKeys.Debriefing.LevelComplete : TextKeys.Debriefing.LevelFailed);
        if (_claimText != null) _claimText.Content = string.Format(CultureInfo.InvariantCulture, "x{0}", _maxMultiplier);
        ShowReward(0);
        TakeButtonSlots();

        // A guest bed won again (the daily bed the same day, an atlas map) earns nothing, as a lost level does.
        if (!win || (guest != null && _score == 0))
        {
            // Nothing is earned: no gift, no video, only the way on.
            _giftImage?.Transform.Parent?.Parent?.GameObject.SetActive(false);
            _chestProgressText?.GameObject.SetActive(false);
            _claimButton?.SetActive(false);
            _interstitialButton?.SetActive(false);
            FlowButtons();
            ShowContinue(animate: false);
            if (win) ShowDailyStreak();
            return;
        }

        // Paid at once; the HUD's counter counts it up with the window's own count.
        Run?.Ui?.Credit(_score * _multiplier, _giftImage != null ? FillStart : 0f, FillTime);
        AnalyticsController.SendAnalyticsFinishLevelEvent(true, score);

        foreach (var button in new[] { _continueButton, _claimButton, _interstitialButton })
            if (button != null) button.Transform.LocalScale = new System.Numerics.Vector3(0, 0, 1);
        _claimButton?.SetActive(true);
        _interstitialButton?.SetActive(!AdsOff);
        DefaultButton = null;

        var gift = Run?.Gifts;
        var progress = gift?.GiftProgress ?? 0f;
        _target = progress + (gift?.GiftProgressDelta ?? GiftController.GiftProgressDeltaValue);
        ShowProgress(progress);
        if (_giftImage != null && gift != null) SettleGift(gift);
        // One save settles the whole result: the coins, the gift and the level as won.
        Run?.Game?.SettleWin();
        ShowDailyStreak();

        StartButtonSequence();
        if (_giftImage == null) return;
        _giftImage.FillAmount = Math.Clamp(progress, 0f, 1f);
        StartRewardSequence();
    }

    /// <summary>A won daily bed's caption says how many days in a row it has been won, in place of "Complete!" (the stars say that).</summary>
    private void ShowDailyStreak()
    {
        if (_levelInfo == null || DailyPlay.Bed == null || Run?.Game?.Guest is not { } guest) return;
        var streak = DailyStats.CurrentStreak(DailyPlay.Today).ToString(CultureInfo.InvariantCulture);
        _levelInfo.Content = guest.Caption() + "\n" + LocalizationSystem.Localize(TextKeys.Debriefing.DailyStreak).Replace("{0}", streak, StringComparison.Ordinal);
    }

    private bool AdsOff => Run?.Game?.AdsDisabled ?? AdNetworkManager.AdsOffForRun;

    /// <summary>The gift's state, at once: the new progress, and when the bar fills, the carried remainder and the skin it gives.</summary>
    private void SettleGift(GiftController gift)
    {
        _giftDue = _target >= 1f - FullTolerance;
        if (!_giftDue)
        {
            gift.GiftProgress = _target;
            return;
        }
        _carried = Math.Max(0f, _target - 1f);
        gift.GiftProgress = _carried;
        _giftSkin = 0;
        var customization = Run?.Customization;
        if (customization == null || _giftPreview == null) return;
        _giftSkin = Math.Max(0, customization.GetRandomUnavailableSkinID());
        if (_giftSkin >= 1 && _giftSkin < customization.Flowers.Length) customization.AddSkin(_giftSkin);
        else _giftSkin = 0;
    }

    // ---- the buttons ----

    private void StartButtonSequence()
    {
        var wait = _giftDue ? ClaimDelayWithGift : ClaimDelay;
        var sequence = Tween.Sequence().SetLink(this);
        sequence.AppendInterval(wait);
        if (_claimButton != null) sequence.Append(_claimButton.Transform.ScaleTo(1f, ButtonGrowTime));
        else sequence.AppendInterval(ButtonGrowTime);
        sequence.AppendCallback(DecideWayOn);
        // The claim button is at full size by now: this is a pause of the same length.
        sequence.AppendInterval(ButtonGrowTime);
        sequence.AppendInterval(InterstitialPause);
        if (_interstitialButton != null) sequence.Append(_interstitialButton.Transform.ScaleTo(1f, ButtonGrowTime));
    }

    /// <summary>
    /// The continue button is offered at once when the reward was multiplied, when ads are off, or
    /// in the first levels on a coin toss; otherwise the way on is the interstitial button.
    /// </summary>
    private void DecideWayOn()
    {
        if (WayOpen) return;
        var direct = _multiplier != 1 || AdsOff || (_level < AdWrapper.LvlsWithoutAds && Flowerbed.Engine.Core.Random.Range(0, 100) >= 100 - DirectWayOnPercent);
        if (!direct)
        {
            _interstitialButton?.SetActive(true);
            return;
        }
        _interstitialButton?.SetActive(false);
        ShowContinue(animate: true);
    }

    private void ShowContinue(bool animate)
    {
        OpenWay();
        if (_continueButton == null) return;
        _continueButton.SetActive(true);
        DefaultButton = ContinueButton;
        if (!animate)
        {
            _continueButton.Transform.LocalScale = System.Numerics.Vector3.One;
            return;
        }
        _continueButton.Transform.ScaleTo(1f, ButtonGrowTime);
    }

    /// <summary>The claim button: a rewarded video that multiplies the reward (heard back as <see cref="AdWrapper.DoublingRewards"/>).</summary>
    public void ShowAdReward()
    {
        if (Continued || _multiplier != 1 || !_win) return;
        Run?.Ads.ShowRewardVideoWithPlacement(AdWrapper.DefaultRewardedVideo);
    }

    /// <summary>The interstitial button: an interstitial before the way on (heard back as <see cref="AdWrapper.SkipAdReward"/>).</summary>
    public void ShowInterstitial()
    {
        if (!AskInterstitial()) return;
        Run?.Ads.ShowInterstitialVideoWithPlacement(AdWrapper.DefaultInterstitial);
    }

    /// <summary>
    /// The continue button: on to the next level (saved there), once however often it is pressed.
    /// Refused until the window offers the way on (the button waits unseen at size 0 until then).
    /// </summary>
    public void Next()
    {
        if (!TakeWayOn()) return;
        Close();
        Run?.Game?.NextLevel();
    }

    /// <summary>The rewarded video: its reward may be paid on the network's notice, ahead of the window's count; it is counted up once.</summary>
    private enum VideoPhase
    {
        /// <summary>No video has rewarded this window.</summary>
        NotWatched,
        /// <summary>The network's notice paid and saved the multiplied reward; the window has not counted it up yet.</summary>
        PaidAhead,
        /// <summary>The multiplied reward is paid and counted up on the window.</summary>
        DoublingShown,
    }

    /// <summary>
    /// The network says this window's video has earned its reward (the video may still be on
    /// screen): the multiplied reward is paid and saved now, so that a run that ends before the
    /// video is closed keeps it. The window counts it up when the video closes.
    /// </summary>
    private void OnVideoRewarded(string placement)
    {
        if (placement != AdWrapper.DefaultRewardedVideo || !Listening()) return;
        if (Continued || !_win || _multiplier != 1) return;
        _multiplier = _maxMultiplier;
        if (_videoPhase == VideoPhase.NotWatched) _videoPhase = VideoPhase.PaidAhead;
        Run?.Ui?.CreditUnshown(_score * _multiplier - _score);
        Run?.Game?.SaveGame();
    }

    /// <summary>The video was watched: the reward is multiplied once, paid at once (unless its notice paid it), counted up, and the way on opens.</summary>
    public void InstanceOnDoublingRewards()
    {
        if (!Listening()) return;
        if (Continued || !_win || _videoPhase == VideoPhase.DoublingShown) return;
        var extra = _score * _maxMultiplier - _score;
        var ui = Run?.Ui;
        if (_videoPhase == VideoPhase.PaidAhead)
        {
            ui?.CountShownCoins(ui.Coins - extra, DoublingTime);
        }
        else
        {
            if (_multiplier != 1) return;
            _multiplier = _maxMultiplier;
            ui?.Credit(extra, 0f, DoublingTime);
            Run?.Game?.SaveGame();
        }
        _videoPhase = VideoPhase.DoublingShown;

        _rewardCount?.Kill();
        PlayFill();
        _shownReward = _score;
        _rewardCount = Tween.To(() => _shownReward, ShowReward, _score * _multiplier, DoublingTime).SetLink(this).OnComplete(StopFill);
        InstanceOnInterstitialRewards();
    }

    /// <summary>The interstitial was shown or could not be: the offers go and the continue button grows in.</summary>
    public void InstanceOnInterstitialRewards()
    {
        if (!Listening() || Continued) return;
        OpenWay();
        _claimButton?.SetActive(false);
        _interstitialButton?.SetActive(false);
        FlowButtons();
        if (_continueButton == null) return;
        _continueButton.Transform.LocalScale = new System.Numerics.Vector3(0, 0, 1);
        Tween.Sequence().SetLink(this).AppendCallback(() => ShowContinue(animate: true));
    }

    // ---- the way on: opens once, is taken once; the interstitial is asked at most once ----

    /// <summary>The steps of the way on. Going on needs the way open; the interstitial may be asked before or after it opens, once.</summary>
    private enum DebriefingPhase
    {
        /// <summary>The reward counts up; the way on is not offered yet.</summary>
        Counting,
        /// <summary>The interstitial was asked; the way on opens when it is over.</summary>
        InterstitialAsked,
        /// <summary>The continue button is offered; no interstitial was asked.</summary>
        WayOpen,
        /// <summary>The continue button is offered and the interstitial was asked already.</summary>
        WayOpenInterstitialAsked,
        /// <summary>The player went on: the window takes no further step.</summary>
        Continued,
    }

    /// <summary>The continue button is offered (again, harmlessly, once it is).</summary>
    private void OpenWay() => _phase = _phase switch
    {
        DebriefingPhase.Counting => DebriefingPhase.WayOpen,
        DebriefingPhase.InterstitialAsked => DebriefingPhase.WayOpenInterstitialAsked,
        _ => _phase,
    };

    /// <summary>Marks the interstitial as asked; false when it was asked already or the player went on.</summary>
    private bool AskInterstitial()
    {
        switch (_phase)
        {
            case DebriefingPhase.Counting: _phase = DebriefingPhase.InterstitialAsked; return true;
            case DebriefingPhase.WayOpen: _phase = DebriefingPhase.WayOpenInterstitialAsked; return true;
            default: return false;
        }
    }

    /// <summary>The player goes on; false until the way is open, and after the first time.</summary>
    private bool TakeWayOn()
    {
        if (_phase is not (DebriefingPhase.WayOpen or DebriefingPhase.WayOpenInterstitialAsked)) return false;
        _phase = DebriefingPhase.Continued;
        return true;
    }

    /// <summary>The authored places of the claim button and of the way on (continue and interstitial share one).</summary>
    private void TakeButtonSlots()
    {
        if (_waySlotY != null) return;
        if (_claimButton?.Transform is RectTransform claim) _claimSlotY = claim.AnchoredPosition.Y;
        if ((_continueButton ?? _interstitialButton)?.Transform is RectTransform way) _waySlotY = way.AnchoredPosition.Y;
    }

    /// <summary>The buttons close ranks: once the claim button has gone, the way on stands midway between the two places, with no gap left.</summary>
    private void FlowButtons()
    {
        if (_waySlotY is not { } way) return;
        var claimShown = _claimButton != null && _claimButton.ActiveSelf;
        var y = claimShown || _claimSlotY is not { } claim ? way : (claim + way) / 2;
        foreach (var button in new[] { _continueButton, _interstitialButton })
            if (button?.Transform is RectTransform rect) rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
    }

    // ---- the reward and the gift bar ----

    private void StartRewardSequence()
    {
        var shown = Math.Min(_giftDue ? 1f : _target, 1f);
        var sequence = Tween.Sequence().SetLink(this);
        sequence.InsertCallback(FillStart, PlayFill);
        sequence.Insert(FillStart, Tween.To(() => _giftImage!.FillAmount, FillStep, shown, FillTime).SetEase(Ease.Linear));
        _shownReward = 0;
        _rewardCount = Tween.To(() => _shownReward, ShowReward, _score * _multiplier, FillTime).SetEase(Ease.Linear);
        sequence.Insert(FillStart, _rewardCount);
        sequence.InsertCallback(FillStart + FillTime, CarryOver);
        sequence.OnComplete(StopFill);
    }

    private void FillStep(float x)
    {
        if (_giftImage == null) return;
        _giftImage.FillAmount = x;
        ShowProgress(x);
        if (_giftImage.FillAmount >= 1f)
        {
            StopFill();
            OpenGift();
        }
    }

    /// <summary>At the end of the fill: the part above a full bar is carried over to the next gift (shown once the gift has opened).</summary>
    private void CarryOver()
    {
        if (!_giftDue || _giftImage == null) return;
        // A full bar that did not quite reach 1 in single precision opens here.
        if (!GiftOpened) OpenGift();
        if (OpeningGift) return;
        _giftImage.FillAmount = _carried;
        ShowProgress(_carried);
    }

    private void ShowProgress(float x)
    {
        if (_chestProgressText != null)
            _chestProgressText.Content = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Floor(Math.Clamp(x, 0f, 1f) * 100f + 1e-4f));
    }

    private void ShowReward(int value)
    {
        _shownReward = value;
        if (_rewardText != null) _rewardText.Content = string.Format(CultureInfo.InvariantCulture, "+{0}", value);
    }

    private void PlayFill()
    {
        if (_giftFillSound == null) return;
        _fillPlaying = true;
        Run?.Sound.Play(_giftFillSound, null, false, true, false);
    }

    private void StopFill()
    {
        if (_giftFillSound == null || !_fillPlaying) return;
        _fillPlaying = false;
        Run?.Sound.StopAll(_giftFillSound.Uid);
    }

    // ---- the gift ----

    /// <summary>The gift on screen: it opens once, and stays opened.</summary>
    private enum GiftPhase
    {
        /// <summary>The gift has not begun to open.</summary>
        Closed,
        /// <summary>From the burst until the won skin has settled; the bar keeps still meanwhile.</summary>
        Opening,
        /// <summary>The skin is shown and the bar shows the carried progress.</summary>
        Opened,
    }

    /// <summary>The gift opens: the burst, then the won skin grows in and turns; the bar shows the carried progress after.</summary>
    public void OpenGift()
    {
        if (_giftPhase != GiftPhase.Closed) return;
        _giftPhase = GiftPhase.Opening;
        _chestProgressText?.FadeTo(0f, ProgressFadeTime);
        if (_giftSound != null) Run?.Sound.Play(_giftSound, null, false, true, false);
        // The skin was settled with the level's result; a gift opened any other way draws one now.
        var id = _giftSkin;
        if (id == NoGift)
        {
            id = Math.Max(0, Run?.Customization?.GetRandomUnavailableSkinID() ?? 0);
            _giftSkin = id;
        }

        var sequence = Tween.Sequence().SetLink(this);
        sequence.InsertCallback(0, () =>
        {
            _giftOpeningFX?.Play();
            if (!AccessOptions.ReducedMotion)
                _giftMaskImage?.Transform.PunchScale(new System.Numerics.Vector3(0.25f, 0.25f, 0), _giftOpeningFXTime + PreviewAfterEffect, 6, 0.8f);
        });
        var shown = _giftOpeningFXTime + PreviewAfterEffect;
        sequence.InsertCallback(shown, () => SetupGiftPreview(id));
        sequence.InsertCallback(shown + _giftOpeningTime + OpeningSettle, EndOpening);
    }

    /// <summary>The won skin takes the gift's place, grows in and turns; it is unlocked (if the gift did not unlock it already).</summary>
    public void SetupGiftPreview(int giftSkinID)
    {
        if (_giftMaskImage != null) _giftMaskImage.GameObject.SetActive(false);
        Log.Info("ID: " + giftSkinID);
        if (giftSkinID < 1)
        {
            ShowAllUnlocked();
            return;
        }
        if (_giftPreview == null) return;
        var customization = Run?.Customization;
        if (customization == null || giftSkinID >= customization.Flowers.Length) return;
        var skin = customization.Flowers[giftSkinID].FlowerAppearance;
        _giftPreview.Transform.LocalScale = new System.Numerics.Vector3(0, 0, 1);
        _giftPreview.GameObject.SetActive(true);
        _giftPreview.Show(skin.Filter?.sharedMesh, skin.Shades is { Length: > 0 } shades ? shades[0] : null);
        _giftPreview.Transform.ScaleTo(1f, _giftOpeningTime).SetEase(GrowEase);
        // The flower pops out of the gift with a second burst.
        _giftOpeningFX?.Play();
        if (_giftCaption != null) _giftCaption.Content = LocalizationSystem.Localize(TextKeys.Debriefing.GiftOpened);
        Log.Info("Gift opened! Yay!");
        if (!customization.Flowers[giftSkinID].Available) customization.AddSkin(giftSkinID);
    }

    // The prize grows in with an overshoot, or without one for reduced motion.
    private static Ease GrowEase => AccessOptions.ReducedMotion ? Ease.OutQuad : Ease.OutBack;

    private void ShowAllUnlocked()
    {
        if (_giftCaption != null) _giftCaption.Content = LocalizationSystem.Localize(TextKeys.Debriefing.GiftAllUnlocked);
        if (_allUnlockedBadge == null) return;
        _allUnlockedBadge.Transform.LocalScale = new System.Numerics.Vector3(0, 0, 1);
        _allUnlockedBadge.SetActive(true);
        _allUnlockedBadge.Transform.ScaleTo(1f, _giftOpeningTime).SetEase(GrowEase);
    }

    private void EndOpening()
    {
        _giftPhase = GiftPhase.Opened;
        if (_giftImage != null)
            Tween.To(() => _giftImage.FillAmount, x => _giftImage.FillAmount = x, Math.Min(_carried, 1f), DrainTime).SetLink(_giftImage);
        ShowProgress(_carried);
        _chestProgressText?.FadeTo(1f, ProgressFadeTime);
    }

    // ---- lifecycle ----

    public override void Start()
    {
        if (_listening) return;
        _listening = true;
        AdWrapper.DoublingRewards += InstanceOnDoublingRewards;
        AdWrapper.SkipAdReward += InstanceOnInterstitialRewards;
        _ads = Run?.Ads;
        if (_ads != null) _ads.AdRewardRequestSuccess += OnVideoRewarded;
    }

    /// <summary>A window that is gone (even one whose scene was torn down without its destroy step) stops listening and does nothing.</summary>
    private bool Listening()
    {
        if (IsAlive(this) && IsAlive(GameObject)) return true;
        StopListening();
        return false;
    }

    private void StopListening()
    {
        if (!_listening) return;
        AdWrapper.DoublingRewards -= InstanceOnDoublingRewards;
        AdWrapper.SkipAdReward -= InstanceOnInterstitialRewards;
        if (_ads != null) _ads.AdRewardRequestSuccess -= OnVideoRewarded;
        _ads = null;
        _listening = false;
    }

    public override void OnDestroy()
    {
        StopListening();
        // A count cut short by leaving does not go on sounding into the next level.
        StopFill();
        base.OnDestroy();
    }
}
