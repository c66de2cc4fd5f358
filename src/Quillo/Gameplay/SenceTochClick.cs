using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.UI;

namespace Quillo.Gameplay;

/// <summary>
/// Watches the screen: one rock each time the screen goes from no touch to a touch. A touch that lands
/// on a button or a panel is the interface's, not the play field's: it throws nothing.
/// </summary>
public sealed partial class SenceTochClick : Component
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
            if (Engine.GetSystem<UiSystem>() is not { IsPressOnWidget: true })
            {
                Tarko.instace?.TarkoShootRock(new Vector2(p.X, p.Y));
            }
        }
    }
}
