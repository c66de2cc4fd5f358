namespace Quillo.Engine.Audio;

/// <summary>An object's own sound: plays its clip, or any clip as a one-shot, through the host's audio output.</summary>
public sealed class SoundSource : Component
{
    public AudioClip? Clip { get; set; }

    /// <summary>Loudness in [0, 1].</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Plays <see cref="Clip"/>, starting it over if it is still playing. Nothing happens without a clip.</summary>
    public void Play()
    {
        if (Clip != null)
        {
            Engine.Audio().Play(Clip, Math.Clamp(Volume, 0f, 1f), voice: this);
        }
    }

    /// <summary>Plays a clip over whatever this source is playing, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Engine.Audio().Play(clip, Math.Clamp(Volume * volumeScale, 0f, 1f));
    }
}
