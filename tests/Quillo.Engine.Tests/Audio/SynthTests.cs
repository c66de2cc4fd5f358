using Quillo.Engine.Audio;

namespace Quillo.Engine.Tests.Audio;

public sealed class SynthTests
{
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
        Assert.InRange(peak, 0.45f, 0.5001f);
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, "the release fades the end out, so it does not click");
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, "the attack starts from silence");
    }

    [Fact]
    public void A_sweep_glides_from_the_first_pitch_to_the_second()
    {
        AudioClip clip = Synth.Sweep("s", 200, 1600, 1f);
        int tenth = Synth.SampleRate / 10;

        int start = Crossings(clip.Samples[..tenth]);
        int end = Crossings(clip.Samples[^tenth..]);

        Assert.InRange(start, 40, 52);   // about 220 Hz over the first tenth
        Assert.InRange(end, 280, 320);   // about 1500 Hz over the last
    }

    [Fact]
    public void Envelope_decays_to_the_sustain_level()
    {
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
        AudioClip dull = Synth.Noise("d", 0.2f, seed: 7, smoothing: 0.9f);

        Assert.True(a.Samples.SequenceEqual(b.Samples));
        Assert.False(a.Samples.SequenceEqual(c.Samples));
        Assert.True(Roughness(dull) < Roughness(a) / 4, "smoothed noise changes far less from sample to sample");
    }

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
        AudioClip b = Synth.Tone("b", 300, 0.05f, Waveform.Square, volume: 0.8f);

        AudioClip seq = Synth.Sequence("seq", a, Synth.Silence(0.02f), b);
        AudioClip mix = Synth.Mix("mix", a, b);

        Assert.Equal(a.SampleCount + b.SampleCount + Synth.Silence(0.02f).SampleCount, seq.SampleCount);
        Assert.Equal(a.SampleCount, mix.SampleCount);
        Assert.Equal(1f, MathF.Abs(mix.Samples[1000])); // 0.8 + 0.8 in phase is limited to full scale
        Assert.Equal(a.Samples[3000], mix.Samples[3000]); // past the shorter clip only the longer remains
        var other = new AudioClip("slow", new float[10], 8000);
        Assert.Throws<ArgumentException>(() => Synth.Mix("bad", a, other));
    }
}
