/*
 * Hands out ads in two steps. A request takes the next ad from one shared inventory, files it
 * under a fresh response id and gives that id to the caller; a show call looks the id up, waits
 * for the picture and builds the panel from it, or answers an unknown id with onError. Panels hang
 * on one canvas made on first use, whose AdOverlay drives the countdowns. Asynchronous work goes
 * through Answer, Later and Run, with Live around its awaits, so that cancelling one token stops
 * it between steps.
 */
using System.Globalization;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Packages.AdNetwork;

/// <summary>
/// The ad network served by our own house ads, drawn by the game over everything else: a full-screen
/// interstitial whose close button comes after a few seconds, a rewarded "video" (an animated panel
/// that rewards only when it has run to its end), a 320 × 50 banner at the bottom, and native content.
/// Its work starts on a pump of the frame loop and ends with the network: once disposed (a new host
/// starts), downloads under way are aborted and no callback comes any more.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork, IDisposable
{
    public const string NetworkName = "house";

    /// <summary>
    /// Filled by Request and looked up by the show methods. Showing an ad does not remove its
    /// entry, so the same id can be shown again.
    /// </summary>
    private readonly Dictionary<string, HouseAd> _responses = [];
    private readonly Func<string> _inventorySource;
    private readonly CancellationTokenSource _ended = new();
    /// <summary>
    /// Holds the task rather than its result, so requests made while the inventory is still loading
    /// wait for the same load.
    /// </summary>
    private Task<AdInventory>? _inventory;
    private int _lastResponse;
    private GameObject? _root;
    private GameObject? _banner;
    private string? _bannerResponse;
    /// <summary>
    /// Kept apart from the banner itself, so hiding also counts for a banner that is shown later.
    /// </summary>
    private bool _bannerHidden;

    public HouseAdNetwork(string inventorySource) => _inventorySource = () => inventorySource;

    /// <param name="inventorySource">Asked when the ads are first needed, not before.</param>
    public HouseAdNetwork(Func<string> inventorySource) => _inventorySource = inventorySource;

    public HouseAdNetwork(AdInventory inventory)
    {
        // The finished task set below is what Inventory() returns, so this source is not asked for
        // a load.
        _inventorySource = () => inventory.source;
        _inventory = Task.FromResult(inventory);
    }

    /// <summary>Seconds before an interstitial can be closed, for an ad that does not say.</summary>
    public float interstitialCloseDelay { get; set; } = 5f;

    /// <summary>How long the rewarded video runs, for an ad that does not say.</summary>
    public float videoLength { get; set; } = 15f;

    public bool consent { get; private set; }

    public void Initialize(string appKey, Action<string> onSuccess) =>
        Answer(async () =>
        {
            // Success waits for the inventory, so a request made from onSuccess finds it already
            // loaded.
            await Live(Inventory());
            onSuccess(NetworkName);
        });

    public void SetConsent(bool consent) => this.consent = consent;

    public void RequestInterstitial(string zoneId, Action<string> onResponse, Action<string> onError) => Request(zoneId, onResponse, onError);

    public void RequestRewardedVideo(string zoneId, Action<string> onResponse, Action<string> onError) => Request(zoneId, onResponse, onError);

    public void RequestStandardBanner(string zoneId, int size, Action<string> onResponse, Action<string> onError)
    {
        // Refused before Request is reached, so a wrong size takes no ad from the inventory.
        if (size != 1)
        {
            Later(() => onError($"banner size {size} is not served; 1 (320 × 50) is"));
            return;
        }
        Request(zoneId, onResponse, onError);
    }

    public void RequestNativeBanner(string zoneId, Action<string> onResponse, Action<string> onError) => Request(zoneId, onResponse, onError);

    public void ShowInterstitial(string responseId, Action? onOpened, Action? onClosed, Action<string> onError)
    {
        if (!_responses.TryGetValue(responseId, out var ad))
        {
            Later(() => onError($"no ad answers to \"{responseId}\""));
            return;
        }
        Answer(async () =>
        {
            // The picture is awaited before anything is built; if the network ends meanwhile, no
            // half-made panel is left on screen.
            var picture = await Live(PictureOf(ad));
            var panel = FullScreen("Ad Interstitial", ad, picture);
            var close = panel.AddButton("Ad Close", "✕", UIAnchor.TopRight, new Vector2(72, 72), new Vector2(-24, -24), color: new Color(0.1f, 0.1f, 0.1f, 0.85f), fontSize: 36);
            // The close button and the countdown text share the top right corner: the button stays
            // inactive until the countdown's end swaps them.
            close.gameObject.SetActive(false);
            var wait = panel.AddText("Ad Close Wait", "", UIAnchor.TopRight, new Vector2(72, 72), new Vector2(-24, -24), fontSize: 30, color: Color.white);
            close.onClick.AddListener(() =>
            {
                EngineObject.Destroy(panel.gameObject);
                onClosed?.Invoke();
            });
            var delay = ad.Seconds > 0f ? ad.Seconds : interstitialCloseDelay;
            // The text shows whole seconds left, rounded up: with a delay of 5, after 1.2 s f is
            // 0.24, 3.8 s remain and it reads 4. The panel is the owner, so the countdown is
            // dropped once the panel is gone.
            Overlay().Count(panel.gameObject, delay,
                f => wait.text = Math.Ceiling(delay * (1f - f)).ToString(CultureInfo.InvariantCulture),
                () =>
                {
                    wait.gameObject.SetActive(false);
                    close.gameObject.SetActive(true);
                });
            onOpened?.Invoke();
        });
    }

    public void ShowRewardedVideo(string responseId, Action? onOpened, Action? onRewarded, Action? onClosed, Action<string> onError)
    {
        if (!_responses.TryGetValue(responseId, out var ad))
        {
            Later(() => onError($"no ad answers to \"{responseId}\""));
            return;
        }
        Answer(async () =>
        {
            var picture = await Live(PictureOf(ad));
            var panel = FullScreen("Ad Rewarded", ad, picture);
            var progress = panel.AddProgressBar("Ad Progress", UIAnchor.Bottom, new Vector2(900, 16), new Vector2(0, 40), rightToLeft: true);
            // The name must match the one FullScreen gives its picture; the tick below scales this
            // transform.
            var image = panel.transform.Find("Ad Picture")!;
            var skip = panel.AddButton("Ad Skip", "بستن بدون جایزه", UIAnchor.TopRight, new Vector2(260, 64), new Vector2(-24, -24), color: new Color(0.1f, 0.1f, 0.1f, 0.85f), fontSize: 24);
            // Skipping destroys the countdown's owner, so AdOverlay drops the countdown and the
            // caller gets onClosed without onRewarded.
            skip.onClick.AddListener(() =>
            {
                EngineObject.Destroy(panel.gameObject);
                onClosed?.Invoke();
            });
            var length = ad.Seconds > 0f ? ad.Seconds : videoLength;
            Overlay().Count(panel.gameObject, length,
                f =>
                {
                    progress.fillAmount = f;
                    // The "video": the picture breathes while it plays.
                    var scale = 1f + 0.06f * MathF.Sin(f * length * MathF.PI);
                    // f * length is the seconds played, so the sine repeats every 2 s and the
                    // scale swings between 0.94 and 1.06; half a second into a 15 s ad it is at
                    // 1.06.
                    image.localScale = new Vector3(scale, scale, 1f);
                },
                () =>
                {
                    EngineObject.Destroy(panel.gameObject);
                    // The reward comes before the close, so a caller acting on onClosed already
                    // knows whether it was earned.
                    onRewarded?.Invoke();
                    onClosed?.Invoke();
                });
            onOpened?.Invoke();
        });
    }

    public void ShowStandardBanner(string responseId, int horizontal, int vertical, Action? onOpened, Action<string> onError)
    {
        if (!_responses.TryGetValue(responseId, out var ad))
        {
            Later(() => onError($"no ad answers to \"{responseId}\""));
            return;
        }
        Answer(async () =>
        {
            var picture = await Live(PictureOf(ad));
            // One banner at a time: the old one stays up while the new picture loads and is
            // replaced only here.
            if (_banner)
            {
                EngineObject.Destroy(_banner);
            }
            // Only 2 means the bottom; other values put the banner at the top.
            var anchor = vertical == 2 ? UIAnchor.Bottom : UIAnchor.Top;
            var banner = Root().AddPanel("Ad Banner", anchor, new Vector2(320, 50), Vector2.Zero, new Color(0.97f, 0.97f, 0.97f), 4f);
            banner.AddRawImage("Ad Picture", UIAnchor.Left, new Vector2(80, 46), new Vector2(2, 0), picture);
            banner.AddText("Ad Title", ad.Title, UIAnchor.Stretch, new Vector2(-170, 0), new Vector2(-45, 0), fontSize: 15, color: new Color(0.1f, 0.1f, 0.1f));
            banner.AddButton("Ad Call To Action", ad.CallToAction, UIAnchor.Right, new Vector2(84, 40), new Vector2(-3, 0), () => Application.OpenURL(ad.Link), fontSize: 16);
            _banner = banner.gameObject;
            _bannerResponse = responseId;
            // A banner that arrives after HideStandardBanner starts inactive and waits for
            // DisplayStandardBanner.
            _banner.SetActive(!_bannerHidden);
            onOpened?.Invoke();
        });
    }

    public void DisplayStandardBanner()
    {
        _bannerHidden = false;
        if (_banner)
        {
            _banner!.SetActive(true);
        }
    }

    public void HideStandardBanner()
    {
        _bannerHidden = true;
        if (_banner)
        {
            _banner!.SetActive(false);
        }
    }

    public void DestroyStandardBanner(string? responseId)
    {
        // Only the id of the banner on screen removes it. If "menu-2" has replaced "menu-1",
        // destroying "menu-1" leaves the newer banner alone.
        if (responseId is null || responseId != _bannerResponse || !_banner)
        {
            return;
        }
        EngineObject.Destroy(_banner);
        _banner = null;
        _bannerResponse = null;
    }

    public void ShowNativeBanner(string responseId, Behaviour host, Action<NativeAd> onOpened, Action<string> onError)
    {
        if (!_responses.TryGetValue(responseId, out var ad))
        {
            Later(() => onError($"no ad answers to \"{responseId}\""));
            return;
        }
        Answer(async () =>
        {
            var picture = await Live(PictureOf(ad));
            // The host may have been destroyed while the picture loaded; its content is then not
            // delivered.
            if (host)
            {
                onOpened(new NativeAd(ad, picture));
            }
        });
    }

    /// <summary>The ad shown under a response; none for an unknown one.</summary>
    public HouseAd? AdOf(string responseId) => _responses.GetValueOrDefault(responseId);

    private void Request(string zoneId, Action<string> onResponse, Action<string> onError)
    {
        Answer(async () =>
        {
            var inventory = await Live(Inventory());
            // Next() giving null means there is nothing to serve; no id is used up and the caller
            // gets onError.
            if (inventory.Next() is not { } ad)
            {
                onError("no ad to fill the zone " + zoneId);
                return;
            }
            // One counter serves all zones, so ids do not repeat: a first ad for "menu" is
            // "menu-1" and the next, for "shop", is "shop-2".
            var id = string.Create(CultureInfo.InvariantCulture, $"{zoneId}-{++_lastResponse}");
            // Stored before onResponse runs, so the callback can show the ad straight away.
            _responses[id] = ad;
            onResponse(id);
        });
    }

    /// <summary>
    /// The source is asked here, on first need, so a value set after construction but before the
    /// first request still counts.
    /// </summary>
    private Task<AdInventory> Inventory() => _inventory ??= AdInventory.LoadAsync(_inventorySource(), _ended.Token);

    private async Task<Texture2D> PictureOf(HouseAd ad) => await (await Inventory()).PictureAsync(ad, _ended.Token);

    // What a task of the network gives, unless the network ended while it ran.
    private async Task<T> Live<T>(Task<T> task)
    {
        var result = await task;
        // A task may finish just as the network ends; this check stops the caller from going on
        // with its result. Run swallows the exception.
        _ended.Token.ThrowIfCancellationRequested();
        return result;
    }

    /// <summary>
    /// The common ground of both full-screen ads; each caller adds its own close or skip button.
    /// The call to action opens the link and leaves the panel up.
    /// </summary>
    private Image FullScreen(string name, HouseAd ad, Texture2D picture)
    {
        var panel = Root().AddPanel(name, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.06f, 0.09f, 0.97f), 0f);
        panel.AddRawImage("Ad Picture", UIAnchor.Center, new Vector2(720, 360), new Vector2(0, 90), picture);
        panel.AddText("Ad Title", ad.Title, UIAnchor.Center, new Vector2(1000, 64), new Vector2(0, -140), fontSize: 40, color: Color.white);
        panel.AddText("Ad Text", ad.Text, UIAnchor.Center, new Vector2(1000, 90), new Vector2(0, -215), fontSize: 26, color: new Color(0.85f, 0.87f, 0.9f));
        panel.AddButton("Ad Call To Action", ad.CallToAction, UIAnchor.Center, new Vector2(320, 72), new Vector2(0, -300), () => Application.OpenURL(ad.Link), fontSize: 28);
        return panel;
    }

    // One canvas above every scene's own, kept across scene loads.
    private Canvas Root()
    {
        // The truth test also fails for a canvas that has been destroyed, in which case a new one
        // is built.
        if (_root && _root!.GetComponent<Canvas>() is { } canvas)
        {
            return canvas;
        }
        canvas = UIBuilder.CreateCanvas("Ad Canvas", sortingOrder: 30000);
        canvas.gameObject.tag = "Untagged";
        // Overlay() counts on this component being there, so it has to be added wherever the
        // canvas is made.
        canvas.gameObject.AddComponent<AdOverlay>();
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        _root = canvas.gameObject;
        return canvas;
    }

    private AdOverlay Overlay() => Root().GetComponent<AdOverlay>()!;

    /// <summary>Ends the network with its host: what it downloads is aborted, and no callback of its comes any more.</summary>
    public void Dispose() => _ended.Cancel();

    // Callbacks come on a later pump of the main thread, never inside the call that asked.
    private void Later(Action action) => MainThreadContext.Run(() =>
    {
        // Checked when the action runs, not when it is queued, so one queued before Dispose is
        // dropped too.
        if (!_ended.IsCancellationRequested)
        {
            action();
        }
    });

    // The work starts on a pump of the frame loop, so its awaits come back there too.
    private void Answer(Func<Task> work) => Later(() => _ = Run(work));

    private async Task Run(Func<Task> work)
    {
        // Answer discards this task, so an exception not caught here would go unseen, including
        // one thrown by a caller's callback. Cancellation is silent only once the network has
        // ended; otherwise it is logged like other failures.
        try
        {
            await work();
        }
        catch (OperationCanceledException) when (_ended.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
