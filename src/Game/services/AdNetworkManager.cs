using Flowerbed.Engine.Core;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Services;

/// <summary>
/// The one component that talks to the ad network: it starts it, forwards the game's load and
/// show requests, and turns the network's notices into five plain events for the game's ad logic.
/// While a rewarded video plays the background music is off; it comes back as the player had it
/// when the video closes, or when the video fails to show.
/// </summary>
public sealed class AdNetworkManager : SceneSingleton<AdNetworkManager>
{
    public const string InterstitialNotAvailableReason = "Interstitial Video is not available now.\nTry later.";

    /// <summary>Ads are off for this run of the application only (the command line's --no-ads); never saved.</summary>
    public static bool AdsOffForRun { get; set; }

    /// <summary>Makes the network the manager talks to, on the manager's object; the desktop's local one by default.</summary>
    public static Func<GameObject, AdsSettings, IAdNetwork> NetworkFactory { get; set; } = DefaultNetwork;

    private IAdNetwork? _network;
    private AdsSettings _settings = AdsSettings.Defaults();
    // The player's music switch from when a rewarded video switched the music off, until the video ends.
    private bool? _noteMusic;

    public event Action<string>? AdRewardRequestSuccess;
    public event Action? AdRewardClosed;
    public event Action? InterstitialVideoSuccess;
    public event Action<string, string>? AdRewardVideoNotAvailable;
    public event Action<string, string>? InterstitialVideoNotAvailable;

    /// <summary>Starts the background music again; the game controller's by default.</summary>
    internal Action StartBackgroundMusic { get; set; } = () => GameController.Instance?.PlayBackgroundMusic();

    public IAdNetwork Network => _network!;
    public AdsSettings Settings => _settings;

    internal static void ResetNetworkFactory() => NetworkFactory = DefaultNetwork;

    public static IAdNetwork DefaultNetwork(GameObject holder, AdsSettings settings)
    {
        var network = holder.AddComponent<LocalAdNetwork>();
        network.Configure(settings);
        return network;
    }

    public override void Init()
    {
        base.Init();
        DontDestroyOnLoad(GameObject);
        _settings = AdsSettings.Load(Application.PersistentDataPath);
        _network = NetworkFactory(GameObject, _settings);
        _network.ValidateIntegration();
        Log.Info("Ad network: starting");
        _network.Init(_settings.AppKey);
        InitEvents();
    }

    public void InitEvents()
    {
        var n = Network;
        n.RewardedVideoRewarded += RewardedVideoOnAdRewardedEvent;
        n.RewardedVideoClosed += RewardedVideoOnAdClosedEvent;
        n.RewardedVideoOpened += () => Log.Info("Rewarded video opened");
        n.RewardedVideoStarted += () => Log.Info("Rewarded video started");
        n.RewardedVideoEnded += () => Log.Info("Rewarded video ended");
        n.RewardedVideoClicked += () => Log.Info("Rewarded video clicked");
        n.RewardedVideoAvailabilityChanged += available => Log.Info($"Rewarded video available: {available}");
        n.RewardedVideoShowFailed += RewardedVideoOnAdShowFailedEvent;

        n.InterstitialReady += () => Log.Info("Interstitial ready");
        n.InterstitialLoadFailed += InterstitialOnAdLoadFailedEvent;
        n.InterstitialOpened += () => Log.Info("Interstitial opened");
        n.InterstitialShowSucceeded += InterstitialOnAdShowSucceededEvent;
        n.InterstitialShowFailed += InterstitialOnAdShowFailedEvent;
        n.InterstitialClosed += () => Log.Info("Interstitial closed");
        n.InterstitialClicked += () => Log.Info("Interstitial clicked");

        n.BannerLoaded += () => Log.Info("Banner loaded");
        n.BannerLoadFailed += error => Log.Info($"Banner failed to load: {error}");
        n.BannerClicked += () => Log.Info("Banner clicked");
    }

    // ---- rewarded videos ----

    /// <summary>Shows a rewarded video under <paramref name="placementName"/>; the end-of-level window and the shop call this.</summary>
    public void ShowRewardVideoWithPlacement(string placementName)
    {
        Network.ClearRewardedVideoServerParams();
        Log.Warning($"show video placement {placementName}");
        ShowRewardVideo(placementName);
    }

