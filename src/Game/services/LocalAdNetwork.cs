using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui;

namespace Flowerbed.Game.Services;

/// <summary>
/// The desktop's ad network. It behaves as a mediation service does, driven by
/// <see cref="AdsSettings"/>: ads take a while to load (game time) and are found at the fill
/// rate (the engine's random numbers); each placement may be shown a number of times per calendar
/// day (the engine's calendar); a switch makes every show fail. What it shows is drawn in the
/// game's window above everything: a rewarded video with a countdown, an interstitial card and a
/// banner strip at the bottom. Every notice is queued and raised in the next frame, on the main
/// thread.
/// </summary>
public sealed class LocalAdNetwork : Component, IAdNetwork
{
    public const float RewardedVideoLength = 5f;
    public const float InterstitialCloseDelay = 2f;
    public const string RewardName = "Reward";
    public const int RewardAmount = 1;
    /// <summary>Canvas order of the ads: above the game's canvas and its windows.</summary>
    public const int OverlaySortingOrder = 1000;
    /// <summary>
    /// Lower than OverlaySortingOrder, 900 against 1000, so a full-window ad covers the banner.
    /// </summary>
    public const int BannerSortingOrder = 900;
    /// <summary>A load that finds nothing is tried again after at least this long.</summary>
    public const float MinRetryDelay = 1f;

    /// <summary>
    /// Refusal returns these values and the failure notices carry them. ShowInterstitial also
    /// compares against them to decide whether the loaded ad is used up.
    /// </summary>
    public static class Errors
    {
        public static readonly AdError NotInitialised = new(508, "the ad network has not been started");
        public static readonly AdError NoFill = new(509, "no ad to show");
        public static readonly AdError ShowFailed = new(520, "the ad could not be played");
        public static readonly AdError Capped = new(524, "the placement is capped");
        public static readonly AdError Busy = new(526, "another ad is showing");
    }

    /// <summary>A preview for screenshots: "rewarded" or "interstitial" is shown as soon as the network has started.</summary>
    public static string? PreviewOnStart { get; set; }

    /// <summary>No placement is capped in this run (autoplay that pays every hint with a video); the settings file is not changed.</summary>
    public static bool CapsLiftedForRun { get; set; }

    private AdsSettings _settings = AdsSettings.Defaults();
    private bool _initialized;
    private bool _paused;

    private bool _rewardedAvailable;
    /// <summary>
    /// Game time at which the running load is decided; null means no load is running. The
    /// interstitial and banner times below work alike.
    /// </summary>
    private double? _rewardedLoadAt;
    private bool _interstitialReady;
    private double? _interstitialLoadAt;
    private bool _bannerLoaded;
    /// <summary>
    /// Remembers a DisplayBanner call made before the load has finished, so that Update can show
    /// the banner once it arrives.
    /// </summary>
    private bool _bannerWanted;
    private double? _bannerLoadAt;

    /// <summary>
    /// Showings per placement on _countedDay. Call RollDay before reading or writing it, or
    /// yesterday's counts are taken for today's.
    /// </summary>
    private readonly Dictionary<string, int> _shownToday = new(StringComparer.Ordinal);
    private DateTime _countedDay = DateTime.MinValue;

    /// <summary>
    /// Appended in frame order, which lets DeliverNotices stop at the first entry that is not yet
    /// due.
    /// </summary>
    private readonly List<(long Frame, Action Notice)> _notices = new();

    /// <summary>
    /// May still refer to an overlay that has been destroyed, so read it through Showing, which
    /// checks that it is alive.
    /// </summary>
    private AdOverlay? _showing;
    private GameObject? _banner;
    // The game's interface beneath a full-window ad: it takes no clicks or keys meanwhile.
    private CanvasGroup? _blockedGroup;
    /// <summary>
    /// The group's state before the ad opened. It is put back on closing instead of plain true, so
    /// an interface that was already disabled stays disabled.
    /// </summary>
    private bool _blockedWasInteractable;

    public event Action<AdPlacementInfo>? RewardedVideoRewarded;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action? RewardedVideoClicked;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialOpened;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClosed;
    public event Action? InterstitialClicked;
    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? BannerClicked;

    /// <summary>
    /// Delays are read when a load is scheduled, so a due time already set keeps the old delay.
    /// Fill rate, caps and the fail switch are read when they are needed and change at once.
    /// </summary>
    public void Configure(AdsSettings settings) => _settings = settings;

