using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the body on its object or the nearest parent
/// with one; without any body it is static.
/// </summary>
public abstract class Shape : Component
{
    private bool _isTrigger;
    private Vector2 _offset;

    internal PhysicsShape? Physics { get; set; }

    /// <summary>The body the shape moves with (null for a shape that has its own static body).</summary>
    internal Body? AttachedBody { get; set; }

    internal PhysicsBody? OwnStaticBody { get; set; }

    /// <summary>When the shape joined the physics system: shapes moving to another body go in this order.</summary>
    internal long JoinOrder { get; set; }

    /// <summary>A trigger zone reports overlaps instead of colliding; switchable at run time.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (Physics != null)
            {
                Physics.IsTrigger = value;
            }
        }
    }

    /// <summary>Centre offset from the object's position.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    internal abstract PhysicsShape CreatePhysicsShape();

    protected internal override void OnCopied(Component original)
    {
        Physics = null;
        AttachedBody = null;
        OwnStaticBody = null;
    }
}
