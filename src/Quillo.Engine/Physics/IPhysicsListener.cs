using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>
/// Receives the world's events at the end of each step, after every body has moved.
/// Callbacks may change bodies, add them or remove them.
/// </summary>
public interface IPhysicsListener
{
    /// <summary>
    /// A dynamic body's solid shape (<paramref name="self"/>) has come to rest on top of another solid shape.
    /// <paramref name="relativeVelocity"/> is the other body's velocity minus self's, as it was before the landing was resolved.
    /// </summary>
    void OnContactBegin(PhysicsShape self, PhysicsShape other, Vector2 relativeVelocity);

    /// <summary>A new overlap of a pair with at least one trigger; raised for each side of the pair.</summary>
    void OnTriggerEnter(PhysicsShape self, PhysicsShape other);

    /// <summary>An overlap reported by <see cref="OnTriggerEnter"/> has ended; raised for each side of the pair.</summary>
    void OnTriggerExit(PhysicsShape self, PhysicsShape other);
}
