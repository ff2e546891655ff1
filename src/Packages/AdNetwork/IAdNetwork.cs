using Khiaban.Engine;

namespace Khiaban.Packages.AdNetwork;

/// <summary>
/// The ad SDK's operations. Every request is answered by exactly one of its two callbacks, on the main
/// thread, never inside the call itself.
/// </summary>
public interface IAdNetwork
{
    void Initialize(string appKey, Action<string> onSuccess);

    void SetConsent(bool consent);

    void RequestInterstitial(string zoneId, Action<string> onResponse, Action<string> onError);

    void ShowInterstitial(string responseId, Action? onOpened, Action? onClosed, Action<string> onError);

    void RequestRewardedVideo(string zoneId, Action<string> onResponse, Action<string> onError);

    /// <summary><paramref name="onRewarded"/> only when the video has run to its end.</summary>
    void ShowRewardedVideo(string responseId, Action? onOpened, Action? onRewarded, Action? onClosed, Action<string> onError);

    /// <param name="size">1 is the 320 × 50 banner.</param>
    void RequestStandardBanner(string zoneId, int size, Action<string> onResponse, Action<string> onError);

    /// <param name="horizontal">Placement value; 2 is the bottom (or the middle, across).</param>
    void ShowStandardBanner(string responseId, int horizontal, int vertical, Action? onOpened, Action<string> onError);

    void DisplayStandardBanner();

    void HideStandardBanner();

    /// <summary>Nothing for none or for an id that has no banner.</summary>
    void DestroyStandardBanner(string? responseId);

    void RequestNativeBanner(string zoneId, Action<string> onResponse, Action<string> onError);

    /// <param name="host">Runs the network's own timed work; it stops with the host.</param>
    void ShowNativeBanner(string responseId, Behaviour host, Action<NativeAd> onOpened, Action<string> onError);
}
