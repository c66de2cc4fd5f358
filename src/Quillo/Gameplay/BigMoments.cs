using Quillo.Assets.Sounds;
using Quillo.Engine;
using Quillo.Engine.Audio;

namespace Quillo.Gameplay;

/// <summary>The sounds that must stand out (power-ups taking off): the music dips for as long as they last.</summary>
public static class BigMoments
{
    /// <summary>Plays <paramref name="clip"/> as the source's own sound (its clip from now on) over the dipped music.</summary>
    public static void PlayOverTheMusic(GameEngine engine, SoundSource? sound, AudioClip clip)
    {
        if (sound != null)
        {
            sound.Clip = clip;
            engine.Mixer().Duck(SoundLevels.BigMomentDuck, clip.DurationSeconds);
            sound.Play();
        }
    }
}
