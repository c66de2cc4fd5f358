namespace Quillo.Engine.Audio;

/// <summary>
/// Turns a volume slider's position in [0, 1] into a gain, evenly in decibels: every tenth of the
/// slider is the same step in loudness (<see cref="RangeDecibels"/> / 10), full is 0 dB and the very
/// bottom is silence. A linear slider crowds all the audible change into its lowest part.
/// </summary>
public static class VolumeTaper
{
    /// <summary>How far below full the lowest audible position is.</summary>
    public const float RangeDecibels = 30f;

    /// <summary>The gain of a slider position; 0 for 0 (or anything below), 1 for 1.</summary>
    public static float Gain(float position)
    {
        if (!float.IsFinite(position) || position <= 0f)
        {
            return 0f;
        }
        return Decibels.ToGain(RangeDecibels * (Math.Min(position, 1f) - 1f));
    }

    /// <summary>The position whose gain is <paramref name="gain"/> (the inverse of <see cref="Gain"/>); 0 for gains under the range.</summary>
    public static float Position(float gain)
    {
        if (!float.IsFinite(gain) || gain <= 0f)
        {
            return 0f;
        }
        return Math.Clamp(1f + Decibels.FromGain(gain) / RangeDecibels, 0f, 1f);
    }
}

public static class Decibels
{
    public static float ToGain(float decibels) => MathF.Pow(10f, decibels / 20f);

    public static float FromGain(float gain) => 20f * MathF.Log10(gain);
}
