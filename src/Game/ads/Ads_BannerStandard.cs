using Khiaban.Engine;
using Khiaban.Packages.AdNetwork;

namespace Khiaban.Game.ads;

/// <summary>The network's 320 × 50 banner at the bottom of the screen, hidden, shown and removed with this object.</summary>
public class Ads_BannerStandard : Behaviour
{
    public string? ResponseId;

    protected override void Start() => RequestStandardBanner();

    protected override void OnEnable() => AdSdk.network.DisplayStandardBanner();

    protected override void OnDisable() => AdSdk.network.HideStandardBanner();

    protected override void OnDestroy() => AdSdk.network.DestroyStandardBanner(ResponseId);

    public void RequestStandardBanner()
    {
        if (AdsSettings.IsAdOff())
        {
            return;
        }
        var context = new AdRequestContext();
        Ads_Initilizer.Initilize(() => Request(context), null);
    }

    private void Request(AdRequestContext context) =>
        AdSdk.network.RequestStandardBanner(AdsSettings.StandardBannerZoneID, 1,
            id =>
            {
                // A banner that arrives after its scene has gone would stay over the next one.
                if (!this)
                {
                    AdSdk.network.DestroyStandardBanner(id);
                    return;
                }
                context.Answered();
                Display(context, id);
                ResponseId = id;
            },
            _ => context.Failed(() => Request(context)));

    private void Display(AdRequestContext context, string id) =>
        AdSdk.network.ShowStandardBanner(id, 2, 2, null, _ => context.Failed(() => Display(context, id)));
}
