using System.Numerics;

namespace Quillo.Engine.Input;

/// <summary>Keys the UI and the game listen to, independent of the host's key codes.</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    Enter,
    Space,
    Tab,
    Backspace,
    Delete,
    Escape,
    Home,
    End,
    F11,
    P,
    Pause,
    /// <summary>Either Shift key (Shift+Tab moves focus backward).</summary>
    Shift,
    /// <summary>A gamepad's d-pad and face buttons, any pad.</summary>
    GamepadUp,
    GamepadDown,
    GamepadA,
    GamepadStart,

    // The rest of the keyboard, so any key can be bound (names are stored in settings files: append only).
    B,
    C,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F12,
    Minus,
    Equal,
    LeftBracket,
    RightBracket,
    Backslash,
    Semicolon,
    Apostrophe,
    Comma,
    Period,
    Slash,
    Grave,
    Insert,
    PageUp,
    PageDown,
    CapsLock,
    ScrollLock,
    NumLock,
    PrintScreen,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    LeftSuper,
    RightSuper,
    Menu,
    Kp0,
    Kp1,
    Kp2,
    Kp3,
    Kp4,
    Kp5,
    Kp6,
    Kp7,
    Kp8,
    Kp9,
    KpDecimal,
    KpDivide,
    KpMultiply,
    KpSubtract,
    KpAdd,
    KpEnter,
    KpEqual,
}

/// <summary>
/// The input of one frame, filled in by the host: the phone-style readings (tilt, touches, back key)
/// and the desktop pointer and keyboard that the UI uses.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly List<char> _typed = [];

    /// <summary>Accelerometer x reading in g (tilt right is positive).</summary>
    public float AccelerationX { get; set; }

    /// <summary>Number of touches this frame (the left mouse button counts as one).</summary>
    public int TouchCount { get; set; }

    /// <summary>The first touch's position in screen pixels, origin bottom-left as on a phone.</summary>
    public Vector2 TouchPosition { get; set; }

    /// <summary>Pointer position in screen pixels, origin top-left (UI space).</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; set; }

    public bool PointerPressed { get; set; }

    public bool PointerReleased { get; set; }

    /// <summary>Mouse wheel movement this frame, positive away from the user.</summary>
    public float Wheel { get; set; }

    /// <summary>The back key was released this frame (Escape on the desktop).</summary>
    public bool BackKeyReleased { get; set; }

    /// <summary>Whether the window has the keyboard focus (always true without a window).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Characters typed this frame.</summary>
    public IReadOnlyList<char> Typed => _typed;

    /// <summary>The held keys.</summary>
    public IReadOnlyCollection<Key> DownKeys => _down;

    /// <summary>The keys pressed this frame, in the order they were pressed.</summary>
    public IReadOnlyCollection<Key> PressedKeys => _pressed;

    /// <summary>The keys released this frame, in the order they were released.</summary>
    public IReadOnlyCollection<Key> ReleasedKeys => _released;

    /// <summary>Sets the key sets and typed text as a recorded frame had them (a replay), in their order.</summary>
    public void RestoreKeys(IEnumerable<Key> down, IEnumerable<Key> pressed, IEnumerable<Key> released, IEnumerable<char> typed)
    {
        _down.Clear();
        _down.UnionWith(down);
        _pressed.Clear();
        _pressed.UnionWith(pressed);
        _released.Clear();
        _released.UnionWith(released);
        _typed.Clear();
        _typed.AddRange(typed);
    }

    public bool IsDown(Key key) => _down.Contains(key);

    public bool WasPressed(Key key) => _pressed.Contains(key);

    public bool WasReleased(Key key) => _released.Contains(key);

    /// <summary>One key pressed this frame other than those <paramref name="skip"/> names, or None.</summary>
    public Key FirstPressed(Func<Key, bool>? skip = null)
    {
        foreach (Key k in _pressed)
        {
            if (skip == null || !skip(k))
            {
                return k;
            }
        }
        return Key.None;
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (_down.Add(key))
            {
                _pressed.Add(key);
            }
        }
        else if (_down.Remove(key))
        {
            _released.Add(key);
        }
    }

    /// <summary>A held key repeats (the keyboard's auto-repeat): it counts as pressed again this frame.</summary>
    public void Repeat(Key key)
    {
        if (_down.Contains(key))
        {
            _pressed.Add(key);
        }
    }

    public void Type(char c) => _typed.Add(c);

    /// <summary>Forgets the one-frame events; held keys and readings stay.</summary>
    public void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _typed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        BackKeyReleased = false;
        Wheel = 0;
    }
}
