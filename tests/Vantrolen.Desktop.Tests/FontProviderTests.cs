using System.Collections.Concurrent;
using Raylib_cs;
using Vantrolen.Desktop.Ui;

namespace Vantrolen.Desktop.Tests;

/// <summary>When and where a text size's atlas is made: at once in a scene's first frames and for small
/// sizes, on a worker thread for a large size's first use during play, with the nearest ready atlas
/// standing in until it is done.</summary>
public class FontProviderTests
{
    /// <summary>Records which thread made each size; a size in <see cref="Held"/> waits until released.</summary>
    private sealed class FakeAtlases : IFontAtlasMaker
    {
        public ConcurrentDictionary<int, int> MadeOnThread { get; } = new();

        public ConcurrentDictionary<int, ManualResetEventSlim> Held { get; } = new();

        public List<int> Uploaded { get; } = new();

        public FontAtlas Rasterise(int size)
        {
            if (Held.TryGetValue(size, out var gate))
            {
                gate.Wait(TimeSpan.FromSeconds(30));
            }

            MadeOnThread[size] = Environment.CurrentManagedThreadId;
            return FontAtlas.None(size);
        }

        public Font Upload(FontAtlas atlas)
        {
            Uploaded.Add(atlas.Size);
            return new Font { BaseSize = atlas.Size };
        }

        public void Unload(Font font)
        {
        }
    }

    [Theory]
    // A scene's first frames: any size at once, in its own atlas.
    [InlineData(true, new int[0], 120, 112, new[] { 112 })]
    [InlineData(true, new[] { 28 }, 78, 80, new[] { 28, 80 })]
    // During play a small size is cheap: at once.
    [InlineData(false, new[] { 56 }, 20, 20, new[] { 56, 20 })]
    [InlineData(false, new int[0], 14, 14, new[] { 14 })]
    public void A_size_is_made_on_the_calling_thread_when_a_scene_starts_or_when_it_is_small(bool atOnce, int[] before, float pixels, int drawnWith, int[] uploaded)
    {
        var atlases = new FakeAtlases();
        var fonts = new FontProvider(atlases);
        foreach (var size in before)
        {
            fonts.For(size);
        }

        fonts.RasteriseAtOnce = atOnce;

        Assert.Equal(drawnWith, fonts.For(pixels).BaseSize);
        Assert.Equal(Environment.CurrentManagedThreadId, atlases.MadeOnThread[drawnWith]);
        Assert.Equal(uploaded, atlases.Uploaded);
    }

    [Theory]
    // The nearest ready size stands in; with none ready, the cheap size is made for it.
    [InlineData(new[] { 20, 56 }, 120, 56)]
    [InlineData(new[] { 40, 112 }, 60, 40)]
    [InlineData(new[] { 14, 80 }, 60, 80)]
    [InlineData(new int[0], 120, FontProvider.CheapSize)]
    public void During_play_a_large_size_is_made_on_a_worker_thread_and_the_nearest_ready_size_stands_in_until_it_is_done(int[] before, float pixels, int standIn)
    {
        var atlases = new FakeAtlases();
        var fonts = new FontProvider(atlases);
        foreach (var size in before)
        {
            fonts.For(size);
        }

        fonts.RasteriseAtOnce = false;
        var wanted = pixels >= 100 ? 112 : 56;
        using var gate = new ManualResetEventSlim();
        atlases.Held[wanted] = gate;

        Assert.Equal(standIn, fonts.For(pixels).BaseSize);
        Assert.Equal(standIn, fonts.For(pixels).BaseSize);
        Assert.DoesNotContain(wanted, atlases.Uploaded);

        gate.Set();
        Assert.True(Poll.Until(() => atlases.MadeOnThread.ContainsKey(wanted)));
        Assert.True(Poll.Until(() => fonts.For(pixels).BaseSize == wanted));
        Assert.NotEqual(Environment.CurrentManagedThreadId, atlases.MadeOnThread[wanted]);
        Assert.Single(atlases.Uploaded, wanted);
    }

    [Fact]
    public void A_size_still_being_made_when_a_screenshot_or_a_scene_start_needs_it_is_waited_for()
    {
        var atlases = new FakeAtlases();
        var fonts = new FontProvider(atlases);
        fonts.For(28);
        fonts.RasteriseAtOnce = false;
        using var gate = new ManualResetEventSlim();
        atlases.Held[112] = gate;
        Assert.Equal(28, fonts.For(120).BaseSize);

        fonts.RasteriseAtOnce = true;
        gate.Set();

        Assert.Equal(112, fonts.For(120).BaseSize);
        Assert.Single(atlases.Uploaded, 112);
    }
    [Theory]
    [InlineData(14)]
    [InlineData(28)]
    [InlineData(56)]
    [InlineData(112)]
    public unsafe void A_real_atlas_is_empty_around_every_glyph_box_so_one_texel_of_padding_shows_the_whole_glyph(int size)
    {
        // The UI draws each glyph with one texel around its box (all that filtering its edge
        // reaches); that shows the whole glyph only while the atlas keeps every glyph's ink in its box.
        var file = FontProvider.FindSystemFont();
        Assert.True(file is not null, "no system font (fontconfig and a sans font are needed)");
        using var log = new Vantrolen.Platform.Log(null, echoToConsole: false);
        var atlas = new FontAtlasMaker(log, file, FontProvider.BuildCodepoints()).Rasterise(size);
        Assert.True(atlas.Glyphs is not null && atlas.Picture.Data is not null, $"the font did not rasterise at {size} px");
        try
        {
            var picture = atlas.Picture;
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, picture.Format);
            var alpha = (byte*)picture.Data;
            var inked = 0;
            for (var g = 0; g < atlas.GlyphCount; g++)
            {
                var box = atlas.Recs[g];
                int x0 = (int)box.X, y0 = (int)box.Y, x1 = x0 + (int)box.Width, y1 = y0 + (int)box.Height;
                // The atlas's padding ring around the box, as the library's own drawing covers it.
                const int padding = 4;
                for (var y = Math.Max(0, y0 - padding); y < Math.Min(picture.Height, y1 + padding); y++)
                {
                    for (var x = Math.Max(0, x0 - padding); x < Math.Min(picture.Width, x1 + padding); x++)
                    {
                        var a = alpha[2 * (y * picture.Width + x) + 1];
                        var inBox = x >= x0 && x < x1 && y >= y0 && y < y1;
                        if (inBox)
                        {
                            inked += a > 0 ? 1 : 0;
                        }
                        else
                        {
                            Assert.True(a == 0, $"{size} px: ink at ({x}, {y}) outside the box of glyph {atlas.Glyphs[g].Value} ({x0}, {y0})–({x1}, {y1})");
                        }
                    }
                }
            }

            Assert.True(inked > atlas.GlyphCount, $"{size} px: only {inked} inked texels");
        }
        finally
        {
            Raylib.UnloadImage(atlas.Picture);
            Raylib.UnloadFontData(atlas.Glyphs, atlas.GlyphCount);
            Raylib.MemFree(atlas.Recs);
        }
    }
}
