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

        try
        {
            return new FormFields(await request.ReadFormAsync(cancel));
        }
        catch (InvalidDataException ex)
        {
            throw new BadRequestException("the form is over its limits: " + OneLine(ex.Message));
        }
    }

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
