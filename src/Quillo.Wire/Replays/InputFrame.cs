namespace Quillo.Wire.Replays;

/// <summary>
/// One frame of a run as its simulation consumed it: the frame time the engine used and the input the
/// game could read in that frame. Keys are the engine's key numbers; the sets keep the order the keys
/// came in, which is the order the game sees them. Tilt is given per physics step: the value each step
/// started with, listed only where it changed (the autopilot steers between steps).
/// </summary>
public sealed class InputFrame
{
    public float DeltaTime;
    public readonly List<byte> Down = [];
    public readonly List<byte> Pressed = [];
    public readonly List<byte> Released = [];
    public readonly List<char> Typed = [];
    public float PointerX;
    public float PointerY;
    public bool PointerDown;
    public bool PointerPressed;
    public bool PointerReleased;
    public int TouchCount;
    public float TouchX;
    public float TouchY;
    public float Wheel;
    public bool BackKeyReleased;
    public bool WindowFocused = true;

    /// <summary>(step of the frame, tilt in g) where a step began with a tilt other than the one before.</summary>
    public readonly List<(byte Step, float Tilt)> Tilts = [];

    /// <summary>Makes this frame the same as <paramref name="other"/>.</summary>
    public void CopyFrom(InputFrame other)
    {
        DeltaTime = other.DeltaTime;
        Replace(Down, other.Down);
        Replace(Pressed, other.Pressed);
        Replace(Released, other.Released);
        Replace(Typed, other.Typed);
        PointerX = other.PointerX;
        PointerY = other.PointerY;
        PointerDown = other.PointerDown;
        PointerPressed = other.PointerPressed;
        PointerReleased = other.PointerReleased;
        TouchCount = other.TouchCount;
        TouchX = other.TouchX;
        TouchY = other.TouchY;
        Wheel = other.Wheel;
        BackKeyReleased = other.BackKeyReleased;
        WindowFocused = other.WindowFocused;
        Replace(Tilts, other.Tilts);
    }

    private static void Replace<T>(List<T> to, List<T> from)
    {
        to.Clear();
        to.AddRange(from);
    }
}
