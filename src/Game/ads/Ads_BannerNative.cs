/*
 * Requests a native ad, shows it in the game's own panel and later reveals a close button.
 * Enabling the component starts ShowBanner, which leads through initialisation to Request, then
 * Display, then Opened. One AdRequestContext goes along the chain, carrying the response id and
 * the tries left. The panel and its widgets are assigned from outside, and those left unset are
 * skipped.
 */
using System.Collections;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Packages.AdNetwork;

namespace Khiaban.Game.ads;

/// <summary>A native banner: the network's texts and picture in a panel of the game's own, with a close button after a delay.</summary>
public class Ads_BannerNative : Behaviour
{
    public float DelayForCLoseButton = 3.0f;
    public GameObject? Pannel;
    public Button? CloseAdButton;
    public Text? adHeadLine;
    public Text? adDescripton;
    public Text? adButtonText;
    public RawImage? adImage;
    /// <summary>
    /// Nothing in this class clears it, so while it is true each enabling asks for a new ad.
    /// </summary>
    public bool FirstShow = true;

    protected override void Start()
    {
        CloseAdButton?.onClick.AddListener(() => Pannel?.SetActive(false));
    }

    protected override void OnEnable()
    {
        if (FirstShow)
        {
            ShowBanner();
        }
    }

    public void ShowBanner()
    {
        if (AdsSettings.IsAdOff())
        {
            return;
        }
        var context = new AdRequestContext();
        Ads_Initilizer.Initilize(() => Request(context), null);
    }

    /// <summary>
    /// A retry passes the same context on, so the tries keep counting down instead of starting
    /// over.
    /// </summary>
    private void Request(AdRequestContext context) =>
        AdSdk.network.RequestNativeBanner(AdsSettings.NativeBannerZoneID,
            id =>
            {
                // Refills the tries, so display gets its own allowance: with a limit of 5, up to
                // six attempts at the request and six at showing.
                context.Answered();
                context.ResponseId = id;
                Display(context);
            },
            _ => context.Failed(() => Request(context)));

    private void Display(AdRequestContext context)
    {
        // The answer or a retry can come after this component was destroyed with its scene; the
        // chain then ends here.
        if (!this)
        {
            return;
        }
        AdSdk.network.ShowNativeBanner(context.ResponseId, this, Opened, _ => context.Failed(() => Display(context)));
    }

    private void Opened(NativeAd ad)
    {
        Pannel?.SetActive(true);
        if (adHeadLine)
        {
            adHeadLine!.text = ad.title;
        }
        if (adButtonText)
        {
            adButtonText!.text = ad.callToAction;
        }
        if (adDescripton)
        {
            adDescripton!.text = ad.description;
        }
        if (adImage)
        {
            adImage!.texture = ad.landscapeBanner;
            ad.RegisterImageView(adImage.gameObject);
        }
        if (adHeadLine)
        {
            ad.RegisterHeadlineView(adHeadLine!.gameObject);
        }
        if (adButtonText)
        {
            ad.RegisterCallToActionView(adButtonText!.gameObject);
        }
        if (adDescripton)
        {
            ad.RegisterBodyView(adDescripton!.gameObject);
        }
        if (DelayForCLoseButton <= 0f)
        {
            ShowCloseButton();
        }
        else
        {
            // The wait is in real time, so a paused or slowed game clock does not hold the button
            // back.
            StartCoroutine(WaitForCloseButton());
        }
    }

    private IEnumerator WaitForCloseButton()
    {
        yield return new WaitForSecondsRealtime(DelayForCLoseButton);
        ShowCloseButton();
    }

    private void ShowCloseButton()
    {
        if (CloseAdButton)
        {
            CloseAdButton!.gameObject.SetActive(true);
        }
    }
}
