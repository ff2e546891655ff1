using Khiaban.Engine;

namespace Khiaban.Packages.AdNetwork;

/// <summary>
/// An ad network for tests: it answers on the next pump of the main thread, fails the next requests
/// or shows it is told to ("fail five times, then answer"), and keeps every call it gets.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    private readonly List<string> _calls = [];
    private int _lastResponse;

    /// <summary>Every call, as "Operation argument…", in order.</summary>
    public IReadOnlyList<string> calls => _calls;

    /// <summary>How many of the coming requests fail.</summary>
    public int failRequests { get; set; }

    /// <summary>How many of the coming shows fail.</summary>
    public int failShows { get; set; }

    /// <summary>False: the success callback of initialise never comes.</summary>
    public bool answerInitialize { get; set; } = true;

    /// <summary>False: rewarded videos are closed before their end.</summary>
    public bool watchVideosToTheEnd { get; set; } = true;

    public Func<string, NativeAd>? nativeAd { get; set; }

    public bool consent { get; private set; }

    public int Count(string operation) => _calls.Count(c => c == operation || c.StartsWith(operation + " ", StringComparison.Ordinal));

    public void Initialize(string appKey, Action<string> onSuccess)
    {
        // The key is a secret of the game's; only its length goes into the record.
        _calls.Add($"Initialize {appKey.Length}");
        if (answerInitialize)
        {
            Later(() => onSuccess("scripted"));
        }
    }

    public void SetConsent(bool consent)
    {
        _calls.Add($"SetConsent {consent}");
        this.consent = consent;
    }

    public void RequestInterstitial(string zoneId, Action<string> onResponse, Action<string> onError) => Request("RequestInterstitial", zoneId, onResponse, onError);

    public void RequestRewardedVideo(string zoneId, Action<string> onResponse, Action<string> onError) => Request("RequestRewardedVideo", zoneId, onResponse, onError);

    public void RequestStandardBanner(string zoneId, int size, Action<string> onResponse, Action<string> onError) => Request($"RequestStandardBanner", $"{zoneId} {size}", onResponse, onError);

    public void RequestNativeBanner(string zoneId, Action<string> onResponse, Action<string> onError) => Request("RequestNativeBanner", zoneId, onResponse, onError);

    public void ShowInterstitial(string responseId, Action? onOpened, Action? onClosed, Action<string> onError) =>
        Show($"ShowInterstitial {responseId}", onError, () =>
        {
            onOpened?.Invoke();
            onClosed?.Invoke();
        });

    public void ShowRewardedVideo(string responseId, Action? onOpened, Action? onRewarded, Action? onClosed, Action<string> onError) =>
        Show($"ShowRewardedVideo {responseId}", onError, () =>
        {
            onOpened?.Invoke();
            if (watchVideosToTheEnd)
            {
                onRewarded?.Invoke();
            }
            onClosed?.Invoke();
        });

    public void ShowStandardBanner(string responseId, int horizontal, int vertical, Action? onOpened, Action<string> onError) =>
        Show($"ShowStandardBanner {responseId} {horizontal} {vertical}", onError, () => onOpened?.Invoke());

    public void DisplayStandardBanner() => _calls.Add("DisplayStandardBanner");

    public void HideStandardBanner() => _calls.Add("HideStandardBanner");

    public void DestroyStandardBanner(string? responseId) => _calls.Add($"DestroyStandardBanner {responseId ?? "none"}");

    public void ShowNativeBanner(string responseId, Behaviour host, Action<NativeAd> onOpened, Action<string> onError) =>
        Show($"ShowNativeBanner {responseId}", onError, () =>
        {
            if (host)
            {
                onOpened(nativeAd?.Invoke(responseId) ?? new NativeAd(
                    new HouseAd { Id = responseId, Title = "عنوان", Text = "توضیح", CallToAction = "نصب", Link = "https://example.com/" },
                    new Texture2D(4, 2)));
            }
        });

    private void Request(string operation, string zoneId, Action<string> onResponse, Action<string> onError)
    {
        _calls.Add($"{operation} {zoneId}");
        if (failRequests > 0)
        {
            failRequests--;
            Later(() => onError("no fill"));
            return;
        }
        var id = "response-" + ++_lastResponse;
        Later(() => onResponse(id));
    }

    private void Show(string call, Action<string> onError, Action answer)
    {
        _calls.Add(call);
        if (failShows > 0)
        {
            failShows--;
            Later(() => onError("could not show"));
            return;
        }
        Later(answer);
    }

    private static void Later(Action action) => MainThreadContext.Run(action);
}
