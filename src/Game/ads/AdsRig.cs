using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.ads;

/// <summary>Where the ads sit in the scenes: the garage's banner and arrival interstitial, the loading screen's native banner, the fuel panel's video.</summary>
public static class AdsRig
{
    public const string GarageAds = "Garage Ads";
    public const string NativePanel = "Native Ad";
    public const string NativeClose = "Native Ad Close";
    public const string FuelAdButton = "Fuel Ad";
    public const string FuelAdText = "پر کردن باک با دیدن تبلیغ";
    public const string AdsToggleText = "نمایش تبلیغات";

    /// <summary>The garage's ad start-up and its banner, and an interstitial when the player has just come back from the city.</summary>
    public static void Garage()
    {
        var holder = new GameObject(GarageAds);
        holder.AddComponent<Ads_Initilizer>();
        holder.AddComponent<Ads_BannerStandard>();
        holder.AddComponent<Ads_InterstitialAd>().ShowAdOnStart = AdPlacement.TakeArrivalFromCity();
    }

    /// <summary>A native banner along the bottom of <paramref name="canvas"/>; it opens when its ad has come.</summary>
    public static Ads_BannerNative NativeBanner(Component canvas)
    {
        var banner = canvas.gameObject.AddComponent<Ads_BannerNative>();
        var panel = canvas.AddPanel(NativePanel, UIAnchor.Bottom, new Vector2(980f, 210f), new Vector2(0f, 30f), new Color(0.12f, 0.13f, 0.17f, 0.95f), 20f);
        banner.Pannel = panel.gameObject;
        banner.adImage = panel.AddRawImage("Native Ad Image", UIAnchor.Left, new Vector2(340f, 170f), new Vector2(20f, 0f));
        banner.adHeadLine = panel.AddText("Native Ad Headline", "", UIAnchor.TopRight, new Vector2(580f, 60f), new Vector2(-24f, -14f), 36f, TextAnchor.MiddleRight, Color.white);
        banner.adDescripton = panel.AddText("Native Ad Body", "", UIAnchor.TopRight, new Vector2(580f, 70f), new Vector2(-24f, -74f), 26f, TextAnchor.MiddleRight, new Color(0.82f, 0.84f, 0.88f));
        var action = panel.AddPanel("Native Ad Action", UIAnchor.BottomRight, new Vector2(240f, 56f), new Vector2(-24f, 14f), UIBuilder.theme.buttonColor, 14f);
        banner.adButtonText = action.AddText("Label", "", UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, 28f);
        var close = panel.AddButton(NativeClose, "✕", UIAnchor.TopLeft, new Vector2(52f, 52f), new Vector2(-14f, 14f), color: new Color(0.05f, 0.05f, 0.05f, 0.9f), fontSize: 28f);
        banner.CloseAdButton = close;
        close.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        return banner;
    }

    /// <summary>The fuel panel's rewarded video; <paramref name="reward"/> runs when it has been watched.</summary>
    public static GameObject FuelVideoButton(Component parent, Vector2 position, Vector2 size, Action reward)
    {
        var button = parent.AddButton(FuelAdButton, FuelAdText, UIAnchor.Top, size, position, color: new Color(0.25f, 0.4f, 0.75f), fontSize: 34f);
        button.gameObject.AddComponent<Ads_RewardAd>().RewardEvent.AddPersistentListener(reward);
        return button.gameObject;
    }

    /// <summary>The settings' switch: ticked while ads are shown.</summary>
    public static Toggle AdsSwitch(Component panel, Vector2 position) =>
        panel.AddToggle("Settings Ads", AdsToggleText, UIAnchor.TopRight, new Vector2(520f, 60f), position,
            isOn: !AdsSettings.IsAdOff(), onValueChanged: on => AdsSettings.SetAdOff(!on));
}
