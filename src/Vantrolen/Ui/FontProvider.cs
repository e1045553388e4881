using System.Diagnostics;
using Raylib_cs;

namespace Vantrolen.Desktop.Ui;

/// <summary>
/// Text fonts: the system's sans-serif font as fontconfig names it, rasterised at a few sizes on
/// first use so that text of any size is drawn from an atlas near its size; the library's
/// built-in font when no system font can be found or loaded. Rasterising a large size takes several
/// milliseconds up to tens (the game-over title's 112 px), so during play a size's first use
/// rasterises it on a worker thread and draws the text from the nearest atlas already made until it
/// is ready (a frame or two); while <see cref="RasteriseAtOnce"/> is set (a scene's first frames, a
/// screenshot) a size is rasterised at once and drawn from its own atlas in the same frame.
/// </summary>
internal sealed class FontProvider : IDisposable
{
    private static readonly int[] Sizes = [14, 20, 28, 40, 56, 80, 112];

    /// <summary>Sizes up to this one take about a millisecond to rasterise: made at once, and the
    /// stand-in while a larger size is made when no other size is ready.</summary>
    internal const int CheapSize = 28;

    private readonly Dictionary<int, Font> loaded = new();
    private readonly Dictionary<int, Task<FontAtlas>> rasterising = new();
    private readonly IFontAtlasMaker? maker;

    /// <param name="systemFont">The system font's file as <see cref="FindSystemFont"/> found it, or null for the built-in font.</param>
    public FontProvider(Platform.Log log, string? systemFont)
        : this(systemFont is null ? null : new FontAtlasMaker(log, systemFont, BuildCodepoints()))
    {
        if (systemFont is null)
        {
            log.Info("No system font found; using the built-in font");
        }
        else
        {
            log.Info($"Font: {systemFont}");
        }
    }

    /// <param name="maker">Makes the atlases of the font, or null for the built-in font.</param>
    internal FontProvider(IFontAtlasMaker? maker) => this.maker = maker;

    public bool UsesSystemFont => maker is not null;

    /// <summary>Font atlases made so far (one per text size bucket on its first use).</summary>
    public int LoadedAtlases => loaded.Count;

    /// <summary>Whether a size's first use rasterises it at once rather than on a worker thread.</summary>
    public bool RasteriseAtOnce { get; set; } = true;

    /// <summary>The font to draw text of <paramref name="pixelSize"/> with.</summary>
    public Font For(float pixelSize)
    {
        if (maker is null)
        {
            return Raylib.GetFontDefault();
        }

        var bucket = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= pixelSize * 0.9f)
            {
                bucket = s;
                break;
            }
        }

        if (loaded.TryGetValue(bucket, out var font))
        {
            return font;
        }

        if (!rasterising.TryGetValue(bucket, out var pending))
        {
            if (RasteriseAtOnce || bucket <= CheapSize)
            {
                return loaded[bucket] = maker.Upload(maker.Rasterise(bucket));
            }

            if (loaded.Count == 0)
            {
                // Nothing to draw with meanwhile: a small size, quick to make, stands in.
                loaded[CheapSize] = maker.Upload(maker.Rasterise(CheapSize));
            }

            var atlases = maker;
            pending = Task.Run(() => atlases.Rasterise(bucket));
            rasterising[bucket] = pending;
        }

        if (pending.IsCompleted || RasteriseAtOnce)
        {
            rasterising.Remove(bucket);
            return loaded[bucket] = maker.Upload(pending.GetAwaiter().GetResult());
        }

        return Nearest(bucket);
    }

    /// <summary>The loaded atlas nearest in size to <paramref name="bucket"/>.</summary>
    private Font Nearest(int bucket)
    {
        var best = 0;
        foreach (var size in loaded.Keys)
        {
            var d = Math.Abs(size - bucket);
            if (best == 0 || d < Math.Abs(best - bucket))
            {
                best = size;
            }
        }

        return loaded[best];
    }

    /// <summary>The file of fontconfig's "sans" font, or null when fontconfig is missing or names
    /// no TrueType or OpenType file.</summary>
    public static string? FindSystemFont()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("sans");
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }

            var ext = Path.GetExtension(output).ToLowerInvariant();
            return process.ExitCode == 0 && ext is ".ttf" or ".otf" && File.Exists(output) ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    internal static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x25B2, 0x25BC]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (maker is null)
        {
            return;
        }

        foreach (var (size, pending) in rasterising)
        {
            loaded.TryAdd(size, maker.Upload(pending.GetAwaiter().GetResult()));
        }

        rasterising.Clear();
        foreach (var f in loaded.Values)
        {
            maker.Unload(f);
        }

        loaded.Clear();
    }
}

/// <summary>A size's glyphs and their atlas picture as the library made them, before the upload.</summary>
internal readonly unsafe struct FontAtlas(int size, GlyphInfo* glyphs, Rectangle* recs, int glyphCount, Image picture)
{
    /// <summary>No atlas of <paramref name="size"/>: the font could not be read or rasterised.</summary>
    public static FontAtlas None(int size) => new(size, null, null, 0, default);

    public int Size { get; } = size;

    public GlyphInfo* Glyphs { get; } = glyphs;

    public Rectangle* Recs { get; } = recs;

    public int GlyphCount { get; } = glyphCount;

    public Image Picture { get; } = picture;
}

/// <summary>Makes a font's atlases: rasterises a size (on any thread) and uploads it (on the GL thread).</summary>
internal interface IFontAtlasMaker
{
    FontAtlas Rasterise(int size);

    Font Upload(FontAtlas atlas);

    void Unload(Font font);
}

/// <summary>
/// The window library's font loading split in two: the glyphs and their atlas picture are made
/// without the GL context, so on a worker thread, and only the upload of the picture needs the GL
/// thread. Each glyph's own picture, which the library keeps only for drawing text into pictures on
/// the CPU (the game never does), is freed at once.
/// </summary>
internal sealed class FontAtlasMaker(Platform.Log log, string file, int[] codepoints) : IFontAtlasMaker
{
    /// <summary>Pixels of space around each glyph in an atlas, as the library's own font loading leaves.</summary>
    private const int GlyphPadding = 4;

    public unsafe FontAtlas Rasterise(int size)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return FontAtlas.None(size);
        }

        fixed (byte* bytes = data)
        fixed (int* wanted = codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, size, wanted, codepoints.Length, FontType.Default);
            if (glyphs is null)
            {
                return FontAtlas.None(size);
            }

            Rectangle* recs;
            var picture = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }

            return new FontAtlas(size, glyphs, recs, codepoints.Length, picture);
        }
    }

    public unsafe Font Upload(FontAtlas atlas)
    {
        if (atlas.Glyphs is null || atlas.Picture.Data is null)
        {
            log.Info($"The font could not be rasterised at {atlas.Size} px; using the built-in font for that size");
            return Raylib.GetFontDefault();
        }

        var texture = Raylib.LoadTextureFromImage(atlas.Picture);
        Raylib.UnloadImage(atlas.Picture);
        var font = new Font
        {
            BaseSize = atlas.Size,
            GlyphCount = atlas.GlyphCount,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = atlas.Recs,
            Glyphs = atlas.Glyphs,
        };
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return Raylib.GetFontDefault();
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return font;
    }

    public void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(font);
        }
    }
}
