/*
 * Checks how SoundSource turns its clip and volume into sounds on the engine's audio output, using
 * a headless host whose NullAudioOutput lists what was played. Scene builds a one-object scene,
 * steps it once and hands back host and source for the test to act on. The last test puts its own
 * output into the engine's services and expects to get that same object back.
 */
using Quillo.Engine.Audio;
using Quillo.Engine.Hosting;

namespace Quillo.Engine.Tests.Audio;

public sealed class SoundSourceTests
{
    private static readonly AudioClip Bounce = Synth.Tone("bounce", 600, 0.05f);
    private static readonly AudioClip Drop = Synth.Sweep("drop", 800, 100, 0.3f);

    private static (HeadlessHost Host, SoundSource Source) Scene(Action<SoundSource>? setup = null)
    {
        var host = new HeadlessHost();
        SoundSource? source = null;
        host.Register("s", s =>
        {
            var o = new SceneObject("player");
            source = o.AddComponent<SoundSource>();
            // Setup runs before the object joins the scene, so clip and volume are set when the
            // component comes to life.
            setup?.Invoke(source);
            s.Add(o);
        }).LoadScene("s");
        host.Step();
        return (host, source!);
    }

    [Fact]
    public void Plays_without_a_sound_device_and_the_silent_output_records_what_was_played()
    {
        (HeadlessHost host, SoundSource source) = Scene(s =>
        {
            s.Clip = Bounce;
            s.Volume = 0.5f;
        });

        source.Play();
        source.Play();
        source.PlayOneShot(Drop, 0.5f);

        var output = Assert.IsType<NullAudioOutput>(host.Engine.Audio());
        Assert.False(output.IsAvailable);
        // Play uses the source's volume as it is, while a one-shot multiplies its own with it: 0.5
        // × 0.5 = 0.25.
        Assert.Equal(
            [new PlayedSound(Bounce, 0.5f, OneShot: false), new PlayedSound(Bounce, 0.5f, false), new PlayedSound(Drop, 0.25f, true)],
            output.Played);
        Assert.Equal(2, output.CountOf("bounce"));
    }

    [Fact]
    public void No_clip_plays_nothing_and_volumes_stay_within_range()
    {
        (HeadlessHost host, SoundSource source) = Scene(s => s.Volume = 3f);

        source.Play();
        source.PlayOneShot(Drop, 2f);

        var output = (NullAudioOutput)host.Engine.Audio();
        // Play without a clip leaves no record, and the volumes 3 and 2 end up as 1, not 6.
        Assert.Equal([new PlayedSound(Drop, 1f, true)], output.Played);
    }

    [Fact]
    public void A_host_supplied_output_is_used()
    {
        var mine = new NullAudioOutput();
        var host = new HeadlessHost();
        host.Engine.Services.Set<IAudioOutput>(mine);

        Assert.Same(mine, host.Engine.Audio());
    }
}
