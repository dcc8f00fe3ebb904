using Flowerbed.Engine.Core;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Services;

namespace Game.Tests.Ads;

/// <summary>
/// The game started with an ads.json of the test's choosing, and a record of what the ad layer
/// did: the game events of the ad logic, the manager's not-available events, the watched-ad
/// analytics events, the background music's restarts and every log line.
/// </summary>
internal sealed class AdGame : IDisposable
{
    public const double LoadTime = AdsSettings.DefaultLoadDelay + 0.2;

    private readonly string _dataDir;
    private readonly List<Action> _unsubscribe = new();

    public GameFixture Game { get; }
    public LogCapture Log { get; }
    public MovableClock Clock { get; } = new(new DateTime(2025, 6, 10, 12, 0, 0));
    /// <summary>Game events and not-available events, in order: "DoublingRewards", "RewardNotAvailable SkinWindowVideo | reason", ...</summary>
    public List<string> Events { get; } = new();
    public List<string> WatchedAds { get; } = new();
    public int MusicStarts { get; private set; }

    public AdNetworkManager Manager => AdNetworkManager.Instance;
    public LocalAdNetwork Network => (LocalAdNetwork)Manager.Network;
    public bool MusicEnabled => SoundManager.Instance.MusicEnabled;

    private AdGame(string? adsJson, bool adsOffForRun)
    {
        _dataDir = GameFixture.NewTempDir("flowerbed-ads");
        if (adsJson != null) File.WriteAllText(AdsSettings.PathIn(_dataDir), adsJson);
        Log = new LogCapture();
        Calendar.Clock = Clock;
        AdNetworkManager.AdsOffForRun = adsOffForRun;
        Game = GameFixture.Start(_dataDir);
        AnalyticsController.Sink = new Sink(WatchedAds);
        Manager.StartBackgroundMusic = () => MusicStarts++;

        Listen(h => AdWrapper.DoublingRewards += h, h => AdWrapper.DoublingRewards -= h, "DoublingRewards");
        Listen(h => AdWrapper.SkinWindowAdStars += h, h => AdWrapper.SkinWindowAdStars -= h, "SkinWindowAdStars");
        Listen(h => AdWrapper.GiftWindowAdSkin += h, h => AdWrapper.GiftWindowAdSkin -= h, "GiftWindowAdSkin");
        Listen(h => AdWrapper.SkipLevel += h, h => AdWrapper.SkipLevel -= h, "SkipLevel");
        Listen(h => AdWrapper.SkipAdReward += h, h => AdWrapper.SkipAdReward -= h, "SkipAdReward");
        Manager.AdRewardVideoNotAvailable += (p, r) => Events.Add($"RewardNotAvailable {p} | {r}");
        Manager.InterstitialVideoNotAvailable += (p, r) => Events.Add($"InterstitialNotAvailable {p} | {r}");
    }

    public static AdGame Start(string? adsJson = null, bool musicOn = true, bool adsOffForRun = false)
    {
        var game = new AdGame(adsJson, adsOffForRun);
        SoundManager.Instance.MusicEnabled = musicOn;
        return game;
    }

    /// <summary>Starts the game and waits until the first rewarded video has loaded.</summary>
    public static AdGame StartLoaded(string? adsJson = null, bool musicOn = true)
    {
        var game = Start(adsJson, musicOn);
        game.Game.Step(LoadTime);
        Assert.True(game.Network.IsRewardedVideoAvailable());
        return game;
    }

    private void Listen(Action<Action> add, Action<Action> remove, string name)
    {
        Action handler = () => Events.Add(name);
        add(handler);
        _unsubscribe.Add(() => remove(handler));
    }

    public void Dispose()
    {
        foreach (var u in _unsubscribe) u();
        Game.Dispose();
        Log.Dispose();
        AdNetworkManager.AdsOffForRun = false;
        LocalAdNetwork.PreviewOnStart = null;
        Calendar.Clock = new SystemClock();
        AnalyticsController.ResetForTests();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    public sealed class MovableClock(DateTime now) : IClock
    {
        public DateTime Now { get; set; } = now;
    }

    private sealed class Sink(List<string> watched) : IAnalyticsSink
    {
        public void LogEvent(string eventName, AnalyticsParameters parameters)
        {
            if (eventName == AnalyticsController.WatchedAdEvent)
                watched.Add(parameters.Items.Single(p => p.Name == "placement").Text!);
        }
    }
}
