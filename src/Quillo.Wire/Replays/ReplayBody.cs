/*
 * Packs a run's start and its per-frame input into a compact byte stream and unpacks it again. The
 * writer takes the start in its constructor, then one Add per frame in play order, and ToArray
 * gives the bytes; the reader takes the start in its constructor, then one Next per frame until
 * AtEnd. Frames are stored as differences, so both sides must carry the same previous state, and
 * none can be skipped or read out of order. The two classes mirror each other field by field: a
 * change to one's order, widths or flags needs the same change in the other.
 */
using System.Text;

namespace Quillo.Wire.Replays;

/// <summary>
/// The start of a run: what the simulation holds at its first frame beyond the code itself — the
/// random seed, the engine's clock (timers count from it), and the pause keys the player had bound.
/// </summary>
public sealed record RunStart(int Seed, double Time, double UnscaledTime, long FrameCount, float TimeScale, byte[] PauseKeys);

/// <summary>
/// Writes a body: the run's start, then each frame as what changed since the frame before. A frame is a
/// byte of flags and only the groups it flags; a frame whose time and input match the one before is one
/// byte, which the compression folds away. Frame times that are whole microseconds (the window's clock
/// gives those) go as the change in microseconds.
/// </summary>
public sealed class ReplayBodyWriter
{
    /// <summary>
    /// ReadFrame tests these same bits as plain numbers, so the two must change together. RawTime
    /// is set only along with Time.
    /// </summary>
    private const int Time = 1, Keys = 2, Pointer = 4, Touch = 8, Misc = 16, Tilt = 32, RawTime = 64;

    private readonly MemoryStream _stream = new();
    private readonly BinaryWriter _w;
    private readonly InputFrame _last = new();
    /// <summary>
    /// -1 until a frame has gone out in microseconds; the first difference then counts from 0. Raw
    /// frames leave it alone here and in the reader, which keeps the two in step.
    /// </summary>
    private long _lastMicros = -1;

    public ReplayBodyWriter(RunStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        _w = new BinaryWriter(_stream, Encoding.UTF8, leaveOpen: true);
        _w.Write(start.Seed);
        _w.Write(start.Time);
        _w.Write(start.UnscaledTime);
        _w.Write(start.FrameCount);
        _w.Write(start.TimeScale);
        _w.Write((byte)start.PauseKeys.Length);
        _w.Write(start.PauseKeys);
    }

    public int Frames { get; private set; }

    public void Add(InputFrame f)
    {
        ArgumentNullException.ThrowIfNull(f);
        int flags = 0;
        long micros = Micros(f.DeltaTime);
        // Comparing bits keeps 0 and -0 apart and lets a NaN equal itself. The first frame always
        // carries its time, even when it is 0 like the fresh _last.
        if (BitConverter.SingleToInt32Bits(f.DeltaTime) != BitConverter.SingleToInt32Bits(_last.DeltaTime) || Frames == 0)
        {
            flags |= micros >= 0 ? Time : Time | RawTime;
        }
        // Down is a lasting state, so only a change counts. Pressed and Released are events the
        // reader clears every frame, so any entry must be sent even if the frame before had the
        // same.
        bool keys = !f.Down.SequenceEqual(_last.Down) || f.Pressed.Count > 0 || f.Released.Count > 0;
        if (keys)
        {
            flags |= Keys;
        }
        if (f.PointerX != _last.PointerX || f.PointerY != _last.PointerY || f.PointerDown != _last.PointerDown || f.PointerPressed || f.PointerReleased)
        {
            flags |= Pointer;
        }
        if (f.TouchCount != _last.TouchCount || f.TouchX != _last.TouchX || f.TouchY != _last.TouchY)
        {
            flags |= Touch;
        }
        // Wheel, back key and typed text are one-frame events, tested against nothing; only the
        // focus is compared, and it starts as true in a new frame.
        if (f.Wheel != 0 || f.BackKeyReleased || f.WindowFocused != _last.WindowFocused || f.Typed.Count > 0)
        {
            flags |= Misc;
        }
        if (f.Tilts.Count > 0)
        {
            flags |= Tilt;
        }
        _w.Write((byte)flags);
        if ((flags & RawTime) != 0)
        {
            _w.Write(f.DeltaTime);
        }
        else if ((flags & Time) != 0)
        {
            // For example, a first frame of 16667 µs is written as 33334 in three bytes; a
            // following 16666 differs by -1, which becomes 1 and takes one byte.
            _w.Write7BitEncodedInt64(Zigzag(micros - Math.Max(0, _lastMicros)));
            _lastMicros = micros;
        }
        if (keys)
        {
            WriteKeys(f.Down);
            WriteKeys(f.Pressed);
            WriteKeys(f.Released);
        }
        if ((flags & Pointer) != 0)
        {
            _w.Write(f.PointerX);
            _w.Write(f.PointerY);
            _w.Write((byte)((f.PointerDown ? 1 : 0) | (f.PointerPressed ? 2 : 0) | (f.PointerReleased ? 4 : 0)));
        }
        if ((flags & Touch) != 0)
        {
            _w.Write7BitEncodedInt(f.TouchCount);
            _w.Write(f.TouchX);
            _w.Write(f.TouchY);
        }
        if ((flags & Misc) != 0)
        {
            _w.Write(f.Wheel);
            _w.Write((byte)((f.BackKeyReleased ? 1 : 0) | (f.WindowFocused ? 2 : 0)));
            _w.Write7BitEncodedInt(f.Typed.Count);
            foreach (char c in f.Typed)
            {
                // Written as a number because BinaryWriter refuses a lone surrogate char, and a
                // typed character may be half of a pair.
                _w.Write((ushort)c);
            }
        }
        if ((flags & Tilt) != 0)
        {
            _w.Write((byte)f.Tilts.Count);
            foreach ((byte step, float tilt) in f.Tilts)
            {
                _w.Write(step);
                _w.Write(tilt);
            }
        }
        // Copies the lists' contents too, so the caller may reuse its frame object. It must come
        // after all the comparisons above.
        _last.CopyFrom(f);
        Frames++;
    }

