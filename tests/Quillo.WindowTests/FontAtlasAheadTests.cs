/*
 * Checks that font atlases rasterised ahead of time, on another thread and with no window open,
 * match those the cache makes by itself once a window exists. The first test runs two caches on
 * one font file: one is given its lines through Prepare and Rasterise before InitWindow, the other
 * meets them first in For, and then metrics, glyph boxes and texture bytes are compared. The
 * second test opens no window and checks the count of waiting atlases before and after Dispose.
 */
using Quillo.Engine.Drawing;
using Raylib_cs;

namespace Quillo.WindowTests;

public sealed class FontAtlasAheadTests
{
    private static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");

    // One line of each atlas kind: plain Latin, the common atlas (Persian), the wide one (Cyrillic).
    private static readonly (string Line, int PixelSize)[] Lines = [("Play 12345", 24), ("سلام", 30), ("Дмитрий", 18), ("Best", 72)];

    [WindowFact]
    public unsafe void An_atlas_rasterised_on_another_thread_before_the_window_opens_is_the_one_the_window_library_makes()
    {
        var ahead = new RaylibFontCache(FontPath);
        var plain = new RaylibFontCache(FontPath);
        (string, int)[] prepared = [.. Lines.Select(l => (ahead.Prepare(l.Line), l.PixelSize))];
        // Waiting here ends the rasterising before InitWindow, so no window exists while the
        // atlases are made.
        Task.Run(() => ahead.Rasterise(prepared)).GetAwaiter().GetResult();
        Assert.Equal(Lines.Length, ahead.PreparedCount);

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(320, 200, "atlas ahead " + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            foreach ((string line, int px) in prepared)
            {
                Font a = ahead.For(line, px);
                Font b = plain.For(line, px);

                Assert.Equal((b.BaseSize, b.GlyphCount, b.GlyphPadding), (a.BaseSize, a.GlyphCount, a.GlyphPadding));
                Assert.Equal((b.Texture.Width, b.Texture.Height, b.Texture.Format), (a.Texture.Width, a.Texture.Height, a.Texture.Format));
                for (int i = 0; i < b.GlyphCount; i++)
                {
                    Assert.Equal(b.Recs[i], a.Recs[i]);
                    GlyphInfo ga = a.Glyphs[i], gb = b.Glyphs[i];
                    Assert.Equal((gb.Value, gb.OffsetX, gb.OffsetY, gb.AdvanceX, gb.Image.Width, gb.Image.Height), (ga.Value, ga.OffsetX, ga.OffsetY, ga.AdvanceX, ga.Image.Width, ga.Image.Height));
                }
                // Equal metrics could still hide different glyph images, so the texture bytes are
                // read back and compared too.
                Assert.Equal(Pixels(b.Texture), Pixels(a.Texture));
                Assert.Equal(RaylibFontCache.LineWidth(b, line, px), RaylibFontCache.LineWidth(a, line, px));
            }
            // Each prepared atlas was taken up, none made again.
            Assert.Equal(0, ahead.PreparedCount);
        }
        finally
        {
            // Both caches go before CloseWindow, because unloading their textures needs the
            // graphics context that the window owns.
            ahead.Dispose();
            plain.Dispose();
            Raylib.CloseWindow();
        }
    }

    [Fact]
    public void Atlases_rasterised_ahead_and_never_drawn_are_freed_with_the_cache()
    {
        var ahead = new RaylibFontCache(FontPath);
        ahead.Rasterise([(ahead.Prepare("Menu"), 20), (ahead.Prepare("Menu"), 20), ("", 30)]);
        // One atlas for the one line and size; the empty line needs none.
        Assert.Equal(1, ahead.PreparedCount);

        ahead.Dispose();

        Assert.Equal(0, ahead.PreparedCount);
    }

    private static unsafe byte[] Pixels(Texture2D texture)
    {
        Image image = Raylib.LoadImageFromTexture(texture);
        try
        {
            int size = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
            // The span only views the image's unmanaged memory, so it is copied to an array before
            // the finally block unloads the image.
            return new ReadOnlySpan<byte>(image.Data, size).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
