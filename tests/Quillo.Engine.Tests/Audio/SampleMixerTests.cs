/*
 * Renders a SampleMixer into plain float buffers and measures the numbers, so the sound is checked
 * without a device. A test sets the music, the master level or some effects, calls Render to let
 * time pass, then reads levels, places or voice counts. The mix moves on only as it is rendered,
 * so several renders serve just as a wait and their samples are dropped. The second class checks
 * the curve between a slider's position and its gain, in both directions, by calculation alone.
 */
using Quillo.Engine.Audio;

namespace Quillo.Engine.Tests.Audio;

/// <summary>The mix as the device would play it, rendered into buffers: levels, edges, places and the ceiling.</summary>
public sealed class SampleMixerTests
{
    /// <summary>
    /// Clips made at this rate need no resampling: one sample of the clip is one frame of the
    /// output.
    /// </summary>
    private const int Rate = SampleMixer.DeviceRate;

    // A steady full-scale square: any level edge shows up as a jump in its envelope.
    private static readonly AudioClip Steady = new("steady", Square(2f, 0.5f), Rate);

    /// <summary>
    /// The sign flips every 24 samples but the absolute value stays at the given level, so the wave
    /// itself never reads as an edge.
    /// </summary>
    private static float[] Square(float seconds, float level)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = (i / 24) % 2 == 0 ? level : -level; // 1 kHz
        }
        return s;
    }

    /// <summary>
    /// Gives interleaved stereo, two floats a frame, carrying on from where the mix's last render
    /// stopped.
    /// </summary>
    private static float[] Render(SampleMixer mix, float seconds)
    {
        var buffer = new float[(int)(seconds * Rate) * 2];
        // In the device's own small pieces.
        for (int at = 0; at < buffer.Length; at += 512 * 2)
        {
            // The last piece is cut to what is left when the length is no multiple of 512 frames.
            mix.Render(buffer.AsSpan(at, Math.Min(512 * 2, buffer.Length - at)));
        }
        return buffer;
    }

    /// <summary>
    /// Reads the left side only, without its sign.
    /// </summary>
    private static float Level(float[] stereo, int frame) => MathF.Abs(stereo[2 * frame]);

    /// <summary>Frames the level takes from within 5% of where it was to within 5% of where it goes.</summary>
    private static int EdgeFrames(float[] stereo, float from, float to)
    {
        // The tolerance is 5% of the larger level, so it also works when one end is silence. From
        // 0.5 to 0 it is 0.025: counting starts at the first frame below 0.475 and ends at the
        // first at or below 0.025.
        int first = -1, last = -1;
        for (int f = 0; f < stereo.Length / 2; f++)
        {
            float v = Level(stereo, f);
            if (first < 0 && MathF.Abs(v - from) > 0.05f * Math.Max(from, to))
            {
                first = f;
            }
            if (first >= 0 && MathF.Abs(v - to) <= 0.05f * Math.Max(from, to))
            {
                last = f;
                break;
            }
        }
        // A -1 means the frame was not found; without this check the difference would still look
        // like a length.
        Assert.True(first >= 0 && last >= 0, "the level never got there");
        return last - first;
    }

    /// <summary>
    /// These names pick the arms of the switch below. "duck" is its default arm, so a name added
    /// here without an arm of its own would run as a duck.
    /// </summary>
    public static TheoryData<string> Edges => new() { "mute", "unmute", "pause", "resume", "master", "duck" };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Every_level_edge_is_a_ramp_of_5_to_20_ms_not_a_step(string edge)
    {
        var mix = new SampleMixer();
        mix.SetMusic(Steady, 1f, null, 0f, paused: false);
        // Lets the tune settle at the square's 0.5 before the edge under test.
        Render(mix, 0.05f);
        (float from, float to) = edge switch
        {
            "mute" => Do(() => mix.SetMaster(0f), 0.5f, 0f),
            "unmute" => Do(() => { mix.SetMaster(0f); Render(mix, 0.05f); mix.SetMaster(1f); }, 0f, 0.5f),
            "pause" => Do(() => mix.SetMusic(Steady, 1f, null, 0f, paused: true), 0.5f, 0f),
            "resume" => Do(() => { mix.SetMusic(Steady, 1f, null, 0f, paused: true); Render(mix, 0.05f); mix.SetMusic(Steady, 1f, null, 0f, paused: false); }, 0f, 0.5f),
            "master" => Do(() => mix.SetMaster(0.25f), 0.5f, 0.125f),
            _ => Do(() => mix.SetMusic(Steady, 1f, null, 0f, paused: false, duck: 0.4f), 0.5f, 0.2f),
        };
        // The chosen action only set a new target; the ramp itself runs in this render, which is
        // far longer than the 20 ms allowed.
        float[] after = Render(mix, 0.1f);

        int frames = EdgeFrames(after, from, to);
        // The tenth off the lower bound makes room for the ends of the ramp, which EdgeFrames
        // leaves out.
        Assert.InRange(frames, 0.005 * Rate * 0.9, 0.020 * Rate);
        // No sample-to-sample step of the envelope bigger than the ramp's own slope.
        float largest = 0f;
        for (int f = 1; f < after.Length / 2; f++)
        {
            largest = MathF.Max(largest, MathF.Abs(Level(after, f) - Level(after, f - 1)));
        }
        // An even ramp spreads the change over EdgeSeconds x Rate frames; half as much again is
        // allowed per frame. A hard mute would drop the whole 0.5 in one.
        Assert.True(largest <= MathF.Abs(from - to) / (SampleMixer.EdgeSeconds * Rate) * 1.5f, $"a step of {largest}");

        // Makes the change and passes on the levels expected before and after it. Only the
        // matching arm of the switch runs, so the mix sees one change per case.
        static (float, float) Do(Action a, float from, float to)
        {
            a();
            return (from, to);
        }
    }

    [Fact]
    public void Paused_music_holds_its_place_and_muted_music_plays_on_unheard()
    {
        var mix = new SampleMixer();
        mix.SetMusic(Steady, 1f, null, 0f, paused: false);
        Render(mix, 0.3f);
        mix.SetMusic(Steady, 1f, null, 0f, paused: true);
        // The tune may still move while the pause fades it out, so its place is read only after
        // this render.
        Render(mix, 0.1f);
        double held = mix.TunePosition(Steady)!.Value;
        Render(mix, 0.5f);
        Assert.Equal(held, mix.TunePosition(Steady)!.Value);
        Assert.InRange(held, 0.3, 0.3 + 2 * SampleMixer.EdgeSeconds);
        Assert.False(mix.IsTunePlaying(Steady));

        mix.SetMusic(Steady, 1f, null, 0f, paused: false);
        mix.SetMaster(0f);
        Render(mix, 0.5f);
        // Half a second rendered at no level still moves the tune on by half a second.
        Assert.InRange(mix.TunePosition(Steady)!.Value, held + 0.49, held + 0.51);
        Assert.True(mix.IsTunePlaying(Steady));
    }

    [Fact]
    public void A_tune_fading_in_from_nothing_keeps_playing_and_one_dropped_is_gone_once_silent()
    {
        AudioClip other = new("other", Square(1f, 0.25f), Rate);
        var mix = new SampleMixer();
        mix.SetMusic(Steady, 0f, null, 0f, paused: false);
        Render(mix, 0.1f);
        // Silence alone must not count as finished, or a tune starting its fade at 0 would be
        // dropped before it was heard.
        Assert.True(mix.IsTunePlaying(Steady), "a tune at the start of its fade, at no level yet");

        // Steady is now neither the current tune nor the leaving one, which is what drops it.
        mix.SetMusic(other, 1f, null, 0f, paused: false);
        float[] after = Render(mix, 0.1f);
        Assert.Null(mix.TunePosition(Steady));
        Assert.Equal(0.25f, Level(after, after.Length / 2 - 1), 3);
    }

    [Fact]
    public void A_variation_of_the_same_length_takes_over_in_step_and_another_tune_starts_from_its_beginning()
    {
        AudioClip fuller = new("fuller", Square(2f, 0.4f), Rate);
        AudioClip other = new("other", Square(1f, 0.4f), Rate);
        var mix = new SampleMixer();
        mix.SetMusic(Steady, 1f, null, 0f, paused: false);
        Render(mix, 0.7f);

        mix.SetMusic(fuller, 0f, Steady, 1f, paused: false);
        // Read before any further render, so the place, about 0.7 s in, must be handed over by
        // SetMusic itself. Both clips last 2 s; the next one lasts 1 s and so starts at 0.
        Assert.Equal(mix.TunePosition(Steady), mix.TunePosition(fuller));
        mix.SetMusic(other, 0f, fuller, 1f, paused: false);
        Assert.Equal(0.0, mix.TunePosition(other));
    }

    [Fact]
    public void A_clip_at_the_device_rate_plays_sample_for_sample_and_at_a_pitch_takes_longer_or_shorter()
    {
        var samples = new float[Rate / 10];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(i * 0.05f) * 0.5f;
        }
        var clip = new AudioClip("sine", samples, Rate);
        var mix = new SampleMixer();
        mix.Play(clip, 1f);
        float[] out1 = Render(mix, 0.2f);
        for (int i = 0; i < samples.Length; i++)
        {
            // Compared without a tolerance: at gain 1 and the clip's own pitch, no start ramp,
            // interpolation or ceiling may alter a sample.
            Assert.Equal(samples[i], out1[2 * i]);
            Assert.Equal(samples[i], out1[2 * i + 1]);
        }
        Assert.Equal(0, mix.PlayingCount(clip));

        // At half pitch the 0.1 s clip lasts 0.2 s: still playing after 0.19 s, gone after 0.21 s.
        mix.Play(clip, 1f, pitch: 0.5f);
        Render(mix, 0.19f);
        Assert.Equal(1, mix.PlayingCount(clip));
        Render(mix, 0.02f);
        Assert.Equal(0, mix.PlayingCount(clip));
    }

    [Fact]
    public void A_voice_played_again_fades_its_last_sound_out_while_one_shots_overlap()
    {
        var mix = new SampleMixer();
        object player = new();
        mix.Play(Steady, 0.5f, voice: player);
        Render(mix, 0.1f);
        // The same voice object ties this sound to the one before, which has faded out and left
        // the count after the next render.
        mix.Play(Steady, 0.5f, voice: player);
        Render(mix, 0.05f);
        Assert.Equal(1, mix.PlayingCount(Steady));

        mix.Play(Steady, 0.2f);
        mix.Play(Steady, 0.2f);
        Render(mix, 0.05f);
        // The voice's one sound and two without a voice, which do not replace each other.
        Assert.Equal(3, mix.PlayingCount(Steady));
    }

    /// <summary>
    /// Pan only turns down the far side: at -0.5 the right has half the left's gain, and 20 x
    /// log10(2) = 6.02 dB. At -1 the right is silent, so the difference is infinite.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.0)]
    [InlineData(-0.5f, 6.02)]
    [InlineData(0.5f, -6.02)]
    [InlineData(-1f, double.PositiveInfinity)]
    public void Pan_places_an_effect_and_the_middle_is_as_loud_as_mono(float pan, double leftMinusRight)
    {
        var mix = new SampleMixer();
        mix.Play(Steady, 0.4f, pan: pan);
        float[] stereo = Render(mix, 0.2f);

        Assert.Equal(leftMinusRight, SoundMeasure.LeftMinusRightDecibels(stereo), 1);
        Assert.Equal(0.2f, MathF.Max(Level(stereo, 1000), MathF.Abs(stereo[2001])), 3); // 0.4 of the square's 0.5
    }

    [Fact]
    public void A_pile_up_of_loud_effects_stays_under_the_ceiling()
    {
        var mix = new SampleMixer();
        mix.SetMusic(Steady, 1f, null, 0f, paused: false);
        for (int i = 0; i < 60; i++)
        {
            // The pans run -1, 0, 1 in turn, so both sides are piled up.
            mix.Play(Steady, 1f, pan: (i % 3) - 1);
        }
        float[] stereo = Render(mix, 0.5f);

        Assert.True(SoundMeasure.PeakDecibels(stereo) <= SampleMixer.CeilingDecibels + 0.01, $"{SoundMeasure.PeakDecibels(stereo)} dBFS");
        // Steady lasts 2 s, so no effect has ended by itself after half a second; the voice limit
        // sets this count.
        Assert.InRange(mix.PlayingCount(Steady), SampleMixer.MaxVoices - 1, SampleMixer.MaxVoices + 1);
    }

    [Fact]
    public void A_stereo_tune_keeps_its_sides_and_loops_without_a_seam()
    {
        // Left a ramp up, right a ramp down: each sample's neighbour across the loop point is the same kind.
        const int Frames = 4800;
        var s = new float[Frames * 2];
        // Each side makes one whole turn over the clip, so its last sample leads smoothly into its
        // first. The right has half the left's height, hence the 6.02 dB below.
        for (int f = 0; f < Frames; f++)
        {
            s[2 * f] = 0.5f * MathF.Sin(MathF.Tau * f / Frames);
            s[2 * f + 1] = 0.25f * MathF.Cos(MathF.Tau * f / Frames);
        }
        var tune = new AudioClip("round", s, Rate, channels: 2);
        var mix = new SampleMixer();
        mix.SetMusic(tune, 1f, null, 0f, paused: false);
        float[] stereo = Render(mix, 0.35f);

        // Skips the first tenth of a second, two floats a frame, to leave the start out of the
        // measure.
        Assert.Equal(6.02, SoundMeasure.LeftMinusRightDecibels(stereo.AsSpan(2 * Rate / 10)), 1);
        float largest = 0f;
        for (int f = Rate / 10; f < stereo.Length / 2; f++)
        {
            largest = MathF.Max(largest, MathF.Abs(stereo[2 * f] - stereo[2 * f - 2]));
        }
        // A sine of height 0.5 climbs at most 0.5 x Tau / 4800, about 0.00065, per frame. With a
        // tenth to spare, a larger jump would be a seam where the loop closes.
        Assert.True(largest < 0.5f * MathF.Tau / Frames * 1.1f, $"a jump of {largest} in the loop");
    }
}

