using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;

namespace Flowerbed.Game.Services;

/// <summary>
/// The game's side of advertising: it hears the ad network manager's events and turns them into
/// game events by placement. A reward is granted only once a video has both reported its reward
/// and closed; a rewarded video that cannot be shown brings up a short notice; an interstitial's
/// outcome, whatever it is, lets the player go on. It also applies the ads-off flag to the
/// banner. The first instance stays for the whole run; later copies remove themselves.
/// </summary>
public sealed class AdWrapper : Component
{
    public const string DefaultRewardedVideo = "DefaultRewardedVideo";
    public const string SkinWindowVideo = "SkinWindowVideo";
    public const string GiftWindowVideo = "GiftWindowVideo";
    public const string SkipLevelVideo = "SkipLevelVideo";
    public const string DefaultInterstitial = "DefaultInterstitial";

    private static AdWrapper? _instance;

    /// <summary>A video of "DefaultRewardedVideo" closed after its reward: the level's coins are multiplied.</summary>
    public static event Action? DoublingRewards;
    /// <summary>The same for "SkinWindowVideo": the shop credits <see cref="SeedsForViewingAdsSkins"/> coins.</summary>
    public static event Action? SkinWindowAdStars;
    /// <summary>An interstitial was shown, failed, or was not available: the player goes on.</summary>
    public static event Action? SkipAdReward;
    /// <summary>The same as <see cref="DoublingRewards"/> for "GiftWindowVideo".</summary>
    public static event Action? GiftWindowAdSkin;
    /// <summary>The same as <see cref="DoublingRewards"/> for "SkipLevelVideo".</summary>
    public static event Action? SkipLevel;

    /// <summary>Drops every listener of the reward events (a fresh start of the process).</summary>
    internal static void ResetListeners()
    {
        DoublingRewards = null;
        SkinWindowAdStars = null;
        SkipAdReward = null;
        GiftWindowAdSkin = null;
        SkipLevel = null;
    }

    private int _seedsForViewingAdsSkins = 5;
    private int _lvlsWithoutAds = 5;
    private Template _popUpNotifyWindow = WindowTemplates.PopUpNotify;

    private AdNetworkManager? _ads;
    private bool _adRewarded;
    private string _placementName = DefaultRewardedVideo;

    public static AdWrapper? Instance => IsAlive(_instance) ? _instance : null;

    /// <summary>Coins the shop credits for a watched "SkinWindowVideo".</summary>
    public static int SeedsForViewingAdsSkins => Instance?._seedsForViewingAdsSkins ?? 5;
    /// <summary>Below this level number the interstitial is offered only half of the time.</summary>
    public static int LvlsWithoutAds => Instance?._lvlsWithoutAds ?? 5;

    /// <summary>A reward noticed and waiting for its video to close.</summary>
    public bool AdRewarded => _adRewarded;
    public string PlacementName => _placementName;

    public void Configure(int seedsForViewingAdsSkins, int lvlsWithoutAds, Template popUpNotifyWindow)
    {
        _seedsForViewingAdsSkins = seedsForViewingAdsSkins;
        _lvlsWithoutAds = lvlsWithoutAds;
        _popUpNotifyWindow = popUpNotifyWindow;
    }

    public override void Awake() => SingleInstance.KeepFirst(ref _instance, this);

    public override void OnEnable()
    {
        if (_instance != this) return;
        var ads = _ads = AdNetworkManager.Instance;
        ads.AdRewardRequestSuccess += OnAdRewardedEvent;
        ads.AdRewardClosed += OnAdRewardVideoClosedEvent;
        ads.AdRewardVideoNotAvailable += OnAdRewardVideoNotAvailableEvent;
        ads.InterstitialVideoSuccess += OnInterstitialVideoSuccess;
        ads.InterstitialVideoNotAvailable += OnInterstitialVideoNotAvailable;
    }

    public override void OnDisable()
    {
        var ads = _ads;
        _ads = null;
        if (ads == null) return;
        ads.AdRewardRequestSuccess -= OnAdRewardedEvent;
        ads.AdRewardClosed -= OnAdRewardVideoClosedEvent;
        ads.AdRewardVideoNotAvailable -= OnAdRewardVideoNotAvailableEvent;
        ads.InterstitialVideoSuccess -= OnInterstitialVideoSuccess;
        ads.InterstitialVideoNotAvailable -= OnInterstitialVideoNotAvailable;
    }

    public override void Start()
    {
        if (_instance == this) Repaint();
    }

    /// <summary>Removes the banner when ads are off, and asks for one otherwise.</summary>
    public void Repaint()
    {
        if (GameController.Instance?.AdsDisabled == true) AdNetworkManager.Instance.DestroyBanner();
        else AdNetworkManager.Instance.LoadBanner();
    }

    private void OnAdRewardedEvent(string placementName)
    {
        _adRewarded = true;
        _placementName = placementName;
    }

    private void OnAdRewardVideoClosedEvent()
    {
        if (!_adRewarded) return;
        GiveAdReward(_placementName);
        _adRewarded = false;
        _placementName = DefaultRewardedVideo;
    }

    private void GiveAdReward(string placementName)
    {
        Log.Info("You watch the video from placement: " + placementName);
        AnalyticsController.SendAnalyticsWatchedAdEvent(placementName);
        switch (placementName)
        {
            case DefaultRewardedVideo:
                Faults.Raise(DoublingRewards, this, nameof(DoublingRewards));
                break;
            case SkinWindowVideo:
                Faults.Raise(SkinWindowAdStars, this, nameof(SkinWindowAdStars));
                break;
            case GiftWindowVideo:
                Faults.Raise(GiftWindowAdSkin, this, nameof(GiftWindowAdSkin));
                break;
            case SkipLevelVideo:
                Faults.Raise(SkipLevel, this, nameof(SkipLevel));
                break;
            default:
                Console.WriteLine("Default case");
                break;
        }
    }

    private void OnAdRewardVideoNotAvailableEvent(string placementName, string result)
    {
        if (placementName is not (DefaultRewardedVideo or SkipLevelVideo or SkinWindowVideo)) return;
        var window = WindowManager.Instance.Open(_popUpNotifyWindow, forced: true, animate: true);
        if (window is PopUpNotifyWindow notice) notice.Init(LocalizationSystem.Localize(TextKeys.Ads.Notify));
    }

    private void OnInterstitialVideoSuccess() => Faults.Raise(SkipAdReward, this, nameof(SkipAdReward));

    private void OnInterstitialVideoNotAvailable(string placementName, string reason) =>
        Faults.Raise(SkipAdReward, this, nameof(SkipAdReward));
}
