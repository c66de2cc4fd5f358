// Placeholder of the physics module's public surface so the scene glue compiles before the module lands.
// The physics module replaces it: delete this file when merging the real PhysicsWorld.
using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>
/// Dynamic comes first and so has value 0, which makes it the type of a body whose Type is left
/// unset.
/// </summary>
public enum BodyType { Dynamic, Kinematic, Static }

public sealed class PhysicsBody
{
    private readonly List<PhysicsShape> _shapes = [];
    public BodyType Type { get; set; }
    public Vector2 Position { get; set; }
    public float Rotation { get; set; }
    public Vector2 Velocity { get; set; }
    public float AngularVelocity { get; set; }
    public float GravityScale { get; set; } = 1;
    public bool FreezeRotation { get; set; }
    public bool Enabled { get; set; } = true;
    public object? UserData { get; set; }
    /// <summary>
    /// A live view of the list, so later additions and removals show through it.
    /// </summary>
    public IReadOnlyList<PhysicsShape> Shapes => _shapes;
    /// <summary>
    /// Returns the shape under its own type, so a caller can create, add and keep it in one
    /// expression. Duplicates are not checked: a shape added twice is listed twice.
    /// </summary>
    public T AddShape<T>(T shape) where T : PhysicsShape { _shapes.Add(shape); return shape; }
    /// <summary>
    /// Takes out the first match only; an unlisted shape changes nothing.
    /// </summary>
    public void RemoveShape(PhysicsShape shape) => _shapes.Remove(shape);
}

public abstract class PhysicsShape
{
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
    public PhysicsBody? Body { get; }
    public object? UserData { get; set; }
}

public sealed class BoxShape : PhysicsShape { public Vector2 Size { get; set; } }

public sealed class CircleShape : PhysicsShape { public float Radius { get; set; } }

public interface IPhysicsListener
{
    /// <summary>
    /// The velocity is the other body's minus self's, taken before the landing changes it.
    /// </summary>
    void OnContactBegin(PhysicsShape self, PhysicsShape other, Vector2 relativeVelocity);
    /// <summary>
    /// One overlap normally brings two calls, with the sides swapped the second time.
    /// </summary>
    void OnTriggerEnter(PhysicsShape self, PhysicsShape other);
    void OnTriggerExit(PhysicsShape self, PhysicsShape other);
}

public sealed class PhysicsWorld
{
    public Vector2 Gravity { get; set; }
    public IPhysicsListener? Listener { get; set; }
    public void Add(PhysicsBody body) { }
    public void Remove(PhysicsBody body) { }
    public void Step(float dt) { }
}
