/*
 * Converts a two-component vector to and from a JSON object, for the fields that name it in an
 * attribute. Reading walks the members one by one and stops on the closing brace, where the
 * serializer expects a converter to leave the reader. A wrong shape throws, so no partial vector
 * is returned.
 */
using System;
using System.Numerics;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// The engine's plane vector as the camera table writes it: {"x": x, "y": y}, lower case. Like the simulation's
/// vectors it is a value: a missing component reads 0, other members are skipped.
/// </summary>
public sealed class EngineVector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 ReadJson(JsonReader reader, Type objectType, Vector2 existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType != JsonToken.StartObject)
        {
            throw new JsonSerializationException("A vector is an object with \"x\" and \"y\"");
        }
        // Starts from zero and not from existingValue, so a field's default is not kept: {"x": 3}
        // gives (3, 0).
        var result = Vector2.Zero;
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            string name = (string)reader.Value!;
            reader.Read();
            switch (name)
            {
                case "x":
                    result.X = ReadFloat(reader);
                    break;
                case "y":
                    result.Y = ReadFloat(reader);
                    break;
                default:
                    // Passes over a nested object or array whole, so its inner names are not taken
                    // for the vector's.
                    reader.Skip();
                    break;
            }
        }
        // The loop also ends when the text runs out, so the closing brace must be confirmed.
        if (reader.TokenType != JsonToken.EndObject)
        {
            throw new JsonSerializationException("Unterminated vector");
        }
        return result;
    }

    public override void WriteJson(JsonWriter writer, Vector2 value, JsonSerializer serializer)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("x");
        writer.WriteValue(value.X);
        writer.WritePropertyName("y");
        writer.WriteValue(value.Y);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Refuses strings and null, which Convert would accept, turning null into 0.
    /// </summary>
    private static float ReadFloat(JsonReader reader) => reader.TokenType switch
    {
        JsonToken.Integer or JsonToken.Float => Convert.ToSingle(reader.Value, System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new JsonSerializationException("A vector component is a number"),
    };
}
