/*
 * Scene-side box that builds a BoxShape or refits one it is given; later changes to Size reach the
 * physics shape when PhysicsSystem.SyncSize copies it before each world step.
 */
using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>An axis-aligned box shape.</summary>
public sealed partial class Box : Shape
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override PhysicsShape CreatePhysicsShape() => new BoxShape { Size = Size, IsTrigger = IsTrigger, UserData = this };

    private protected override bool Fits(PhysicsShape shape) => shape is BoxShape;

    private protected override void Prepare(PhysicsShape shape)
    {
        ((BoxShape)shape).Size = Size;
        shape.IsTrigger = IsTrigger;
        shape.UserData = this;
    }
}
