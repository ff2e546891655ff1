using Khiaban.Engine;
using Khiaban.Game.ui;
using Khiaban.Packages.AdNetwork;

namespace Khiaban.Game.ads;

/// <summary>Makes sure the ad network is initialised before any ad is asked for.</summary>
public class Ads_Initilizer : Behaviour
{
    /// <summary>Set by the network's own success callback, and only there.</summary>
    public static bool Initilized;

    protected override void Start() => Initilize(null, null);

    public static void Initilize(Action? successaction, Action? failedaction)
    {
        if (Initilized)
        {
            successaction?.Invoke();
            return;
        }
        ApplicationOptions.CheckInternetConnection(() =>
        {
            var network = AdSdk.network;
            network.Initialize(AdsSettings.AD_APP_KEY, _ => Initilized = true);
            network.SetConsent(true);
            successaction?.Invoke();
        }, failedaction, AdsSettings.NetworkAddress);
    }
}
