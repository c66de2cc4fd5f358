namespace Quillo.Engine.Audio;

/// <summary>
/// The game's own mixing desk: sums the effects that sound and the tunes that loop into one stereo
/// stream at the device's rate. Every level it is given (master, mute, a tune's fade, the music's
/// pause and ducking, an effect cut short) is reached over <see cref="EdgeSeconds"/>, never in one
/// sample, and a peak limiter keeps the sum under <see cref="CeilingDecibels"/>. Pure arithmetic:
/// the window's sound device pulls from it on its own thread, tests render it into a buffer.
/// </summary>
public sealed class SampleMixer
{
    /// <summary>The rate sound devices run at nowadays; rendering there needs no resampling on the way.</summary>
    public const int DeviceRate = 48_000;

    /// <summary>How long any change of level takes (short enough to feel instant, long enough not to click).</summary>
    public const float EdgeSeconds = 0.01f;

    /// <summary>Nothing leaves the mixer louder than this.</summary>
    public const float CeilingDecibels = -1.5f;

    /// <summary>Effects sounding at once; the oldest gives way (faded out) to a new one past this.</summary>
    public const int MaxVoices = 40;

    private readonly object _gate = new();
    private readonly List<EffectVoice> _voices = new(MaxVoices * 2);
    private readonly List<TunePlayer> _tunes = new(4);
    private readonly PeakLimiter _limiter;
    private readonly int _edge;
    private GainRamp _master;
    private GainRamp _musicBus;
    private bool _musicPaused;
    private float[] _busGains = new float[1024];

    public SampleMixer(int sampleRate = DeviceRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
        _edge = (int)MathF.Round(EdgeSeconds * sampleRate);
        _master = new GainRamp(1f, _edge);
        _musicBus = new GainRamp(1f, _edge);
        _limiter = new PeakLimiter(Decibels.ToGain(CeilingDecibels), sampleRate);
    }

    public int SampleRate { get; }

    /// <summary>Samples one level edge takes.</summary>
    public int EdgeSamples => _edge;

