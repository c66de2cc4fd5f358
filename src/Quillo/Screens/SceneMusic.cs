using Quillo.Assets.Sounds;
using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Input;
using Quillo.Engine.UI;

namespace Quillo.Screens;

/// <summary>
/// A scene's tune: starts it (fading over from the last scene's) as soon as it is made, holds it
/// while the pause panel is up, and lets M mute and unmute all sound. When the run is over the tune
/// fades away under the fall, and the game-over panel comes up with its sting and then quiet. Without
/// a sound device no tune is made; a silent stand-in of the same name keeps the mixer's state as it would be.
/// </summary>
public sealed partial class SceneMusic : Component
{
    public const float FadeSeconds = 1.2f;

    /// <summary>How long the tune takes to fade away once the run is over.</summary>
    public const float OverFadeSeconds = 0.8f;

    private Task<AudioClip>? _tune;
    private bool _playing;
    private bool _over;
    private bool _stung;

    /// <summary>Whether the run is over (the Tarko fell); the tune then fades out for good.</summary>
    public Func<bool>? RunOver { get; set; }

    /// <summary>Once shown, the sting sounds (and the tune is gone).</summary>
    public SceneObject? GameOverPanel { get; set; }

    /// <summary>What sounds as the game-over panel comes up.</summary>
    public Func<AudioClip>? Sting { get; set; }

    /// <summary>The tune's name and how it is made (started on a worker thread).</summary>
    public string TuneName { get; set; } = "";

    public Func<Task<AudioClip>>? Make { get; set; }

    /// <summary>A variation that takes over (in step) once <see cref="High"/> says so, and its name.</summary>
    public Func<Task<AudioClip>>? MakeHigh { get; set; }

    public string HighName { get; set; } = "";

    public Func<bool>? High { get; set; }

    private Task<AudioClip>? _high;
    private bool _playingHigh;

    /// <summary>While shown, the music stands still.</summary>
    public SceneObject? PausePanel { get; set; }

    /// <summary>While true the keyboard belongs to something else (a key being rebound): M does not mute.</summary>
    public Func<bool>? KeysTaken { get; set; }

    protected override void Start()
    {
        bool heard = Engine.Audio().IsAvailable;
        if (heard)
        {
            PlayerSounds.MakeAhead();
        }
        _tune = Make != null && heard ? Make() : Task.FromResult(new AudioClip(TuneName, [0f], Synth.SampleRate));
        if (MakeHigh != null)
        {
            _high = heard ? MakeHigh() : Task.FromResult(new AudioClip(HighName, [0f], Synth.SampleRate));
        }
    }

    protected override void FrameTick()
    {
        AudioMixer mixer = Engine.Mixer();
        if (!_over && RunOver?.Invoke() == true)
        {
            _over = true;
            mixer.PlayMusic(null, OverFadeSeconds);
        }
        if (!_playing && !_over && _tune is { IsCompletedSuccessfully: true })
        {
            mixer.PlayMusic(_tune.Result, FadeSeconds);
            _playing = true;
        }
        if (_playing && !_playingHigh && !_over && _high is { IsCompletedSuccessfully: true } && High?.Invoke() == true)
        {
            mixer.PlayMusic(_high.Result, FadeSeconds);
            _playingHigh = true;
        }
        if (!_stung && GameOverPanel is { IsShown: true })
        {
            _stung = true;
            mixer.PlayMusic(null, OverFadeSeconds);
            if (Sting != null)
            {
                Engine.PlayEffect(Sting(), SoundLevels.GameOverSting);
            }
        }
        mixer.MusicPaused = PausePanel is { IsShown: true };
        if (Engine.Input.WasPressed(Key.M) && !Typing() && KeysTaken?.Invoke() != true)
        {
            mixer.Muted = !mixer.Muted;
        }
    }

    private bool Typing() => Engine.GetSystem<UiSystem>()?.Focused is InputField;
}
