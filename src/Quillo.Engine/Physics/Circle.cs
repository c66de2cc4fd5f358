/*
 * Scene-side circle backed by a CircleShape; Prepare casts without checking, so it needs a shape
 * Fits accepts, and UserData leads physics events back to this component.
 */
namespace Quillo.Engine.Physics;

/// <summary>A circle shape.</summary>
public sealed partial class Circle : Shape
{
    public float Radius { get; set; } = 0.5f;

    internal override PhysicsShape CreatePhysicsShape() => new CircleShape { Radius = Radius, IsTrigger = IsTrigger, UserData = this };

    private protected override bool Fits(PhysicsShape shape) => shape is CircleShape;

    private protected override void Prepare(PhysicsShape shape)
    {
        ((CircleShape)shape).Radius = Radius;
        shape.IsTrigger = IsTrigger;
        shape.UserData = this;
    }
}
