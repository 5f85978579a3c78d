/*
 * Reads and writes vectors for fields that name this converter, such as an assessment's offset.
 * Read branches on the first token, array or object, and throws a JsonException on another kind;
 * Write has a single form, an object with lower-case keys. Read ends on the closing token, where
 * System.Text.Json expects a converter to stop.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Plugins
{
    /// <summary>A 3-vector as {"x":…,"y":…,"z":…}; authors may also write the keys in capitals or give an array of three.</summary>
    public sealed class Vector3JsonConverter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // A key left out of the object keeps its zero: {"x":1,"z":2} gives (1, 0, 2).
            var v = Vector3.Zero;
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                // Numbers left out at the end stay zero, so [1, 2] gives (1, 2, 0).
                var values = new float[3];
                var i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (i >= 3) throw new JsonException("A 3-vector has three numbers");
                    values[i++] = reader.GetSingle();
                }
                return new Vector3(values[0], values[1], values[2]);
            }
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Expected a 3-vector");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var key = reader.GetString();
                reader.Read();
                switch (key)
                {
                    case "x" or "X": v.X = reader.GetSingle(); break;
                    case "y" or "Y": v.Y = reader.GetSingle(); break;
                    case "z" or "Z": v.Z = reader.GetSingle(); break;
                    // Skip passes over a nested object or array whole, so that keys inside it
                    // aren't taken for coordinates.
                    default: reader.Skip(); break;
                }
            }
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteEndObject();
        }
    }
}
