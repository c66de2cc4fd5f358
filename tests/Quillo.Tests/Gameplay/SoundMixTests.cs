/*
 * Measures the mix at the default settings rather than the clips as made. The volumes in Defaults
 * go through VolumeTaper to become the gains that every test using the mixer shares. Play renders
 * a tune through a SampleMixer for the loudness test, while the big moments are rendered alone and
 * set against a calculated music level. The noises skip the mixer, since their test is about which
 * bands hold their energy.
 */
using Quillo.Assets.Sounds;
using Quillo.Engine.Audio;
using Quillo.Settings;

namespace Quillo.Tests.Gameplay;

/// <summary>The sound as it leaves the game at the default settings: loudness, the big moments over the music, the noises in their band.</summary>
public sealed class SoundMixTests
{
    private static readonly GameSettings Defaults = new();

    private static float Master => VolumeTaper.Gain(Defaults.Volume);

    private static float Music => VolumeTaper.Gain(Defaults.MusicVolume);

    private static float Effects => VolumeTaper.Gain(Defaults.EffectsVolume);

    /// <summary>
    /// Renders one tune with no second tune beside it. The cast drops any part of a frame before
    /// doubling, so the buffer always holds whole left and right pairs.
    /// </summary>
    private static float[] Play(AudioClip tune, float seconds)
    {
        var mix = new SampleMixer();
        mix.SetMaster(Master);
        mix.SetMusic(tune, Music, null, 0f, paused: false);
        var buffer = new float[(int)(seconds * mix.SampleRate) * 2];
        mix.Render(buffer);
        return buffer;
    }

    [Fact]
    public void At_the_default_settings_the_menu_and_the_run_sound_at_a_games_loudness_and_alike()
    {
        float[] menu = Play(GameMusic.Menu(), 45f);
        float[] run = Play(GameMusic.Run(), 29f);

        double menuRms = SoundMeasure.RmsDecibels(menu), runRms = SoundMeasure.RmsDecibels(run);
        // The music alone; the effects over it bring play up by a dB or two.
        Assert.InRange(menuRms, -21, -16);
        Assert.InRange(runRms, -21, -16);
        Assert.InRange(menuRms - runRms, -3, 3);
        // -1 dB is a peak of about 0.89 of full scale.
        Assert.True(SoundMeasure.PeakDecibels(menu) < -1 && SoundMeasure.PeakDecibels(run) < -1);
    }

    public static TheoryData<string, float, bool, double> Moments => new()
    {
        // clip, its volume, whether the music dips under it, how far over the music it must be (RMS over the clip)
        { nameof(PlayerSounds.RocketEngine), SoundLevels.Rocket, true, 6 },
        { nameof(PlayerSounds.Propeller), SoundLevels.Propeller, true, 6 },
        { nameof(PlayerSounds.NewBest), SoundLevels.NewBest, true, 12 },
        { nameof(PlayerSounds.Bounce), SoundLevels.Bounce, false, 3 },
    };

    /// <summary>
    /// The clip is rendered without music, so its level can be measured by itself and compared with
    /// the music's. A margin of 6 dB is about twice the amplitude, 12 dB about four times.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moments))]
    public void The_big_moments_stand_out_over_the_music(string name, float volume, bool ducked, double margin)
    {
        var clip = (AudioClip)typeof(PlayerSounds).GetProperty(name)!.GetValue(null)!;
        var mix = new SampleMixer();
        mix.SetMaster(Master);
        // Only the effect's own volume and the effects gain are passed here; the mixer already has
        // the master gain.
        mix.Play(clip, volume * Effects);
        var alone = new float[clip.FrameCount * 2];
        mix.Render(alone);

        // Adding decibels stands for multiplying gains, so the music's level is found without
        // rendering it. If the gains multiply to 0.5, it lies about 6 dB under the tune's own
        // level. The duck factor counts only for the clips that lower the music.
        double music = SoundLevels.TuneRmsDecibels + Decibels.FromGain(Music * Master * (ducked ? SoundLevels.BigMomentDuck : 1f));
        double over = SoundMeasure.RmsDecibels(alone) - music;
        Assert.True(over >= margin, $"{name} is {over:0.0} dB over the music");
    }

    public static TheoryData<string> Noises => new()
    {
        nameof(PlayerSounds.FierPlatform),
        nameof(PlayerSounds.BrackPlatform),
        nameof(PlayerSounds.OneUsePlatform),
    };

    [Theory]
    [MemberData(nameof(Noises))]
    public void The_noises_keep_out_of_the_bass_and_the_fizz(string name)
    {
        var clip = (AudioClip)typeof(PlayerSounds).GetProperty(name)!.GetValue(null)!;

        // -20 dB is 1% of the clip's energy, and the -15 dB below is about 3%.
        Assert.True(SoundMeasure.BandShareDecibels(clip, 0, 100) < -20, "under 100 Hz");
        Assert.True(SoundMeasure.BandShareDecibels(clip, 8000, 24000) < -15, "over 8 kHz");
    }
}
