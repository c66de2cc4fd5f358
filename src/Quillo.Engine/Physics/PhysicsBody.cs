using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>A body of the arcade world: a position, a velocity and a few axis-aligned shapes.</summary>
public sealed class PhysicsBody
{
    private readonly List<PhysicsShape> _shapes = [];

    // Room as a first shape added would make: a body kept ready for a copy's first life takes its shapes without growing.
    private const int FirstShapeRoom = 4;

    /// <summary>A new body whose first few shapes join without allocating.</summary>
    internal static PhysicsBody WithRoomForShapes()
    {
        var body = new PhysicsBody();
        body._shapes.Capacity = FirstShapeRoom;
        return body;
    }

    /// <summary>Switchable at run time; velocities are kept across a switch.</summary>
    public BodyType Type { get; set; }

    /// <summary>World units, y up.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Degrees, counter-clockwise positive.</summary>
    public float Rotation { get; set; }

    /// <summary>Kept while static, so a body switched to another type later starts with it.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity { get; set; }

    public float GravityScale { get; set; } = 1;

    public bool FreezeRotation { get; set; }

    /// <summary>A disabled body neither moves nor collides nor triggers.</summary>
    public bool Enabled { get; set; } = true;

    public object? UserData { get; set; }

    public IReadOnlyList<PhysicsShape> Shapes => _shapes;

    /// <summary>The world this body was added to, or null.</summary>
    public PhysicsWorld? World { get; internal set; }

    internal List<PhysicsShape> ShapeList => _shapes;

    /// <summary>Where the current step started; the sweep runs from here to <see cref="Position"/>.</summary>
    internal Vector2 StartPosition;

    /// <summary>Shape ids of the landing resolved in the previous step, so resting does not begin a contact again.</summary>
    internal uint RestingSelfId;
    internal uint RestingOtherId;

    /// <summary>Earliest landing found in the current step.</summary>
    internal float LandingTime;
    internal float LandingCorrection;
    internal PhysicsShape? LandingSelf;
    internal PhysicsShape? LandingOther;

    /// <summary>The velocity other bodies see: a static body never moves by itself.</summary>
    internal Vector2 EffectiveVelocity => Type == BodyType.Static ? Vector2.Zero : Velocity;

    /// <summary>
    /// Back to the state of a new body with the settings of <paramref name="source"/>: a body out of any
    /// world, with no shapes, made ready for a copy used again.
    /// </summary>
    internal void ResetFrom(PhysicsBody source, object? userData)
    {
        _shapes.Clear();
        Type = source.Type;
        Position = default;
        Rotation = 0;
        Velocity = source.Velocity;
        AngularVelocity = source.AngularVelocity;
        GravityScale = source.GravityScale;
        FreezeRotation = source.FreezeRotation;
        Enabled = true;
        UserData = userData;
        World = null;
        StartPosition = default;
        RestingSelfId = 0;
        RestingOtherId = 0;
        LandingTime = 0;
        LandingCorrection = 0;
        LandingSelf = null;
        LandingOther = null;
    }

    public T AddShape<T>(T shape) where T : PhysicsShape
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (shape.Body is not null)
        {
            throw new InvalidOperationException("The shape already belongs to a body.");
        }

        shape.Body = this;
        _shapes.Add(shape);
        World?.Register(shape);
        return shape;
    }

    public void RemoveShape(PhysicsShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (shape.Body != this)
        {
            return;
        }

        _shapes.Remove(shape);
        World?.Unregister(shape);
        shape.Body = null;
    }
}
