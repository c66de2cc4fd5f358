using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>An axis-aligned box centred on the body's position plus the offset.</summary>
public sealed class BoxShape : PhysicsShape
{
    public BoxShape()
    {
    }

    public BoxShape(Vector2 size) => Size = size;

    /// <summary>Full width and height.</summary>
    public Vector2 Size { get; set; }

    internal override bool IsCircle => false;

    internal override Vector2 HalfExtents => Vector2.Abs(Size) * 0.5f;
}
