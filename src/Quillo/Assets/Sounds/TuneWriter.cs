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
/// Writes a looping stereo tune into a buffer by beats, at the device's rate: notes that ring past
/// the end come round to the start, so the loop has no seam. Every sound is made here; no samples
/// are used. <see cref="Finish"/> sets the loop to the tunes' common loudness.
/// </summary>
internal sealed class TuneWriter
{
    private const double MiddleC = 261.6256;

    private readonly float[] _samples;
    private readonly int _frames;
    private readonly int _rate;
    private readonly double _beatSeconds;
    private uint _noise = 0x1234567;

    public TuneWriter(float beatsPerMinute, int beats, int sampleRate = Synth.SampleRate)
    {
        _rate = sampleRate;
        _beatSeconds = 60.0 / beatsPerMinute;
        _frames = (int)Math.Round(beats * _beatSeconds * sampleRate);
        _samples = new float[_frames * 2];
    }

    public int SampleRate => _rate;

    /// <summary>
    /// A note <paramref name="semitone"/> steps from middle C, from a beat, for a number of beats,
    /// placed at <paramref name="pan"/> (-1 left, 1 right).
    /// </summary>
    public void Note(float beat, float beats, int semitone, Voice voice, float volume, float pan = 0f, double detune = 1.0)
    {
        double hz = MiddleC * Math.Pow(2, semitone / 12.0) * detune;
        double seconds = beats * _beatSeconds;
        (double attack, double release, double decay) = voice switch
        {
            Voice.Pad => (0.35, 0.7, 0.0),
            Voice.Pluck => (0.004, 0.08, 3.5),
            Voice.Bass => (0.01, 0.06, 1.2),
            Voice.Lead => (0.012, 0.08, 0.5),
            _ => (0.002, 0.3, 4.0),
        };
        double total = seconds + release;
        int start = (int)Math.Round(beat * _beatSeconds * _rate);
        int count = (int)(total * _rate);
        double phase = 0, low = 0;
        // Darker voices pass through a one-pole low-pass (corner in Hz): warmth instead of buzz.
        double corner = voice switch { Voice.Lead => 4200, Voice.Pluck => 5000, Voice.Bass => 900, _ => 0 };
        double smooth = corner > 0 ? Math.Exp(-Math.Tau * corner / _rate) : 0;
        double fall = Math.Exp(-decay / _rate);
        double overtoneFall = Math.Exp(-6.0 / _rate);
        double overtone = 1;
        double level = 1;
        (float left, float right) = Place(pan, volume);
        int attackSamples = Math.Max(1, (int)(attack * _rate));
        int releaseStart = (int)(seconds * _rate);
        for (int i = 0; i < count; i++)
        {
            double vibrato = voice == Voice.Lead ? 1 + 0.004 * MathF.Sin((float)(i * Math.Tau * 5.5 / _rate)) : 1;
            phase += hz * vibrato / _rate;
            double p = phase - Math.Floor(phase);
            double s = voice switch
            {
                Voice.Pad => 0.7 * MathF.Sin((float)(p * Math.Tau)) + 0.3 * Triangle(phase * 1.003),
                Voice.Pluck => Triangle(phase) + 0.25 * MathF.Sin((float)(p * 2 * Math.Tau)),
                Voice.Bass => 0.85 * MathF.Sin((float)(p * Math.Tau)) + 0.15 * Triangle(phase),
                Voice.Lead => (p < 0.5 ? 0.5 : -0.5) + 0.25 * Triangle(phase * 2),
                _ => MathF.Sin((float)(p * Math.Tau)) + 0.3 * MathF.Sin((float)((phase * 2.76 - Math.Floor(phase * 2.76)) * Math.Tau)) * overtone,
            };
            overtone *= overtoneFall;
            low = smooth > 0 ? low * smooth + s * (1 - smooth) : s;
            double gain = Math.Min(1, (double)i / attackSamples) * level;
            level *= fall;
            if (i > releaseStart)
            {
                gain *= Math.Max(0, 1 - (double)(i - releaseStart) / (release * _rate));
            }
            Add(start + i, low * gain, left, right);
        }
    }

    /// <summary>A soft kick: a sine that drops in pitch, short so it thumps rather than booms.</summary>
    public void Kick(float beat, float volume)
    {
        int start = (int)Math.Round(beat * _beatSeconds * _rate);
        int count = (int)(0.12 * _rate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / _rate;
            phase += (55 + 110 * Math.Exp(-t * 35)) / _rate;
            double v = Math.Sin(phase * Math.Tau) * Math.Exp(-t * 28) * Math.Min(1, i / (0.002 * _rate)) * volume;
            Add(start + i, v, 1f, 1f);
        }
    }

    /// <summary>A short, light tick of noise (a closed hat or a shaker), kept between 5 and 11 kHz.</summary>
    public void Tick(float beat, float volume, float pan = 0f)
    {
        int start = (int)Math.Round(beat * _beatSeconds * _rate);
        int count = (int)(0.04 * _rate);
        Biquad high = Biquad.HighPass(5000, _rate);
        Biquad low = Biquad.LowPass(11000, _rate);
        (float left, float right) = Place(pan, volume);
        for (int i = 0; i < count; i++)
        {
            _noise ^= _noise << 13;
            _noise ^= _noise >> 17;
            _noise ^= _noise << 5;
            double white = _noise / (double)uint.MaxValue * 2 - 1;
            double hiss = low.Process(high.Process(white));
            double tail = i > count - 48 ? (count - i) / 48.0 : 1;
            Add(start + i, hiss * Math.Exp(-i / (double)_rate * 80) * tail, left, right);
        }
    }

    /// <summary>
    /// The finished loop, set to <see cref="SoundLevels.TuneRmsDecibels"/> of loudness (RMS over the
    /// loop) unless that would take a peak past <see cref="SoundLevels.TunePeakDecibels"/>.
    /// </summary>
    public AudioClip Finish(string name)
    {
        float peak = 0f;
        double energy = 0;
        foreach (float s in _samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
            energy += s * s;
        }
        if (peak == 0f)
        {
            return new AudioClip(name, _samples, _rate, 2);
        }
        float rms = (float)Math.Sqrt(energy / _samples.Length);
        float scale = Math.Min(Decibels.ToGain(SoundLevels.TuneRmsDecibels) / rms, Decibels.ToGain(SoundLevels.TunePeakDecibels) / peak);
        for (int i = 0; i < _samples.Length; i++)
        {
            _samples[i] *= scale;
        }
        return new AudioClip(name, _samples, _rate, 2);
    }

    // As loud in the middle as on one side alone: a centred note is unchanged, a placed one loses on the far side.
    private static (float Left, float Right) Place(float pan, float volume) =>
        (volume * Math.Min(1f, 1f - pan), volume * Math.Min(1f, 1f + pan));

    private void Add(int frame, double value, float left, float right)
    {
        int f = frame % _frames;
        _samples[2 * f] += (float)(value * left);
        _samples[2 * f + 1] += (float)(value * right);
    }

    private static double Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return p < 0.5 ? 4 * p - 1 : 3 - 4 * p;
    }
}
