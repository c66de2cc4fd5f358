/*
 * Paints shapes into a small RasterCanvas and checks chosen pixels of its RGBA bytes, so a shape
 * that is shifted, mirrored or badly blended shows up at known points. The world origin is the
 * middle of the picture and world y points up, while pixel rows count down from the top; the
 * expected points rest on that flip. The PNG test writes such bytes to a file and compares them
 * with what raylib decodes.
 */
using System.Numerics;
using Quillo.Engine.Drawing;
using Raylib_cs;
using Color = Quillo.Engine.Drawing.Color;

namespace Quillo.Engine.Tests.Drawing;

/// <summary>Pictures painted in memory: shapes land where the world-pass coordinates say, and the PNG reads back as painted.</summary>
public sealed class RasterCanvasTests
{
    /// <summary>
    /// Three different channel values, so a mix-up of red, green and blue would show.
    /// </summary>
    private static readonly Color Paint = new(200, 40, 10);

    // A 20×20 picture, 10 pixels per unit: the unit square around the origin is pixels 5..15.
    public static TheoryData<string, Action<ICanvas>, (int X, int Y)[], (int X, int Y)[]> Shapes => new()
    {
        { "rect", c => c.FillRect(Vector2.Zero, new Vector2(1f, 1f), Paint), [(5, 5), (14, 14), (10, 10)], [(4, 10), (15, 10), (10, 4)] },
        { "rect above the centre (y up)", c => c.FillRect(new Vector2(0f, 0.5f), new Vector2(1f, 0.4f), Paint), [(10, 4)], [(10, 14)] },
        { "circle", c => c.FillCircle(Vector2.Zero, 0.5f, Paint), [(10, 10), (6, 10)], [(5, 5), (14, 14)] },
        { "ellipse", c => c.FillEllipse(Vector2.Zero, new Vector2(0.9f, 0.2f), Paint), [(2, 10), (17, 10)], [(10, 6), (10, 13)] },
        { "triangle", c => c.FillTriangle(new(-0.5f, -0.5f), new(0.5f, -0.5f), new(-0.5f, 0.5f), Paint), [(6, 13)], [(13, 6)] },
        { "rounded rect", c => c.FillRoundedRect(Vector2.Zero, new Vector2(1f, 1f), 0.4f, Paint), [(10, 5), (5, 10)], [(5, 5), (14, 14)] },
        { "ring", c => c.Ring(Vector2.Zero, 0.3f, 0.5f, Paint), [(10, 5)], [(10, 10)] },
        { "line", c => c.Line(new(-0.8f, 0f), new(0.8f, 0f), 0.2f, Paint), [(3, 10), (16, 9)], [(10, 6), (0, 10)] },
        { "turned by a transform", c => { c.PushTransform(new Vector2(0.5f, 0f), 90f); c.FillRect(Vector2.Zero, new Vector2(0.2f, 1f), Paint); c.PopTransform(); }, [(10, 10), (14, 10)], [(15, 6), (15, 14)] },
    };

    /// <summary>
    /// The turned rectangle shows how the points are found: 2 by 10 pixels becomes 10 by 2 after 90
    /// degrees, and the shift of 0.5 units puts its centre at (15,10). It then spans x 10 to 20 and
    /// y 9 to 11, so (14,10) is painted while (15,6) is clear.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void AShapeCoversItsPixelsAndLeavesTheRestClear(string why, Action<ICanvas> draw, (int X, int Y)[] covered, (int X, int Y)[] clear)
    {
        var canvas = new RasterCanvas(20, 20, 10f);
        draw(canvas);
        byte[] rgba = canvas.ToRgba();

        foreach ((int x, int y) in covered)
        {
            // A covered pixel must hold the exact paint at full alpha; a clear one is judged by
            // alpha alone.
            Assert.True(At(rgba, 20, x, y) == (200, 40, 10, 255), $"{why}: ({x},{y}) is {At(rgba, 20, x, y)}");
        }
        foreach ((int x, int y) in clear)
        {
            Assert.True(At(rgba, 20, x, y).A == 0, $"{why}: ({x},{y}) is {At(rgba, 20, x, y)}");
        }
    }

    [Fact]
    public void EdgesAreBlendedAndTranslucentPaintMixesOverWhatIsThere()
    {
        var canvas = new RasterCanvas(20, 20, 10f);
        // Half a pixel of coverage on the left edge at x = 5.5 px.
        canvas.FillRect(new Vector2(0.05f, 0f), new Vector2(1f, 1f), Paint);
        // Spans pixels 12 to 18 across and 7 to 13 down, so (14,10) lies under both shapes and
        // (5,10) under the first alone.
        canvas.FillRect(new Vector2(0.5f, 0f), new Vector2(0.6f, 0.6f), new Color(0, 0, 255, 128));
        byte[] rgba = canvas.ToRgba();

        // Half of 255 is about 128. The colour beside it is still the full paint, so channels are
        // stored without being multiplied by alpha.
        Assert.InRange(At(rgba, 20, 5, 10).A, 120, 136);
        Assert.Equal((200, 40, 10), (At(rgba, 20, 5, 10).R, At(rgba, 20, 5, 10).G, At(rgba, 20, 5, 10).B));
        // Half blue over the red (200, 40, 10): each channel halfway between them.
        var mixed = At(rgba, 20, 14, 10);
        Assert.Equal(255, mixed.A);
        // Red is 200 × 127/255, about 100; blue is 10 × 127/255 + 128, about 133.
        Assert.InRange(mixed.R, 95, 105);
        Assert.InRange(mixed.B, 130, 136);
    }

    [Fact]
    public void APngReadsBackWithTheSamePixels()
    {
        // An odd width that differs from the height, so swapped sides or a wrong row length would
        // show.
        var canvas = new RasterCanvas(17, 9, 4f);
        canvas.FillCircle(new Vector2(-0.5f, 0f), 1f, Paint);
        canvas.FillRect(new Vector2(1.2f, 0.3f), new Vector2(0.8f, 0.8f), new Color(10, 220, 90, 160));
        byte[] rgba = canvas.ToRgba();
        string file = Path.Combine(Path.GetTempPath(), $"quillo-raster-{Guid.NewGuid():N}.png");
        try
        {
            PngFile.Write(file, 17, 9, rgba);

            // Read by another decoder than ours: the one inside raylib, which needs no window.
            Image image = Raylib.LoadImage(file);
            // The image lives in native memory that the garbage collector does not free, so it is
            // unloaded even when a comparison fails; the outer block then deletes the file.
            try
            {
                Assert.Equal((17, 9), (image.Width, image.Height));
                for (int y = 0; y < 9; y++)
                {
                    for (int x = 0; x < 17; x++)
                    {
                        Raylib_cs.Color read = Raylib.GetImageColor(image, x, y);
                        Assert.Equal(At(rgba, 17, x, y), (read.R, read.G, read.B, read.A));
                    }
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static (byte R, byte G, byte B, byte A) At(byte[] rgba, int width, int x, int y)
    {
        // Four bytes per pixel, row after row: in a picture 20 wide, (5,10) starts at (10 × 20 +
        // 5) × 4 = 820.
        int i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}