    public AdsSettings Settings => _settings;
    public bool IsInitialized => _initialized;
    /// <summary>The full-window ad on screen now, or none.</summary>
    public AdOverlay? Showing => IsAlive(_showing) ? _showing : null;
    public GameObject? Banner => IsAlive(_banner) ? _banner : null;

    /// <summary>Showings of a placement today.</summary>
    public int ShownToday(string placementName)
    {
        RollDay();
        return _shownToday.TryGetValue(placementName, out var n) ? n : 0;
    }

    // ---- start ----

    public void ValidateIntegration()
    {
        Log.Info($"Local ad network: load delay {_settings.LoadDelay} s, fill rate {_settings.FillRate}, " +
                 $"{_settings.DailyCaps.Count} capped placement(s){(_settings.FailShow ? ", every show fails" : "")}");
    }

    /// <summary>
    /// A refused key leaves _initialized false, and later loads and shows then answer with
    /// NotInitialised. On success the rewarded load starts here by itself, while interstitials and
    /// banners wait for their load calls.
    /// </summary>
    public void Init(string appKey)
    {
        if (!AdsSettings.IsAppKey(appKey))
        {
            Log.Error("Local ad network: the application key is not nine digits or lower-case letters; no ads are loaded");
            return;
        }
        _initialized = true;
        Log.Info("Local ad network started");
        _rewardedLoadAt = Now + _settings.LoadDelay;
    }

    /// <summary>
    /// Pausing holds back the load checks in Update and is passed on to an open overlay. Notices
    /// are still delivered, since Update raises them before it looks at _paused.
    /// </summary>
    public void OnApplicationPause(bool isPaused)
    {
        _paused = isPaused;
        if (Showing != null) _showing!.Paused = isPaused;
    }

    // ---- rewarded videos ----

    public bool IsRewardedVideoAvailable() => _initialized && _rewardedAvailable && Showing == null;

    public bool IsRewardedVideoPlacementCapped(string placementName) => IsCapped(placementName);

    public void ClearRewardedVideoServerParams() { }

    public void ShowRewardedVideo(string placementName)
    {
        // A refusal returns before anything changes: the video stays available and the showing is
        // not counted.
        var refusal = Refusal(placementName, _rewardedAvailable);
        if (refusal is { } error)
        {
            Post(() => Faults.Raise(RewardedVideoShowFailed, error, this, nameof(RewardedVideoShowFailed)));
            return;
        }
        // Counted on opening, so a video that is skipped uses up one of the day's showings too.
        Count(placementName);
        SetRewardedAvailable(false);
        var overlay = AdOverlays.RewardedVideo(RewardedVideoLength);
        overlay.Paused = _paused;
        // The reward is posted from Finished alone; Skipped leads to the closed notice without
        // one. Ended is posted before Rewarded, and notices are raised in the order they were
        // posted.
        overlay.Finished += () =>
        {
            Post(() => Faults.Raise(RewardedVideoEnded, this, nameof(RewardedVideoEnded)));
            var reward = new AdPlacementInfo(placementName, RewardName, RewardAmount);
            Post(() => Faults.Raise(RewardedVideoRewarded, reward, this, nameof(RewardedVideoRewarded)));
        };
        overlay.Clicked += () => Post(() => Faults.Raise(RewardedVideoClicked, this, nameof(RewardedVideoClicked)));
        overlay.Skipped += () => CloseOverlay(overlay, () => Faults.Raise(RewardedVideoClosed, this, nameof(RewardedVideoClosed)), reload: true);
        overlay.Closed += () => CloseOverlay(overlay, () => Faults.Raise(RewardedVideoClosed, this, nameof(RewardedVideoClosed)), reload: true);
        Open(overlay);
        Post(() => Faults.Raise(RewardedVideoOpened, this, nameof(RewardedVideoOpened)));
        Post(() => Faults.Raise(RewardedVideoStarted, this, nameof(RewardedVideoStarted)));
    }

    private void SetRewardedAvailable(bool available)
    {
        // Listeners hear of changes only, so setting the same value again posts nothing.
        if (_rewardedAvailable == available) return;
        _rewardedAvailable = available;
        Post(() => Faults.Raise(RewardedVideoAvailabilityChanged, available, this, nameof(RewardedVideoAvailabilityChanged)));
    }

    // ---- interstitials ----

