using System.Diagnostics;
using Raylib_cs;

namespace Vantrolen.Desktop.Ui;

/// <summary>
/// Text fonts: the system's sans-serif font as fontconfig names it, rasterised at a few sizes on
/// first use so that text of any size is drawn from an atlas near its size; the library's
/// built-in font when no system font can be found or loaded.
/// </summary>
internal sealed class FontProvider : IDisposable
{
    private static readonly int[] Sizes = [14, 20, 28, 40, 56, 80, 112];

    private readonly Dictionary<int, Font> loaded = new();
    private readonly string? path;
    private readonly int[] codepoints = BuildCodepoints();

    /// <param name="systemFont">The system font's file as <see cref="FindSystemFont"/> found it, or null for the built-in font.</param>
    public FontProvider(Platform.Log log, string? systemFont)
    {
        path = systemFont;
        if (path is null)
        {
            log.Info("No system font found; using the built-in font");
        }
        else
        {
            log.Info($"Font: {path}");
        }
    }

    public bool UsesSystemFont => path is not null;

    /// <summary>Font atlases rasterised so far (one per text size bucket on its first use).</summary>
    public int LoadedAtlases => loaded.Count;

    /// <summary>The font to draw text of <paramref name="pixelSize"/> with.</summary>
    public Font For(float pixelSize)
    {
        if (path is null)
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

        if (!loaded.TryGetValue(bucket, out var font))
        {
            font = Raylib.LoadFontEx(path, bucket, codepoints, codepoints.Length);
            if (font.GlyphCount <= 0 || font.Texture.Id == 0)
            {
                font = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }

            loaded[bucket] = font;
        }

        return font;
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

    private static int[] BuildCodepoints()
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
        var builtIn = Raylib.GetFontDefault();
        foreach (var f in loaded.Values)
        {
            if (f.Texture.Id != builtIn.Texture.Id)
            {
                Raylib.UnloadFont(f);
            }
        }

        loaded.Clear();
    }
}
