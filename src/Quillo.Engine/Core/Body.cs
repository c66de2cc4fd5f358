using System.Numerics;
using Quillo.Engine.Physics;

namespace Quillo.Engine;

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
