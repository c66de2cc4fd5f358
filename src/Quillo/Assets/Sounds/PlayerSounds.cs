using Quillo.Engine.Audio;

namespace Quillo.Assets.Sounds;

/// <summary>
/// The player's and the power-ups' sounds, made in code once per process. Bright, short and
/// rising for good things (bounces, pick-ups), noisy for things that break or burn, falling for the fall.
/// </summary>
public static class PlayerSounds
{
    private static readonly Envelope Soft = new(0.01f, 0.05f, 0.7f, 0.08f);

    // A soft rise and a gentle fall: no click at the start, no buzz at the top.
    private static readonly Envelope Tap = new(0.004f, 10f, 0f, 0.02f);

    // A round "boop": a sine body, a quiet octave above, a breath of noise for the contact; darkened.
    private static readonly Lazy<AudioClip> BounceClip = new(() => Peak(Synth.LowPass("Bounce", Synth.Mix(
        "bounce",
        Synth.Sweep("b1", 200f, 470f, 0.14f, Waveform.Sine, Tap, 0.6f),
        Synth.Sweep("b2", 400f, 940f, 0.1f, Waveform.Triangle, Tap, 0.12f),
        Synth.Noise("b3", 0.03f, Tap, 0.12f, 0.7f, 0xB0B)), 2600f), -2f));

    private static readonly Lazy<AudioClip> CoilClip = new(() => Peak(Synth.LowPass("CoilOpen", Synth.Sequence(
        "coil",
        Synth.Sweep("c1", 300f, 760f, 0.07f, Waveform.Triangle, Tap, 0.55f),
        Synth.Sweep("c2", 400f, 940f, 0.07f, Waveform.Triangle, Tap, 0.48f),
        Synth.Sweep("c3", 500f, 1150f, 0.07f, Waveform.Triangle, Tap, 0.4f),
        Synth.Sweep("c4", 600f, 1380f, 0.1f, Waveform.Triangle, Tap, 0.32f)), 3200f), -3f));

    private static readonly Lazy<AudioClip> JumperClip = new(() => Peak(Synth.LowPass("jumperSound", Synth.Mix(
        "jumper",
        Synth.Sweep("j1", 110f, 520f, 0.32f, Waveform.Sine, Soft, 0.6f),
        Synth.Sweep("j2", 220f, 1040f, 0.32f, Waveform.Triangle, Soft, 0.2f),
        Synth.Noise("j3", 0.06f, Tap, 0.25f, 0.6f)), 3000f), -3f));

    // The noises are kept in a band: their rumble would muddy the bass, their fizz would mask the tune.
    private static readonly Lazy<AudioClip> BrackClip = new(() => Peak(Synth.BandPass("BrackPlatform", Synth.Mix(
        "brack",
        Synth.Noise("k1", 0.2f, Envelope.Pluck, 0.6f, 0.35f, 0x1234567),
        Synth.Sweep("k2", 320f, 80f, 0.22f, Waveform.Saw, Envelope.Pluck, 0.25f)), 180f, 5000f), -3f));

    private static readonly Lazy<AudioClip> OneUseClip = new(() => Peak(Synth.BandPass("OneUsePlatform", Synth.Mix(
        "oneuse",
        Synth.Noise("o1", 0.28f, new Envelope(0.01f, 0.25f, 0f, 0.02f), 0.45f, 0.8f, 0xBADC0DE),
        Synth.Sweep("o2", 1100f, 420f, 0.16f, Waveform.Sine, Envelope.Pluck, 0.3f)), 250f, 5000f), -3f));

    // Fire lasts and comes in crowds in the high levels: softer than the short sounds.
    private static readonly Lazy<AudioClip> FierClip = new(() => Peak(Synth.BandPass("FierPlatform", Synth.Mix(
        "fier",
        Synth.Noise("f1", 0.6f, new Envelope(0.06f, 0.5f, 0.1f, 0.05f), 0.55f, 0.75f, 0xF1AE),
        Synth.Noise("f2", 0.6f, new Envelope(0.002f, 0.2f, 0f, 0.05f), 0.3f, 0.1f, 0xC0A1),
        Synth.Sweep("f3", 180f, 60f, 0.5f, Waveform.Saw, Envelope.Pluck, 0.15f)), 300f, 4000f), -9f));

    private static readonly Lazy<AudioClip> GetChatClip = new(() => Peak(Synth.Sequence(
        "GetChat",
        Bell("g1", 660f, 0.07f),
        Bell("g2", 880f, 0.07f),
        Bell("g3", 1320f, 0.18f)), -3f));

    private static readonly Lazy<AudioClip> OpenChatrClip = new(() => Peak(Synth.Mix(
        "OpenChatrSound",
        Synth.BandPass("p1", Synth.Noise("p1", 0.4f, new Envelope(0.08f, 0.3f, 0f, 0.02f), 0.5f, 0.5f, 0xC4A7), 300f, 5000f),
        Synth.Sweep("p2", 180f, 520f, 0.35f, Waveform.Sine, Soft, 0.35f)), -3f));

    private static readonly Lazy<AudioClip> DropClip = new(() => Peak(Synth.Mix(
        "Drop",
        Synth.Sweep("d1", 1300f, 140f, 1.1f, Waveform.Sine, new Envelope(0.01f, 0f, 1f, 0.3f), 0.5f),
        Synth.Sweep("d2", 2600f, 280f, 1.1f, Waveform.Triangle, new Envelope(0.01f, 0.5f, 0.3f, 0.3f), 0.12f)), -3f));

