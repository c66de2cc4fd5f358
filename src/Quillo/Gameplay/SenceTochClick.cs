using System.Numerics;
using Quillo.Engine;

namespace Quillo.Gameplay;

/// <summary>Watches the screen: one rock each time the screen goes from no touch to a touch.</summary>
public sealed class SenceTochClick : Component
{
    public Vector3 lastTouchPosition;
    public bool OnToch;

    protected override void FrameTick()
    {
        if (Engine.Input.TouchCount <= 0)
        {
            OnToch = false;
            return;
        }
        Vector2 p = Engine.Input.TouchPosition;
        lastTouchPosition = new Vector3(p.X, p.Y, 0);
        if (!OnToch)
        {
            OnToch = true;
            Tarko.instace?.TarkoShootRock(new Vector2(p.X, p.Y));
        }
    }
}
