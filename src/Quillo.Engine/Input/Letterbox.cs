using System.Numerics;

namespace Quillo.Engine.Input;

/// <summary>
/// Where the logical screen sits in a window: scaled as large as fits without distortion and centred,
/// with bars on the two sides that are too long. Converts window points to logical pixels.
/// </summary>
public readonly record struct Letterbox(Vector2 Logical, Vector2 Window)
{
    public float Scale => Logical.X <= 0 || Logical.Y <= 0 ? 0 : Math.Min(Window.X / Logical.X, Window.Y / Logical.Y);

    /// <summary>The logical screen's rectangle in window coordinates (top-left).</summary>
    public Vector2 Offset => (Window - Logical * Scale) / 2f;

    public Vector2 Size => Logical * Scale;

    /// <summary>A window point to logical pixels, origin top-left; points on the bars fall outside [0, Logical].</summary>
    public Vector2 ToLogical(Vector2 windowPoint)
    {
        float s = Scale;
        return s == 0 ? Vector2.Zero : (windowPoint - Offset) / s;
    }

    public Vector2 ToWindow(Vector2 logicalPoint) => Offset + logicalPoint * Scale;

    public bool Contains(Vector2 logicalPoint) =>
        logicalPoint.X >= 0 && logicalPoint.Y >= 0 && logicalPoint.X < Logical.X && logicalPoint.Y < Logical.Y;

    /// <summary>A logical point (origin top-left) as a phone touch position: origin bottom-left.</summary>
    public Vector2 ToTouch(Vector2 logicalPoint) => new(logicalPoint.X, Logical.Y - logicalPoint.Y);
}
