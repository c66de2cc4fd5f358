using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>A physics body on a scene object: the object's pose follows the body for dynamic and kinematic bodies.</summary>
public sealed partial class Body : Component
{
    private PhysicsBody _body = new();

    // The physics body this component made for itself in an earlier life as a copy, made ready again when used again.
    [KeptWhenReused]
    private PhysicsBody? _own;

    public Body()
    {
        _body.UserData = this;
    }

    internal PhysicsBody Physics => _body;

    /// <summary>Where the object stood when the current physics step began (NaN before its first step).</summary>
    internal Vector2 StepStartPosition { get; set; } = new(float.NaN, float.NaN);

    internal float StepStartRotation { get; set; }

    // Whether the last step moved the object (drawn between the step's start and end) rather than
    // left it placed where code put it.
    private bool _movedByStep;

    public BodyType Type
    {
        get => _body.Type;
        set => _body.Type = value;
    }

    public Vector2 Velocity
    {
        get => _body.Velocity;
        set => _body.Velocity = value;
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => _body.AngularVelocity;
        set => _body.AngularVelocity = value;
    }

    public float GravityScale
    {
        get => _body.GravityScale;
        set => _body.GravityScale = value;
    }

    public bool FreezeRotation
    {
        get => _body.FreezeRotation;
        set => _body.FreezeRotation = value;
    }

    /// <summary>The body's rotation angle in degrees (the object's world rotation).</summary>
    public float Rotation
    {
        get => IsAttached ? Owner.Rotation : _body.Rotation;
        set
        {
            _body.Rotation = value;
            if (IsAttached)
            {
                Owner.Rotation = value;
            }
        }
    }

    /// <summary>
    /// Where the object is drawn <paramref name="fraction"/> of a step after the last physics step:
    /// between the poses before and after that step. An object moved since (by code, a wrap, or one
    /// that has not been stepped yet) is drawn where it is, never swept across.
    /// </summary>
    public Vector2 DrawPosition(float fraction, out float rotation)
    {
        if (TryDrawPosition(fraction, out Vector2 drawn, out rotation))
        {
            return drawn;
        }
        rotation = Owner.Rotation;
        return Owner.Position;
    }

    /// <summary>The pose between the last step's two, when that step moved the object and nothing has placed it since.</summary>
    internal bool TryDrawPosition(float fraction, out Vector2 position, out float rotation)
    {
        // The physics body holds the pose after the last step until the next one starts.
        position = Owner.Position;
        rotation = Owner.Rotation;
        if (!_movedByStep || position != _body.Position || rotation != _body.Rotation)
        {
            return false;
        }
        float t = Math.Clamp(fraction, 0f, 1f);
        rotation = StepStartRotation + DeltaAngle(StepStartRotation, _body.Rotation) * t;
        position = Vector2.Lerp(StepStartPosition, _body.Position, t);
        return true;
    }

    /// <summary>After a step: whether it moved the object, or the object was placed and is drawn there at once.</summary>
    internal void RecordStep(bool moved) => _movedByStep = moved;

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    // The body its first life takes up in OnCopied, with room for the few shapes it carries.
    internal override void MakeSparesForFirstLife() => _own ??= PhysicsBody.WithRoomForShapes();

    protected internal override void OnCopied(Component original)
    {
        PhysicsBody source = ((Body)original)._body;
        PhysicsBody body = _own is { World: null } own && own != source ? own : new PhysicsBody();
        body.ResetFrom(source, this);
        _body = body;
        _own = body;
    }
}
