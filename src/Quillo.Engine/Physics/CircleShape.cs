using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>A circle centred on the body's position plus the offset; lands by its bounding box.</summary>
public sealed class CircleShape : PhysicsShape
{
    public CircleShape()
    {
    }

    public CircleShape(float radius) => Radius = radius;

    public float Radius { get; set; }

    internal override bool IsCircle => true;

    internal override Vector2 HalfExtents => new(MathF.Abs(Radius));
}
