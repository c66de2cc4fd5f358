namespace Quillo.Engine.Audio;

/// <summary>
/// The game's side of the sound: effects and music volumes, mute, and which tune plays with its
/// fades. Pure state, stepped by the window host each frame and carried out by the audio output; a
/// headless run keeps it too, so the game logic behaves the same with or without a sound device.
/// </summary>
public sealed class AudioMixer
{
    private float _effects = 1f;
    private float _music = 1f;
    private float _fadeSeconds = 1f;
    private float _duckLevel = 1f;
    private float _duckLeft;

    /// <summary>How fast the music dips under a big moment, and how slowly it comes back.</summary>
    public const float DuckDownSeconds = 0.08f;

    public const float DuckUpSeconds = 0.6f;

    /// <summary>Loudness of sound effects in [0, 1], under the master volume.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = Unit(value);
    }

    /// <summary>Loudness of the music in [0, 1], under the master volume.</summary>
    public float MusicVolume
    {
        get => _music;
        set => _music = Unit(value);
    }

    /// <summary>Silences everything, music and effects, until unmuted.</summary>
    public bool Muted { get; set; }

    /// <summary>The tune that plays (or fades in); null for none.</summary>
    public AudioClip? Music { get; private set; }

    /// <summary>The tune that fades out after a switch; null once it is silent.</summary>
    public AudioClip? Leaving { get; private set; }

    /// <summary>Fade of <see cref="Music"/> in [0, 1]: 1 is full volume.</summary>
    public float MusicFade { get; private set; }

    public float LeavingFade { get; private set; }

    /// <summary>Music stands still (the pause panel) and resumes where it stopped.</summary>
    public bool MusicPaused { get; set; }

    /// <summary>
    /// The music's level under the big moments, in [0, 1] (1 when nothing ducks it): it dips to the
    /// deepest level asked for while any duck lasts, then comes back up.
    /// </summary>
    public float MusicDuck { get; private set; } = 1f;

    /// <summary>
    /// Lowers the music to <paramref name="level"/> for <paramref name="seconds"/> so a big moment
    /// (a power-up, a new best) stands out; overlapping ducks keep the deeper level and the later end.
    /// </summary>
    public void Duck(float level, float seconds)
    {
        level = Unit(level);
        if (!(seconds > 0f) || level >= 1f)
        {
            return;
        }
        _duckLevel = _duckLeft > 0f ? Math.Min(_duckLevel, level) : level;
        _duckLeft = Math.Max(_duckLeft, seconds);
    }

    /// <summary>Changes over a second loop: the playing tune stays when asked again.</summary>
    public void PlayMusic(AudioClip? tune, float fadeSeconds = 1f)
    {
        if (tune == Music)
        {
            return;
        }
        if (Music != null)
        {
            Leaving = Music;
            LeavingFade = MusicFade;
        }
        Music = tune;
        MusicFade = 0f;
        MusicPaused = false;
        _fadeSeconds = Math.Max(0.01f, fadeSeconds);
    }

    /// <summary>Moves the fades on by <paramref name="seconds"/> of real time (not while paused).</summary>
    public void Update(float seconds)
    {
        if (MusicPaused || !(seconds > 0f))
        {
            return;
        }
        _duckLeft = Math.Max(0f, _duckLeft - seconds);
        float duckTarget = _duckLeft > 0f ? _duckLevel : 1f;
        MusicDuck = duckTarget < MusicDuck
            ? Math.Max(duckTarget, MusicDuck - seconds / DuckDownSeconds)
            : Math.Min(duckTarget, MusicDuck + seconds / DuckUpSeconds);
        float step = seconds / _fadeSeconds;
        MusicFade = Math.Min(1f, MusicFade + step);
        if (Leaving != null)
        {
            LeavingFade = Math.Max(0f, LeavingFade - step);
            if (LeavingFade == 0f)
            {
                Leaving = null;
            }
        }
    }

    /// <summary>What an effect played at <paramref name="volume"/> sounds at.</summary>
    public float Effect(float volume) => Muted ? 0f : Unit(volume) * _effects;

    /// <summary>What a tune at a fade sounds at.</summary>
    public float Tune(float fade) => Muted ? 0f : Unit(fade) * _music;

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
