using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>
/// Saves one record per file as a JSON object keyed by its field names, inside the persistent
/// folder (persistent path + "/" + name). Writes are crash-safe like the binary saves.
/// </summary>
public static class JsonSaveSystem
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        // Persian texts stay readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    public static string FullPath(string path) => Application.persistentDataPath + "/" + path;

    public static void SaveData(string path, object script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var json = JsonSerializer.SerializeToUtf8Bytes(script, script.GetType(), Options);
        SaveFile.Write(FullPath(path), json, append: false);
    }

    public static T LoadData<T>(string path)
    {
        var full = FullPath(path);
        var text = Encoding.UTF8.GetString(SaveFile.ReadAll(full));
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options)!;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{full} does not hold a {typeof(T).Name} in JSON: {e.Message}", e);
        }
    }

    public static bool DataExist(string path) => File.Exists(FullPath(path));

    public static void DeleteData(string path) => File.Delete(FullPath(path));

    // Records are plain field holders: their properties are helpers, not data.
    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not System.Reflection.FieldInfo)
            {
                info.Properties.RemoveAt(i);
            }
        }
    }
}
