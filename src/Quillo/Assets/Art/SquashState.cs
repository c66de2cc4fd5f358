using System.Numerics;

namespace Quillo.Assets.Art;

/// <summary>The current squash-and-stretch of a drawing (1, 1 at rest), written by its owner each frame.</summary>
public sealed class SquashState
{
    public Vector2 Scale { get; set; } = Vector2.One;
}
