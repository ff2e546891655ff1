using System.Text.Json;
using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban.Packages.AdNetwork;

/// <summary>
/// The house ads on offer, read from an inventory document ({"Ads": [...]}) in a folder or on the
/// content server. An ad without a title or without an http(s) link is left out, with a log line.
/// </summary>
public sealed class AdInventory
{
    public const string FileName = "ads.json";

    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true };

    private int _next;

    public AdInventory(IReadOnlyList<HouseAd> ads, string source = "")
    {
        this.ads = ads;
        this.source = source;
    }

    public IReadOnlyList<HouseAd> ads { get; }

    /// <summary>The folder or address the inventory came from; pictures are looked up beside it.</summary>
    public string source { get; }

    public static AdInventory Empty { get; } = new([], "");

    /// <summary>The ads in turn, so the same one does not come every time; none when there are none.</summary>
    public HouseAd? Next() => ads.Count == 0 ? null : ads[_next++ % ads.Count];

    public static AdInventory Parse(string json, string source)
    {
        List<HouseAd>? read;
        try
        {
            read = JsonSerializer.Deserialize<Document>(json, Json)?.Ads;
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"AdInventory: {source} is not an ad inventory ({e.Message}); no house ads.");
            return new AdInventory([], source);
        }
        var kept = new List<HouseAd>();
        foreach (var ad in read ?? [])
        {
            if (ad is null || string.IsNullOrWhiteSpace(ad.Title))
            {
                Debug.LogWarning($"AdInventory: an ad of {source} has no title and is left out.");
            }
            else if (!IsWebLink(ad.Link))
            {
                Debug.LogWarning($"AdInventory: \"{ad.Title}\" of {source} leads to \"{ad.Link}\", not an http or https address; it is left out.");
            }
            else
            {
                if (!(ad.Seconds >= 0f && float.IsFinite(ad.Seconds)))
                {
                    Debug.LogWarning($"AdInventory: \"{ad.Title}\" of {source} runs for {ad.Seconds} s; it runs as long as the network's own ads.");
                }
                kept.Add(ad with { Seconds = ad.Seconds >= 0f && float.IsFinite(ad.Seconds) ? ad.Seconds : 0f, Text = ad.Text ?? "", Picture = ad.Picture ?? "", CallToAction = ad.CallToAction ?? "", Id = ad.Id ?? "" });
            }
        }
        return new AdInventory(kept, source);
    }

    /// <summary>Reads the inventory of a folder (its ads.json) or of an http(s) address; an empty one when it cannot.</summary>
    /// <param name="cancel">Aborts the download or the read; the task then ends cancelled.</param>
    public static async Task<AdInventory> LoadAsync(string source, CancellationToken cancel = default)
    {
        if (IsWebLink(source))
        {
            using var request = WebRequest.Get(source);
            await Send(request, cancel);
            if (request.result != WebRequestResult.Success)
            {
                Debug.LogWarning($"AdInventory: no ads from {source} ({request.error}).");
                return new AdInventory([], source);
            }
            return Parse(request.text, source);
        }
        var path = Path.Combine(source, FileName);
        try
        {
            return Parse(await File.ReadAllTextAsync(path, cancel), source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning($"AdInventory: {path} cannot be read ({e.Message}); no house ads.");
            return new AdInventory([], source);
        }
    }

    /// <summary>The ad's picture, or one drawn from its name when it has none or it cannot be had.</summary>
    public async Task<Texture2D> PictureAsync(HouseAd ad, CancellationToken cancel = default)
    {
        if (ad.Picture.Length > 0)
        {
            if (await ReadPicture(ad.Picture, cancel) is { } picture)
            {
                return picture;
            }
            Debug.LogWarning($"AdInventory: the picture \"{ad.Picture}\" of \"{ad.Title}\" cannot be had; a plain one is shown.");
        }
        return DrawnPicture(ad);
    }

    private async Task<Texture2D?> ReadPicture(string picture, CancellationToken cancel)
    {
        string? address = IsWebLink(picture) ? picture
            : IsWebLink(source) && Uri.TryCreate(new Uri(source), picture, out var relative) ? relative.AbsoluteUri
            : null;
        if (address is not null)
        {
            using var request = WebRequest.GetTexture(address);
            await Send(request, cancel);
            return request.result == WebRequestResult.Success ? request.texture : null;
        }
        var path = Path.GetFullPath(Path.Combine(source, picture));
        if (!path.StartsWith(Path.GetFullPath(source) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }
        try
        {
            var bytes = await File.ReadAllBytesAsync(path, cancel);
            return Texture2D.TryDecode(bytes, out var texture, out _) ? texture : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Two colours from the ad's name, a diagonal blend: every ad looks its own without a file.
    private static Texture2D DrawnPicture(HouseAd ad)
    {
        const int w = 256, h = 128;
        var seed = (uint)StringComparer.Ordinal.GetHashCode(ad.Id + ad.Title);
        var a = new Color((seed & 0xFF) / 255f * 0.6f + 0.3f, (seed >> 8 & 0xFF) / 255f * 0.6f + 0.3f, (seed >> 16 & 0xFF) / 255f * 0.6f + 0.3f);
        var b = new Color(a.g * 0.4f, a.b * 0.4f, a.r * 0.5f);
        var pixels = new Color[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                pixels[y * w + x] = Color.Lerp(a, b, (x / (float)w + y / (float)h) / 2f);
            }
        }
        var texture = new Texture2D(w, h) { name = "House Ad " + ad.Title };
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static async Task Send(WebRequest request, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        using (cancel.Register(request.Abort))
        {
            await request.SendWebRequest();
        }
        cancel.ThrowIfCancellationRequested();
    }

    internal static bool IsWebLink(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    private sealed class Document
    {
        public List<HouseAd>? Ads { get; set; }
    }
}
