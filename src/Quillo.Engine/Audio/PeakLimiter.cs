namespace Quillo.Engine.Audio;

/// <summary>
/// The last stage of the mix: holds both channels under a ceiling (reacting within the sample, so
/// nothing passes it) and lets the gain come back over a short release, so a pile-up of effects is
/// turned down rather than clipped.
/// </summary>
internal sealed class PeakLimiter(float ceiling, int sampleRate, float releaseSeconds = 0.12f)
{
    private readonly float _recover = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
    private float _gain = 1f;

    public float Ceiling => ceiling;

    /// <summary>The gain now applied (1 when nothing is held back).</summary>
    public float Gain => _gain;

    public void Process(ref float left, ref float right)
    {
        _gain += (1f - _gain) * _recover;
        float peak = MathF.Max(MathF.Abs(left), MathF.Abs(right)) * _gain;
        if (peak > ceiling)
        {
            _gain *= ceiling / peak;
        }
        left *= _gain;
        right *= _gain;
    }
}
