namespace Quillo.Engine.Audio;

public static class EngineAudioExtensions
{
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
