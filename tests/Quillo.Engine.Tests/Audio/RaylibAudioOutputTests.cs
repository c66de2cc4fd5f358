using System.Runtime.InteropServices;
using Quillo.Engine.Audio;
using Raylib_cs;

namespace Quillo.Engine.Tests.Audio;

/// <summary>Runs where ALSA is installed; its "null" device stands in for a sound card.</summary>
public sealed class AlsaFactAttribute : FactAttribute
{
    public AlsaFactAttribute()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint lib))
        {
            Skip = "Needs ALSA (libasound2) for a stand-in sound device.";
            return;
        }
        NativeLibrary.Free(lib);
    }
}

public sealed class RaylibAudioOutputTests
{
    private static readonly AudioClip Long = Synth.Tone("long", 440, 1.5f);
    private static readonly AudioClip Empty = new("empty", [], Synth.SampleRate);

    [AlsaFact]
    public void A_sound_device_opens_plays_clips_and_closes()
    {
        using (var device = new NullSoundDevice())
        {
            RaylibAudioOutput output = device.Output;
            Assert.True(output.IsAvailable);

            // ALSA's null device swallows sound as fast as it is given, so only that uploading, aliasing
            // and playing on a real device path work is checked here; what is heard is the mixer's test.
            var source = new object();
            output.Play(Long, 0.5f, voice: source);
            output.Play(Long, 0.5f, voice: source);
            for (int i = 0; i < 6; i++)
            {
                output.Play(Long, 1f);
            }
            output.Play(Empty, 1f);
            Assert.Equal(0, output.PlayingCount(Empty));
            output.MasterVolume = 2f;
            Assert.Equal(1f, output.MasterVolume);
        }
        Assert.False(Raylib.IsAudioDeviceReady());
    }

    [AlsaFact]
    public void Tunes_stream_loop_fade_pause_mute_and_switch_on_a_sound_device()
    {
        using (var device = new NullSoundDevice())
        {
            RaylibAudioOutput output = device.Output;
            var mixer = new AudioMixer { MusicVolume = 0.5f };
            AudioClip first = Synth.Tone("first", 330, 0.5f);
            AudioClip second = Synth.Tone("second", 440, 0.5f);

            mixer.PlayMusic(first, fadeSeconds: 0.2f);
            for (int i = 0; i < 5; i++)
            {
                mixer.Update(0.05f);
                output.Apply(mixer);
            }
            Assert.True(output.IsTunePlaying(first));

            mixer.MusicPaused = true;
            output.Apply(mixer);
            Assert.False(output.IsTunePlaying(first));
            mixer.MusicPaused = false;
            mixer.Muted = true;
            output.Apply(mixer);
            Assert.True(output.IsTunePlaying(first));

            mixer.PlayMusic(second, fadeSeconds: 0.2f);
            mixer.Update(0.1f);
            output.Apply(mixer);
            Assert.True(output.IsTunePlaying(first) && output.IsTunePlaying(second));
            mixer.Update(0.2f);
            output.Apply(mixer);
            Assert.False(output.IsTunePlaying(first));
            Assert.True(output.IsTunePlaying(second));
        }
        Assert.False(Raylib.IsAudioDeviceReady());
    }

    /// <summary>
    /// The sound device opened on ALSA's null device, which ALSA reads its configuration for when the device
    /// opens; nothing else in this test run opens sound. Disposing closes the device and puts ALSA back.
    /// </summary>
    private sealed class NullSoundDevice : IDisposable
    {
        private readonly string _config = Path.Combine(Path.GetTempPath(), $"quillo-alsa-{Guid.NewGuid():N}.conf");

        public NullSoundDevice()
        {
            File.WriteAllText(_config, "pcm.!default { type null }\n");
            Assert.Equal(0, setenv("ALSA_CONFIG_PATH", _config, 1));
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            RaylibAudioOutput? output = RaylibAudioOutput.TryOpen();
            if (output == null)
            {
                Dispose();
            }
            Assert.NotNull(output);
            Output = output;
        }

        public RaylibAudioOutput Output { get; }

        public void Dispose()
        {
            Output?.Dispose();
            _ = unsetenv("ALSA_CONFIG_PATH");
            File.Delete(_config);
        }
    }

    // .NET keeps its own copy of the environment on Unix; the native one is what ALSA reads.
    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);
}
