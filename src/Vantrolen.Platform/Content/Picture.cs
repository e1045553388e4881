/*
 * Turns encoded image bytes or a single colour into RGBA pixel buffers with a process-wide id.
 * Solid and Decode both finish in the constructor, which checks the buffer length against the
 * dimensions before an id is taken. ContentStore calls Decode and turns its InvalidDataException
 * into a log entry and a null result.
 */
namespace Vantrolen.Platform;

/// <summary>A decoded picture: RGBA pixels, 8 bits a channel, rows from the top.</summary>
public sealed class Picture
{
    private static int nextId;

    public Picture(string name, int width, int height, byte[] rgba)
    {
        // Four bytes a pixel with no row padding: 2×3 needs exactly 24 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"picture '{name}': {rgba.Length} bytes do not make {width}×{height} RGBA pixels");
        }

        Name = name;
        Width = width;
        Height = height;
        // The array is kept, not copied, so later writes by the caller change this picture.
        Rgba = rgba;
        // The atomic increment keeps ids distinct when pictures are created on several threads.
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Unique per picture, so a renderer can cache its texture.</summary>
    public int Id { get; }

    /// <summary>A picture of one colour.</summary>
    public static Picture Solid(string name, int width, int height, Color color)
    {
        var data = new byte[width * height * 4];
        for (var i = 0; i < data.Length; i += 4)
        {
            // The cast truncates, so 0.5 gives 127.5 and is stored as 127.
            data[i] = (byte)(color.R * 255);
            data[i + 1] = (byte)(color.G * 255);
            data[i + 2] = (byte)(color.B * 255);
            data[i + 3] = (byte)(color.A * 255);
        }

        return new Picture(name, width, height, data);
    }

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes with a managed decoder; refuses pictures beyond the size limit.</summary>
    public static Picture Decode(string name, byte[] bytes, int maxWidth = 4096, int maxHeight = 4096)
    {
        StbImageSharp.ImageInfo? info;
        using (var probe = new MemoryStream(bytes, writable: false))
        {
            // Dimensions are probed first, so an oversized picture is refused before its pixels
            // are decoded.
            info = StbImageSharp.ImageInfo.FromStream(probe);
        }

        if (info is null)
        {
            throw new InvalidDataException($"picture '{name}' is not a picture in a known format");
        }

        if (info.Value.Width > maxWidth || info.Value.Height > maxHeight || info.Value.Width <= 0 || info.Value.Height <= 0)
        {
            throw new InvalidDataException($"picture '{name}' is {info.Value.Width}×{info.Value.Height}, over the limit of {maxWidth}×{maxHeight}");
        }

        StbImageSharp.ImageResult image;
        try
        {
            // Forces four channels whatever the source holds, as the constructor's length check
            // requires.
            image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"picture '{name}' could not be decoded: {ex.Message}", ex);
        }

        return new Picture(name, image.Width, image.Height, image.Data);
    }
}
