namespace Quillo.Engine.UI;

/// <summary>
/// How one child of a <see cref="VerticalStack"/> takes its place. Without one a child gets the
/// stack's spacing and alignment and keeps the height its rect has.
/// </summary>
public sealed partial class StackItem : Component
{
    /// <summary>A fixed height; null sizes the child by its content (a label's line) or keeps its rect's height.</summary>
    public float? Height { get; set; }

    /// <summary>The gap above this child instead of the stack's spacing (negative lets it overlap the one above).</summary>
    public float? SpaceBefore { get; set; }

    /// <summary>This child's alignment instead of the stack's.</summary>
    public StackAlign? Align { get; set; }

    /// <summary>Extra room kept free on each side, beyond the stack's padding.</summary>
    public float Inset { get; set; }
}
