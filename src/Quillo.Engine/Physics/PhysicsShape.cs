using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>An axis-aligned collision shape attached to a body.</summary>
public abstract class PhysicsShape
{
    /// <summary>From the body's position; not rotated with the body (arcade shapes stay axis aligned).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>A trigger reports overlaps and never lands anything; switchable at run time.</summary>
    public bool IsTrigger { get; set; }

    public bool Enabled { get; set; } = true;

    public PhysicsBody? Body { get; internal set; }

    public object? UserData { get; set; }

    /// <summary>
    /// Solid contacts happen only when each shape's category meets the other's mask. Triggers ignore these.
    /// </summary>
    public uint Category { get; set; } = 1;

    /// <inheritdoc cref="Category"/>
    public uint Mask { get; set; } = uint.MaxValue;

    /// <summary>Non-zero while registered in a world; a new number on every registration, so stale pairs can be told apart.</summary>
    internal uint Id;

    /// <summary>Back to the state of a new shape, out of any body, for a copy used again.</summary>
    internal void ResetDefaults()
    {
        Offset = default;
        IsTrigger = false;
        Enabled = true;
        Body = null;
        UserData = null;
        Category = 1;
        Mask = uint.MaxValue;
        Id = 0;
    }

    internal abstract bool IsCircle { get; }

    /// <summary>Half width and half height of the shape's bounding box.</summary>
    internal abstract Vector2 HalfExtents { get; }
}
