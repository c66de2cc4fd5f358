/*
 * Tests two physics shapes for overlap as circles or unrotated boxes, with Overlaps choosing the
 * test by kind and passing mixed pairs to CircleOverlapsBox.
 */
using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>Overlap tests at the bodies' current positions.</summary>
internal static class ShapeGeometry
{
    /// <summary>
    /// Throws if the shape has no body.
    /// </summary>
    public static Vector2 Centre(PhysicsShape shape) => shape.Body!.Position + shape.Offset;

    /// <summary>Strict overlap: shapes that only touch along an edge do not overlap.</summary>
    public static bool Overlaps(PhysicsShape a, PhysicsShape b)
    {
        Vector2 ca = Centre(a);
        Vector2 cb = Centre(b);
        if (a.IsCircle && b.IsCircle)
        {
            // A circle keeps its radius in HalfExtents.X. Radii 1 and 2 with centres 3 apart give
            // 9 < 9, so no overlap.
            float r = a.HalfExtents.X + b.HalfExtents.X;
            return Vector2.DistanceSquared(ca, cb) < r * r;
        }

        if (a.IsCircle)
        {
            return CircleOverlapsBox(ca, a.HalfExtents.X, cb, b.HalfExtents);
        }

        if (b.IsCircle)
        {
            return CircleOverlapsBox(cb, b.HalfExtents.X, ca, a.HalfExtents);
        }

        Vector2 d = Vector2.Abs(ca - cb);
        Vector2 reach = a.HalfExtents + b.HalfExtents;
        return d.X < reach.X && d.Y < reach.Y;
    }

    private static bool CircleOverlapsBox(Vector2 centre, float radius, Vector2 boxCentre, Vector2 boxHalf)
    {
        // A centre inside the box clamps to itself, giving distance 0 and an overlap for any
        // nonzero radius.
        Vector2 closest = Vector2.Clamp(centre, boxCentre - boxHalf, boxCentre + boxHalf);
        return Vector2.DistanceSquared(centre, closest) < radius * radius;
    }
}
