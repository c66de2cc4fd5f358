/*
 * Turns play requests and the mixer's state into Raylib calls, with effects and music on separate
 * paths. Play uploads a clip on first use, lets VoiceSlots choose one of its copies and restarts
 * that copy. Apply follows the mixer: it sets mute, stops tunes no longer wanted and drives the
 * leaving and current tunes, whose streams need this call regularly to keep sounding. Sounds and
 * streams stay cached until Dispose, which releases them before closing the device.
 */
using System.Runtime.InteropServices;
using Quillo.Engine.Diagnostics;
using Raylib_cs;

namespace Quillo.Engine.Audio;

/// <summary>
/// Plays clips on the sound device through Raylib. Each clip is uploaded once, with a few aliases so
/// one-shots of the same clip overlap. Used only when the device opened; otherwise the host keeps the
/// silent output, so a machine without sound plays normally.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;
    private const int MaxTrackedVoices = 256;

    /// <summary>
    /// Slot 0 holds the uploaded samples; the other slots are aliases that share them.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound[]> _sounds = [];
    private readonly VoiceSlots _slots = new(VoicesPerClip, MaxTrackedVoices);
    private float _masterVolume = 1f;

    /// <summary>
    /// Kept in a field so that Play does not allocate a delegate per sound. It indexes _sounds
    /// directly, so the clip must be uploaded before this is called.
    /// </summary>
    private readonly Func<AudioClip, int, bool> _isPlaying;

    // Tunes stream from WAV bytes kept in native memory for as long as the stream lives.
    private readonly Dictionary<AudioClip, (Music Stream, IntPtr Data)> _tunes = [];
    /// <summary>
    /// Tunes begun and not stopped since, paused ones included. Drive uses it to tell a first start
    /// from a resume.
    /// </summary>
    private readonly HashSet<AudioClip> _started = [];
    private bool _muted;

    private RaylibAudioOutput()
    {
        _isPlaying = (clip, slot) => Raylib.IsSoundPlaying(_sounds[clip][slot]);
    }

    public bool IsAvailable => true;

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            // While muted the new value is only remembered; Apply puts it on the device when the
            // mute ends.
            Raylib.SetMasterVolume(_muted ? 0f : _masterVolume);
        }
    }

    /// <summary>Opens the sound device; null when there is none (Raylib then only logs).</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        // Must come before the device is opened, since the probing is what prints the errors.
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            DebugLog.Write("No sound device: the game plays without sound.");
            return null;
        }
        return new RaylibAudioOutput();
    }

    public void Play(AudioClip clip, float volume, object? voice = null) => Play(clip, volume, voice, 1f);

    public void Play(AudioClip clip, float volume, object? voice, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.SampleCount == 0)
        {
            return;
        }
        // Uploads the clip if needed, which has to precede Choose because _isPlaying looks the
        // clip up.
        Sound[] slots = SoundsOf(clip);
        int slot = _slots.Choose(clip, voice, _isPlaying);
        Sound sound = slots[slot];
        // The chosen copy may still be sounding; stopping it makes the clip start from the
        // beginning.
        Raylib.StopSound(sound);
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        // Pitch is held between half and double speed: 3 becomes 2, and NaN or infinity becomes 1.
        Raylib.SetSoundPitch(sound, float.IsFinite(pitch) ? Math.Clamp(pitch, 0.5f, 2f) : 1f);
        Raylib.PlaySound(sound);
    }

    public void Apply(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (mixer.Muted != _muted)
        {
            _muted = mixer.Muted;
            Raylib.SetMasterVolume(_muted ? 0f : _masterVolume);
        }
        foreach ((AudioClip clip, (Music stream, IntPtr _)) in _tunes)
        {
            // Remove both tests and clears the mark, so a dropped tune is stopped once and starts
            // from its beginning if it returns. When A changes to B and then to C during a fade, A
            // is dropped here.
            if (clip != mixer.Music && clip != mixer.Leaving && _started.Remove(clip))
            {
                Raylib.StopMusicStream(stream);
            }
        }
        // Tune multiplies fade by music volume: 0.5 at volume 0.8 gives 0.4. The current tune goes
        // last because one clip can be both, after a change to none and back during the fade; its
        // own volume then stands.
        Drive(mixer.Leaving, mixer.Tune(mixer.LeavingFade), mixer.MusicPaused);
        Drive(mixer.Music, mixer.Tune(mixer.MusicFade), mixer.MusicPaused);
    }

    private void Drive(AudioClip? tune, float volume, bool paused)
    {
        if (tune == null || tune.SampleCount == 0)
        {
            return;
        }
        Music stream = StreamOf(tune);
        bool playing = Raylib.IsMusicStreamPlaying(stream);
        if (paused)
        {
            // Returning here leaves the position alone, and a tune that has not begun yet waits
            // for the pause to end.
            if (playing)
            {
                Raylib.PauseMusicStream(stream);
            }
            return;
        }
        if (!playing)
        {
            if (_started.Add(tune))
            {
                Raylib.PlayMusicStream(stream);
            }
            else
            {
                Raylib.ResumeMusicStream(stream);
            }
        }
        Raylib.SetMusicVolume(stream, volume);
        // Refills the stream's buffers; without regular calls the music would run dry.
        Raylib.UpdateMusicStream(stream);
    }

    private Music StreamOf(AudioClip tune)
    {
        if (_tunes.TryGetValue(tune, out (Music Stream, IntPtr Data) known))
        {
            return known.Stream;
        }
        using var wav = new MemoryStream();
        WavFile.Write(wav, tune);
        byte[] bytes = wav.ToArray();
        // Raylib keeps reading from this address while the tune streams, and the collector could
        // move or free a managed array. Dispose frees the block.
        IntPtr data = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>((void*)data, bytes.Length));
        using var type = new Utf8Buffer(".wav");
        Music stream = Raylib.LoadMusicStreamFromMemory(type.AsPointer(), (byte*)data, bytes.Length);
        stream.Looping = true;
        _tunes[tune] = (stream, data);
        return stream;
    }

    /// <summary>Whether a tune streams right now (not paused, not stopped).</summary>
    public bool IsTunePlaying(AudioClip tune) =>
        _tunes.TryGetValue(tune, out (Music Stream, IntPtr Data) known) && Raylib.IsMusicStreamPlaying(known.Stream);

    /// <summary>How many copies of the clip are sounding right now.</summary>
    public int PlayingCount(AudioClip clip)
    {
        // Only looks the clip up, so asking about one never played uploads nothing.
        if (!_sounds.TryGetValue(clip, out Sound[]? slots))
        {
            return 0;
        }
        int n = 0;
        foreach (Sound s in slots)
        {
            if (Raylib.IsSoundPlaying(s))
            {
                n++;
            }
        }
        return n;
    }

    public void Dispose()
    {
        foreach (Sound[] slots in _sounds.Values)
        {
            // Aliases go first, as they use the samples that slot 0 owns.
            for (int i = 1; i < slots.Length; i++)
            {
                Raylib.UnloadSoundAlias(slots[i]);
            }
            Raylib.UnloadSound(slots[0]);
        }
        _sounds.Clear();
        foreach ((Music stream, IntPtr data) in _tunes.Values)
        {
            // The stream reads from data, so it is unloaded before the memory is freed.
            Raylib.UnloadMusicStream(stream);
            NativeMemory.Free((void*)data);
        }
        _tunes.Clear();
        Raylib.CloseAudioDevice();
    }

    private Sound[] SoundsOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out Sound[]? slots))
        {
            return slots;
        }
        slots = new Sound[VoicesPerClip];
        // Pinning for the load call is enough, because Raylib copies the samples into its own
        // buffer. They are 32-bit floats in one channel.
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            slots[0] = Raylib.LoadSoundFromWave(wave);
        }
        for (int i = 1; i < VoicesPerClip; i++)
        {
            slots[i] = Raylib.LoadSoundAlias(slots[0]);
        }
        _sounds[clip] = slots;
        return slots;
    }
}