    public void LoadInterstitial()
    {
        if (!_initialized)
        {
            Post(() => Faults.Raise(InterstitialLoadFailed, Errors.NotInitialised, this, nameof(InterstitialLoadFailed)));
            return;
        }
        // One interstitial is held at a time: a call while one is ready or loading does nothing
        // and posts no notice.
        if (_interstitialReady || _interstitialLoadAt != null) return;
        _interstitialLoadAt = Now + _settings.LoadDelay;
    }

    public bool IsInterstitialReady() => _initialized && _interstitialReady && Showing == null;

    public bool IsInterstitialPlacementCapped(string placementName) => IsCapped(placementName);

    public void ShowInterstitial(string placementName)
    {
        var refusal = Refusal(placementName, _interstitialReady);
        // A show uses the loaded interstitial up, whether it plays or not.
        if (refusal != Errors.NoFill && refusal != Errors.Busy) _interstitialReady = false;
        if (refusal is { } error)
        {
            Post(() => Faults.Raise(InterstitialShowFailed, error, this, nameof(InterstitialShowFailed)));
            return;
        }
        Count(placementName);
        var overlay = AdOverlays.Interstitial(InterstitialCloseDelay);
        overlay.Paused = _paused;
        overlay.Closed += () => CloseOverlay(overlay, () => Faults.Raise(InterstitialClosed, this, nameof(InterstitialClosed)), reload: false);
        overlay.Clicked += () => Post(() => Faults.Raise(InterstitialClicked, this, nameof(InterstitialClicked)));
        Open(overlay);
        Post(() => Faults.Raise(InterstitialOpened, this, nameof(InterstitialOpened)));
        Post(() => Faults.Raise(InterstitialShowSucceeded, this, nameof(InterstitialShowSucceeded)));
    }

    // ---- the banner ----

    public void LoadBanner()
    {
        if (!_initialized)
        {
            Post(() => Faults.Raise(BannerLoadFailed, Errors.NotInitialised, this, nameof(BannerLoadFailed)));
            return;
        }
        if (_bannerLoaded || _bannerLoadAt != null) return;
        _bannerLoadAt = Now + _settings.LoadDelay;
    }

    public void DisplayBanner()
    {
        _bannerWanted = true;
        if (_bannerLoaded) ShowBanner();
    }

    /// <summary>
    /// Also cancels a running load and drops a loaded banner, so LoadBanner has to be called again
    /// before another can appear.
    /// </summary>
    public void DestroyBanner()
    {
        _bannerWanted = false;
        _bannerLoaded = false;
        _bannerLoadAt = null;
        if (IsAlive(_banner)) Destroy(_banner);
        _banner = null;
        BannerSpace.Set(this, 0);
    }

    private void ShowBanner()
    {
        if (IsAlive(_banner)) return;
        var (banner, button) = AdOverlays.Banner();
        _banner = banner;
        DontDestroyOnLoad(banner);
        button.OnClick += () => Post(() => Faults.Raise(BannerClicked, this, nameof(BannerClicked)));
        BannerSpace.Set(this, AdOverlays.BannerHeight);
    }

    // ---- the frame ----

    public override void Update()
    {
        DeliverNotices();
        if (PreviewOnStart is { } preview && _initialized) ShowPreview(preview);
        if (_paused) return;
        var now = Now;
        if (_rewardedLoadAt is { } r && now >= r)
        {
            _rewardedLoadAt = null;
            if (Filled()) SetRewardedAvailable(true);
            else _rewardedLoadAt = now + Math.Max(MinRetryDelay, _settings.LoadDelay);
        }
        if (_interstitialLoadAt is { } i && now >= i)
        {
            _interstitialLoadAt = null;
            if (Filled())
            {
                _interstitialReady = true;
                Post(() => Faults.Raise(InterstitialReady, this, nameof(InterstitialReady)));
            }
            else Post(() => Faults.Raise(InterstitialLoadFailed, Errors.NoFill, this, nameof(InterstitialLoadFailed)));
        }
        if (_bannerLoadAt is { } b && now >= b)
        {
            _bannerLoadAt = null;
            if (Filled())
            {
                _bannerLoaded = true;
                Post(() => Faults.Raise(BannerLoaded, this, nameof(BannerLoaded)));
                if (_bannerWanted) ShowBanner();
            }
            else Post(() => Faults.Raise(BannerLoadFailed, Errors.NoFill, this, nameof(BannerLoadFailed)));
        }
        // A load finishes by the clock: a loop waiting while nothing moves wakes for it.
        if (_rewardedLoadAt is { } nextRewarded) IdleSchedule.WakeAt(nextRewarded);
        if (_interstitialLoadAt is { } nextInterstitial) IdleSchedule.WakeAt(nextInterstitial);
        if (_bannerLoadAt is { } nextBanner) IdleSchedule.WakeAt(nextBanner);
        if (_notices.Count > 0) IdleSchedule.KeepAwake();
    }

