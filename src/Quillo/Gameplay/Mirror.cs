using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Physics;

namespace Quillo.Gameplay;

/// <summary>A side zone: the player leaving the field on one side comes back one unit inside the other.</summary>
public sealed class Mirror : Component
{
    protected override void OnTriggerEnter(Shape other) => Wrap(other.Owner);

    internal void Wrap(SceneObject entering)
    {
        if (entering.GetComponent<Tarko>() == null)
        {
            return;
        }
        Vector2 m = Owner.Position;
        float d = m.X > 0 ? -1f : 1f;
        entering.Position = new Vector2(-(m.X + d), m.Y);
    }
}
