namespace Quillo.Engine.Audio;

public static class EngineAudioExtensions
{
    /// <summary>The engine's mixer: volumes, mute and music (made on first use).</summary>
    public static AudioMixer Mixer(this GameEngine engine)
    {
        if (engine.Services.Get<AudioMixer>() is AudioMixer mixer)
        {
            return mixer;
        }
        mixer = new AudioMixer();
        engine.Services.Set(mixer);
        return mixer;
    }

    /// <summary>Plays a sound effect through the mixer's effects volume and mute.</summary>
    public static void PlayEffect(this GameEngine engine, AudioClip clip, float volume = 1f, object? voice = null, float pitch = 1f, float pan = 0f) =>
        engine.Audio().Play(clip, engine.Mixer().Effect(volume), voice, pitch, pan);

    /// <summary>The host's audio output; a host that set none (headless) gets a silent, recording one.</summary>
    public static IAudioOutput Audio(this GameEngine engine)
    {
        if (engine.Services.Get<IAudioOutput>() is IAudioOutput output)
        {
            return output;
        }
        var silent = new NullAudioOutput();
        engine.Services.Set<IAudioOutput>(silent);
        return silent;
    }
}
