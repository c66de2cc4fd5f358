using Quillo.Engine;
using Quillo.Engine.Physics;

namespace Quillo.Gameplay;

/// <summary>A discarded parachute: tumbles down until the death line takes it.</summary>
public sealed class DropChatr : Component
{
    protected override void Start()
    {
        Body? body = Owner.GetComponent<Body>();
        if (body != null)
        {
            body.Type = BodyType.Dynamic;
            body.AngularVelocity = 100f;
            body.GravityScale = 3f;
        }
    }
}
