using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>A contact that began: our shape, the shape touched, and the other body's velocity minus ours before resolution.</summary>
public readonly record struct Contact(Shape Self, Shape Other, Vector2 RelativeVelocity)
{
    public SceneObject OtherObject => Other.Owner;
}
