using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Input;

namespace Quillo.Settings;

/// <summary>Puts the player's choices of the settings into the running engine: volumes, keys, dead zone, full screen.</summary>
public static class PlayerChoices
{
    /// <summary>Volumes, keys and dead zone; the window's full screen is set at start and by its own switch.</summary>
    public static void Apply(GameEngine engine, GameSettings settings)
    {
        AudioMixer mixer = engine.Mixer();
        // The sliders are positions; each tenth is the same step in decibels.
        mixer.MusicVolume = VolumeTaper.Gain(settings.MusicVolume);
        mixer.EffectsVolume = VolumeTaper.Gain(settings.EffectsVolume);
        engine.Audio().MasterVolume = VolumeTaper.Gain(settings.Volume);
        engine.Services.Set(new InputBindings
        {
            TiltLeft = KeyBindings.Resolve(settings.Keys.TiltLeft, InputBindings.DefaultTiltLeft),
            TiltRight = KeyBindings.Resolve(settings.Keys.TiltRight, InputBindings.DefaultTiltRight),
            StickDeadZone = settings.GamepadDeadZone,
        });
    }
}