    public override void OnDestroy()
    {
        if (IsAlive(_showing)) Destroy(_showing!.GameObject);
        if (IsAlive(_banner)) Destroy(_banner);
        BannerSpace.Set(this, 0);
    }

    private void ShowPreview(string kind)
    {
        // Cleared first so that the preview is tried once and not again in each frame. The ready
        // flag is then set directly, skipping delay and fill rate, but the show still passes
        // through Refusal, so a cap or the fail switch can stop it. Any kind other than
        // "interstitial" gives the rewarded video.
        PreviewOnStart = null;
        if (kind == "interstitial")
        {
            _interstitialReady = true;
            ShowInterstitial("DefaultInterstitial");
        }
        else
        {
            _rewardedAvailable = true;
            ShowRewardedVideo("DefaultRewardedVideo");
        }
    }

    private static double Now => Time.TimeAsDouble;

    // Notices of this frame wait for the next one; each is raised once.
    private void Post(Action notice)
    {
        _notices.Add((Time.FrameCount, notice));
        IdleSchedule.KeepAwake();
    }

    private void DeliverNotices()
    {
        var frame = Time.FrameCount;
        var due = 0;
        while (due < _notices.Count && _notices[due].Frame < frame) due++;
        if (due == 0) return;
        var batch = _notices.GetRange(0, due);
        _notices.RemoveRange(0, due);
        foreach (var (_, notice) in batch) notice();
    }

    private bool Filled()
    {
        var rate = _settings.FillRate;
        return rate >= 1 || (rate > 0 && Flowerbed.Engine.Core.Random.Value < rate);
    }

    /// <summary>Why a show cannot start now, or none.</summary>
    private AdError? Refusal(string placementName, bool loaded)
    {
        // The first matching reason wins, so the order matters: ShowInterstitial keeps its loaded
        // ad on Busy and NoFill, but gives it up on Capped and ShowFailed.
        if (!_initialized) return Errors.NotInitialised;
        if (Showing != null) return Errors.Busy;
        if (!loaded) return Errors.NoFill;
        if (IsCapped(placementName)) return Errors.Capped;
        if (_settings.FailShow) return Errors.ShowFailed;
        return null;
    }

    private bool IsCapped(string placementName)
    {
        // A placement without an entry in DailyCaps is unlimited. With a cap of 2, the counts 0
        // and 1 pass and 2 is capped; a cap of 0 blocks the first showing.
        if (CapsLiftedForRun || placementName is null || !_settings.DailyCaps.TryGetValue(placementName, out var cap)) return false;
        return ShownToday(placementName) >= cap;
    }

    private void Count(string placementName)
    {
        RollDay();
        _shownToday[placementName] = ShownToday(placementName) + 1;
    }

    // The counts are of one calendar day; a new day starts them from nothing.
    private void RollDay()
    {
        var today = Calendar.Now.Date;
        // Any change of date clears the counts, also a calendar set back. The check runs on
        // access, so no timer is needed at midnight.
        if (today == _countedDay) return;
        _countedDay = today;
        _shownToday.Clear();
    }

    private void Open(AdOverlay overlay)
    {
        _showing = overlay;
        DontDestroyOnLoad(overlay.GameObject);
        var canvas = UiManager.Instance.MainCanvas;
        if (canvas == null) return;
        _blockedGroup = canvas.GameObject.GetComponent<CanvasGroup>() ?? canvas.GameObject.AddComponent<CanvasGroup>();
        _blockedWasInteractable = _blockedGroup.Interactable;
        _blockedGroup.Interactable = false;
    }

    private void CloseOverlay(AdOverlay overlay, Action closedNotice, bool reload)
    {
        if (IsAlive(overlay)) Destroy(overlay.GameObject);
        if (_showing == overlay) _showing = null;
        if (reload && _initialized && _rewardedLoadAt == null && !_rewardedAvailable) _rewardedLoadAt = Now + _settings.LoadDelay;
        // The game's interface comes back in the next frame, so the key that closed the ad
        // does not also reach the window beneath it.
        var group = _blockedGroup;
        var was = _blockedWasInteractable;
        _blockedGroup = null;
        Post(() =>
        {
            if (IsAlive(group)) group!.Interactable = was;
            closedNotice();
        });
    }
}
