using Quillo.Engine;
using Quillo.Engine.Drawing;

namespace Quillo.Gameplay;

/// <summary>A jumper: squashes under the player a moment after the bounce and springs back.</summary>
public sealed partial class Jumper : Component
{
    public Sprite? DownMode;
    public Sprite? UpMode;

    private const float Beat = 0.1f;

    /// <summary>Delayed actions a bounce holds at once: the spring back is scheduled while the squash runs.</summary>
    internal const int DelayedActionsPerBounce = 2;

    // Made once per jumper rather than at every bounce.
    private readonly Action _down;
    private readonly Action _up;

    public Jumper()
    {
        _up = () => Show(UpMode);
        _down = () =>
        {
            Show(DownMode);
            ExecuteAfterTime(Beat, _up);
        };
    }

    public void DownUp()
    {
        Effects.In(Owner.Scene)?.SpringBack(Owner.GetComponent<SpriteRenderer>());
        ExecuteAfterTime(Beat, _down);
    }

    private void ExecuteAfterTime(float seconds, Action action) => RunAfter(seconds, action);

    private void Show(Sprite? sprite)
    {
        SpriteRenderer? display = Owner.GetComponent<SpriteRenderer>();
        if (display != null)
        {
            display.Sprite = sprite;
        }
    }
}
