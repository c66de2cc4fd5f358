using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the body on its object or the nearest parent
/// with one; without any body it is static.
/// </summary>
public abstract partial class Shape : Component
{
    private bool _isTrigger;
    private Vector2 _offset;

    internal PhysicsShape? Physics { get; set; }

    /// <summary>The body the shape moves with (null for a shape that has its own static body).</summary>
    internal Body? AttachedBody { get; set; }

    internal PhysicsBody? OwnStaticBody { get; set; }

    // What this shape had in the world when it last left it: the next attach takes them up instead of new ones.
    [KeptWhenReused]
    private PhysicsShape? _spareShape;
    [KeptWhenReused]
    private PhysicsBody? _spareStaticBody;

    internal void KeepSpares()
    {
        _spareShape = Physics;
        _spareStaticBody = OwnStaticBody;
    }

    // What the first attach takes up: a physics shape, and a static body when no body above it in the copy carries it.
    internal override void MakeSparesForFirstLife()
    {
        _spareShape ??= CreatePhysicsShape();
        if (!HasBodyAbove(Owner))
        {
            _spareStaticBody ??= PhysicsBody.WithRoomForShapes();
        }
    }

    private static bool HasBodyAbove(SceneObject obj)
    {
        for (SceneObject? o = obj; o != null; o = o.Parent)
        {
            if (o.GetComponent<Body>() != null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A physics shape for this shape as it is now: the spare one made ready, or a new one.</summary>
    internal PhysicsShape TakePhysicsShape()
    {
        PhysicsShape? spare = _spareShape;
        _spareShape = null;
        if (spare != null && (spare.Body == null || spare.Body == _spareStaticBody) && Fits(spare))
        {
            spare.ResetDefaults();
            Prepare(spare);
            return spare;
        }
        return CreatePhysicsShape();
    }

    /// <summary>A static body for a shape with no body above it: the spare one made ready, or a new one.</summary>
    internal PhysicsBody TakeStaticBody()
    {
        PhysicsBody? spare = _spareStaticBody;
        _spareStaticBody = null;
        if (spare is { World: null })
        {
            spare.ResetFrom(StaticTemplate, null);
            return spare;
        }
        return new PhysicsBody();
    }

    private static readonly PhysicsBody StaticTemplate = new();

    /// <summary>Whether a physics shape made by this kind of shape can serve again.</summary>
    private protected abstract bool Fits(PhysicsShape shape);

    /// <summary>Sets up a physics shape in its default state as <see cref="CreatePhysicsShape"/> would make it.</summary>
    private protected abstract void Prepare(PhysicsShape shape);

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
