/*
 * Wraps System.Text.Json with two shared option sets that differ only in indentation. The
 * serializing methods pick a set by their flag; both parsing methods use the compact one, since
 * indentation has no effect on reading.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>
/// JSON for plain records: public fields (and properties) become keys in declaration order; enums are numbers.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Compact = Create(false);
    public static readonly JsonSerializerOptions Indented = Create(true);

    /// <summary>
    /// Reading is lenient: comments, trailing commas and quoted numbers are accepted, so "5" can
    /// fill an int field.
    /// </summary>
    private static JsonSerializerOptions Create(bool indented) => new()
    {
        IncludeFields = true,
        WriteIndented = indented,
        IndentSize = 4,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>
    /// Goes by the runtime type, so a record held in a base-typed variable keeps its derived
    /// members. A null value is written as null.
    /// </summary>
    public static string Serialize(object? value, bool indented = false) =>
        JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), indented ? Indented : Compact);

    public static string Serialize<T>(T value, bool indented) => JsonSerializer.Serialize(value, indented ? Indented : Compact);

    public static byte[] SerializeToUtf8Bytes<T>(T value, bool indented = false) =>
        JsonSerializer.SerializeToUtf8Bytes(value, indented ? Indented : Compact);

    /// <summary>Parses <paramref name="json"/>; throws <see cref="JsonException"/> when it is not valid for T.</summary>
    public static T Deserialize<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Compact) ?? throw new JsonException("the JSON text is null");

    /// <summary>
    /// The text null is valid JSON, so it needs its own exception to keep a null result from
    /// callers.
    /// </summary>
    public static object Deserialize(string json, Type type) =>
        JsonSerializer.Deserialize(json, type, Compact) ?? throw new JsonException("the JSON text is null");
}
