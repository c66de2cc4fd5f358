namespace Quillo.Assets.Sounds;

/// <summary>
/// The whole gain chain of the game's sound, in one place, with nothing hidden in between:
/// <list type="number">
/// <item>a tune is written at <see cref="TuneRmsDecibels"/> RMS over its loop (peaks at most <see cref="TunePeakDecibels"/>);</item>
/// <item>an effect is made with its peak at -2 to -3 dBFS (fire at -9: it comes in crowds) and played at its volume below;</item>
/// <item>the music or effects slider, then the master slider, each turn that down by 3 dB a tenth (<c>VolumeTaper</c>);</item>
/// <item>the music dips by <see cref="BigMomentDuck"/> under the big moments;</item>
/// <item>the mixer's limiter holds the sum under -1.5 dBFS.</item>
/// </list>
/// At the default sliders (master 100%, music 90%, effects 90%) the tunes sound at -18.5 dBFS RMS and
/// the effects over them bring play to about -17 dBFS.
/// </summary>
public static class SoundLevels
{
    public const float TuneRmsDecibels = -15.5f;

    public const float TunePeakDecibels = -1.5f;

    /// <summary>The music under a power-up's flight, a new best and the game-over sting (a dip of about 8 dB).</summary>
    public const float BigMomentDuck = 0.4f;

    /// <summary>The bounce, heard most: clear over the music, not the loudest thing.</summary>
    public const float Bounce = 0.6f;

    /// <summary>Power-ups: the rocket and the propeller ride over the ducked music.</summary>
    public const float Rocket = 0.85f;

    public const float Propeller = 1f;

    public const float NewBest = 1f;

    public const float GameOverSting = 1f;

    /// <summary>Button clicks in the menus.</summary>
    public const float Click = 0.5f;
}
