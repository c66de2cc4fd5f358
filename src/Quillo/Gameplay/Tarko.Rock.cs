using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;

namespace Quillo.Gameplay;

/// <summary>The Tarko's rock throw.</summary>
public sealed partial class Tarko
{
    /// <summary>Makes one rock at the player and sends it toward the touched screen point (pixels, origin bottom-left).</summary>
    public void TarkoShootRock(Vector2 lastTouchPosition)
    {
        DebugLog.Write("TarkoShootRock");
        if (Rock == null)
        {
            return;
        }
        Vector2 at = Owner.Position;
        SceneObject copy = Owner.Scene!.Instantiate(Rock, at, Owner.Parent);
        Vector2 launch = LaunchVector(lastTouchPosition);
        Effects.In(Owner.Scene)?.ThrowPuff(at, launch);
        copy.GetComponent<Rock>()?.toThisPosition(new Vector3(launch, 0));
    }

    /// <summary>
    /// The world point under the touch minus the player's position, scaled to length 1, its vertical
    /// part made non-negative: the rock flies toward the touch and never downward.
    /// </summary>
    internal Vector2 LaunchVector(Vector2 touchPixels)
    {
        Camera? camera = Owner.Scene?.MainCamera;
        Vector2 world = camera != null && camera.Exists ? camera.ScreenToWorld(touchPixels) : touchPixels;
        return LaunchVector(world, Owner.Position);
    }

    internal static Vector2 LaunchVector(Vector2 worldTarget, Vector2 from)
    {
        Vector2 d = worldTarget - from;
        float length = d.Length();
        // A touch right on the player gives no direction; throw straight up rather than a NaN velocity.
        if (length < 1e-6f || float.IsNaN(length))
        {
            return Vector2.UnitY;
        }
        d /= length;
        return new Vector2(d.X, MathF.Max(0f, d.Y));
    }
}
