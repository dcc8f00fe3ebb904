namespace Flowerbed.Game.Services;

/// <summary>What a rewarded video's reward notice carries: the placement it was shown under and the reward set up for it.</summary>
public readonly record struct AdPlacementInfo(string PlacementName, string RewardName, int RewardAmount);

/// <summary>Why the network could not load or show an ad.</summary>
public readonly record struct AdError(int Code, string Description)
{
    public override string ToString() => $"{Code}: {Description}";
}

/// <summary>
/// The ad mediation service as the game uses it: rewarded videos and interstitials by placement
/// name, one banner at the bottom of the window, and the notices they send back. Every notice is
/// raised on the main thread, in a frame after the call that caused it.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Checks the set-up of the service and logs what it finds.</summary>
    void ValidateIntegration();

    /// <summary>Starts the service with the application key; nothing loads or shows before.</summary>
    void Init(string appKey);

    /// <summary>The application went to the background (true) or came back (false).</summary>
    void OnApplicationPause(bool isPaused);

    // ---- rewarded videos: loaded by the service itself, shown by placement ----

    bool IsRewardedVideoAvailable();
    bool IsRewardedVideoPlacementCapped(string placementName);
    void ShowRewardedVideo(string placementName);
    /// <summary>Forgets the parameters that would be passed to the reward server with the next video.</summary>
    void ClearRewardedVideoServerParams();

    event Action<AdPlacementInfo>? RewardedVideoRewarded;
    event Action? RewardedVideoClosed;
    event Action? RewardedVideoOpened;
    event Action? RewardedVideoStarted;
    event Action? RewardedVideoEnded;
    event Action? RewardedVideoClicked;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action<AdError>? RewardedVideoShowFailed;

    // ---- interstitials: loaded on request, then shown by placement ----

    void LoadInterstitial();
    bool IsInterstitialReady();
    bool IsInterstitialPlacementCapped(string placementName);
    void ShowInterstitial(string placementName);

    event Action? InterstitialReady;
    event Action<AdError>? InterstitialLoadFailed;
    event Action? InterstitialOpened;
    event Action? InterstitialShowSucceeded;
    event Action<AdError>? InterstitialShowFailed;
    event Action? InterstitialClosed;
    event Action? InterstitialClicked;

    // ---- the banner: the service's standard size, at the bottom of the window ----

    void LoadBanner();
    void DisplayBanner();
    void DestroyBanner();

    event Action? BannerLoaded;
    event Action<AdError>? BannerLoadFailed;
    event Action? BannerClicked;
}
