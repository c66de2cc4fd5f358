namespace Quillo.Engine.Audio;

/// <summary>
/// A sound: samples in [-1, 1] at a sample rate, mono or stereo (then interleaved left, right),
/// loaded from a WAV file or made in code.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"'{name}': {samples.Length} samples do not make whole frames of {channels} channels.", nameof(samples));
        }
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved).</summary>
    public int Channels { get; }

    /// <summary>Every sample of every channel.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Samples of all channels together (frames × channels).</summary>
    public int SampleCount => _samples.Length;

    /// <summary>Moments in time: one sample per channel each.</summary>
    public int FrameCount => _samples.Length / Channels;

    public float DurationSeconds => (float)FrameCount / SampleRate;

    public static AudioClip FromWavFile(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return WavFile.Read(stream, Path.GetFileNameWithoutExtension(path));
    }

    public override string ToString() => Name;
}
