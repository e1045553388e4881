using System.Text.Json;

namespace Vantrolen.Platform;

/// <summary>
/// JSON for plain records: compact text with the public fields in declared order, and back.
/// Text outside ASCII (and the HTML-sensitive characters) is written as \uXXXX escapes, so the
/// output is plain ASCII wherever it is stored or sent; reading turns the escapes back into the same text.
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

    public static bool TryFromJson<T>(string text, out T? record, out string? error)
    {
        try
        {
            record = FromJson<T>(text);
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
