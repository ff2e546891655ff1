using System.Text.Json;
using System.Text.RegularExpressions;
using Khiaban.Engine;
using Khiaban.Game.online;
using Khiaban.Packages.AdNetwork;

namespace Khiaban.Game.ads;

/// <summary>
/// What every ad component shares: the network's application key and zone ids (from the settings
/// file shipped with the game, assets/ads.json; a copy in the data folder wins), the retry limit, the
/// ads-off flag and the one-frame retry step. The key is a secret: it is never written to the log.
/// The house ads come from the content server (its ads.json, which the probe asks for too) unless
/// the file names another network address or inventory (a folder or an http(s) address).
/// </summary>
public static partial class AdsSettings
{
    public const string FileName = "ads.json";

    private static Values? _values;

    public static string AD_APP_KEY => Loaded.AD_APP_KEY;
    public static string StandardBannerZoneID => Loaded.StandardBannerZoneID;
    public static string RewardZoneID => Loaded.RewardZoneID;
    public static string NativeBannerZoneID => Loaded.NativeBannerZoneID;
    public static string InterstitialZoneID => Loaded.InterstitialZoneID;

    /// <summary>Retries after the first failure, for a request and for a display.</summary>
    public static int MaxTryingCount = 5;

    public const string Ad_Off_Key = "Ad Off";

    /// <summary>The network's web address, probed before the network is initialised.</summary>
    public static string NetworkAddress => Loaded.NetworkAddress is { Length: > 0 } address ? address : ContentInventory();

    /// <summary>Where the house ads come from: a folder (relative ones beside the settings file) or an http(s) address.</summary>
    public static string InventorySource => Loaded.Inventory is { Length: > 0 } inventory ? inventory : ContentInventory();

    // Beside the constants document on the content server; read each time, since the command line may point elsewhere.
    private static string ContentInventory() =>
        Uri.TryCreate(ContentSettings.DataAddress, UriKind.Absolute, out var document) ? new Uri(document, AdInventory.FileName).AbsoluteUri : "";

    public static void SetAdOff(bool setOff)
    {
        if (setOff)
        {
            PlayerPrefs.SetInt(Ad_Off_Key, 1);
        }
        else
        {
            PlayerPrefs.DeleteKey(Ad_Off_Key);
        }
    }

    public static bool IsAdOff() => PlayerPrefs.HasKey(Ad_Off_Key);

    /// <summary>Runs <paramref name="action"/> once, in a later frame than this one; a fault in it goes to the log.</summary>
    public static void TryAgain(Action action) => AdsRetry.Queue(action);

    public static void ResetForHost() => _values = null;

    private static Values Loaded => _values ??= Read();

    private static Values Read()
    {
        var local = Path.Combine(Application.persistentDataPath, FileName);
        var path = File.Exists(local) ? local : Path.Combine(Application.assetsPath, FileName);
        Values? values = null;
        try
        {
            values = JsonSerializer.Deserialize<Values>(File.ReadAllBytes(path), new JsonSerializerOptions { IncludeFields = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning($"AdsSettings: {path} cannot be read ({e.Message}); no ads are shown.");
        }
        values ??= new Values();
        if (!AppKeyForm().IsMatch(values.AD_APP_KEY ?? ""))
        {
            Debug.LogWarning($"AdsSettings: {path} has no application key of 70 lowercase letters; the network may refuse the game.");
        }
        foreach (var (name, zone) in new[] { ("StandardBannerZoneID", values.StandardBannerZoneID), ("RewardZoneID", values.RewardZoneID), ("NativeBannerZoneID", values.NativeBannerZoneID), ("InterstitialZoneID", values.InterstitialZoneID) })
        {
            if (!ZoneForm().IsMatch(zone ?? ""))
            {
                Debug.LogWarning($"AdsSettings: {name} in {path} is \"{zone}\", not 24 lowercase hexadecimal digits.");
            }
        }
        var inventory = values.Inventory ?? "";
        if (inventory.Length > 0 && !inventory.Contains("://", StringComparison.Ordinal) && !Path.IsPathRooted(inventory))
        {
            inventory = Path.Combine(Path.GetDirectoryName(path)!, inventory);
        }
        return values with
        {
            AD_APP_KEY = values.AD_APP_KEY ?? "",
            StandardBannerZoneID = values.StandardBannerZoneID ?? "",
            RewardZoneID = values.RewardZoneID ?? "",
            NativeBannerZoneID = values.NativeBannerZoneID ?? "",
            InterstitialZoneID = values.InterstitialZoneID ?? "",
            NetworkAddress = values.NetworkAddress ?? "",
            Inventory = inventory,
        };
    }

    [GeneratedRegex("^[a-z]{70}$")]
    private static partial Regex AppKeyForm();

    [GeneratedRegex("^[0-9a-f]{24}$")]
    private static partial Regex ZoneForm();

    private sealed record Values
    {
        public string AD_APP_KEY { get; init; } = "";
        public string StandardBannerZoneID { get; init; } = "";
        public string RewardZoneID { get; init; } = "";
        public string NativeBannerZoneID { get; init; } = "";
        public string InterstitialZoneID { get; init; } = "";
        public string NetworkAddress { get; init; } = "";
        public string Inventory { get; init; } = "";

        // The key must not reach the log even through a record printed whole.
        public override string ToString() => $"ads settings (zones {StandardBannerZoneID}, {RewardZoneID}, {NativeBannerZoneID}, {InterstitialZoneID})";
    }
}
