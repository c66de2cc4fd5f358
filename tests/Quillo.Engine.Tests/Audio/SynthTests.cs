/*
 * Checks generated sounds by measuring their samples, with no audio device. SynthTests makes
 * tones, sweeps, noise, sequences and mixes through Synth, then counts zero crossings for pitch,
 * finds the peak for loudness and averages sample steps for roughness. WarmSoundTests filters
 * noise and square waves and compares the result with the unfiltered clip. Its last test runs a
 * SoundSource in a headless host and reads the pitches that the null output recorded.
 */
using Quillo.Engine.Audio;

namespace Quillo.Engine.Tests.Audio;

public sealed class SynthTests
{
    /// <summary>
    /// Counts sign changes between neighbouring samples. Zero counts as non-negative, so a wave
    /// that falls to exactly zero and rises again adds nothing. A span of fewer than two samples
    /// gives 0.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0) != (s[i] < 0))
            {
                n++;
            }
        }
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Triangle, 1000f)]
    [InlineData(Waveform.Saw, 330f)]
    public void A_tone_has_its_pitch_length_and_loudness(Waveform wave, float hz)
    {
        AudioClip clip = Synth.Tone("t", hz, 0.5f, wave, volume: 0.5f);

        Assert.Equal(Synth.SampleRate / 2, clip.SampleCount);
        Assert.Equal(0.5f, clip.DurationSeconds, 3);
        Assert.InRange(Crossings(clip.Samples), hz - 3, hz + 3); // two crossings a cycle over half a second
        float peak = 0;
        foreach (float s in clip.Samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        // A sampled wave may miss its exact top, so the lower bound sits a little under the volume
        // of 0.5. The upper one leaves room for float rounding only.
        Assert.InRange(peak, 0.45f, 0.5001f);
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, "the release fades the end out, so it does not click");
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, "the attack starts from silence");
    }

    [Fact]
    public void A_sweep_glides_from_the_first_pitch_to_the_second()
    {
        AudioClip clip = Synth.Sweep("s", 200, 1600, 1f);
        int tenth = Synth.SampleRate / 10;

        // The first tenth should hold about 220 * 2 * 0.1 = 44 crossings. The range also settles
        // the shape of the glide: with pitch rising by equal ratios the average is near 222 Hz,
        // while a straight line in Hz would average 270 Hz and give about 54.
        int start = Crossings(clip.Samples[..tenth]);
        int end = Crossings(clip.Samples[^tenth..]);

        Assert.InRange(start, 40, 52);   // about 220 Hz over the first tenth
        Assert.InRange(end, 280, 320);   // about 1500 Hz over the last
    }

    [Fact]
    public void Envelope_decays_to_the_sustain_level()
    {
        // Gain takes the time and the full length, here 1 s. At 0.15 s the decay is half done, so
        // the gain is midway between 1 and 0.25, which is 0.625. The release fills the last 0.1 s,
        // so at 0.95 s half of the sustain level is left: 0.125.
        var env = new Envelope(Attack: 0.1f, Decay: 0.1f, Sustain: 0.25f, Release: 0.1f);

        Assert.Equal(0.5f, env.Gain(0.05f, 1f), 4);
        Assert.Equal(1f, env.Gain(0.1f, 1f), 4);
        Assert.Equal(0.625f, env.Gain(0.15f, 1f), 4);
        Assert.Equal(0.25f, env.Gain(0.5f, 1f), 4);
        Assert.Equal(0.125f, env.Gain(0.95f, 1f), 4);
        Assert.Equal(0f, env.Gain(1f, 1f), 4);
    }

    [Fact]
    public void Noise_is_repeatable_per_seed_and_smoothing_darkens_it()
    {
        AudioClip a = Synth.Noise("a", 0.2f, seed: 7);
        AudioClip b = Synth.Noise("b", 0.2f, seed: 7);
        AudioClip c = Synth.Noise("c", 0.2f, seed: 8);
        // Uses the same seed as the first clip, so the smoothing is the one setting that can
        // explain the difference in roughness.
        AudioClip dull = Synth.Noise("d", 0.2f, seed: 7, smoothing: 0.9f);

        Assert.True(a.Samples.SequenceEqual(b.Samples));
        Assert.False(a.Samples.SequenceEqual(c.Samples));
        Assert.True(Roughness(dull) < Roughness(a) / 4, "smoothed noise changes far less from sample to sample");
    }

    /// <summary>
    /// Adds the absolute steps between neighbouring samples and divides by the sample count, so
    /// length does not sway the figure. An empty clip would give NaN, from 0 / 0.
    /// </summary>
    private static float Roughness(AudioClip clip)
    {
        float sum = 0;
        for (int i = 1; i < clip.SampleCount; i++)
        {
            sum += MathF.Abs(clip.Samples[i] - clip.Samples[i - 1]);
        }
        return sum / clip.SampleCount;
    }

    [Fact]
    public void Sequence_joins_and_mix_sums_within_range()
    {
        AudioClip a = Synth.Tone("a", 300, 0.1f, Waveform.Square, volume: 0.8f);
        // Same pitch, wave and volume as the first tone but half as long, so the two run in phase
        // while both sound and the mix has a tail with one voice.
        AudioClip b = Synth.Tone("b", 300, 0.05f, Waveform.Square, volume: 0.8f);

        AudioClip seq = Synth.Sequence("seq", a, Synth.Silence(0.02f), b);
        AudioClip mix = Synth.Mix("mix", a, b);

        Assert.Equal(a.SampleCount + b.SampleCount + Synth.Silence(0.02f).SampleCount, seq.SampleCount);
        Assert.Equal(a.SampleCount, mix.SampleCount);
        Assert.Equal(1f, MathF.Abs(mix.Samples[1000])); // 0.8 + 0.8 in phase is limited to full scale
        Assert.Equal(a.Samples[3000], mix.Samples[3000]); // past the shorter clip only the longer remains
        var other = new AudioClip("slow", new float[10], 8000);
        // Clips of different sample rates cannot be mixed. Assert.Throws wants this exact
        // exception type; a derived one would fail the test.
        Assert.Throws<ArgumentException>(() => Synth.Mix("bad", a, other));
    }
}