public sealed class VolumeTaperTests
{
    /// <summary>
    /// Each tenth is 3 dB, so 0.5, five tenths below full, gives -15 dB.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.0)]
    [InlineData(0.9f, -3.0)]
    [InlineData(0.5f, -15.0)]
    [InlineData(0.1f, -27.0)]
    public void Each_tenth_of_a_slider_is_the_same_step_in_decibels(float position, double decibels)
    {
        Assert.Equal(decibels, Decibels.FromGain(VolumeTaper.Gain(position)), 3);
        Assert.Equal(position, VolumeTaper.Position(VolumeTaper.Gain(position)), 4);
    }

    /// <summary>
    /// At 3 dB a tenth, position 0 would come out at -30 dB, still audible; it has to be a gain of
    /// exactly 0 instead.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void The_bottom_of_a_slider_is_silence(float position)
    {
        Assert.Equal(0f, VolumeTaper.Gain(position));
    }

    [Fact]
    public void Positions_past_full_stay_at_full_and_gains_under_the_range_sit_at_the_bottom()
    {
        Assert.Equal(1f, VolumeTaper.Gain(1.5f));
        // -40 dB lies below the -30 dB where the steps end, so the position stops at 0 instead of
        // going negative. A gain of 0 has no finite decibel value and must land there too.
        Assert.Equal(0f, VolumeTaper.Position(Decibels.ToGain(-40f)));
        Assert.Equal(0f, VolumeTaper.Position(0f));
    }
}