    /// <summary>The body so far, uncompressed.</summary>
    public byte[] ToArray()
    {
        _w.Flush();
        return _stream.ToArray();
    }

    /// <summary>The frame time in whole microseconds when it is exactly that many, else -1.</summary>
    internal static long Micros(float dt)
    {
        // The negated test also catches NaN. Times over ten seconds go raw as well.
        if (!(dt >= 0f) || dt > 10f)
        {
            return -1;
        }
        long micros = (long)MathF.Round(dt * 1_000_000f);
        // Accepted only if the reader's conversion gives back the identical float. 1/60 s rounds
        // to 16667 µs, which comes back as 0.016667 and not 0.016666668, so it is stored raw.
        return BitConverter.SingleToInt32Bits(FromMicros(micros)) == BitConverter.SingleToInt32Bits(dt) ? micros : -1;
    }

    /// <summary>
    /// Up to the ten-second limit the count is below 2^24, so it converts to float exactly before
    /// the division. Writer and reader must share this formula, or replayed frame times would
    /// differ.
    /// </summary>
    internal static float FromMicros(long micros) => micros / 1_000_000f;

    private void WriteKeys(List<byte> keys)
    {
        _w.Write((byte)keys.Count);
        foreach (byte k in keys)
        {
            _w.Write(k);
        }
    }

    /// <summary>
    /// Maps 0, -1, 1, -2 to 0, 1, 2, 3, so small negative differences stay short; unmapped, a
    /// negative long would take ten bytes in the 7-bit encoding.
    /// </summary>
    private static long Zigzag(long v) => (v << 1) ^ (v >> 63);

    /// <summary>
    /// The unsigned shift keeps the top bit from being smeared; 3 gives 1 ^ -1 = -2.
    /// </summary>
    internal static long Unzigzag(long v) => (long)((ulong)v >> 1) ^ -(v & 1);
}

/// <summary>Reads a body written by <see cref="ReplayBodyWriter"/>; damage shows as <see cref="ReplayFormatException"/>.</summary>
public sealed class ReplayBodyReader
{
    private readonly BinaryReader _r;
    private long _lastMicros = -1;
    private int _frame;

    public ReplayBodyReader(byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        // The stream reads straight from the caller's array, which must stay unchanged while
        // frames are being read.
        _r = new BinaryReader(new MemoryStream(payload, writable: false), Encoding.UTF8);
        try
        {
            int seed = _r.ReadInt32();
            double time = _r.ReadDouble(), unscaled = _r.ReadDouble();
            long frameCount = _r.ReadInt64();
            float scale = _r.ReadSingle();
            byte[] pause = _r.ReadBytes(_r.ReadByte());
            // The negated comparison refuses a NaN scale as well as a negative one.
            if (!(scale >= 0f) || !double.IsFinite(time) || !double.IsFinite(unscaled))
            {
                throw new ReplayFormatException("the replay's body is damaged");
            }
            Start = new RunStart(seed, time, unscaled, frameCount, scale, pause);
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException("the replay's body is cut short");
        }
    }

