/*
 * Converts a Vector3 to and from a JSON object. Reading accepts the keys in any order and ignores
 * unknown ones, and both directions hand each number to the serializer with the caller's options.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Khiaban.Game.data;

/// <summary>Three floats as an object with the keys x, y and z; a missing key reads as 0.</summary>
internal sealed class Vector3Converter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"three floats are an object with x, y and z, not {reader.TokenType}");
        }
        // Starting from zero is what gives a missing key its 0; when a key is repeated, the last
        // one wins.
        var value = Vector3.Zero;
        // Stops on the closing brace without reading past it, which is where the serializer
        // expects a converter to leave the reader.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString();
            // Moves from the key to its value, where both ReadFloat and Skip have to start.
            reader.Read();
            switch (key)
            {
                case "x":
                    value.X = ReadFloat(ref reader, options);
                    break;
                case "y":
                    value.Y = ReadFloat(ref reader, options);
                    break;
                case "z":
                    value.Z = ReadFloat(ref reader, options);
                    break;
                default:
                    // Passes over a whole nested object or array, whose own closing brace would
                    // otherwise end the loop early.
                    reader.Skip();
                    break;
            }
        }
        return value;
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        Write(writer, "x", value.X, options);
        Write(writer, "y", value.Y, options);
        Write(writer, "z", value.Z, options);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Going through the serializer applies the options' number handling, for instance whether NaN
    /// may be given as a string; Write does the same, so both sides agree.
    /// </summary>
    private static float ReadFloat(ref Utf8JsonReader reader, JsonSerializerOptions options) =>
        JsonSerializer.Deserialize<float>(ref reader, options);

    private static void Write(Utf8JsonWriter writer, string key, float value, JsonSerializerOptions options)
    {
        writer.WritePropertyName(key);
        JsonSerializer.Serialize(writer, value, options);
    }
}
