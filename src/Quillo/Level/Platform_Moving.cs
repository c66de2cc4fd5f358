using Quillo.Engine;
using Quillo.Engine.Physics;

namespace Quillo.Level;

/// <summary>Travels left and right across the field at 2 units/s, turning at its edges.</summary>
public sealed partial class Platform_Moving : Component
{
    /// <summary>The platform's own body (scene setting).</summary>
    public Body rigidbody = null!;

    protected override void Start() => SideMotion.StartingDirection(rigidbody, Engine.Random);

    protected override void FrameTick() => SideMotion.EdgeTurn(Owner, rigidbody);
}
