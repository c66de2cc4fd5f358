using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>A physics body on a scene object: the object's pose follows the body for dynamic and kinematic bodies.</summary>
public sealed class Body : Component
{
    private PhysicsBody _body = new();

    public Body()
    {
        _body.UserData = this;
    }

    internal PhysicsBody Physics => _body;

    /// <summary>Where the object stood when the current physics step began (NaN before its first step).</summary>
    internal Vector2 StepStartPosition { get; set; } = new(float.NaN, float.NaN);

    internal float StepStartRotation { get; set; }

    // The two latest physics poses, for drawing between them; NaN until the first step.
    private Vector2 _poseBefore = new(float.NaN, float.NaN);
    private Vector2 _poseAfter = new(float.NaN, float.NaN);
    private float _rotationBefore;
    private float _rotationAfter;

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
        Vector2 now = Owner.Position;
        rotation = Owner.Rotation;
        if (now != _poseAfter || rotation != _rotationAfter)
        {
            return now;
        }
        float t = Math.Clamp(fraction, 0f, 1f);
        rotation = _rotationBefore + DeltaAngle(_rotationBefore, _rotationAfter) * t;
        return Vector2.Lerp(_poseBefore, _poseAfter, t);
    }

    /// <summary>The step moved the object from where it stood at the step's start.</summary>
    internal void RecordStep(Vector2 before, float rotationBefore)
    {
        _poseBefore = before;
        _rotationBefore = rotationBefore;
        _poseAfter = Owner.Position;
        _rotationAfter = Owner.Rotation;
    }

    /// <summary>The object was placed, not moved, in this step: it is drawn there at once.</summary>
    internal void RecordPlaced()
    {
        _poseBefore = _poseAfter = Owner.Position;
        _rotationBefore = _rotationAfter = Owner.Rotation;
    }

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    protected internal override void OnCopied(Component original)
    {
        PhysicsBody source = ((Body)original)._body;
        _body = new PhysicsBody
        {
            Type = source.Type,
            Velocity = source.Velocity,
            AngularVelocity = source.AngularVelocity,
            GravityScale = source.GravityScale,
            FreezeRotation = source.FreezeRotation,
            UserData = this,
        };
    }
}
