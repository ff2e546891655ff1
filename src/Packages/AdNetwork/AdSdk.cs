namespace Khiaban.Packages.AdNetwork;

/// <summary>The ad network the game talks to: house ads unless a test puts its own in.</summary>
public static class AdSdk
{
    private static IAdNetwork? _network;

    /// <summary>Where a house network reads its inventory: a folder or an http(s) address. Set before the first ad.</summary>
    public static string inventorySource { get; set; } = "";

    public static IAdNetwork network
    {
        get => _network ??= new HouseAdNetwork(inventorySource);
        set => _network = value;
    }

    public static void ResetForHost()
    {
        (_network as IDisposable)?.Dispose();
        _network = null;
        inventorySource = "";
    }
}
