using Quillo.Engine;
using Quillo.Engine.Physics;

namespace Quillo.Level;

/// <summary>A breaking platform: landing on it splits it into two halves that spin and fall.</summary>
public sealed partial class Platform_Brack : Component
{
    private const float HalfSpin = 200f;
    private const float HalfGravityScale = 3f;

    // The two halves, each with a body that holds still until the break (scene settings).
    public SceneObject LeftSide = null!;
    public SceneObject RigtSide = null!;

    public void Brack()
    {
        // Nothing stands on a broken platform any more; the object stays until the death line takes it.
        Owner.GetComponent<Shape>()!.IsTrigger = true;
        Gameplay.Effects.In(Owner.Scene)?.BreakSparks(Owner.Position);
        Body left = LeftSide.GetComponent<Body>()!;
        Body right = RigtSide.GetComponent<Body>()!;
        left.AngularVelocity = -HalfSpin;
        right.AngularVelocity = HalfSpin;
        right.Type = BodyType.Dynamic;
        left.Type = BodyType.Dynamic;
        right.GravityScale = HalfGravityScale;
        left.GravityScale = HalfGravityScale;
    }
}