    public void ShowRewardVideo(string placement)
    {
        string reason;
        if (!Network.IsRewardedVideoAvailable())
        {
            reason = LocalizationSystem.Localize(TextKeys.Ads.Notify);
        }
        else if (Network.IsRewardedVideoPlacementCapped(placement))
        {
            reason = "RewardedVideoPlacement: " + placement + " is Capped. Try later.";
        }
        else
        {
            Network.ShowRewardedVideo(placement);
            var sound = SoundManager.Instance;
            _noteMusic ??= sound.MusicEnabled;
            sound.MusicEnabled = false;
            return;
        }
        Log.Info($"Rewarded video of {placement} cannot be shown: {reason}");
        Raise(AdRewardVideoNotAvailable, placement, reason, nameof(AdRewardVideoNotAvailable));
    }

    private void RewardedVideoOnAdRewardedEvent(AdPlacementInfo placement)
    {
        Log.Info($"Rewarded video earned {placement.RewardAmount} {placement.RewardName} at {placement.PlacementName}");
        Faults.Raise(AdRewardRequestSuccess, placement.PlacementName, this, nameof(AdRewardRequestSuccess));
    }

    private void RewardedVideoOnAdClosedEvent()
    {
        Log.Info("Rewarded video closed");
        // The reward listeners run before the music comes back.
        Faults.Raise(AdRewardClosed, this, nameof(AdRewardClosed));
        GiveMusicBack();
    }

    private void RewardedVideoOnAdShowFailedEvent(AdError error)
    {
        Log.Info($"Rewarded video failed to show: {error}");
        // No close follows a failed show, so the music is given back here.
        GiveMusicBack();
    }

    private void GiveMusicBack()
    {
        if (_noteMusic is not { } noted) return;
        _noteMusic = null;
        var sound = SoundManager.Instance;
        sound.MusicEnabled = noted;
        if (sound.MusicEnabled) StartBackgroundMusic();
    }

    // ---- interstitials ----

    public void LoadInterstitial()
    {
        Log.Info("Loading an interstitial");
        Network.LoadInterstitial();
    }

    /// <summary>Shows an interstitial under <paramref name="placementName"/>; the end-of-level window calls this.</summary>
    public void ShowInterstitialVideoWithPlacement(string placementName)
    {
        Log.Warning("Show interstitial video placement " + placementName);
        ShowInterstitial(placementName);
    }

    public void ShowInterstitial(string placement)
    {
        string reason;
        if (!Network.IsInterstitialReady())
        {
            reason = InterstitialNotAvailableReason;
        }
        else if (Network.IsInterstitialPlacementCapped(placement))
        {
            reason = "InterstitialVideoPlacement: " + placement + " is Capped. Try later.";
        }
        else
        {
            Network.ShowInterstitial(placement);
            return;
        }
        Log.Info($"Interstitial of {placement} cannot be shown: {reason}");
        Raise(InterstitialVideoNotAvailable, placement, reason, nameof(InterstitialVideoNotAvailable));
    }

    private void InterstitialOnAdLoadFailedEvent(AdError error)
    {
        Log.Info($"Interstitial failed to load: {error}");
        Faults.Raise(InterstitialVideoSuccess, this, nameof(InterstitialVideoSuccess));
    }

    private void InterstitialOnAdShowSucceededEvent()
    {
        Log.Info("Interstitial shown");
        Faults.Raise(InterstitialVideoSuccess, this, nameof(InterstitialVideoSuccess));
    }

    private void InterstitialOnAdShowFailedEvent(AdError error)
    {
        Log.Info($"Interstitial failed to show: {error}");
        Faults.Raise(InterstitialVideoSuccess, this, nameof(InterstitialVideoSuccess));
    }

    // ---- the banner ----

    /// <summary>Loads the standard banner and shows it at the bottom of the window.</summary>
    public void LoadBanner()
    {
        Log.Info("Loading the banner");
        Network.LoadBanner();
        Network.DisplayBanner();
    }

    public void DestroyBanner()
    {
        Log.Info("Removing the banner");
        Network.DestroyBanner();
    }

    /// <summary>The application went to the background or came back.</summary>
    public void OnApplicationPause(bool isPaused)
    {
        Log.Info(isPaused ? "Application paused" : "Application resumed");
        Network.OnApplicationPause(isPaused);
    }

    // Each listener on its own, as the engine raises events: one that throws neither stops the others nor escapes.
    private void Raise(Action<string, string>? handlers, string placement, string reason, string eventName)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            var handler = (Action<string, string>)d;
            try
            {
                handler(placement, reason);
            }
            catch (Exception e)
            {
                Faults.Report(handler.Target as Component ?? this, Hook.EventHandler, e, $"a handler of {eventName}");
            }
        }
    }
}
