using Utils;
using Engine;

namespace Advertising;

/// <summary>The ad network: interstitials and the banner are loaded here.</summary>
public sealed class AdNetworkManager : SceneSingleton<AdNetworkManager>
{
    public int InterstitialRequests { get; private set; }
    public int BannerRequests { get; private set; }

    public override void Init()
    {
        base.Init();
        DontDestroyOnLoad(gameObject);
    }

    public void LoadInterstitial() => InterstitialRequests++;
    public void LoadBanner() => BannerRequests++;
}
