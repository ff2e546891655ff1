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
        // Persian texts stay readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new Vector3Converter() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { SavedFieldsOnly } },
    };

    public static string FullPath(string path) => Application.persistentDataPath + "/" + path;

    public static void SaveData(string path, object script)
    {
        ArgumentNullException.ThrowIfNull(script);
        SaveFile.Write(FullPath(path), ToJsonBytes(script), append: false);
    }

    public static T LoadData<T>(string path)
    {
        var full = FullPath(path);
        var text = Encoding.UTF8.GetString(SaveFile.ReadAll(full));
        try
        {
            return FromJson<T>(text)!;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{full} does not hold a {typeof(T).Name} in JSON: {e.Message}", e);
        }
    }

    public static bool DataExist(string path) => File.Exists(FullPath(path));

    public static void DeleteData(string path) => File.Delete(FullPath(path));

    /// <summary>The JSON form the files hold, as UTF-8 bytes.</summary>
    public static byte[] ToJsonBytes(object record) => JsonSerializer.SerializeToUtf8Bytes(record, record.GetType(), Options);

    /// <summary>
    /// Reads the JSON form into a new record: keys that name no field are ignored and a field whose
    /// key is absent keeps its initial value. Text that is not such JSON throws <see cref="JsonException"/>.
    /// </summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    // The same fields as the binary saves, in the same order: helpers and properties are not data.
    private static void SavedFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        info.Properties.Clear();
        foreach (var field in SerializedFields.Of(info.Type))
        {
            var property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            property.AttributeProvider = field;
            property.Get = field.GetValue;
            property.Set = field.SetValue;
            info.Properties.Add(property);
        }
    }
}
