/*
 * Tests the ad classes against a scripted network that records each call as text, so most checks
 * count or compare those strings. A request first goes through a probe and the network's
 * initialisation, then asks for an ad and shows it, with retries spread over later frames. The
 * tests start a request, let frames and real time pass with Settle or StepUntil, and then read the
 * record. The ad-off switch lives in PlayerPrefs and the ready flag in a static property, so the
 * class shares the Engine collection to keep its tests from running side by side.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ads;

namespace Khiaban.Game.Tests.ads;

[Collection("Engine")]
public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the call record and the probe
    /// count start from zero each time.
    /// </summary>
    private readonly AdsTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_ad_off_key_turns_ads_off_whatever_it_holds_and_the_rewarded_video_still_plays()
    {
        // Even a stored 0 means off: the presence of the key decides, not its value. That is why
        // switching ads back on has to delete the key, as checked further down.
        PlayerPrefs.SetInt(AdsSettings.Ad_Off_Key, 0);
        Assert.True(AdsSettings.IsAdOff());

        Ads_InterstitialAd.ShowVideo();
        new GameObject("Banner").AddComponent<Ads_BannerStandard>();
        var rewards = 0;
        Ads_RewardAd.ShowVideo(() => rewards++, null);
        _bed.Settle();

        Assert.Equal(0, _bed.network.Count("RequestInterstitial") + _bed.network.Count("RequestStandardBanner"));
        Assert.Equal((1, 1, 1), (_bed.network.Count("RequestRewardedVideo"), _bed.network.Count("ShowRewardedVideo"), rewards));

        AdsSettings.SetAdOff(false);
        Assert.False(PlayerPrefs.HasKey(AdsSettings.Ad_Off_Key));
        AdsSettings.SetAdOff(true);
        Assert.Equal(1, PlayerPrefs.GetInt(AdsSettings.Ad_Off_Key));
    }

    [Fact]
    public void Initilize_probes_until_the_network_has_said_it_is_ready_and_then_answers_in_the_same_frame()
    {
        var (first, second) = (0, 0);
        // Both calls come before any frame has run, so neither finds the network ready. Each sends
        // its own probe and its own Initialize, which gives the two counts of 2 below.
        Ads_Initilizer.Initilize(() => first++, null);
        Ads_Initilizer.Initilize(() => second++, null);
        _bed.Settle();
        Assert.Equal((2, 2, 1, 1), (_bed.probes, _bed.network.Count("Initialize"), first, second));
        Assert.Equal(2, _bed.network.Count("SetConsent True"));
        Assert.True(Ads_Initilizer.Initilized);

        var now = 0;
        Ads_Initilizer.Initilize(() => now++, null);
        // No frame runs between the call and this check, so the action ran inside Initilize
        // itself, and the probe count still at 2 shows that no new probe was sent.
        Assert.Equal((1, 2), (now, _bed.probes));
    }

    [Fact]
    public void Without_the_network_only_the_failure_action_runs()
    {
        _bed.online = false;
        var (ok, failed) = (0, 0);
        Ads_Initilizer.Initilize(() => ok++, () => failed++);
        // The second call passes no failure action, so two failed calls raise the count only once,
        // and the null has to be tolerated.
        Ads_Initilizer.Initilize(() => ok++, null);
        _bed.Settle();
        Assert.Equal((0, 1, 0), (ok, failed, _bed.network.Count("Initialize")));
        Assert.False(Ads_Initilizer.Initilized);
    }

    [Fact]
    public void TryAgain_runs_its_action_in_a_later_frame_and_logs_a_fault_in_it()
    {
        var ran = 0;
        AdsSettings.TryAgain(() => ran++);
        AdsSettings.TryAgain(() => throw new InvalidOperationException("retry broke"));
        Assert.Equal(0, ran);
        _bed.host.Step();
        Assert.Equal(1, ran);
        Assert.Contains(_bed.host.errors, e => e.Contains("retry broke"));
        // Three more frames show that the action runs once and is not kept for later frames.
        _bed.host.Step(3);
        Assert.Equal(1, ran);
    }

    [Theory]
    [InlineData(true, 5, true)]
    [InlineData(true, 6, false)]
    [InlineData(false, 5, true)]
    [InlineData(false, 6, false)]
    public void A_request_gets_five_retries_one_frame_apart_and_then_gives_up(bool rewarded, int failures, bool shown)
    {
        // The first request plus five retries makes six tries. With 5 failures the sixth succeeds
        // and the ad is shown; with 6 all tries are used up and nothing is shown.
        _bed.network.failRequests = failures;
        var (rewards, fails) = (0, 0);
        if (rewarded)
        {
            Ads_RewardAd.ShowVideo(() => rewards++, () => fails++);
        }
        else
        {
            Ads_InterstitialAd.ShowVideo();
        }
        var frames = new List<int>();
        var requests = 0;
        // The count is sampled after each frame, and the frame number is noted whenever it has
        // grown. The sleep gives the probe on the thread pool real time to answer.
        for (var i = 0; i < 60; i++)
        {
            _bed.host.Step();
            Thread.Sleep(1);
            var now = _bed.network.Count(rewarded ? "RequestRewardedVideo" : "RequestInterstitial");
            if (now > requests)
            {
                frames.Add(Time.frameCount);
                requests = now;
            }
        }

        Assert.Equal(6, requests);
        Assert.All(frames.Zip(frames.Skip(1)), pair => Assert.True(pair.Second > pair.First));
        Assert.Equal(shown ? 1 : 0, _bed.network.Count(rewarded ? "ShowRewardedVideo" : "ShowInterstitial"));
        if (rewarded)
        {
            // A rewarded request ends in one of its two actions, once: the reward after a shown
            // video, or the failure action after the last try.
            Assert.Equal(shown ? (1, 0) : (0, 1), (rewards, fails));
        }
    }

    [Fact]
    public void A_failed_display_is_retried_with_the_same_ad_and_no_new_request()
    {
        // Five failed displays leave the sixth to succeed. All six calls must name response-1,
        // which shows that the loaded ad is reused.
        _bed.network.failShows = 5;
        var rewards = 0;
        Ads_RewardAd.ShowVideo(() => rewards++, null);
        _bed.Settle(60);
        Assert.Equal(1, _bed.network.Count("RequestRewardedVideo"));
        Assert.Equal(Enumerable.Repeat("ShowRewardedVideo response-1", 6), _bed.network.calls.Where(c => c.StartsWith("ShowRewardedVideo", StringComparison.Ordinal)));
        Assert.Equal(1, rewards);

        // Six failures use up the first display and its five retries, so the interstitial stops at
        // six displays, still with a single request.
        _bed.network.failShows = 6;
        Ads_InterstitialAd.ShowVideo();
        _bed.Settle(60);
        Assert.Equal((1, 6), (_bed.network.Count("RequestInterstitial"), _bed.network.Count("ShowInterstitial")));
    }

    [Fact]
    public void The_reward_comes_only_from_a_video_watched_to_its_end_and_each_press_is_its_own_request()
    {
        var canvas = UIBuilder.CreateCanvas();
        var button = canvas.AddButton("Watch", "تماشا", UIAnchor.Center, new(300, 90));
        var rewarded = 0;
        button.gameObject.AddComponent<Ads_RewardAd>().RewardEvent.AddPersistentListener(() => rewarded++);
        _bed.host.Step();

        // A video that is closed early still counts as a request but must not raise the reward
        // event.
        _bed.network.watchVideosToTheEnd = false;
        button.onClick.Invoke();
        _bed.Settle();
        Assert.Equal(0, rewarded);

        _bed.network.watchVideosToTheEnd = true;
        button.onClick.Invoke();
        button.onClick.Invoke();
        _bed.Settle();
        // Three presses made three requests, including the two presses with no frame between them;
        // only the two videos watched to the end gave a reward.
        Assert.Equal((2, 3), (rewarded, _bed.network.Count("RequestRewardedVideo")));
    }

    [Fact]
    public void The_standard_banner_hides_and_comes_back_with_its_object_without_a_new_request()
    {
        var early = new GameObject("Early").AddComponent<Ads_BannerStandard>();
        EngineObject.Destroy(early.gameObject);
        _bed.Settle();
        // The banner was destroyed before it had an answer, so its removal is recorded without a
        // response id.
        Assert.Contains("DestroyStandardBanner none", _bed.network.calls);
        // Its answer came after it had gone: that banner is removed, never shown.
        Assert.Equal(0, _bed.network.Count("ShowStandardBanner"));

        var banner = new GameObject("Banner").AddComponent<Ads_BannerStandard>();
        _bed.Settle();
        // This count includes the request of the destroyed banner, which took the first response;
        // the live banner therefore holds response-2.
        Assert.Equal(2, _bed.network.Count("RequestStandardBanner"));
        Assert.EndsWith(" 1", _bed.network.calls.Last(c => c.StartsWith("RequestStandardBanner", StringComparison.Ordinal)));
        Assert.Equal("ShowStandardBanner response-2 2 2", _bed.network.calls.Single(c => c.StartsWith("ShowStandardBanner", StringComparison.Ordinal)));
        Assert.Equal("response-2", banner.ResponseId);

        banner.gameObject.SetActive(false);
        banner.gameObject.SetActive(true);
        _bed.Settle(5);
        Assert.Equal(2, _bed.network.Count("RequestStandardBanner"));
        // Hide must come directly before display, with no call after them: switching the object
        // off and on only toggles the banner already loaded.
        Assert.Equal(["HideStandardBanner", "DisplayStandardBanner"], _bed.network.calls.TakeLast(2));
        EngineObject.Destroy(banner.gameObject);
        _bed.host.Step();
        Assert.Equal("DestroyStandardBanner response-2", _bed.network.calls[^1]);
    }

    [Theory]
    [InlineData(3.0f)]
    [InlineData(0f)]
    public void The_native_banner_opens_with_the_ad_and_offers_its_close_button_after_the_delay(float delay)
    {
        var canvas = UIBuilder.CreateCanvas();
        var banner = AdsRig.NativeBanner(canvas);
        banner.DelayForCLoseButton = delay;
        // The bed's StepUntil is used because opening depends on the probe, which needs real time
        // as well as frames.
        Assert.True(_bed.StepUntil(() => banner.Pannel!.activeSelf));
        var opened = Time.unscaledTime;
        Assert.Equal(("عنوان", "توضیح", "نصب"), (banner.adHeadLine!.text, banner.adDescripton!.text, banner.adButtonText!.text));
        Assert.NotNull(banner.adImage!.texture);
        // With a delay of 0 the button is already there in the frame the panel opens; with 3
        // seconds it must still be hidden.
        Assert.Equal(delay == 0f, banner.CloseAdButton!.gameObject.activeSelf);

        _bed.host.StepUntil(() => banner.CloseAdButton.gameObject.activeSelf, 400);
        // The wait is measured in unscaled time. For a delay of 3 the button may appear from 3 to
        // 3.05 seconds after opening, never earlier.
        Assert.InRange(Time.unscaledTime - opened, delay, delay + 0.05f);
        banner.CloseAdButton.onClick.Invoke();
        Assert.False(banner.Pannel!.activeSelf);
        // Closing only hides the panel; the ad's texts stay in place.
        Assert.Equal("عنوان", banner.adHeadLine.text);
    }

    [Fact]
    public void With_ads_off_the_native_panel_never_opens()
    {
        // Ads are switched off before the banner exists, so it gives up without even probing the
        // network.
        AdsSettings.SetAdOff(true);
        var banner = AdsRig.NativeBanner(UIBuilder.CreateCanvas());
        _bed.Settle();
        Assert.False(banner.Pannel!.activeSelf);
        Assert.Equal(0, _bed.probes);
    }

    [Fact]
    public void The_shipped_settings_hold_a_key_and_four_zones_and_the_key_never_reaches_the_log()
    {
        var log = new List<string>();
        void Keep(LogType _, string message) => log.Add(message);
        Debug.MessageLogged += Keep;
        try
        {
            Assert.Matches("^[a-z]{70}$", AdsSettings.AD_APP_KEY);
            Assert.All(new[] { AdsSettings.StandardBannerZoneID, AdsSettings.RewardZoneID, AdsSettings.NativeBannerZoneID, AdsSettings.InterstitialZoneID },
                z => Assert.Matches("^[0-9a-f]{24}$", z));
            // A whole interstitial run, from probe to display, fills the log and the call record
            // that are searched below.
            Ads_InterstitialAd.ShowVideo();
            _bed.Settle();
            Assert.DoesNotContain(log, m => m.Contains(AdsSettings.AD_APP_KEY, StringComparison.Ordinal));
            Assert.DoesNotContain(_bed.network.calls, c => c.Contains(AdsSettings.AD_APP_KEY, StringComparison.Ordinal));
        }
        finally
        {
            // The event is static, so the handler is removed even when an assert throws; otherwise
            // it would go on collecting messages from later tests.
            Debug.MessageLogged -= Keep;
        }
    }
}
