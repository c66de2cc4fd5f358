namespace Quillo.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}

/// <summary>
/// Loudness over a sound's life: a linear rise over <see cref="Attack"/> seconds, a fall to the
/// <see cref="Sustain"/> level over <see cref="Decay"/> seconds, and a fade to silence over the last
/// <see cref="Release"/> seconds. The short defaults only avoid clicks.
/// </summary>
public sealed record Envelope(float Attack = 0.005f, float Decay = 0f, float Sustain = 1f, float Release = 0.03f)
{
    public static readonly Envelope Click = new();

    /// <summary>A struck sound: instant rise, then a fall to silence over the whole length.</summary>
    public static readonly Envelope Pluck = new(0.002f, 10f, 0f, 0.01f);

    public float Gain(float t, float duration)
    {
        float g;
        if (t < Attack)
        {
            g = t / Attack;
        }
        else if (t < Attack + Decay)
        {
            float k = (t - Attack) / Decay;
            g = 1f + (Sustain - 1f) * k;
        }
        else
        {
            g = Sustain;
        }
        float left = duration - t;
        if (Release > 0 && left < Release)
        {
            g *= Math.Max(0f, left / Release);
        }
        return g;
    }
}

/// <summary>Makes the game's sounds in code: tones, pitch sweeps, noise bursts, and their mixes and sequences.</summary>
public static class Synth
{
    /// <summary>The device's rate: effects play sample for sample, with nothing to resample.</summary>
    public const int SampleRate = SampleMixer.DeviceRate;

    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null, float volume = 0.6f) =>
        Sweep(name, frequency, frequency, seconds, wave, envelope, volume);

    /// <summary>A tone whose pitch glides from one frequency to another (exponentially, as the ear hears it).</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null, float volume = 0.6f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fromHz);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(toHz);
        Envelope env = envelope ?? Envelope.Click;
        float[] s = new float[SampleCount(seconds)];
        double phase = 0;
        double ratio = Math.Log(toHz / fromHz);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            double f = fromHz * Math.Exp(ratio * t / seconds);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            s[i] = Shape(wave, (float)phase) * env.Gain(t, seconds) * volume;
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>
    /// A noise burst (crack, whoosh, crumble). <paramref name="smoothing"/> in [0, 1) darkens it:
    /// 0 is white noise, 0.9 a dull rumble. Seeded, so the same call gives the same sound.
    /// </summary>
    public static AudioClip Noise(string name, float seconds, Envelope? envelope = null, float volume = 0.5f, float smoothing = 0f, uint seed = 0x9E3779B9)
    {
        Envelope env = envelope ?? Envelope.Click;
        smoothing = Math.Clamp(smoothing, 0f, 0.99f);
        float[] s = new float[SampleCount(seconds)];
        uint state = seed == 0 ? 1u : seed;
        float last = 0;
        for (int i = 0; i < s.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = state / (float)uint.MaxValue * 2f - 1f;
            last = last * smoothing + white * (1f - smoothing);
            s[i] = last * env.Gain((float)i / SampleRate, seconds) * volume;
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>Clips one after another.</summary>
    public static AudioClip Sequence(string name, params AudioClip[] parts)
    {
        var s = new List<float>();
        foreach (AudioClip p in parts)
        {
            RequireRate(p);
            s.AddRange(p.Samples);
        }
        return new AudioClip(name, [.. s], SampleRate);
    }

    /// <summary>Clips played together, the sum limited to [-1, 1].</summary>
    public static AudioClip Mix(string name, params AudioClip[] parts)
    {
        int length = 0;
        foreach (AudioClip p in parts)
        {
            RequireRate(p);
            length = Math.Max(length, p.SampleCount);
        }
        float[] s = new float[length];
        foreach (AudioClip p in parts)
        {
            ReadOnlySpan<float> src = p.Samples;
            for (int i = 0; i < src.Length; i++)
            {
                s[i] += src[i];
            }
        }
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = Math.Clamp(s[i], -1f, 1f);
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>
    /// A one-pole low-pass: softens a clip above <paramref name="cutoffHz"/>, turning buzz into warmth.
    /// </summary>
    public static AudioClip LowPass(string name, AudioClip clip, float cutoffHz)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cutoffHz);
        float k = 1f - MathF.Exp(-MathF.Tau * cutoffHz / clip.SampleRate);
        ReadOnlySpan<float> src = clip.Samples;
        float[] s = new float[src.Length];
        float y = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            y += (src[i] - y) * k;
            s[i] = y;
        }
        return new AudioClip(name, s, clip.SampleRate);
    }

    /// <summary>
    /// Keeps a clip between two corners (12 dB an octave beyond each): a noise burst loses the rumble
    /// that muddies the bass and the fizz that cuts through everything.
    /// </summary>
    public static AudioClip BandPass(string name, AudioClip clip, float lowHz, float highHz)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!(lowHz < highHz))
        {
            throw new ArgumentOutOfRangeException(nameof(lowHz), $"The band {lowHz}–{highHz} Hz is empty.");
        }
        Biquad high = Biquad.HighPass(lowHz, clip.SampleRate);
        Biquad low = Biquad.LowPass(highHz, clip.SampleRate);
        ReadOnlySpan<float> src = clip.Samples;
        float[] s = new float[src.Length];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = (float)low.Process(high.Process(src[i]));
        }
        return new AudioClip(name, s, clip.SampleRate);
    }

    /// <summary>A clip made louder or softer by <paramref name="decibels"/>, the sum still limited to [-1, 1].</summary>
    public static AudioClip Gain(string name, AudioClip clip, float decibels)
    {
        ArgumentNullException.ThrowIfNull(clip);
        float g = Decibels.ToGain(decibels);
        ReadOnlySpan<float> src = clip.Samples;
        float[] s = new float[src.Length];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = Math.Clamp(src[i] * g, -1f, 1f);
        }
        return new AudioClip(name, s, clip.SampleRate, clip.Channels);
    }

    /// <summary>Silence, for gaps in a sequence.</summary>
    public static AudioClip Silence(float seconds) => new("silence", new float[SampleCount(seconds)], SampleRate);

    private static int SampleCount(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        return (int)MathF.Round(seconds * SampleRate);
    }

    private static void RequireRate(AudioClip clip)
    {
        if (clip.SampleRate != SampleRate)
        {
            throw new ArgumentException($"'{clip.Name}' is at {clip.SampleRate} Hz; synth clips are at {SampleRate} Hz.");
        }
    }

    private static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        Waveform.Saw => 2f * phase - 1f,
        _ => MathF.Sin(phase * MathF.Tau),
    };
}
