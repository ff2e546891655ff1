/*
 * Requests a full-screen ad and shows it as soon as its id arrives, carrying one AdRequestContext
 * from ShowVideo through Request to Display so that both steps share the id and the failure
 * handling.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Packages.AdNetwork;

namespace Khiaban.Game.ads;

/// <summary>A full-screen ad when its scene starts (<see cref="ShowAdOnStart"/>) or its button is pressed.</summary>
public class Ads_InterstitialAd : Behaviour
{
    public bool ShowAdOnStart;

    protected override void Start()
    {
        GetComponent<Button>()?.onClick.AddListener(ShowVideo);
        if (ShowAdOnStart)
        {
            ShowVideo();
        }
    }

    public static void ShowVideo()
    {
        if (AdsSettings.IsAdOff())
        {
            return;
        }
        var context = new AdRequestContext();
        Ads_Initilizer.Initilize(() => Request(context), null);
    }

    private static void Request(AdRequestContext context) =>
        AdSdk.network.RequestInterstitial(AdsSettings.InterstitialZoneID,
            id =>
            {
                context.Answered();
                // Must precede Display, which reads the id from the context.
                context.ResponseId = id;
                Display(context);
            },
            _ => context.Failed(() => Request(context)));

    /// <summary>
    /// A failed show hands Failed a callback that shows the same id again, without a new request.
    /// </summary>
    private static void Display(AdRequestContext context) =>
        AdSdk.network.ShowInterstitial(context.ResponseId, null, null, _ => context.Failed(() => Display(context)));
}
