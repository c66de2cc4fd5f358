using Quillo.Assets.Sounds;
using Quillo.Engine;
using Quillo.Engine.Audio;

namespace Quillo.Gameplay;

/// <summary>The sounds that must stand out (power-ups taking off): the music dips for as long as they last.</summary>
public static class BigMoments
{
    public static void PlayOverTheMusic(GameEngine engine, SoundSource? sound)
    {
        if (sound?.Clip is AudioClip clip)
        {
            engine.Mixer().Duck(SoundLevels.BigMomentDuck, clip.DurationSeconds);
            sound.Play();
        }
    }
}
