/*
 * Checks how Letterbox fits a logical screen of 480 by 800 into a window and maps points between
 * the two. The smaller of the width and height ratios becomes the scale, and the space left over
 * is split into two equal bars.
 */
using System.Numerics;
using Quillo.Engine.Input;

namespace Quillo.Engine.Tests.Input;

public sealed class LetterboxTests
{
    private static readonly Vector2 Logical = new(480, 800);

    [Theory]
    // window w, h → scale, offset x, offset y
    [InlineData(480, 800, 1f, 0f, 0f)]
    [InlineData(960, 1600, 2f, 0f, 0f)]
    [InlineData(900, 600, 0.75f, 270f, 0f)]   // wide: bars left and right
    [InlineData(480, 1000, 1f, 0f, 100f)]     // tall: bars top and bottom
    [InlineData(240, 800, 0.5f, 0f, 200f)]
    public void Fits_without_distortion_and_centres(float w, float h, float scale, float ox, float oy)
    {
        // A window of 900 by 600 has ratios 1.875 and 0.75; at 0.75 the picture is 360 wide, which
        // leaves 540, or 270 on each side.
        var box = new Letterbox(Logical, new Vector2(w, h));

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(new Vector2(ox, oy), box.Offset);
        Assert.Equal(Logical * scale, box.Size);
    }

    [Theory]
    [InlineData(270f, 0f, 0f, 0f)]
    [InlineData(450f, 300f, 240f, 400f)]
    [InlineData(630f, 600f, 480f, 800f)]
    [InlineData(100f, 300f, -226.6667f, 400f)] // on the left bar
    public void Window_points_map_to_logical_pixels_and_back(float wx, float wy, float lx, float ly)
    {
        var box = new Letterbox(Logical, new Vector2(900, 600));

        // The offset goes first, then the scale: (450 - 270) / 0.75 = 240. A point on the bar is
        // not clamped and comes out negative.
        Vector2 logical = box.ToLogical(new Vector2(wx, wy));

        Assert.Equal(lx, logical.X, 3);
        Assert.Equal(ly, logical.Y, 3);
        Vector2 back = box.ToWindow(logical);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void Touch_positions_count_from_the_bottom_left()
    {
        var box = new Letterbox(Logical, new Vector2(480, 800));

        // Touch y is 800 - 10 = 790.
        Assert.Equal(new Vector2(30, 790), box.ToTouch(new Vector2(30, 10)));
        Assert.Equal(new Vector2(479, 0), box.ToTouch(new Vector2(479, 800)));
    }

    [Fact]
    public void A_minimised_window_maps_everything_to_the_origin()
    {
        var box = new Letterbox(Logical, Vector2.Zero);

        Assert.Equal(0, box.Scale);
        // The scale is zero here, so a plain division by it could not give the origin.
        Assert.Equal(Vector2.Zero, box.ToLogical(new Vector2(10, 10)));
    }
}
