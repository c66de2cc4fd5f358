using System.Numerics;
using Quillo.Wire.Replays;

namespace Quillo.Engine.Input;

/// <summary>
/// Sits between a host and the engine's loop: hears (or, playing back, supplies) each frame's time and
/// input before anything reads them, and the tilt of each physics step. The tilt is heard after the
/// step's ticks, so a steering component that ticks before the Tarko (the autopilot) is heard with the
/// tilt the Tarko read, and supplied before them.
/// </summary>
public interface IInputTape
{
    /// <summary>First thing in a frame; returns the frame time the engine is to use.</summary>
    float Frame(InputState input, float deltaTime);

    /// <summary>Before the ticks of physics step <paramref name="step"/> (0 the first) of the current frame.</summary>
    void Step(InputState input, int step);

    /// <summary>After the ticks of physics step <paramref name="step"/>, before the bodies move.</summary>
    void Stepped(InputState input, int step);
}

/// <summary>
/// A tape that decides how many frames a rendered frame runs: none while paused, several to play faster.
/// It hears the host's own input before any frame replaces it.
/// </summary>
public interface IPacedTape : IInputTape
{
    /// <summary>Called once per rendered frame, before its frames run, with the input as the host read it.</summary>
    int FramesNow(InputState live);
}

/// <summary>Records what each frame consumed into a replay body.</summary>
public sealed class InputRecorder : IInputTape
{
    private readonly ReplayBodyWriter _writer;
    private readonly InputFrame _frame = new();
    private bool _open;
    // A fresh engine's tilt: a replay starts there too.
    private float _tilt;

    public InputRecorder(RunStart start) => _writer = new ReplayBodyWriter(start);

    public int Frames => _writer.Frames + (_open ? 1 : 0);

    public float Frame(InputState input, float deltaTime)
    {
        Commit();
        Capture(input, _frame);
        _frame.DeltaTime = deltaTime;
        _open = true;
        return deltaTime;
    }

    public void Step(InputState input, int step)
    {
    }

    public void Stepped(InputState input, int step)
    {
        float tilt = input.AccelerationX;
        if (BitConverter.SingleToInt32Bits(tilt) != BitConverter.SingleToInt32Bits(_tilt) && _open)
        {
            _frame.Tilts.Add(((byte)Math.Min(step, byte.MaxValue), tilt));
            _tilt = tilt;
        }
    }

    /// <summary>The body of every frame so far, uncompressed.</summary>
    public byte[] Finish()
    {
        Commit();
        return _writer.ToArray();
    }

    private void Commit()
    {
        if (_open)
        {
            _writer.Add(_frame);
            _open = false;
        }
    }

    internal static void Capture(InputState input, InputFrame f)
    {
        f.Down.Clear();
        foreach (Key k in input.DownKeys)
        {
            f.Down.Add((byte)k);
        }
        f.Pressed.Clear();
        foreach (Key k in input.PressedKeys)
        {
            f.Pressed.Add((byte)k);
        }
        f.Released.Clear();
        foreach (Key k in input.ReleasedKeys)
        {
            f.Released.Add((byte)k);
        }
        f.Typed.Clear();
        f.Typed.AddRange(input.Typed);
        f.PointerX = input.PointerPosition.X;
        f.PointerY = input.PointerPosition.Y;
        f.PointerDown = input.PointerDown;
        f.PointerPressed = input.PointerPressed;
        f.PointerReleased = input.PointerReleased;
        f.TouchCount = input.TouchCount;
        f.TouchX = input.TouchPosition.X;
        f.TouchY = input.TouchPosition.Y;
        f.Wheel = input.Wheel;
        f.BackKeyReleased = input.BackKeyReleased;
        f.WindowFocused = input.WindowFocused;
        f.Tilts.Clear();
    }
}

/// <summary>Plays a recorded body back: each frame's time and input replace what the host gave.</summary>
public sealed class InputPlayer : IInputTape
{
    private readonly ReplayBodyReader _reader;
    private readonly InputFrame _frame = new();
    private readonly int _frames;
    private readonly List<Key> _down = [], _pressed = [], _released = [];
    private float _tilt;
    private int _tiltIndex;

    public InputPlayer(ReplayBodyReader reader, int frames)
    {
        _reader = reader;
        _frames = frames;
    }

    /// <summary>Frames played so far.</summary>
    public int Played { get; private set; }

    /// <summary>Every recorded frame has been played.</summary>
    public bool IsFinished => Played >= _frames;

    public int FramesLeft => Math.Max(0, _frames - Played);

    public float Frame(InputState input, float deltaTime)
    {
        if (IsFinished)
        {
            return deltaTime;
        }
        _reader.Next(_frame);
        Played++;
        _tiltIndex = 0;
        Apply(_frame, input, _down, _pressed, _released);
        return _frame.DeltaTime;
    }

    public void Step(InputState input, int step)
    {
        while (_tiltIndex < _frame.Tilts.Count && _frame.Tilts[_tiltIndex].Step <= step)
        {
            _tilt = _frame.Tilts[_tiltIndex].Tilt;
            _tiltIndex++;
        }
        input.AccelerationX = _tilt;
    }

    public void Stepped(InputState input, int step)
    {
    }

    private static void Apply(InputFrame f, InputState input, List<Key> down, List<Key> pressed, List<Key> released)
    {
        Fill(down, f.Down);
        Fill(pressed, f.Pressed);
        Fill(released, f.Released);
        input.RestoreKeys(down, pressed, released, f.Typed);
        input.PointerPosition = new Vector2(f.PointerX, f.PointerY);
        input.PointerDown = f.PointerDown;
        input.PointerPressed = f.PointerPressed;
        input.PointerReleased = f.PointerReleased;
        input.TouchCount = f.TouchCount;
        input.TouchPosition = new Vector2(f.TouchX, f.TouchY);
        input.Wheel = f.Wheel;
        input.BackKeyReleased = f.BackKeyReleased;
        input.WindowFocused = f.WindowFocused;
    }

    private static void Fill(List<Key> to, List<byte> from)
    {
        to.Clear();
        foreach (byte b in from)
        {
            to.Add((Key)b);
        }
    }
}
