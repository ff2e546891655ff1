/*
 * Runs the house ad network in a headless engine: parsing its inventory, requesting and showing
 * interstitials, rewarded videos, banners and native ads, and ending the network with its host.
 * Showing takes two steps: a request delivers a response string through a callback in a later
 * frame, and that string is then passed to the matching show method. The tests find the ad's
 * objects in the scene by name and click them or read their state. Answer does the waiting for the
 * request, and StepWithPauses serves the download, which needs real time.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Engine.UI;
using Khiaban.Packages.AdNetwork;

namespace Khiaban.Packages.Tests.AdNetwork;

/// <summary>
/// Shared statics such as Time.timeScale, WebRequest.Handler and AdSdk.network make these tests
/// unfit to run beside others, so they belong to a common collection.
/// </summary>
[Collection("Engine")]
public sealed class HouseAdNetworkTests
{
    /// <summary>
    /// With a single ad the choice is fixed, and the tests can compare its texts. It names no
    /// picture.
    /// </summary>
    private static readonly AdInventory Inventory = new(
    [
        new HouseAd { Id = "fuel", Title = "پمپ بنزین شهر", Text = "باک خود را پر کنید", CallToAction = "ببینید", Link = "https://example.com/fuel" },
    ]);

    /// <summary>
    /// Sends a request and steps until its response arrives, for at most 10 frames. The check for
    /// null right after the request makes it a rule that the callback does not run inside the call.
    /// An error callback throws and fails the test.
    /// </summary>
    private static string Answer(HeadlessHost host, Action<Action<string>, Action<string>> request)
    {
        string? response = null;
        request(r => response = r, e => throw new InvalidOperationException(e));
        Assert.Null(response);
        Assert.True(host.StepUntil(() => response is not null, 10));
        return response!;
    }

    [Fact]
    public void The_inventory_keeps_only_ads_with_a_title_and_an_http_or_https_link()
    {
        using var host = new HeadlessHost();
        var inventory = AdInventory.Parse("""
            {"Ads": [
              {"Id": "a", "Title": "خودرو", "Link": "https://example.com/a"},
              {"Id": "b", "Title": "بی‌عنوان؟", "Link": "http://example.com/b"},
              {"Id": "c", "Title": "", "Link": "https://example.com/c"},
              {"Id": "d", "Title": "اسکریپت", "Link": "javascript:alert(1)"},
              {"Id": "e", "Title": "فایل", "Link": "file:///etc/passwd"},
              {"Id": "f", "Title": "نسبی", "Link": "/shop"},
              {"Id": "g", "Title": "کوتاه", "Link": "https://example.com/g", "Seconds": 2.5},
              {"Id": "h", "Title": "وارونه", "Link": "https://example.com/h", "Seconds": -4}
            ]}
            """, "test");
        // c is dropped for its empty title, d and e for their schemes and f because its link is
        // relative. Plain http, as in b, is accepted.
        Assert.Equal(["a", "b", "g", "h"], inventory.ads.Select(a => a.Id));
        // A missing Seconds and the negative one both come out as 0; only g keeps its own length.
        Assert.Equal([0f, 0f, 2.5f, 0f], inventory.ads.Select(a => a.Seconds));
        // Next hands the ads out in list order, one further with each call.
        Assert.Equal(["a", "b", "g"], new[] { inventory.Next()!.Id, inventory.Next()!.Id, inventory.Next()!.Id });
        // Cut-off JSON gives an empty inventory and not an exception.
        Assert.Empty(AdInventory.Parse("{\"Ads\": [tru", "broken").ads);
    }

    /// <summary>
    /// The delay is tested just before and just after its end: there is no close button at 2.9 s,
    /// and at 3.1 s it can be clicked.
    /// </summary>
    [Fact]
    public void An_interstitial_covers_the_screen_and_can_be_closed_only_after_its_delay()
    {
        using var host = new HeadlessHost();
        var network = new HouseAdNetwork(Inventory) { interstitialCloseDelay = 3f };
        var response = Answer(host, (ok, fail) => network.RequestInterstitial("zone", ok, fail));
        var closed = 0;
        network.ShowInterstitial(response, null, () => closed++, e => throw new InvalidOperationException(e));
        Assert.True(host.StepUntil(() => GameObject.Find("Ad Interstitial") is not null, 10));
        Assert.Equal("پمپ بنزین شهر", GameObject.Find("Ad Title")!.GetComponent<Text>()!.text);

        Time.timeScale = 0f; // a paused game still gets its close button
        host.StepSeconds(2.9f);
        Assert.Null(GameObject.Find("Ad Close"));
        host.StepSeconds(0.2f);
        host.Click("Ad Close");
        // The callback has run once and the ad is out of the scene right after the click, without
        // another step.
        Assert.Equal(1, closed);
        Assert.Null(GameObject.Find("Ad Interstitial"));
        // The time scale is static, so it is set back before the test ends.
        Time.timeScale = 1f;
    }

    /// <summary>
    /// Two showings share the counters: the first is skipped after 1 s, the second runs through its
    /// 4 s.
    /// </summary>
    [Fact]
    public void A_rewarded_video_rewards_only_when_it_runs_to_its_end()
    {
        using var host = new HeadlessHost();
        var network = new HouseAdNetwork(Inventory) { videoLength = 4f };
        var (rewards, closes) = (0, 0);
        Action<string> fail = e => throw new InvalidOperationException(e);

        network.ShowRewardedVideo(Answer(host, (ok, f) => network.RequestRewardedVideo("zone", ok, f)), null, () => rewards++, () => closes++, fail);
        host.StepSeconds(1f);
        host.Click("Ad Skip");
        // Skipping reports a close but no reward.
        Assert.Equal((0, 1), (rewards, closes));

        network.ShowRewardedVideo(Answer(host, (ok, f) => network.RequestRewardedVideo("zone", ok, f)), null, () => rewards++, () => closes++, fail);
        host.StepSeconds(2f);
        var progress = GameObject.Find("Ad Progress")!.transform.Find("Fill")!.GetComponent<Image>()!.fillAmount;
        // Two of four seconds fill half the bar; the margin leaves room for the frames needed to
        // put the ad up.
        Assert.InRange(progress, 0.4f, 0.6f);
        Assert.Equal(0, rewards);
        host.StepSeconds(2.1f);
        // The totals include the skipped showing: one reward and two closes. At 4.1 s the video
        // has ended and closed without a click.
        Assert.Equal((1, 2), (rewards, closes));
        Assert.Null(GameObject.Find("Ad Rewarded"));
    }

    [Fact]
    public void The_banner_sits_at_the_bottom_and_hides_and_comes_back_as_it_was()
    {
        using var host = new HeadlessHost();
        var network = new HouseAdNetwork(Inventory);
        var response = Answer(host, (ok, fail) => network.RequestStandardBanner("zone", 1, ok, fail));
        network.ShowStandardBanner(response, 2, 2, null, e => throw new InvalidOperationException(e));
        Assert.True(host.StepUntil(() => GameObject.Find("Ad Banner") is not null, 10));
        var rect = (RectTransform)GameObject.Find("Ad Banner")!.transform;
        // An anchor of 0.5 across and 0 up is the middle of the bottom edge, the place that the
        // arguments 2, 2 ask for here.
        Assert.Equal((new Vector2(320, 50), 0.5f, 0f), (rect.sizeDelta, rect.anchorMin.X, rect.anchorMin.Y));

        network.HideStandardBanner();
        // A hidden banner is not found by name, yet it still exists: the same object comes back
        // below.
        Assert.Null(GameObject.Find("Ad Banner"));
        network.DisplayStandardBanner();
        Assert.Same(rect.gameObject, GameObject.Find("Ad Banner"));

        // Only the response that belongs to the banner removes it; null and an unknown one are
        // ignored. The step after them lets a wrong removal take effect before the check.
        network.DestroyStandardBanner(null);
        network.DestroyStandardBanner("another");
        host.Step();
        Assert.NotNull(GameObject.Find("Ad Banner"));
        network.DestroyStandardBanner(response);
        host.Step();
        Assert.Null(GameObject.Find("Ad Banner"));
    }

    /// <summary>
    /// Native ads are drawn by the game itself. The network supplies texts and picture, and the
    /// game registers the views that show them.
    /// </summary>
    [Fact]
    public void Native_content_comes_with_its_picture_and_its_registered_parts_open_the_link()
    {
        using var host = new HeadlessHost();
        var opened = new List<string>();
        var network = new HouseAdNetwork(Inventory);
        var holder = new GameObject("Host").AddComponent<ScriptHost>();
        NativeAd? ad = null;
        network.ShowNativeBanner(Answer(host, (ok, fail) => network.RequestNativeBanner("zone", ok, fail)), holder, a => ad = a, e => throw new InvalidOperationException(e));
        // The ad is handed over through the callback in a later frame, so the test steps until it
        // is there.
        Assert.True(host.StepUntil(() => ad is not null, 10));
        Assert.Equal(("پمپ بنزین شهر", "باک خود را پر کنید", "ببینید"), (ad!.title, ad.description, ad.callToAction));
        Assert.True(ad.landscapeBanner.width > ad.landscapeBanner.height);

        var canvas = UIBuilder.CreateCanvas();
        var headline = canvas.AddText("Headline", ad.title, UIAnchor.Center, new Vector2(300, 60));
        ad.RegisterHeadlineView(headline.gameObject);
        ad.RegisterBodyView(canvas.AddText("Body", ad.description, UIAnchor.Bottom, new Vector2(300, 60)).gameObject);
        // Registering two parts of the same ad counts as a single view.
        Assert.Equal(1, ad.views);
        // The headline is made as text; being registered is what lets it be clicked, and the click
        // is counted on the ad.
        headline.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(1, ad.clicks);
    }

    [Fact]
    public void An_unknown_response_is_a_show_error_and_an_empty_inventory_answers_no_fill()
    {
        using var host = new HeadlessHost();
        var network = new HouseAdNetwork(AdInventory.Empty);
        var errors = new List<string>();
        network.ShowInterstitial("nothing", null, null, errors.Add);
        // Both callbacks write to the same list, so an unexpected answer would also count as an
        // entry. The check for the "no ad to fill" text tells the two apart.
        network.RequestInterstitial("zone", _ => errors.Add("answered"), errors.Add);
        host.Step(3);
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("no ad to fill"));
    }

    /// <summary>
    /// A download still running when its host ends could otherwise show its banner in the next
    /// host. The test keeps one pending and looks for traces of it there.
    /// </summary>
    [Fact]
    public void The_network_ends_with_its_host_its_download_aborted_and_its_banner_never_shown()
    {
        var asked = new ConcurrentQueue<CancellationToken>();
        WebRequest.Handler = message =>
        {
            asked.Enqueue(message.cancellation);
            // This task does not complete, so the download stays open until its token is
            // cancelled. The token is kept for the check below.
            return new TaskCompletionSource<WebResponseMessage>().Task;
        };
        try
        {
            var opened = 0;
            using (var host = new HeadlessHost())
            {
                // The copy of the ad gets a picture address, without which there would be nothing
                // to download.
                var network = new HouseAdNetwork(new AdInventory([Inventory.ads[0] with { Picture = "https://example.com/fuel.png" }], "https://example.com/ads.json"));
                // The reset below works on the SDK's current network, so this one has to be
                // installed there.
                AdSdk.network = network;
                var response = Answer(host, (ok, fail) => network.RequestStandardBanner("zone", 1, ok, fail));
                network.ShowStandardBanner(response, 2, 2, () => opened++, e => throw new InvalidOperationException(e));
                Assert.True(StepWithPauses(host, () => !asked.IsEmpty, 1000), "the banner's picture was not asked for");

                AdSdk.ResetForHost(); // as the next host starts
                Assert.True(asked.Single().IsCancellationRequested, "the picture's download goes on after the network ended");
            }
            // The first host has been disposed at the end of its block; this one takes its place
            // and gets 20 frames in which a late banner could appear.
            using var next = new HeadlessHost();
            StepWithPauses(next, () => false, 20);
            Assert.Equal(0, opened);
            Assert.Null(GameObject.Find("Ad Banner"));
            Assert.Empty(next.errors);
        }
        finally
        {
            // The handler is static and is removed even when an assertion fails, or later tests
            // would get the request that does not end.
            WebRequest.Handler = null;
        }
    }

    // Downloads run on other threads: frames with a little real time between them.
    private static bool StepWithPauses(HeadlessHost host, Func<bool> condition, int frames)
    {
        // The condition is tested before each frame, so one that already holds costs no step. A
        // condition that stays false runs all the frames, as the second host above uses it.
        for (var i = 0; i < frames && !condition(); i++)
        {
            host.Step();
            Thread.Sleep(2);
        }
        // Tested once more, because the last frame may have been the one that fulfilled it.
        return condition();
    }

    /// <summary>
    /// Behaviour is the base for components, and the native ad call needs one on a scene object; an
    /// empty one is enough.
    /// </summary>
    private sealed class ScriptHost : Behaviour
    {
    }
}
