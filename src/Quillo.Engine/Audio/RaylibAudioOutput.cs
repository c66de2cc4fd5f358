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

    private readonly Dictionary<AudioClip, Sound[]> _sounds = [];
    private readonly VoiceSlots _slots = new(VoicesPerClip, MaxTrackedVoices);
    private float _masterVolume = 1f;

    private readonly Func<AudioClip, int, bool> _isPlaying;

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
            Raylib.SetMasterVolume(_masterVolume);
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
        return new RaylibAudioOutput();
    }

    public void Play(AudioClip clip, float volume, object? voice = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.SampleCount == 0)
        {
            return;
        }
        Sound[] slots = SoundsOf(clip);
        int slot = _slots.Choose(clip, voice, _isPlaying);
        Sound sound = slots[slot];
        Raylib.StopSound(sound);
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    /// <summary>How many copies of the clip are sounding right now.</summary>
    public int PlayingCount(AudioClip clip)
    {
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
            for (int i = 1; i < slots.Length; i++)
            {
                Raylib.UnloadSoundAlias(slots[i]);
            }
            Raylib.UnloadSound(slots[0]);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private Sound[] SoundsOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out Sound[]? slots))
        {
            return slots;
        }
        slots = new Sound[VoicesPerClip];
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
