namespace Quillo.Engine.Audio;

/// <summary>An object's own sound: plays its clip, or any clip as a one-shot, through the host's audio output.</summary>
public sealed partial class SoundSource : Component
{
    public AudioClip? Clip { get; set; }

    private uint _seed = 0x9E3779B9;

    /// <summary>Loudness in [0, 1].</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>
    /// How far each play's pitch may stray from the clip's, as a fraction (0.04 is up to 4% higher or
    /// lower): a sound heard again and again (a bounce) then never sounds quite the same twice.
    /// </summary>
    public float PitchVariation { get; set; }

    /// <summary>Where its sounds are placed, from left (-1) to right (1); the game moves it with the object.</summary>
    public float Pan { get; set; }

    /// <summary>Plays <see cref="Clip"/>, starting it over if it is still playing. Nothing happens without a clip.</summary>
    public void Play()
    {
        if (Clip != null)
        {
            Engine.PlayEffect(Clip, Math.Clamp(Volume, 0f, 1f), this, NextPitch(), Pan);
        }
    }

    /// <summary>Plays a clip over whatever this source is playing, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Engine.PlayEffect(clip, Math.Clamp(Volume * volumeScale, 0f, 1f), pitch: NextPitch(), pan: Pan);
    }

    // Its own little source: the game's random draws stay untouched by how sounds are voiced.
    private float NextPitch()
    {
        if (PitchVariation <= 0f)
        {
            return 1f;
        }
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return 1f + PitchVariation * (_seed / (float)uint.MaxValue * 2f - 1f);
    }
}
