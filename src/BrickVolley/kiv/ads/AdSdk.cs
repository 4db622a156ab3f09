using Kiv;

namespace Kiv;

/// <summary>
/// The one object the game talks to for advertising. Until the ad network layer is in place no ad
/// unit exists: no video is ever ready, no interstitial is shown and banners stay hidden.
/// </summary>
public class AdSdk : Singleton<AdSdk>
{
    /// <summary>Interstitials the game has asked for (none is shown yet).</summary>
    public int InterstitialRequests { get; private set; }

    public bool ShowSmartInterstitial(int times, List<string>? exclude)
    {
        InterstitialRequests++;
        return false;
    }

    public bool ShowSmartInterstitial(int times, List<string>? exclude, Callback? afterClose)
    {
        InterstitialRequests++;
        return false;
    }

    public virtual bool IsVideoReady() => false;

    public void ShowRewardedVideo() { }

    public virtual void ShowRewardedVideo(Callback<bool> videoFinishCallback) { }

    public void ShowBanner() { }

    public void HideBanner() { }
}
