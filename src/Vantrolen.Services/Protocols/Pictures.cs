namespace Vantrolen.Services.Protocols;

/// <summary>Media types of the pictures the service accepts, told by their first bytes.</summary>
public static class Pictures
{
    public const int MaxBytes = 4 << 20;

    /// <summary>"image/png", "image/jpeg" or "image/gif"; null for anything else.</summary>
    public static string? ContentType(ReadOnlySpan<byte> bytes) => bytes switch
    {
        [0x89, (byte)'P', (byte)'N', (byte)'G', ..] => "image/png",
        [0xFF, 0xD8, 0xFF, ..] => "image/jpeg",
        [(byte)'G', (byte)'I', (byte)'F', (byte)'8', ..] => "image/gif",
        _ => null,
    };

    /// <summary>The file extension of a media type this service stores.</summary>
    public static string Extension(string contentType) => contentType switch
    {
        "image/jpeg" => "jpg",
        "image/gif" => "gif",
        _ => "png",
    };
}
