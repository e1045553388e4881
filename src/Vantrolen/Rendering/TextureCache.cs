using Raylib_cs;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// GPU textures of pictures, uploaded on first use and kept by picture id. A texture is unloaded
/// when its picture has been collected or has gone unused for a while (downloaded banners and
/// house ads come and go), and uploaded again if the picture returns.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int UnusedFramesBeforeUnload = 1800;
    private const int SweepEveryFrames = 300;

    private readonly Dictionary<int, Entry> entries = new();
    private readonly List<int> doomed = new();
    private long frame;

    public int Count => entries.Count;

    /// <summary>Textures uploaded so far (a texture unloaded and needed again counts again).</summary>
    public long Uploads { get; private set; }

    public Texture2D Get(Picture picture)
    {
        if (!entries.TryGetValue(picture.Id, out var e))
        {
            e = new Entry(new WeakReference<Picture>(picture), Upload(picture));
            Uploads++;
            entries[picture.Id] = e;
        }

        e.LastUsed = frame;
        return e.Texture;
    }

    /// <summary>Advances the frame count and unloads textures that are no longer needed.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % SweepEveryFrames != 0)
        {
            return;
        }

        doomed.Clear();
        foreach (var (id, e) in entries)
        {
            if (!e.Picture.TryGetTarget(out _) || frame - e.LastUsed > UnusedFramesBeforeUnload)
            {
                doomed.Add(id);
            }
        }

        foreach (var id in doomed)
        {
            Raylib.UnloadTexture(entries[id].Texture);
            entries.Remove(id);
        }
    }

    private static unsafe Texture2D Upload(Picture picture)
    {
        fixed (byte* data = picture.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            return texture;
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            Raylib.UnloadTexture(e.Texture);
        }

        entries.Clear();
    }

    private sealed class Entry(WeakReference<Picture> picture, Texture2D texture)
    {
        public WeakReference<Picture> Picture { get; } = picture;

        public Texture2D Texture { get; } = texture;

        public long LastUsed { get; set; }
    }
}
