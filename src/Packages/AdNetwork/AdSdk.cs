namespace Khiaban.Packages.AdNetwork;

/// <summary>The ad network the game talks to: house ads unless a test puts its own in.</summary>
public static class AdSdk
{
    private static IAdNetwork? _network;

    /// <summary>Where a house network reads its inventory (a folder or an http(s) address), asked when it first needs ads.</summary>
    public static Func<string> inventorySource { get; set; } = static () => "";

    public static IAdNetwork network
    {
        get => _network ??= new HouseAdNetwork(inventorySource);
        set => _network = value;
    }

    public static void ResetForHost()
    {
        (_network as IDisposable)?.Dispose();
        _network = null;
        inventorySource = static () => "";
    }
}
