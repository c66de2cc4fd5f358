/*
 * Rasterises shapes on the CPU into a float buffer, which ToRgba turns into bytes. Each shape
 * method gives Fill a bounding box and an inside test, both in local coordinates. Fill maps the
 * box to pixels through the current transform, takes sample points back through its inverse, and
 * hands the share that hit to Blend. Shapes therefore need to know nothing of rotation, scale or
 * the flipped y axis. Drawing order matters, as each shape is laid over what the buffer already
 * holds.
 */
using System.Numerics;

namespace Quillo.Engine.Drawing;

/// <summary>
/// A canvas that paints into a picture in memory, without a window or a GPU: for pictures made from the
/// game's art outside a running game (the icon of a release package). World-pass coordinates: units with
/// y up, <see cref="PixelsPerUnit"/> pixels each, the origin at the picture's centre. Edges are smoothed
/// by 4×4 samples per pixel. Text is not drawn here.
/// </summary>
public sealed class RasterCanvas : ICanvas
{
    private const int Samples = 4;

    /// <summary>
    /// Four floats per pixel, row by row from the top, with colour already multiplied by alpha.
    /// Floats keep stacked layers from losing precision to byte rounding.
    /// </summary>
    private readonly float[] _rgba;
    private readonly Stack<Matrix3x2> _transforms = new();
    private Matrix3x2 _current;

