using System.Numerics;
using Quillo.Engine.Drawing;

namespace Quillo.Engine.Tests.Drawing;

/// <summary>Smoothed edges add up: each shape covers its own area of the picture, no more and no less.</summary>
public sealed class RasterCanvasAreaTests
{
    /// <summary>Share of the picture's pixels with any paint, weighted by their alpha.</summary>
    private static float Covered(RasterCanvas canvas)
    {
        byte[] rgba = canvas.ToRgba();
        float sum = 0f;
        for (int i = 3; i < rgba.Length; i += 4)
        {
            sum += rgba[i] / 255f;
        }
        return sum / (canvas.Width * canvas.Height);
    }

    public static TheoryData<string, Action<ICanvas>, float> Shapes => new()
    {
        // A 100×100 picture of a 2×2 world; each shape's share of it.
        { "rect", c => c.FillRect(Vector2.Zero, new Vector2(1, 1), Color.White), 0.25f },
        { "circle", c => c.FillCircle(Vector2.Zero, 0.5f, Color.White), MathF.PI * 0.25f / 4f },
        { "ellipse", c => c.FillEllipse(Vector2.Zero, new Vector2(1f, 0.5f), Color.White), MathF.PI * 0.5f / 4f },
        { "triangle", c => c.FillTriangle(new(-1, -1), new(1, -1), new(-1, 1), Color.White), 0.5f },
        { "ring", c => c.Ring(Vector2.Zero, 0.5f, 1f, Color.White), MathF.PI * 0.75f / 4f },
        { "line", c => c.Line(new(-1, 0), new(1, 0), 0.2f, Color.White), 0.1f },
        { "half transparent rect", c => c.FillRect(Vector2.Zero, new Vector2(2, 2), new Color(255, 255, 255, 128)), 0.5f },
        { "scaled by a transform", c => { c.PushTransform(Vector2.Zero, 45f, 0.5f); c.FillRect(Vector2.Zero, new Vector2(2, 2), Color.White); c.PopTransform(); }, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_cover_their_area_with_smooth_edges(string shape, Action<ICanvas> draw, float share)
    {
        var canvas = new RasterCanvas(100, 100, 50f);
        draw(canvas);
        Assert.True(MathF.Abs(Covered(canvas) - share) < 0.01f, $"{shape}: {Covered(canvas)} instead of {share}");
    }

    [Fact]
    public void World_y_points_up_and_later_shapes_lie_over_earlier_ones()
    {
        var canvas = new RasterCanvas(10, 10, 1f);
        canvas.FillRect(new Vector2(0, 2.5f), new Vector2(10, 5), new Color(255, 0, 0));
        canvas.FillRect(new Vector2(0, 2.5f), new Vector2(2, 1), new Color(0, 0, 255, 128));
        byte[] rgba = canvas.ToRgba();
        // Row 0 is the top: the red upper half; the bottom rows stay clear.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba[..4]);
        Assert.Equal(0, rgba[(9 * 10 + 5) * 4 + 3]);
        int mid = (2 * 10 + 5) * 4;
        Assert.Equal((127, 0, 128, 255), (rgba[mid], rgba[mid + 1], rgba[mid + 2], rgba[mid + 3]));
    }
}
