using System.Text.Json;
using Khiaban.Engine;

namespace Khiaban.Game.online;

/// <summary>
/// Where the remote content lives: the address in the settings file shipped with the game
/// (assets/online.json), unless the command line gave another.
/// </summary>
public static class ContentSettings
{
    public const string FileName = "online.json";

    private static string? _fromFile;

    /// <summary>Set by the executable from its command line; wins over the file.</summary>
    public static string? addressOverride { get; set; }

    /// <summary>The address of the constants document; empty when none is configured.</summary>
    public static string DataAddress => addressOverride ?? (_fromFile ??= ReadFile());

    private static string ReadFile()
    {
        var path = Path.Combine(Application.assetsPath, FileName);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("DataAddress", out var address)
                && address.ValueKind == JsonValueKind.String)
            {
                return address.GetString()!;
            }
            Debug.LogWarning($"ContentSettings: {path} has no text \"DataAddress\"; remote content is off.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning($"ContentSettings: {path} cannot be read ({e.Message}); remote content is off.");
        }
        return "";
    }
}