public sealed class WarmSoundTests
{
    [Theory]
    [InlineData(300f, 4000f)]
    [InlineData(4000f, 9000f)]
    public void A_band_pass_keeps_a_noise_inside_its_band(float low, float high)
    {
        AudioClip white = Synth.Noise("w", 1f, volume: 0.5f);
        AudioClip band = Synth.BandPass("b", white, low, high);

        // Nearly all that is left lies in the band; below half the low corner and above twice the
        // high one at least 10 dB less is left than the white noise had there (12 dB an octave).
        Assert.InRange(SoundMeasure.BandShareDecibels(band, low, high), -2.5, 0);
        Assert.True(SoundMeasure.BandShareDecibels(band, 0, low / 2) < SoundMeasure.BandShareDecibels(white, 0, low / 2) - 10, "the rumble below is gone");
        Assert.True(SoundMeasure.BandShareDecibels(band, high * 2, 24000) < SoundMeasure.BandShareDecibels(white, high * 2, 24000) - 10, "the fizz above is gone");
        // The corners are passed in reverse order, which must be refused rather than silently
        // swapped.
        Assert.Throws<ArgumentOutOfRangeException>(() => Synth.BandPass("x", white, high, low));
    }

    [Fact]
    public void A_low_pass_keeps_a_steady_level_and_takes_the_edge_off_a_square_wave()
    {
        AudioClip square = Synth.Tone("sq", 2000f, 0.2f, Waveform.Square, volume: 0.5f);
        AudioClip soft = Synth.LowPass("soft", square, 500f);
        // A constant signal has no edges to soften, so the filter must hand its level through.
        // Only the last sample is checked, which leaves the filter the whole clip to settle.
        AudioClip steady = Synth.LowPass("dc", new AudioClip("one", Enumerable.Repeat(0.5f, 4000).ToArray(), Synth.SampleRate), 500f);

        // Sums the steps without dividing by length, so the totals compare fairly only between
        // clips of equal length.
        static float Jumps(AudioClip c)
        {
            float sum = 0f;
            for (int i = 1; i < c.SampleCount; i++)
            {
                sum += MathF.Abs(c.Samples[i] - c.Samples[i - 1]);
            }
            return sum;
        }
        Assert.True(Jumps(soft) < Jumps(square) * 0.4f, $"{Jumps(soft)} vs {Jumps(square)}");
        Assert.Equal(0.5f, steady.Samples[^1], 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    public void A_source_varies_its_pitch_on_every_play_within_its_range(float variation)
    {
        var host = new Hosting.HeadlessHost();
        SoundSource source = null!;
        host.Register("s", s => source = s.Add(new SceneObject("o")).AddComponent(new SoundSource { Clip = new AudioClip("b", new float[10], 8000), PitchVariation = variation })).LoadScene("s");
        host.Step();
        var output = (NullAudioOutput)host.Engine.Audio();
        for (int i = 0; i < 20; i++)
        {
            source.Play();
        }
        float[] pitches = [.. output.Played.Select(p => p.Pitch)];
        Assert.Equal(20, pitches.Length);
        Assert.All(pitches, p => Assert.InRange(p, 1f - variation, 1f + variation));
        // With no variation the 20 pitches are all 1, one distinct value, and both sides are
        // false. With variation more than 10 must differ, which leaves room for chance repeats.
        Assert.Equal(variation > 0, pitches.Distinct().Count() > 10);
    }
}
