using System.Numerics;
using Quillo.Engine.Drawing;

namespace Quillo.Assets.Art;

/// <summary>
/// Draws in a sprite's own units with a non-uniform scale about a pivot and the display's tint,
/// so one drawing can squash and stretch without the canvas supporting it.
/// </summary>
internal readonly struct ArtPen(ICanvas canvas, Color tint, Vector2 scale, Vector2 pivot)
{
    public ArtPen(ICanvas canvas, Color tint)
        : this(canvas, tint, Vector2.One, Vector2.Zero)
    {
    }

    public Vector2 P(Vector2 p) => pivot + (p - pivot) * scale;

    public Vector2 P(float x, float y) => P(new Vector2(x, y));

    public void Rect(float x, float y, float w, float h, Color c) =>
        canvas.FillRect(P(x, y), new Vector2(w, h) * scale, c.Tinted(tint));

    public void RoundRect(float x, float y, float w, float h, float r, Color c) =>
        canvas.FillRoundedRect(P(x, y), new Vector2(w, h) * scale, r * MathF.Min(scale.X, scale.Y), c.Tinted(tint));

    public void Ellipse(float x, float y, float rx, float ry, Color c) =>
        canvas.FillEllipse(P(x, y), new Vector2(rx, ry) * scale, c.Tinted(tint));

    public void Circle(float x, float y, float r, Color c) => Ellipse(x, y, r, r, c);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        canvas.FillTriangle(P(a), P(b), P(c), color.Tinted(tint));

    public void Line(float x1, float y1, float x2, float y2, float thickness, Color c) =>
        canvas.Line(P(x1, y1), P(x2, y2), thickness * MathF.Min(scale.X, scale.Y), c.Tinted(tint));

    /// <summary>A convex polygon; at most 16 points.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Color c)
    {
        Span<Vector2> moved = stackalloc Vector2[Math.Min(points.Length, 16)];
        for (int i = 0; i < moved.Length; i++)
        {
            moved[i] = P(points[i]);
        }
        canvas.FillPolygon(moved, c.Tinted(tint));
    }
}
