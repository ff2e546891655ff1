using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Packages.AdNetwork;

/// <summary>
/// A native ad's content, laid out by the game. The game registers its parts; a click on a registered
/// part opens the ad's link, and the ad counts a view once its parts are registered.
/// </summary>
public sealed class NativeAd
{
    private readonly HashSet<string> _registered = [];

    public NativeAd(HouseAd ad, Texture2D landscapeBanner)
    {
        this.ad = ad;
        this.landscapeBanner = landscapeBanner;
    }

    public HouseAd ad { get; }
    public string title => ad.Title;
    public string description => ad.Text;
    public string callToAction => ad.CallToAction;
    public Texture2D landscapeBanner { get; }

    public int views { get; private set; }
    public int clicks { get; private set; }

    /// <summary>Which parts are registered: "image", "headline", "call to action", "body".</summary>
    public IReadOnlyCollection<string> registered => _registered;

    public void RegisterImageView(GameObject view) => Register("image", view);

    public void RegisterHeadlineView(GameObject view) => Register("headline", view);

    public void RegisterCallToActionView(GameObject view) => Register("call to action", view);

    public void RegisterBodyView(GameObject view) => Register("body", view);

    /// <summary>What a click on a registered part does.</summary>
    public void Click()
    {
        clicks++;
        Application.OpenURL(ad.Link);
    }

    private void Register(string part, GameObject view)
    {
        if (view is null || !view)
        {
            Debug.LogWarning($"NativeAd: no object to register as the {part} of \"{ad.Title}\".");
            return;
        }
        if (_registered.Count == 0)
        {
            views++;
        }
        _registered.Add(part);
        var button = view.GetComponent<Button>() ?? view.AddComponent<Button>();
        if (button.targetGraphic is null && view.GetComponent<Graphic>() is { } graphic)
        {
            button.targetGraphic = graphic;
        }
        button.onClick.AddListener(Click);
    }
}
