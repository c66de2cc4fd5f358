/*
 * Drives an AudioMixer by hand, with no sound device. Each test asks for a tune, a duck or a
 * level, hands Update the seconds that are meant to have passed, and reads back the fades and
 * gains. Time moves here only through those Update calls, so their order and lengths decide what
 * is seen. Each test makes its own mixer; only the two clips are shared.
 */
using Quillo.Engine.Audio;

namespace Quillo.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// One silent sample is enough: the tests ask which clip is current and how far it has faded,
    /// not what it sounds like.
    /// </summary>
    private static readonly AudioClip Menu = new("menu", [0f], 100);
    private static readonly AudioClip Run = new("run", [0f], 100);

    [Fact]
    public void A_new_tune_fades_in_while_the_old_one_fades_out_and_then_stops()
    {
        var mixer = new AudioMixer { MusicVolume = 0.5f };
        mixer.PlayMusic(Menu, fadeSeconds: 1f);
        mixer.Update(2f);
        Assert.Equal((Menu, 1f), (mixer.Music, mixer.MusicFade));

        mixer.PlayMusic(Run, fadeSeconds: 1f);
        mixer.Update(0.25f);
        // A quarter into a one-second crossfade the new tune stands at 0.25 and the old one at 1 -
        // 0.25 = 0.75.
        Assert.Equal((Run, 0.25f, Menu, 0.75f), (mixer.Music, mixer.MusicFade, mixer.Leaving, mixer.LeavingFade));
        // The fade is scaled by the music volume: 0.25 x 0.5 = 0.125.
        Assert.Equal(0.125f, mixer.Tune(mixer.MusicFade), 4);
        // Longer than the 0.75 s left, so the fade must stop at 1 and the old tune be let go.
        mixer.Update(1f);
        Assert.Equal((Run, 1f), (mixer.Music, mixer.MusicFade));
        Assert.Null(mixer.Leaving);
    }

    [Fact]
    public void Asking_for_the_playing_tune_again_keeps_it_where_it_is()
    {
        var mixer = new AudioMixer();
        mixer.PlayMusic(Menu);
        mixer.Update(0.5f);
        // Starting over would put the fade back to 0, or leave the tune fading out against itself.
        mixer.PlayMusic(Menu);
        Assert.Equal(0.5f, mixer.MusicFade, 4);
        Assert.Null(mixer.Leaving);
    }

    [Fact]
    public void Paused_music_holds_its_fade_and_mute_silences_music_and_effects()
    {
        var mixer = new AudioMixer { EffectsVolume = 0.8f, MusicVolume = 0.6f };
        mixer.PlayMusic(Menu, fadeSeconds: 1f);
        mixer.Update(0.5f);
        mixer.MusicPaused = true;
        // Without the pause, five seconds would have finished the fade.
        mixer.Update(5f);
        Assert.Equal(0.5f, mixer.MusicFade, 4);
        mixer.MusicPaused = false;
        mixer.Update(0.5f);
        Assert.Equal(1f, mixer.MusicFade, 4);

        Assert.Equal(0.4f, mixer.Effect(0.5f), 4);
        mixer.Muted = true;
        Assert.Equal(0f, mixer.Effect(1f));
        Assert.Equal(0f, mixer.Tune(1f));
        mixer.Muted = false;
        Assert.Equal(0.6f, mixer.Tune(1f), 4);
    }

    /// <summary>
    /// NaN has a case of its own because it fails every comparison, so a plain clamp would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_stay_between_silence_and_full(float set, float held)
    {
        var mixer = new AudioMixer { EffectsVolume = set, MusicVolume = set };
        Assert.Equal((held, held), (mixer.EffectsVolume, mixer.MusicVolume));
    }

    [Fact]
    public void A_duck_dips_the_music_quickly_holds_it_and_lets_it_back_slowly_the_deeper_of_two_winning()
    {
        var mixer = new AudioMixer();
        mixer.Duck(0.5f, seconds: 1f);
        mixer.Duck(0.3f, seconds: 0.5f);
        mixer.Update(AudioMixer.DuckDownSeconds / 2);
        // Halfway down, the level is still above the deeper floor of 0.3; the next update reaches
        // that floor and must not pass it.
        Assert.Equal(0.5f, mixer.MusicDuck, 3);
        mixer.Update(AudioMixer.DuckDownSeconds);
        Assert.Equal(0.3f, mixer.MusicDuck, 3);
        mixer.Update(0.8f);
        // The deeper duck's own 0.5 s are over, yet 0.3 still holds: two ducks together keep the
        // deeper level and the longer time.
        Assert.Equal(0.3f, mixer.MusicDuck, 3);
        mixer.Update(AudioMixer.DuckUpSeconds / 2);
        Assert.InRange(mixer.MusicDuck, 0.6f, 0.95f);
        mixer.Update(AudioMixer.DuckUpSeconds);
        Assert.Equal(1f, mixer.MusicDuck);

        mixer.MusicPaused = true;
        mixer.Duck(0.2f, seconds: 1f);
        mixer.Update(5f);
        // Five seconds on, well past the duck's one second, no dip may be left over, though the
        // music is still paused.
        Assert.Equal(1f, mixer.MusicDuck);
    }
}
