using Quillo.Engine.Audio;

namespace Quillo.Assets.Sounds;

/// <summary>The instruments of the game's tunes, each a few lines of synthesis.</summary>
internal enum Voice
{
    /// <summary>A slow, soft chord tone: sine with a detuned triangle.</summary>
    Pad,

    /// <summary>A plucked string: triangle, quick fall, darkened.</summary>
    Pluck,

    /// <summary>A round bass: sine with a little triangle.</summary>
    Bass,

    /// <summary>A lead: a softened square with a slight vibrato.</summary>
    Lead,

    /// <summary>A small bell: sine with an inharmonic overtone.</summary>
    Bell,
}

/// <summary>
/// Writes a looping tune into a buffer by beats: notes that ring past the end come round to the
/// start, so the loop has no seam. Every sound is made here; no samples are used.
/// </summary>
internal sealed class TuneWriter
{
    private const double MiddleC = 261.6256;

    private readonly float[] _samples;
    private readonly int _rate;
    private readonly double _beatSeconds;
    private uint _noise = 0x1234567;

    public TuneWriter(float beatsPerMinute, int beats, int sampleRate = 32_000)
    {
        _rate = sampleRate;
        _beatSeconds = 60.0 / beatsPerMinute;
        _samples = new float[(int)Math.Round(beats * _beatSeconds * sampleRate)];
    }

    /// <summary>A note <paramref name="semitone"/> steps from middle C, from a beat, for a number of beats.</summary>
    public void Note(float beat, float beats, int semitone, Voice voice, float volume)
    {
        double hz = MiddleC * Math.Pow(2, semitone / 12.0);
        double seconds = beats * _beatSeconds;
        (double attack, double release, double decay) = voice switch
        {
            Voice.Pad => (0.35, 0.7, 0.0),
            Voice.Pluck => (0.004, 0.08, 3.5),
            Voice.Bass => (0.01, 0.06, 1.2),
            Voice.Lead => (0.015, 0.08, 0.6),
            _ => (0.002, 0.3, 4.0),
        };
        double total = seconds + release;
        int start = (int)Math.Round(beat * _beatSeconds * _rate);
        int count = (int)(total * _rate);
        double phase = 0, low = 0;
        // Darker voices pass through a one-pole low-pass: warmth instead of buzz.
        double smooth = voice switch { Voice.Lead => 0.86, Voice.Pluck => 0.6, Voice.Bass => 0.5, _ => 0.0 };
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / _rate;
            double vibrato = voice == Voice.Lead ? 1 + 0.004 * Math.Sin(t * Math.Tau * 5.5) : 1;
            phase += hz * vibrato / _rate;
            double p = phase - Math.Floor(phase);
            double s = voice switch
            {
                Voice.Pad => 0.7 * Math.Sin(p * Math.Tau) + 0.3 * Triangle(phase * 1.003),
                Voice.Pluck => Triangle(phase) + 0.25 * Math.Sin(p * 2 * Math.Tau),
                Voice.Bass => 0.85 * Math.Sin(p * Math.Tau) + 0.15 * Triangle(phase),
                Voice.Lead => p < 0.5 ? 0.6 : -0.6,
                _ => Math.Sin(p * Math.Tau) + 0.3 * Math.Sin(phase * 2.76 * Math.Tau) * Math.Exp(-t * 6),
            };
            low = smooth > 0 ? low * smooth + s * (1 - smooth) : s;
            double gain = Math.Min(1, t / attack) * Math.Exp(-t * decay);
            if (t > seconds)
            {
                gain *= Math.Max(0, 1 - (t - seconds) / release);
            }
            Add(start + i, low * gain * volume);
        }
    }

    /// <summary>A soft kick: a sine that drops in pitch.</summary>
    public void Kick(float beat, float volume)
    {
        int start = (int)Math.Round(beat * _beatSeconds * _rate);
        int count = (int)(0.16 * _rate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / _rate;
            phase += (48 + 90 * Math.Exp(-t * 30)) / _rate;
            Add(start + i, Math.Sin(phase * Math.Tau) * Math.Exp(-t * 22) * volume);
        }
    }

    /// <summary>A short, light tick of noise (a closed hat or a shaker).</summary>
    public void Tick(float beat, float volume)
    {
        int start = (int)Math.Round(beat * _beatSeconds * _rate);
        int count = (int)(0.035 * _rate);
        double last = 0;
        for (int i = 0; i < count; i++)
        {
            _noise ^= _noise << 13;
            _noise ^= _noise >> 17;
            _noise ^= _noise << 5;
            double white = _noise / (double)uint.MaxValue * 2 - 1;
            // High-passed: the difference from the last sample keeps only the hiss.
            double hiss = white - last;
            last = white;
            Add(start + i, hiss * 0.5 * Math.Exp(-i / (double)_rate * 90) * volume);
        }
    }

    public AudioClip Finish(string name)
    {
        float peak = 0f;
        foreach (float s in _samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        float scale = peak > 0.9f ? 0.9f / peak : 1f;
        for (int i = 0; i < _samples.Length; i++)
        {
            _samples[i] *= scale;
        }
        return new AudioClip(name, _samples, _rate);
    }

    private void Add(int index, double value) => _samples[index % _samples.Length] += (float)value;

    private static double Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return p < 0.5 ? 4 * p - 1 : 3 - 4 * p;
    }
}
