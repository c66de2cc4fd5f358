namespace Quillo.Engine.Input;

/// <summary>A gamepad stick's x axis as tilt: full stick is a phone tipped fully sideways (1 g), with a small dead zone for worn sticks.</summary>
public static class StickTilt
{
    public const float DeadZone = 0.15f;
    public const float FullTilt = 1f;

    public static float FromAxis(float axis) => FromAxis(axis, DeadZone);

    /// <summary>As <see cref="FromAxis(float)"/> with a dead zone of the player's choosing, in [0, 0.9].</summary>
    public static float FromAxis(float axis, float deadZone)
    {
        float zone = float.IsFinite(deadZone) ? Math.Clamp(deadZone, 0f, 0.9f) : DeadZone;
        float a = Math.Clamp(axis, -1f, 1f);
        float magnitude = Math.Abs(a);
        if (magnitude <= zone)
        {
            return 0;
        }
        return Math.Sign(a) * (magnitude - zone) / (1f - zone) * FullTilt;
    }
}
