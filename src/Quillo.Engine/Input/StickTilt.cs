namespace Quillo.Engine.Input;

/// <summary>A gamepad stick's x axis as tilt: full stick is a phone tipped fully sideways (1 g), with a small dead zone for worn sticks.</summary>
public static class StickTilt
{
    public const float DeadZone = 0.15f;
    public const float FullTilt = 1f;

    public static float FromAxis(float axis)
    {
        float a = Math.Clamp(axis, -1f, 1f);
        float magnitude = Math.Abs(a);
        if (magnitude <= DeadZone)
        {
            return 0;
        }
        return Math.Sign(a) * (magnitude - DeadZone) / (1f - DeadZone) * FullTilt;
    }
}
