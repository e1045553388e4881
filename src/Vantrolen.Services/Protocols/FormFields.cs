using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Vantrolen.Services.Protocols;

/// <summary>The fields of a URL-encoded form, read with their limits checked: a missing field, one
/// over its size or one of the wrong kind is a <see cref="BadRequestException"/> naming it.</summary>
public sealed class FormFields
{
    private readonly IFormCollection form;

    private FormFields(IFormCollection form) => this.form = form;

    /// <summary>Reads the form of the request (the body size limit has been checked by the server).</summary>
    public static async Task<FormFields> ReadAsync(HttpRequest request, CancellationToken cancel)
    {
        if (!request.HasFormContentType)
        {
            throw new BadRequestException("expected a URL-encoded form");
        }

        // Kept (in memory: the body is small) so that a refusal can name the field at fault.
        request.EnableBuffering();
        try
        {
            return new FormFields(await request.ReadFormAsync(cancel));
        }
        catch (InvalidDataException ex)
        {
            if (await FieldWithNulAsync(request, cancel) is { } field)
            {
                throw new BadRequestException($"field \"{field}\" holds a NUL character (%00), which no field may carry");
            }

            throw new BadRequestException("the form is over its limits: " + OneLine(ex.Message));
        }
    }

    /// <summary>The first field of the raw form whose name or value holds a NUL (the framework's form
    /// reader refuses those with a message that names neither the field nor the character).</summary>
    private static async Task<string?> FieldWithNulAsync(HttpRequest request, CancellationToken cancel)
    {
        request.Body.Position = 0;
        using var reader = new StreamReader(request.Body, leaveOpen: true);
        var body = await reader.ReadToEndAsync(cancel);
        foreach (var pair in body.Split('&'))
        {
            var eq = pair.IndexOf('=');
            var name = Decode(eq < 0 ? pair : pair[..eq]);
            if (name.Contains('\0') || (eq >= 0 && Decode(pair[(eq + 1)..]).Contains('\0')))
            {
                var shown = OneLine(name.Replace("\0", "%00", StringComparison.Ordinal));
                return shown.Length <= 64 ? shown : shown[..64] + "…";
            }
        }

        return null;
    }

    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    public bool Has(string name) => form.ContainsKey(name);

    /// <summary>The text of a field that must be there, at most <paramref name="maxLength"/> characters.</summary>
    public string Text(string name, int maxLength)
    {
        if (!form.TryGetValue(name, out var values))
        {
            throw new BadRequestException($"missing field \"{name}\"");
        }

        if (values.Count != 1)
        {
            throw new BadRequestException($"field \"{name}\" is given more than once");
        }

        var value = values[0] ?? "";
        if (value.Length > maxLength)
        {
            throw new BadRequestException($"field \"{name}\" is longer than {maxLength} characters");
        }

        return value;
    }

    /// <summary>A field that names something: 1 to <paramref name="maxLength"/> letters, digits, '-', '_' or '.'.</summary>
    public string Name(string name, int maxLength)
    {
        var value = Text(name, maxLength);
        if (value.Length == 0 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
        {
            throw new BadRequestException($"field \"{name}\" must be 1 to {maxLength} letters, digits, '-', '_' or '.'");
        }

        return value;
    }

    /// <summary>A whole number from 0 to <paramref name="max"/>.</summary>
    public long Number(string name, long max)
    {
        var value = Text(name, 20);
        if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > max)
        {
            throw new BadRequestException($"field \"{name}\" must be a whole number from 0 to {max}");
        }

        return number;
    }

    /// <summary>The first line of a message, for an answer that must stay one line.</summary>
    public static string OneLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
