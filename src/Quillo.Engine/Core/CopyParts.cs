/*
 * Tallies a template's object tree by recursion, each object adding its own counts to its
 * children's sums, so that the totals for several copies follow by multiplying instead of walking
 * again.
 */
using Quillo.Engine.Physics;

namespace Quillo.Engine;

/// <summary>What one copy of a template adds to the scene's and the physics system's lists.</summary>
internal readonly record struct CopyParts(int Objects, int Components, int FrameTickers, int PhysicsTickers, int UiRects, int Bodies, int Shapes, int StaticBodies)
{
    /// <summary>
    /// Ancestors of the template itself are not looked at, so a body above it does not lower
    /// StaticBodies.
    /// </summary>
    public static CopyParts Of(SceneObject template) => Count(template, bodyAbove: false);

    private static CopyParts Count(SceneObject obj, bool bodyAbove)
    {
        // Looked up before the loop, so a shape listed ahead of its object's body still counts as
        // covered.
        bool hasBody = obj.GetComponent<Body>() != null;
        int components = 0, frame = 0, physics = 0, uiRects = 0, bodies = 0, shapes = 0, staticBodies = 0;
        foreach (Component c in obj.Components)
        {
            components++;
            // A component overriding both ticks counts once in each list.
            TickKinds ticks = c.OverriddenTicks;
            frame += (ticks & TickKinds.Frame) != 0 ? 1 : 0;
            physics += (ticks & TickKinds.Physics) != 0 ? 1 : 0;
            uiRects += c is UI.UiRect ? 1 : 0;
            bodies += c is Body ? 1 : 0;
            if (c is Shape)
            {
                shapes++;
                // A shape with no body at or above it carries a static body of its own.
                staticBodies += hasBody || bodyAbove ? 0 : 1;
            }
        }
        var parts = new CopyParts(1, components, frame, physics, uiRects, bodies, shapes, staticBodies);
        foreach (SceneObject child in obj.Children)
        {
            // The flag only passes downwards: a root with a shape, whose child has a body and a
            // shape, gives Shapes 2, Bodies 1, StaticBodies 1.
            parts += Count(child, bodyAbove || hasBody);
        }
        return parts;
    }

    public static CopyParts operator +(CopyParts a, CopyParts b) => new(
        a.Objects + b.Objects, a.Components + b.Components, a.FrameTickers + b.FrameTickers, a.PhysicsTickers + b.PhysicsTickers,
        a.UiRects + b.UiRects, a.Bodies + b.Bodies, a.Shapes + b.Shapes, a.StaticBodies + b.StaticBodies);

    public static CopyParts operator *(CopyParts a, int n) => new(
        a.Objects * n, a.Components * n, a.FrameTickers * n, a.PhysicsTickers * n,
        a.UiRects * n, a.Bodies * n, a.Shapes * n, a.StaticBodies * n);
}