    public RunStart Start { get; }

    /// <summary>Whether every byte has been read.</summary>
    public bool AtEnd => _r.BaseStream.Position == _r.BaseStream.Length;

    /// <summary>Reads the next frame into <paramref name="f"/>, which must hold the frame before (or be new for the first).</summary>
    public void Next(InputFrame f)
    {
        ArgumentNullException.ThrowIfNull(f);
        try
        {
            // The count moves on only after a whole frame, so errors name the failing frame,
            // counted from 0. After a failure the caller's frame may be partly overwritten.
            ReadFrame(f);
            _frame++;
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException($"the replay's body ends inside frame {_frame}");
        }
        catch (FormatException)
        {
            // Raised by the 7-bit number reads when an encoding runs too long.
            throw new ReplayFormatException($"the replay's frame {_frame} is damaged");
        }
    }

    private void ReadFrame(InputFrame f)
    {
        int flags = _r.ReadByte();
        // The writer's seven flags add up to at most 127, so a set top bit means damage.
        if (flags >= 128)
        {
            throw new ReplayFormatException($"the replay's frame {_frame} is damaged");
        }
        // Clears only the one-frame events. Held keys, pointer position, touch, focus and frame
        // time stay as the previous frame left them unless their group follows.
        f.Pressed.Clear();
        f.Released.Clear();
        f.Typed.Clear();
        f.Tilts.Clear();
        f.PointerPressed = f.PointerReleased = f.BackKeyReleased = false;
        f.Wheel = 0;
        // Tested before the Time bit because raw frames carry both; the other order would read the
        // float's bytes as a 7-bit number.
        if ((flags & 64) != 0)
        {
            f.DeltaTime = _r.ReadSingle();
        }
        else if ((flags & 1) != 0)
        {
            long micros = Math.Max(0, _lastMicros) + ReplayBodyWriter.Unzigzag(_r.Read7BitEncodedInt64());
            _lastMicros = micros;
            f.DeltaTime = ReplayBodyWriter.FromMicros(micros);
        }
        if ((flags & 2) != 0)
        {
            ReadKeys(f.Down);
            ReadKeys(f.Pressed);
            ReadKeys(f.Released);
        }
        if ((flags & 4) != 0)
        {
            f.PointerX = _r.ReadSingle();
            f.PointerY = _r.ReadSingle();
            int bits = _r.ReadByte();
            f.PointerDown = (bits & 1) != 0;
            f.PointerPressed = (bits & 2) != 0;
            f.PointerReleased = (bits & 4) != 0;
        }
        if ((flags & 8) != 0)
        {
            f.TouchCount = _r.Read7BitEncodedInt();
            f.TouchX = _r.ReadSingle();
            f.TouchY = _r.ReadSingle();
        }
        if ((flags & 16) != 0)
        {
            f.Wheel = _r.ReadSingle();
            int bits = _r.ReadByte();
            f.BackKeyReleased = (bits & 1) != 0;
            f.WindowFocused = (bits & 2) != 0;
            int typed = _r.Read7BitEncodedInt();
            // This count is of variable length and needs a bound of its own; key and tilt counts
            // are single bytes and stop at 255.
            if (typed > 4096)
            {
                throw new ReplayFormatException($"the replay's frame {_frame} is damaged");
            }
            for (int i = 0; i < typed; i++)
            {
                f.Typed.Add((char)_r.ReadUInt16());
            }
        }
        if ((flags & 32) != 0)
        {
            int n = _r.ReadByte();
            for (int i = 0; i < n; i++)
            {
                // The tuple is evaluated left to right, which matches the writer's order of step,
                // then tilt.
                f.Tilts.Add((_r.ReadByte(), _r.ReadSingle()));
            }
        }
    }

    private void ReadKeys(List<byte> keys)
    {
        // Needed for Down, which ReadFrame leaves filled: a key group carries the whole new list,
        // not additions to the old one.
        keys.Clear();
        int n = _r.ReadByte();
        for (int i = 0; i < n; i++)
        {
            keys.Add(_r.ReadByte());
        }
    }
}
