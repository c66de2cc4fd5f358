using Quillo.Engine;
using Quillo.Engine.Physics;

namespace Quillo.Level;

/// <summary>Stands still until <see cref="Movable"/> is called; the player's first bounce removes it.</summary>
public sealed partial class Platform_OneUse : Component
{
    public Body? rigidbody;

    public bool IsMovable { get; private set; }

    /// <summary>From now on it travels like a moving platform, starting rightward.</summary>
    public void Movable()
    {
        IsMovable = true;
        rigidbody ??= Owner.GetComponent<Body>();
        if (rigidbody != null)
        {
            SideMotion.SetHorizontal(rigidbody, SideMotion.Speed);
        }
    }

    protected override void Start()
    {
        IsMovable = false;
        rigidbody = Owner.GetComponent<Body>();
    }

    protected override void FrameTick()
    {
        if (IsMovable && rigidbody != null)
        {
            SideMotion.EdgeTurn(Owner, rigidbody);
        }
    }
}
