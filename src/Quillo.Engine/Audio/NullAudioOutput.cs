namespace Quillo.Engine.Audio;

/// <summary>One sound played: which clip, how loud, and whether it was a source's own sound or a one-shot.</summary>
public readonly record struct PlayedSound(AudioClip Clip, float Volume, bool OneShot, float Pitch = 1f, float Pan = 0f);

/// <summary>Silent output for hosts without a sound device; it records what was played so tests can see it.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private const int MaxRecorded = 1024;

    // Full size at once: a long run keeps the latest plays without growing the list on the way.
    private readonly List<PlayedSound> _played = new(MaxRecorded);

    public bool IsAvailable => false;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Every play since start (the latest <see cref="MaxRecorded"/>).</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    public int PlayCount { get; private set; }

    public void Play(AudioClip clip, float volume, object? voice = null) => Play(clip, volume, voice, 1f);

    public void Play(AudioClip clip, float volume, object? voice, float pitch) => Play(clip, volume, voice, pitch, 0f);

    public void Play(AudioClip clip, float volume, object? voice, float pitch, float pan)
    {
        ArgumentNullException.ThrowIfNull(clip);
        PlayCount++;
        if (_played.Count == MaxRecorded)
        {
            // Long headless runs must not grow without bound.
            _played.RemoveAt(0);
        }
        _played.Add(new PlayedSound(clip, volume, voice == null, pitch, pan));
    }

    public int CountOf(string clipName) => _played.Count(p => p.Clip.Name == clipName);

    public void Clear()
    {
        _played.Clear();
        PlayCount = 0;
    }
}