    /// <summary>
    /// Starts an effect. <paramref name="pan"/> in [-1, 1] places it from left to right (0 in the
    /// middle, as loud as a mono play on each side). With a <paramref name="voice"/>, the clip that
    /// voice was playing fades out over one edge as this one starts.
    /// </summary>
    public void Play(AudioClip clip, float volume, float pitch = 1f, float pan = 0f, object? voice = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.FrameCount == 0 || !(volume > 0f))
        {
            return;
        }
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.5f, 2f) : 1f;
        pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        volume = Math.Min(volume, 1f);
        lock (_gate)
        {
            int sounding = 0;
            foreach (EffectVoice v in _voices)
            {
                if (voice != null && ReferenceEquals(v.Key, voice))
                {
                    v.Release();
                }
                if (!v.Releasing)
                {
                    sounding++;
                }
            }
            if (sounding >= MaxVoices)
            {
                _voices.Find(v => !v.Releasing)?.Release();
            }
            if (_voices.Count >= MaxVoices * 2)
            {
                _voices.RemoveAt(0);
            }
            float left = volume * Math.Min(1f, 1f - pan);
            float right = volume * Math.Min(1f, 1f + pan);
            _voices.Add(new EffectVoice(clip, (double)clip.SampleRate / SampleRate * pitch, left, right, voice, _edge));
        }
    }

    /// <summary>The overall level (the master volume, 0 while muted).</summary>
    public void SetMaster(float gain)
    {
        lock (_gate)
        {
            _master.Set(Level(gain));
        }
    }

    /// <summary>
    /// What the music does now: the tune playing and the one leaving, each at its level; paused
    /// music fades out over an edge and then holds its place; <paramref name="duck"/> lowers all of it
    /// under a big moment. Tunes looped before start from their beginning when they come back.
    /// </summary>
    public void SetMusic(AudioClip? tune, float gain, AudioClip? leaving, float leavingGain, bool paused, float duck = 1f)
    {
        lock (_gate)
        {
            foreach (TunePlayer t in _tunes)
            {
                t.Wanted = t.Clip == tune || t.Clip == leaving;
                t.Gain.Set(t.Clip == tune ? Level(gain) : t.Clip == leaving ? Level(leavingGain) : 0f);
            }
            Start(tune, gain, leaving);
            Start(leaving, leavingGain, null);
            _musicPaused = paused;
            _musicBus.Set(paused ? 0f : Level(duck));
        }
    }

    /// <summary>Effects still sounding (fading ones included).</summary>
    public int PlayingCount(AudioClip clip)
    {
        lock (_gate)
        {
            return _voices.Count(v => v.Clip == clip);
        }
    }

    /// <summary>Whether a tune is heard and moving on (not paused, not gone).</summary>
    public bool IsTunePlaying(AudioClip tune)
    {
        lock (_gate)
        {
            return !_musicPaused && _tunes.Exists(t => t.Clip == tune && t.Wanted);
        }
    }

    /// <summary>Where a tune is in its loop, in seconds; null when it is not playing.</summary>
    public double? TunePosition(AudioClip tune)
    {
        lock (_gate)
        {
            TunePlayer? t = _tunes.Find(p => p.Clip == tune);
            return t == null ? null : t.Position / tune.SampleRate;
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with the next stretch of the mix.</summary>
    public void Render(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        stereo.Clear();
        lock (_gate)
        {
            if (_busGains.Length < frames)
            {
                _busGains = new float[frames];
            }
            Span<float> bus = _busGains.AsSpan(0, frames);
            for (int i = 0; i < frames; i++)
            {
                bus[i] = _musicBus.Next();
            }
            for (int t = _tunes.Count - 1; t >= 0; t--)
            {
                TunePlayer tune = _tunes[t];
                tune.Render(stereo, bus, _musicPaused);
                if (!tune.Wanted && tune.Gain.Settled && tune.Gain.Value == 0f)
                {
                    _tunes.RemoveAt(t);
                }
            }
            for (int v = _voices.Count - 1; v >= 0; v--)
            {
                if (!_voices[v].Render(stereo))
                {
                    _voices.RemoveAt(v);
                }
            }
            for (int i = 0; i < frames; i++)
            {
                float m = _master.Next();
                float left = stereo[2 * i] * m;
                float right = stereo[2 * i + 1] * m;
                _limiter.Process(ref left, ref right);
                stereo[2 * i] = left;
                stereo[2 * i + 1] = right;
            }
        }
    }

    /// <summary>
    /// Starts a tune from its beginning, or, taking over from one of the same length and rate (a
    /// variation of the same bars), from where that one is, so the cross-fade keeps the beat.
    /// </summary>
    private void Start(AudioClip? clip, float gain, AudioClip? from)
    {
        if (clip == null || clip.FrameCount == 0 || _tunes.Exists(t => t.Clip == clip))
        {
            return;
        }
        var player = new TunePlayer(clip, (double)clip.SampleRate / SampleRate, _edge);
        player.Gain.Set(Level(gain));
        TunePlayer? before = from == null ? null : _tunes.Find(t => t.Clip == from);
        if (before != null && from!.FrameCount == clip.FrameCount && from.SampleRate == clip.SampleRate)
        {
            player.Position = before.Position;
        }
        _tunes.Add(player);
    }

    private static float Level(float gain) => float.IsFinite(gain) ? Math.Max(0f, gain) : 0f;

    /// <summary>Reads a clip's frame at a fractional position, straight between its neighbours.</summary>
    private static void Read(AudioClip clip, double position, bool loop, out float left, out float right)
    {
        ReadOnlySpan<float> s = clip.Samples;
        int frames = clip.FrameCount;
        int i = (int)position;
        float k = (float)(position - i);
        int j = i + 1;
        if (j >= frames)
        {
            j = loop ? j - frames : -1;
        }
        if (clip.Channels == 1)
        {
            float a = s[i];
            float b = j < 0 ? 0f : s[j];
            left = right = a + (b - a) * k;
            return;
        }
        float al = s[2 * i], ar = s[2 * i + 1];
        float bl = j < 0 ? 0f : s[2 * j], br = j < 0 ? 0f : s[2 * j + 1];
        left = al + (bl - al) * k;
        right = ar + (br - ar) * k;
    }

    private sealed class EffectVoice(AudioClip clip, double step, float left, float right, object? key, int edge)
    {
        private GainRamp _fade = new(1f, edge);
        private double _position;

        public AudioClip Clip => clip;

        public object? Key => key;

        public bool Releasing { get; private set; }

        public void Release()
        {
            Releasing = true;
            _fade.Set(0f);
        }

        /// <summary>Adds this voice to the buffer; false once it has ended.</summary>
        public bool Render(Span<float> stereo)
        {
            int frames = stereo.Length / 2;
            int length = clip.FrameCount;
            for (int i = 0; i < frames; i++)
            {
                if (_position >= length)
                {
                    return false;
                }
                float g = _fade.Next();
                if (Releasing && g == 0f && _fade.Settled)
                {
                    return false;
                }
                Read(clip, _position, loop: false, out float l, out float r);
                stereo[2 * i] += l * left * g;
                stereo[2 * i + 1] += r * right * g;
                _position += step;
            }
            return _position < length;
        }
    }

    private sealed class TunePlayer(AudioClip clip, double step, int edge)
    {
        public GainRamp Gain = new(0f, edge);

        /// <summary>Still the music or the one leaving: kept (and moving on) even at no level.</summary>
        public bool Wanted = true;

        public AudioClip Clip => clip;

        public double Position { get; set; }

        public void Render(Span<float> stereo, ReadOnlySpan<float> bus, bool paused)
        {
            int length = clip.FrameCount;
            for (int i = 0; i < bus.Length; i++)
            {
                float g = Gain.Next() * bus[i];
                if (paused && bus[i] == 0f)
                {
                    // Faded out by the pause: the tune holds its place until it resumes.
                    continue;
                }
                Read(clip, Position, loop: true, out float l, out float r);
                stereo[2 * i] += l * g;
                stereo[2 * i + 1] += r * g;
                Position += step;
                if (Position >= length)
                {
                    Position -= length;
                }
            }
        }
    }
}
