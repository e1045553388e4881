using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Net.Http.Headers;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Protocols;

/// <summary>
/// The pictures of house ads and banners: what is accepted (a real PNG, JPEG or GIF of the type its
/// name says, decoded before it is stored) and how one is served (with a validator, so a client
/// that has it gets 304).
/// </summary>
public static class Pictures
{
    public const int MaxBytes = 4 << 20;

    /// <summary>Largest width or height accepted: a few bytes can declare a picture of gigabytes.</summary>
    public const int MaxSide = 4096;

    /// <summary>"image/png", "image/jpeg" or "image/gif"; null for anything else.</summary>
    public static string? ContentType(ReadOnlySpan<byte> bytes) => bytes switch
    {
        [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, ..] => "image/png",
        [0xFF, 0xD8, 0xFF, ..] => "image/jpeg",
        [(byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'7' or (byte)'9', (byte)'a', ..] => "image/gif",
        _ => null,
    };

    /// <summary>The file extension of a media type this service stores.</summary>
    public static string Extension(string contentType) => contentType switch
    {
        "image/jpeg" => "jpg",
        "image/gif" => "gif",
        _ => "png",
    };

    /// <summary>The media type a picture's name promises by its extension; null when it names none.</summary>
    public static string? TypeOfName(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".gif" => "image/gif",
        _ => null,
    };

    /// <summary>
    /// The picture, when <paramref name="bytes"/> are a whole picture of the type <paramref name="name"/>
    /// says: the signature, a size within <see cref="MaxSide"/>, a decoder that reads every pixel and
    /// nothing after the format's end mark (where a page or script could ride along).
    /// </summary>
    /// <exception cref="ArgumentException">Why the picture is refused.</exception>
    public static StoredPicture Check(string name, byte[] bytes)
    {
        var promised = TypeOfName(name)
            ?? throw new ArgumentException($"the picture name '{name}' must end in .png, .jpg, .jpeg or .gif (the type it is served as)");
        var type = ContentType(bytes);
        if (type is null)
        {
            throw new ArgumentException($"'{name}' is not a PNG, JPEG or GIF picture");
        }

        if (type != promised)
        {
            throw new ArgumentException($"'{name}' is named as a {Describe(promised)} but holds a {Describe(type)}");
        }

        StbImageSharp.ImageInfo? info;
        using (var probe = new MemoryStream(bytes, writable: false))
        {
            info = StbImageSharp.ImageInfo.FromStream(probe);
        }

        if (info is not { Width: > 0 and <= MaxSide, Height: > 0 and <= MaxSide } size)
        {
            throw new ArgumentException(info is { } i
                ? $"'{name}' is {i.Width}×{i.Height} pixels, over the limit of {MaxSide}×{MaxSide}"
                : $"'{name}' is not a readable {Describe(type)}");
        }

        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image.Width != size.Width || image.Height != size.Height)
            {
                throw new InvalidDataException("its header and its pixels disagree on its size");
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            var reason = new string(ex.Message.Where(c => !char.IsControl(c)).ToArray()).Trim();
            throw new ArgumentException($"'{name}' is not a whole {Describe(type)}{(reason.Length > 0 ? ": " + reason : "")}");
        }

        if (!EndsWithItsEndMark(type, bytes))
        {
            throw new ArgumentException($"'{name}' has bytes after the end of its picture");
        }

        return new StoredPicture(bytes, type);
    }

    private static string Describe(string type) => type switch
    {
        "image/png" => "PNG picture",
        "image/jpeg" => "JPEG picture",
        _ => "GIF picture",
    };

    private static bool EndsWithItsEndMark(string type, ReadOnlySpan<byte> bytes) => type switch
    {
        // The IEND chunk: length 0, type, CRC.
        "image/png" => bytes.EndsWith((ReadOnlySpan<byte>)[0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82]),
        "image/jpeg" => bytes.EndsWith((ReadOnlySpan<byte>)[0xFF, 0xD9]),
        _ => bytes.EndsWith((ReadOnlySpan<byte>)[0x3B]),
    };

    /// <summary>A house ad's picture never changes under its address (ids are not reused): caches may keep it.</summary>
    public const string LongCache = "public, max-age=604800, immutable";

    /// <summary>A banner may be replaced under its name: caches keep it a short while, then ask again.</summary>
    public const string ShortCache = "public, max-age=300";

    /// <summary>The picture with its type, <paramref name="cacheControl"/> and an ETag of its bytes; the
    /// framework answers 304 to a request whose If-None-Match names it.</summary>
    public static IResult Serve(HttpContext context, StoredPicture picture, string cacheControl)
    {
        context.Response.Headers.CacheControl = cacheControl;
        var digest = context.RequestServices.GetRequiredService<IServiceHashing>().Sha256(picture.Bytes);
        var tag = new EntityTagHeaderValue($"\"{Convert.ToHexStringLower(digest.AsSpan(0, 16))}\"");
        return Results.Bytes(picture.Bytes, picture.ContentType, entityTag: tag);
    }
}