    public RasterCanvas(int width, int height, float pixelsPerUnit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        _rgba = new float[width * height * 4];
        // Local units to pixels: the negative y scale turns y up into rows counted downwards. In a
        // 64×64 picture at 10 pixels per unit, (1, 2) lands on (42, 12).
        _current = Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit) * Matrix3x2.CreateTranslation(width / 2f, height / 2f);
    }

    public int Width { get; }

    public int Height { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The picture as 8-bit RGBA rows, top row first, not premultiplied.</summary>
    public byte[] ToRgba()
    {
        byte[] bytes = new byte[_rgba.Length];
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            float a = _rgba[i + 3];
            for (int c = 0; c < 3; c++)
            {
                // Dividing by alpha undoes the premultiplying; an untouched pixel has alpha 0 and
                // becomes transparent black instead of a division by zero.
                bytes[i + c] = a <= 0f ? (byte)0 : ToByte(_rgba[i + c] / a);
            }
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    public void FillRect(Vector2 center, Vector2 size, Color color)
    {
        Vector2 h = size / 2f;
        Fill(center - h, center + h, color, p => MathF.Abs(p.X - center.X) <= h.X && MathF.Abs(p.Y - center.Y) <= h.Y);
    }

    public void FillRoundedRect(Vector2 center, Vector2 size, float radius, Color color)
    {
        Vector2 h = size / 2f;
        // A corner cannot be rounder than half the shorter side: a 10×4 rectangle caps the radius
        // at 2.
        float r = Math.Clamp(radius, 0f, MathF.Min(h.X, h.Y));
        Fill(center - h, center + h, color, p =>
        {
            // Distance outside the inner rectangle whose corners are the rounding's centres.
            Vector2 d = Vector2.Max(Vector2.Abs(p - center) - (h - new Vector2(r)), Vector2.Zero);
            return d.LengthSquared() <= r * r;
        });
    }

    public void FillCircle(Vector2 center, float radius, Color color) => FillEllipse(center, new Vector2(radius), color);

    public void FillEllipse(Vector2 center, Vector2 radii, Color color)
    {
        // The test below divides by the radii, so a flat ellipse has to leave here.
        if (radii.X <= 0f || radii.Y <= 0f)
        {
            return;
        }
        Fill(center - radii, center + radii, color, p =>
        {
            Vector2 q = (p - center) / radii;
            return q.LengthSquared() <= 1f;
        });
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => FillPolygon([a, b, c], color);

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3)
        {
            return;
        }
        // A span cannot be captured by the lambda, so the corners are copied to an array.
        Vector2[] corners = points.ToArray();
        Vector2 min = corners[0], max = corners[0];
        foreach (Vector2 p in corners)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Fill(min, max, color, p => InsideConvex(corners, p));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        // Measuring distance to the segment gives the line round ends that reach half a thickness
        // past both points.
        float r = thickness / 2f;
        Vector2 pad = new(r);
        Fill(Vector2.Min(from, to) - pad, Vector2.Max(from, to) + pad, color, p => DistanceToSegment(p, from, to) <= r);
    }

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color)
    {
        Vector2 pad = new(outerRadius);
        Fill(center - pad, center + pad, color, p =>
        {
            float d = Vector2.Distance(p, center);
            return d >= innerRadius && d <= outerRadius;
        });
    }

    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) =>
        throw new NotSupportedException("A raster canvas draws shapes only; it has no font.");

    public Vector2 MeasureText(string text, float size) =>
        throw new NotSupportedException("A raster canvas draws shapes only; it has no font.");

    public void PushTransform(Vector2 translation, float rotationDegrees = 0f, float scale = 1f)
    {
        _transforms.Push(_current);
        // Row vectors apply the leftmost matrix first: a point is scaled, turned, moved, and then
        // goes through the enclosing transform.
        _current = Matrix3x2.CreateScale(scale)
            * Matrix3x2.CreateRotation(rotationDegrees * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(translation)
            * _current;
    }

    public void PopTransform()
    {
        // A pop without a matching push is ignored, which leaves the base mapping in place.
        if (_transforms.Count > 0)
        {
            _current = _transforms.Pop();
        }
    }

    // Pictures made here are whole sprites: nothing to clip.
    public void PushClip(Vector2 topLeft, Vector2 size)
    {
    }

    public void PopClip()
    {
    }

    /// <summary>Paints <paramref name="color"/> where <paramref name="inside"/> holds (local coordinates), over what is there.</summary>
    private void Fill(Vector2 localMin, Vector2 localMax, Color color, Func<Vector2, bool> inside)
    {
        // A transform squashed flat, such as scale 0, has no inverse and covers no area, so
        // nothing is painted.
        if (color.A == 0 || !Matrix3x2.Invert(_current, out Matrix3x2 toLocal))
        {
            return;
        }
        (int x0, int y0, int x1, int y1) = PixelBounds(localMin, localMax);
        float alpha = color.A / 255f;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of a 4×4 grid in the pixel, at offsets 0.125,
                        // 0.375, 0.625 and 0.875.
                        var sample = new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples);
                        if (inside(Vector2.Transform(sample, toLocal)))
                        {
                            hits++;
                        }
                    }
                }
                if (hits > 0)
                {
                    // Coverage scales the alpha: an opaque colour that hits 8 of 16 samples is
                    // blended at 0.5.
                    Blend((y * Width) + x, color, alpha * hits / (Samples * Samples));
                }
            }
        }
    }

    /// <summary>Source over destination, kept premultiplied.</summary>
    private void Blend(int pixel, Color color, float a)
    {
        // White at 0.5 over an empty pixel stores 0.5 in all four channels, which ToRgba divides
        // back to full white at half alpha. Over an opaque pixel the alpha stays 1.
        int i = pixel * 4;
        float keep = 1f - a;
        _rgba[i] = (color.R / 255f * a) + (_rgba[i] * keep);
        _rgba[i + 1] = (color.G / 255f * a) + (_rgba[i + 1] * keep);
        _rgba[i + 2] = (color.B / 255f * a) + (_rgba[i + 2] * keep);
        _rgba[i + 3] = a + (_rgba[i + 3] * keep);
    }

    private (int X0, int Y0, int X1, int Y1) PixelBounds(Vector2 min, Vector2 max)
    {
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        // After a rotation or a flip any of the four corners can be the outermost, so all are
        // mapped.
        foreach (Vector2 corner in new[] { min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y) })
        {
            Vector2 p = Vector2.Transform(corner, _current);
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        // Both ends are inclusive. A box wholly outside the picture is clamped to an edge row or
        // column, where the inside test still rejects the samples.
        return (
            Math.Clamp((int)MathF.Floor(lo.X), 0, Width - 1),
            Math.Clamp((int)MathF.Floor(lo.Y), 0, Height - 1),
            Math.Clamp((int)MathF.Ceiling(hi.X), 0, Width - 1),
            Math.Clamp((int)MathF.Ceiling(hi.Y), 0, Height - 1));
    }

    /// <summary>
    /// A point is inside when it lies on the same side of every edge. Either winding works and
    /// points on an edge count as inside, but the outline must be convex.
    /// </summary>
    private static bool InsideConvex(Vector2[] corners, Vector2 p)
    {
        bool positive = false, negative = false;
        for (int i = 0; i < corners.Length; i++)
        {
            Vector2 a = corners[i];
            Vector2 b = corners[(i + 1) % corners.Length];
            float cross = ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
            positive |= cross > 0f;
            negative |= cross < 0f;
            if (positive && negative)
            {
                return false;
            }
        }
        return true;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float length = ab.LengthSquared();
        // The projection is clamped to the segment's ends. From (0, 0) to (4, 0), the point (6, 3)
        // gives 24 / 16 = 1.5, cut to 1, so its distance is taken from (4, 0). A segment of no
        // length is treated as its start point.
        float t = length <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>
    /// Clamping comes first, so a value slightly above 1 becomes 255 and does not wrap round in the
    /// cast.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
