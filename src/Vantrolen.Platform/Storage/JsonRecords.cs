using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Vantrolen.Platform;

/// <summary>
/// JSON for plain records: compact text with the public fields in declared order, and back.
/// Text outside ASCII (and the HTML-sensitive characters) is written as \uXXXX escapes, so the
/// output is plain ASCII wherever it is stored or sent; reading turns the escapes back into the same text.
/// <para>The overloads with a <see cref="JsonTypeInfo{T}"/> take a record's shape generated at build
/// time (a <c>JsonSerializerContext</c> with <c>IncludeFields</c>) and give the same text; the others
/// look the shape up by reflection at run time, which costs a game's process the reflection and
/// code-emitting machinery.</para>
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses a record; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static T FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("the text holds null, not a record");

    public static string ToJson<T>(T record, JsonTypeInfo<T> type) => JsonSerializer.Serialize(record, type);

    /// <summary>Parses a record of a shape generated at build time; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static T FromJson<T>(string text, JsonTypeInfo<T> type) => JsonSerializer.Deserialize(text, type) ?? throw new JsonException("the text holds null, not a record");

    public static bool TryFromJson<T>(string text, out T? record, out string? error) => TryFromJson(text, FromJson<T>, out record, out error);

    public static bool TryFromJson<T>(string text, JsonTypeInfo<T> type, out T? record, out string? error) =>
        TryFromJson(text, t => FromJson(t, type), out record, out error);

    private static bool TryFromJson<T>(string text, Func<string, T> parse, out T? record, out string? error)
    {
        try
        {
            record = parse(text);
            error = null;
            return true;
        }
        catch (JsonException ex)
        {
            record = default;
            error = ex.Message;
            return false;
        }
    }
}
