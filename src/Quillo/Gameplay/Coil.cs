using Quillo.Engine;
using Quillo.Engine.Drawing;

namespace Quillo.Gameplay;

/// <summary>A spring: launches the player at 20 and stays open for good.</summary>
public sealed partial class Coil : Component
{
    public Sprite? SP_Open;

    public void Open()
    {
        SpriteRenderer? display = Owner.GetComponent<SpriteRenderer>();
        if (display != null)
        {
            display.Sprite = SP_Open;
        }
        Effects.In(Owner.Scene)?.SpringBack(display);
    }
}
