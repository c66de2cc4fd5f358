/*
 * Derives low- or high-pass coefficients from a corner frequency, then filters one sample per
 * Process call. The struct holds its own history, so each channel needs its own instance in a
 * writable variable; a copy advances separately.
 */
namespace Quillo.Engine.Audio;

/// <summary>
/// A second-order filter section (12 dB an octave past its corner, Butterworth-flat below it),
/// for keeping noises and ticks inside the band where they belong.
/// </summary>
public struct Biquad
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        // Dividing by a0 here spares Process a division per sample.
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }

    public static Biquad LowPass(double cutoffHz, int sampleRate)
    {
        (double cos, double alpha) = Corner(cutoffHz, sampleRate);
        return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(double cutoffHz, int sampleRate)
    {
        (double cos, double alpha) = Corner(cutoffHz, sampleRate);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // Older slots are filled first, or the previous input and output would be lost.
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private static (double Cos, double Alpha) Corner(double hz, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(hz);
        // Caps the corner below half the rate: 30000 Hz at 48000 becomes 21600.
        double w = Math.Tau * Math.Min(hz, sampleRate * 0.45) / sampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * Math.Sqrt(0.5)));
    }
}
