namespace Quillo.Engine.Audio;

/// <summary>A sound: mono samples in [-1, 1] at a sample rate, loaded from a WAV file or made in code.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int SampleCount => _samples.Length;

    public float DurationSeconds => (float)_samples.Length / SampleRate;

    public static AudioClip FromWavFile(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return WavFile.Read(stream, Path.GetFileNameWithoutExtension(path));
    }

    public override string ToString() => Name;
}