    // The engines' sounds last the whole flight and take a while to make: made at first use, or
    // ahead in the background where sound is heard (MakeAhead), long before the first pick-up.
    private static readonly Lazy<AudioClip> PropellerClip = new(() =>
    {
        // A rotor's "brrr": short buzzy blades in quick succession for the whole flight, with a whirr
        // over them in the range the ear is keenest on, so it is heard over the music.
        var beats = new AudioClip[208];
        for (int i = 0; i < beats.Length; i += 2)
        {
            beats[i] = Synth.Mix(
                "r",
                Synth.Tone("ra", i % 4 == 0 ? 236f : 224f, 0.035f, Waveform.Square, Tap, 0.3f),
                Synth.Noise("rb", 0.035f, Tap, 0.25f, 0.2f, (uint)(0xC0FFEE + i)));
            beats[i + 1] = Synth.Silence(0.025f);
        }
        AudioClip blades = Synth.BandPass("blades", Synth.Sequence("copter", beats), 200f, 3500f);
        AudioClip whirr = Synth.Sweep("whirr", 900f, 1500f, blades.DurationSeconds, Waveform.Triangle, new Envelope(0.2f, 0f, 1f, 0.6f), 0.1f);
        return Peak(Synth.Mix("CopterHeat", blades, whirr), -2f);
    });

    private static readonly Lazy<AudioClip> RocketClip = new(() => Peak(Synth.Mix(
        "RocketFly",
        Synth.BandPass("r1", Synth.Noise("r1", 6f, new Envelope(0.15f, 0.4f, 0.6f, 1.4f), 0.6f, 0.3f, 0x5EED), 250f, 6000f),
        Synth.Sweep("r2", 70f, 150f, 6f, Waveform.Saw, new Envelope(0.2f, 0f, 1f, 1.4f), 0.12f),
        // A rising whistle on top: the flight is heard climbing.
        Synth.Sweep("r3", 700f, 2100f, 6f, Waveform.Sine, new Envelope(0.3f, 0f, 1f, 1.4f), 0.12f)), -2f));

    // Three falling notes and a long sagging one: the run is over.
    private static readonly Lazy<AudioClip> GameOverClip = new(() => Peak(Synth.Sequence(
        "GameOver",
        Sad("s1", 392f, 392f, 0.2f),
        Sad("s2", 370f, 370f, 0.2f),
        Sad("s3", 349f, 349f, 0.2f),
        Sad("s4", 330f, 294f, 0.9f)), -2f));

    private static AudioClip Sad(string name, float fromHz, float toHz, float seconds) => Synth.Mix(
        name,
        Synth.Sweep(name + "a", fromHz, toHz, seconds, Waveform.Triangle, new Envelope(0.01f, seconds * 0.6f, 0.6f, 0.06f), 0.45f),
        Synth.Sweep(name + "b", fromHz * 2f, toHz * 2f, seconds, Waveform.Square, new Envelope(0.01f, seconds * 0.6f, 0.3f, 0.06f), 0.06f),
        Synth.Sweep(name + "c", fromHz * 3f, toHz * 3f, seconds, Waveform.Sine, new Envelope(0.01f, seconds * 0.5f, 0.2f, 0.06f), 0.1f));

    /// <summary>A clip set to the given peak, so the sounds' levels are set where they are played.</summary>
    private static AudioClip Peak(AudioClip clip, float peakDecibels)
    {
        float peak = 0f;
        foreach (float v in clip.Samples)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }
        return peak == 0f ? clip : Synth.Gain(clip.Name, clip, peakDecibels - Decibels.FromGain(peak));
    }

    // Four bell-like notes climbing a major chord, the last one left to ring.
    private static readonly Lazy<AudioClip> NewBestClip = new(() => Peak(Synth.Sequence(
        "NewBest",
        Bell("n1", 784f, 0.09f),
        Bell("n2", 988f, 0.09f),
        Bell("n3", 1175f, 0.09f),
        Bell("n4", 1568f, 0.5f)), -2f));

    private static AudioClip Bell(string name, float hz, float seconds) => Synth.Mix(
        name,
        Synth.Tone(name + "a", hz, seconds, Waveform.Sine, Envelope.Pluck, 0.4f),
        Synth.Tone(name + "b", hz * 2.01f, seconds, Waveform.Sine, Envelope.Pluck, 0.12f),
        Synth.Tone(name + "c", hz * 3f, seconds * 0.6f, Waveform.Triangle, Envelope.Pluck, 0.05f));

    public static AudioClip NewBest => NewBestClip.Value;

    public static AudioClip Bounce => BounceClip.Value;

    public static AudioClip CoilOpen => CoilClip.Value;

    public static AudioClip Jumper => JumperClip.Value;

    public static AudioClip BrackPlatform => BrackClip.Value;

    public static AudioClip OneUsePlatform => OneUseClip.Value;

    public static AudioClip FierPlatform => FierClip.Value;

    public static AudioClip GetChat => GetChatClip.Value;

    public static AudioClip OpenChatr => OpenChatrClip.Value;

    public static AudioClip Drop => DropClip.Value;

    public static AudioClip Propeller => PropellerClip.Value;

    public static AudioClip RocketEngine => RocketClip.Value;

    /// <summary>The sting when the game-over panel comes up.</summary>
    public static AudioClip GameOver => GameOverClip.Value;

    /// <summary>
    /// Makes the long sounds (the engines, the sting) on a worker thread, so no frame waits for them
    /// later; a run without sound makes them when first played.
    /// </summary>
    public static void MakeAhead() => Task.Run(() => (Propeller, RocketEngine, GameOver));
}
