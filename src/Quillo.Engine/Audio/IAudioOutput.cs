namespace Quillo.Engine.Audio;

/// <summary>Where sounds go: the sound device in a window, nowhere (but counted) without one.</summary>
public interface IAudioOutput
{
    /// <summary>Whether sounds are actually heard.</summary>
    bool IsAvailable { get; }

    /// <summary>Overall loudness in [0, 1] (the volume setting).</summary>
    float MasterVolume { get; set; }

    /// <summary>
    /// Plays a clip at a volume in [0, 1]. With a <paramref name="voice"/>, a clip still playing on the
    /// same voice starts over (a sound source's own sound); without one, plays overlap (one-shots).
    /// </summary>
    void Play(AudioClip clip, float volume, object? voice = null);

    /// <summary>Plays a clip faster or slower (1 as it is); an output that cannot change pitch plays it as it is.</summary>
    void Play(AudioClip clip, float volume, object? voice, float pitch) => Play(clip, volume, voice);

    /// <summary>Plays a clip placed between left (-1) and right (1); an output without stereo plays it in the middle.</summary>
    void Play(AudioClip clip, float volume, object? voice, float pitch, float pan) => Play(clip, volume, voice, pitch);

    /// <summary>Carries out the mixer's music, fades and mute; an output without music does nothing.</summary>
    void Apply(AudioMixer mixer)
    {
    }
}
