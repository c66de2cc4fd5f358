namespace Quillo.Engine.Input;

/// <summary>
/// Turns held arrow keys into an accelerometer reading that moves like a phone being tipped: it
/// leans towards the held side at a steady rate and rights itself a little faster when let go.
/// Full tilt is 0.6 g (9 units/s of sideways speed in the game), reached in 0.2 s; back to level in 0.12 s.
/// </summary>
public sealed class TiltRamp
{
    public const float FullTilt = 0.6f;
    public const float TipSeconds = 0.2f;
    public const float LevelSeconds = 0.12f;

    public float Value { get; private set; }

    /// <summary>Advances by <paramref name="dt"/> seconds towards <paramref name="direction"/> (-1 left, 0 level, +1 right).</summary>
    public float Update(int direction, float dt)
    {
        float target = Math.Sign(direction) * FullTilt;
        float rate = FullTilt / (target == 0 ? LevelSeconds : TipSeconds);
        float step = rate * Math.Max(0f, dt);
        Value = Math.Abs(target - Value) <= step ? target : Value + Math.Sign(target - Value) * step;
        return Value;
    }

    public void Reset() => Value = 0;
}
