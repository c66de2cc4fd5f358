using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillo.Engine.Diagnostics;
using Raylib_cs;

namespace Quillo.Engine.Audio;

/// <summary>
/// The sound device, opened through Raylib and fed by the game's own <see cref="SampleMixer"/>: one
/// stereo stream at 48 kHz that the device's thread pulls from, so every level change is ramped,
/// effects are placed left to right and nothing is resampled on the way. Used only when the device
/// opened; otherwise the host keeps the silent output, so a machine without sound plays normally.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    // The device's callback carries no context of its own, and a process has one sound device.
    private static SampleMixer? _live;

    /// <summary>
    /// Raylib mixes every stream through a pan law that leaves a centred one at 0.6875 (-3.25 dB) on
    /// each side; the stream's volume gives that back, so the mix leaves the game at the level it was made.
    /// </summary>
    public const float CentrePanLoss = 0.6875f;

    private readonly SampleMixer _mix;
    private readonly AudioStream _stream;
    private float _masterVolume = 1f;
    private bool _muted;

    private RaylibAudioOutput(SampleMixer mix, AudioStream stream)
    {
        _mix = mix;
        _stream = stream;
    }

    public bool IsAvailable => true;

    /// <summary>The mixer the device plays (tests read its state).</summary>
    public SampleMixer Mix => _mix;

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            _mix.SetMaster(_muted ? 0f : _masterVolume);
        }
    }

    /// <summary>Opens the sound device; null when there is none (Raylib then only logs).</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            DebugLog.Write("No sound device: the game plays without sound.");
            return null;
        }
        var mix = new SampleMixer(SampleMixer.DeviceRate);
        // Small buffers: a bounce is heard with the frame that caused it.
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        AudioStream stream = Raylib.LoadAudioStream(SampleMixer.DeviceRate, 32, 2);
        _live = mix;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.SetAudioStreamVolume(stream, 1f / CentrePanLoss);
        Raylib.PlayAudioStream(stream);
        return new RaylibAudioOutput(mix, stream);
    }

    public void Play(AudioClip clip, float volume, object? voice = null) => Play(clip, volume, voice, 1f, 0f);

    public void Play(AudioClip clip, float volume, object? voice, float pitch) => Play(clip, volume, voice, pitch, 0f);

    public void Play(AudioClip clip, float volume, object? voice, float pitch, float pan)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _mix.Play(clip, volume, pitch, pan, voice);
    }

    public void Apply(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (mixer.Muted != _muted)
        {
            _muted = mixer.Muted;
            _mix.SetMaster(_muted ? 0f : _masterVolume);
        }
        // Mute is the master's business: muted music plays on unheard and keeps its place.
        _mix.SetMusic(mixer.Music, mixer.MusicFade * mixer.MusicVolume, mixer.Leaving, mixer.LeavingFade * mixer.MusicVolume, mixer.MusicPaused, mixer.MusicDuck);
    }

    /// <summary>Whether a tune streams right now (not paused, not stopped).</summary>
    public bool IsTunePlaying(AudioClip tune) => _mix.IsTunePlaying(tune);

    /// <summary>How many copies of the clip are sounding right now.</summary>
    public int PlayingCount(AudioClip clip) => _mix.PlayingCount(clip);

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        if (_live == _mix)
        {
            _live = null;
        }
        Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (_live is SampleMixer mix)
            {
                mix.Render(samples);
                return;
            }
        }
        catch (Exception e)
        {
            // An exception must not cross into the device's thread: that stretch stays silent.
            DebugLog.Write($"The sound mix failed: {e.Message}");
        }
        samples.Clear();
    }
}
