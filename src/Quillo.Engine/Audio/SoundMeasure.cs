using System.Numerics;

namespace Quillo.Engine.Audio;

/// <summary>
/// Loudness figures of a stretch of sound, in dB relative to full scale: what a capture of the
/// device would show, worked out on the samples themselves.
/// </summary>
public static class SoundMeasure
{
    /// <summary>RMS over every sample of every channel, in dBFS (-inf for silence).</summary>
    public static double RmsDecibels(ReadOnlySpan<float> samples)
    {
        double energy = 0;
        foreach (float s in samples)
        {
            energy += (double)s * s;
        }
        return samples.Length == 0 ? double.NegativeInfinity : 10 * Math.Log10(energy / samples.Length);
    }

    public static double PeakDecibels(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        return 20 * Math.Log10(peak);
    }

    /// <summary>Left channel's RMS minus the right's, in dB, of interleaved stereo.</summary>
    public static double LeftMinusRightDecibels(ReadOnlySpan<float> stereo)
    {
        double left = 0, right = 0;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            left += (double)stereo[i] * stereo[i];
            right += (double)stereo[i + 1] * stereo[i + 1];
        }
        return 10 * Math.Log10(left / right);
    }

    /// <summary>
    /// The share of a clip's energy (channels summed) that lies between two frequencies, in dB
    /// (0 is all of it), over windows of 4096 frames.
    /// </summary>
    public static double BandShareDecibels(AudioClip clip, double lowHz, double highHz)
    {
        ArgumentNullException.ThrowIfNull(clip);
        const int Size = 4096;
        var buffer = new Complex[Size];
        double band = 0, total = 0;
        ReadOnlySpan<float> s = clip.Samples;
        int channels = clip.Channels;
        for (int start = 0; start + Size <= clip.FrameCount; start += Size)
        {
            for (int i = 0; i < Size; i++)
            {
                double v = 0;
                for (int c = 0; c < channels; c++)
                {
                    v += s[(start + i) * channels + c];
                }
                double hann = 0.5 - 0.5 * Math.Cos(Math.Tau * i / (Size - 1));
                buffer[i] = new Complex(v * hann, 0);
            }
            Fft(buffer);
            for (int k = 1; k < Size / 2; k++)
            {
                double hz = (double)k * clip.SampleRate / Size;
                double e = buffer[k].Magnitude * buffer[k].Magnitude;
                total += e;
                if (hz >= lowHz && hz < highHz)
                {
                    band += e;
                }
            }
        }
        return total == 0 ? double.NegativeInfinity : 10 * Math.Log10(band / total);
    }

    // In place, radix 2; the length must be a power of two.
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -Math.Tau / len);
            for (int i = 0; i < n; i += len)
            {
                Complex u = 1;
                for (int k = 0; k < len / 2; k++)
                {
                    Complex x = a[i + k];
                    Complex y = a[i + k + len / 2] * u;
                    a[i + k] = x + y;
                    a[i + k + len / 2] = x - y;
                    u *= w;
                }
            }
        }
    }
}
