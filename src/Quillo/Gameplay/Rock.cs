using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Physics;

namespace Quillo.Gameplay;

/// <summary>A thrown rock: launched once, then left to physics until the death line takes it.</summary>
public sealed partial class Rock : Component
{
    public float MoveSpeed = 20f;

    public void toThisPosition(Vector3 whereToMove)
    {
        Body? body = Owner.GetComponent<Body>();
        if (body != null)
        {
            body.Velocity = new Vector2(MoveSpeed * whereToMove.X, MoveSpeed * whereToMove.Y);
        }
    }
}
