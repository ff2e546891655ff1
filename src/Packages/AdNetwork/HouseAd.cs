namespace Khiaban.Packages.AdNetwork;

/// <summary>One ad of the inventory: what it says and where its call to action leads (an http or https address).</summary>
public sealed record HouseAd
{
    public string Id { get; init; } = "";
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";

    /// <summary>A file beside the inventory or an http(s) address; empty for a picture drawn from the ad's colours.</summary>
    public string Picture { get; init; } = "";
    public string CallToAction { get; init; } = "";
    public string Link { get; init; } = "";

    /// <summary>How long the ad runs: a rewarded video plays this long, an interstitial offers its close button after it; 0 for the network's own lengths.</summary>
    public float Seconds { get; init; }
}
