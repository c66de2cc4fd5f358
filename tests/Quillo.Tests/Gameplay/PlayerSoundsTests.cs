/*
 * Checks the sound effects and the tunes by measuring their samples, so a change in how they are
 * made shows up as a number out of range. The effects are looked up by name on PlayerSounds and
 * tested for level, length and quiet ends. The tunes are made afresh through Make, then tested for
 * loop length, loudness, stereo spread and a smooth join. Band, Mono and Correlation work as a
 * chain that folds a tune to one channel, filters it and compares it with another.
 */
using Quillo.Assets.Sounds;
using Quillo.Engine.Audio;

namespace Quillo.Tests.Gameplay;

public sealed class PlayerSoundsTests
{
    /// <summary>
    /// Each row gives a property name and the shortest and longest duration allowed, in seconds.
    /// The name, not the clip, is passed so that a failing case can be read in the test list.
    /// </summary>
    public static TheoryData<string, float, float> Clips => new()
    {
        { nameof(PlayerSounds.Bounce), 0.05f, 0.4f },
        { nameof(PlayerSounds.CoilOpen), 0.1f, 0.6f },
        { nameof(PlayerSounds.Jumper), 0.1f, 0.6f },
        { nameof(PlayerSounds.BrackPlatform), 0.05f, 0.6f },
        { nameof(PlayerSounds.OneUsePlatform), 0.05f, 0.6f },
        { nameof(PlayerSounds.FierPlatform), 0.2f, 1.2f },
        { nameof(PlayerSounds.GetChat), 0.1f, 0.6f },
        { nameof(PlayerSounds.OpenChatr), 0.1f, 0.8f },
        { nameof(PlayerSounds.Drop), 0.5f, 2f },
        // The engines' own sounds last the whole climb.
        { nameof(PlayerSounds.Propeller), 6.2f, 7f },
        { nameof(PlayerSounds.RocketEngine), 6f, 7f },
        { nameof(PlayerSounds.GameOver), 1f, 2f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_sound_is_audible_unclipped_and_as_long_as_what_it_accompanies(string name, float minSeconds, float maxSeconds)
    {
        // The clip is a static property, hence the null target. A name with no matching property
        // fails here with an exception.
        var clip = (AudioClip)typeof(PlayerSounds).GetProperty(name)!.GetValue(null)!;

        float peak = 0;
        foreach (float s in clip.Samples)
        {
            Assert.False(float.IsNaN(s));
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        // Below 0.1 the clip would be next to silent; above 1 it would pass full scale. An
        // infinite sample also fails here, while NaN is caught in the loop.
        Assert.InRange(peak, 0.1f, 1f);
        Assert.InRange(clip.DurationSeconds, minSeconds, maxSeconds);
        // A clip must start and end quietly, or it clicks.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f && MathF.Abs(clip.Samples[^1]) < 0.05f);
    }
}

public sealed class GameMusicTests
{
    public static TheoryData<string, int, float> Tunes => new()
    {
        // name, beats in one loop, tempo
        { GameMusic.MenuName, GameMusic.MenuBeats, GameMusic.MenuTempo },
        { GameMusic.RunName, GameMusic.RunBeats, GameMusic.RunTempo },
        { GameMusic.RunHighName, GameMusic.RunBeats, GameMusic.RunTempo },
    };

    /// <summary>
    /// Any name other than the first two falls to the higher tune, so a new tune needs its own arm
    /// here as well as its row in Tunes.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        GameMusic.MenuName => GameMusic.Menu(),
        GameMusic.RunName => GameMusic.Run(),
        _ => GameMusic.RunHigh(),
    };

    [Fact]
    public void The_higher_levels_tune_is_the_run_tune_fuller_bar_for_bar()
    {
        AudioClip run = GameMusic.Run(), high = GameMusic.RunHigh();

        // Correlation walks both arrays by one index, so the two tunes must have the same number
        // of frames.
        Assert.Equal(run.FrameCount, high.FrameCount);
        // Its first section gains the ticks, the counter-line and the high lead: it is not the plain one again.
        int half = run.FrameCount / 2;
        // Band gives one value per frame, so slicing at half a frame count takes the first half of
        // the playing time.
        double upper = Correlation(Band(run, 1000f, 12000f)[..half], Band(high, 1000f, 12000f)[..half]);
        Assert.True(upper < 0.9, $"above 1 kHz the first sections agree to {upper:0.00}");
        // Bar for bar: the bass and kick fall where they did, so the two cross-fade without a clash.
        double low = Correlation(Band(run, 30f, 150f), Band(high, 30f, 150f));
        Assert.True(low > 0.8, $"the low end agrees to {low:0.00}");
    }

    /// <summary>
    /// Folding to one channel before filtering keeps one index equal to one frame for the callers.
    /// </summary>
    private static float[] Band(AudioClip clip, float lowHz, float highHz) =>
        Synth.BandPass("band", new AudioClip("mono", Mono(clip), clip.SampleRate), lowHz, highHz).Samples.ToArray();

    /// <summary>
    /// Needs a two-channel clip, with left and right interleaved: frame 3 is read from samples 6
    /// and 7. The sum is not halved, because a constant scale cancels out in Correlation.
    /// </summary>
    private static float[] Mono(AudioClip clip)
    {
        var m = new float[clip.FrameCount];
        for (int i = 0; i < m.Length; i++)
        {
            m[i] = clip.Samples[2 * i] + clip.Samples[2 * i + 1];
        }
        return m;
    }

    /// <summary>
    /// Gives the likeness of two signals with no time shift, from -1 to 1 and regardless of their
    /// volume. For {1, 2} and {2, 4} it is 10 / sqrt(5 * 20) = 1. A silent input gives NaN, which
    /// fails both the "less than" and the "greater than" assertion. b must be at least as long as
    /// a.
    /// </summary>
    private static double Correlation(float[] a, float[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        return ab / Math.Sqrt(aa * bb);
    }

    [Theory]
    [MemberData(nameof(Tunes))]
    public void Each_tune_is_a_whole_stereo_loop_at_the_device_rate_at_the_tunes_loudness_and_without_a_seam(string name, int beats, float tempo)
    {
        AudioClip tune = Make(name);

        Assert.Equal(name, tune.Name);
        Assert.Equal((SampleMixer.DeviceRate, 2), (tune.SampleRate, tune.Channels));
        // A loop lasts beats * 60 / tempo seconds: 8 beats at 120 would be 4 s. The hundredth of a
        // second either way allows for rounding to whole frames.
        Assert.InRange(tune.DurationSeconds, beats * 60f / tempo - 0.01f, beats * 60f / tempo + 0.01f);
        Assert.All(tune.Samples.ToArray(), s => Assert.True(float.IsFinite(s)));
        Assert.Equal(SoundLevels.TuneRmsDecibels, SoundMeasure.RmsDecibels(tune.Samples), 0.3);
        Assert.True(SoundMeasure.PeakDecibels(tune.Samples) <= SoundLevels.TunePeakDecibels + 0.01);
        // Played round, the last frame leads into the first with no jump (notes ringing past the end come round).
        ReadOnlySpan<float> s = tune.Samples;
        // The last two samples are the left and right of the final frame, so each is compared with
        // the same side of the first frame.
        Assert.True(MathF.Abs(s[^2] - s[0]) < 0.05f && MathF.Abs(s[^1] - s[1]) < 0.05f);
    }

    [Theory]
    [MemberData(nameof(Tunes))]
    public void Each_tune_is_two_different_sections_spread_across_both_sides(string name, int beats, float tempo)
    {
        AudioClip tune = Make(name);
        ReadOnlySpan<float> s = tune.Samples;
        // This counts samples, not frames. It must be even for s[half + i] to be on the same side
        // as s[i].
        int half = s.Length / 2;
        double sectionsApart = 0, sidesApart = 0;
        for (int i = 0; i + 1 < half; i += 2)
        {
            sectionsApart += Math.Abs(s[i] - s[half + i]);
            sidesApart += Math.Abs(s[i] - s[i + 1]);
        }
        // The loop visits half of the frames, so a sum times 2 * perFrame is a mean. With 1000
        // frames there are 500 visits, and the factor is 2 / 1000 = 1 / 500.
        double perFrame = 2.0 / s.Length;
        // Summed differences sample by sample, beside a typical level of ~0.1: clearly not the same bars again, nor mono.
        Assert.True(sectionsApart * 2 * perFrame > 0.05, $"the second half differs from the first by {sectionsApart * 2 * perFrame}");
        Assert.True(sidesApart * 2 * perFrame > 0.01, $"left and right differ by {sidesApart * 2 * perFrame}");
        Assert.InRange(SoundMeasure.LeftMinusRightDecibels(s), -1.5, 1.5);
        Assert.True(beats * 60f / tempo > 25f, "a loop long enough not to wear out over a run");
    }

    [Fact]
    public void The_run_tune_is_not_all_bass_its_lead_carries_and_its_ticks_stay_high()
    {
        AudioClip run = GameMusic.Run();
        double low = SoundMeasure.BandShareDecibels(run, 0, 200);
        double presence = SoundMeasure.BandShareDecibels(run, 1000, 4000);
        // A share of -2 dB is about 63% of the energy.
        Assert.True(low < -2, $"0–200 Hz holds {low:0.0} dB of the energy");
        // The limit moves with the bass: if the low band holds -4 dB, the 1–4 kHz band must hold
        // more than -12 dB.
        Assert.True(presence > low - 8, $"1–4 kHz is {low - presence:0.0} dB under 0–200 Hz");

        // The ticks are written alone, since in the full tune other parts would share their band.
        var w = new TuneWriter(120f, 8);
        for (int i = 0; i < 8; i++)
        {
            w.Tick(i, 0.3f);
        }
        AudioClip ticks = w.Finish("ticks");
        Assert.True(SoundMeasure.BandShareDecibels(ticks, 4000, 12000) > -2);
        // -20 dB is one hundredth of the energy.
        Assert.True(SoundMeasure.BandShareDecibels(ticks, 0, 2000) < -20);
    }
}
