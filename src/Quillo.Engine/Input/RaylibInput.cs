using System.Numerics;
using Raylib_cs;

namespace Quillo.Engine.Input;

/// <summary>
/// Reads the desktop's devices through Raylib into the phone-style input of a frame: arrow keys,
/// A/D and a gamepad's left stick as tilt, the left mouse button as a touch, Escape as the back key,
/// and the pad's d-pad, A and Start buttons as keys of their own.
/// Raylib polls its events in EndDrawing; this only reads the state it collected.
/// </summary>
public sealed class RaylibInput
{
    private const int MaxGamepads = 4;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
        (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
        (Key.Escape, KeyboardKey.Escape), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.F11, KeyboardKey.F11),
        (Key.P, KeyboardKey.P), (Key.Pause, KeyboardKey.Pause),
    ];

    private static readonly (Key Key, GamepadButton Raylib)[] PadButtons =
    [
        (Key.GamepadUp, GamepadButton.LeftFaceUp), (Key.GamepadDown, GamepadButton.LeftFaceDown),
        (Key.GamepadA, GamepadButton.RightFaceDown), (Key.GamepadStart, GamepadButton.MiddleRight),
    ];

    private readonly TiltRamp _keyTilt = new();
    private readonly PointerTracker _pointer = new();
    private readonly Key[] _tiltLeft;
    private readonly Key[] _tiltRight;

    /// <param name="tiltLeft">Keys that tip the phone left (default Left and A).</param>
    /// <param name="tiltRight">Keys that tip it right (default Right and D).</param>
    public RaylibInput(IReadOnlyList<Key>? tiltLeft = null, IReadOnlyList<Key>? tiltRight = null)
    {
        _tiltLeft = [.. tiltLeft ?? [Key.Left, Key.A]];
        _tiltRight = [.. tiltRight ?? [Key.Right, Key.D]];
    }

    public void Read(InputState input, Letterbox box, float dt)
    {
        foreach ((Key key, KeyboardKey rl) in Keys)
        {
            input.SetKey(key, Raylib.IsKeyDown(rl));
            if (Raylib.IsKeyPressedRepeat(rl))
            {
                input.Repeat(key);
            }
        }
        input.SetKey(Key.Shift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        ReadPadButtons(input);
        CatchQuickTaps(input);
        // Enter on the keypad types like Enter.
        if (Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            input.SetKey(Key.Enter, true);
        }
        if (Raylib.IsKeyReleased(KeyboardKey.Escape))
        {
            input.BackKeyReleased = true;
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) and not 0x7F)
            {
                foreach (char ch in char.ConvertFromUtf32(c))
                {
                    input.Type(ch);
                }
            }
        }
        input.Wheel = Raylib.GetMouseWheelMove();
        input.WindowFocused = Raylib.IsWindowFocused();
        _pointer.Update(input, box, Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.AccelerationX = ReadTilt(input, dt);
    }

    /// <summary>
    /// A key pressed and released between two frames never shows as down; Raylib's queue of pressed
    /// keys still has it, so it counts as pressed and released in this frame.
    /// </summary>
    private static void CatchQuickTaps(InputState input)
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var rl = (KeyboardKey)k;
            if (Raylib.IsKeyDown(rl))
            {
                continue;
            }
            foreach ((Key key, KeyboardKey mapped) in Keys)
            {
                if (mapped == rl)
                {
                    input.SetKey(key, true);
                    input.SetKey(key, false);
                }
            }
            if (rl == KeyboardKey.Escape)
            {
                input.BackKeyReleased = true;
            }
        }
    }

    /// <summary>A pad button counts as held while it is held on any pad.</summary>
    private static void ReadPadButtons(InputState input)
    {
        foreach ((Key key, GamepadButton button) in PadButtons)
        {
            bool down = false;
            for (int pad = 0; pad < MaxGamepads && !down; pad++)
            {
                down = Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonDown(pad, button);
            }
            input.SetKey(key, down);
        }
    }

    private float ReadTilt(InputState input, float dt)
    {
        int direction = 0;
        if (AnyDown(input, _tiltLeft))
        {
            direction--;
        }
        if (AnyDown(input, _tiltRight))
        {
            direction++;
        }
        float keys = _keyTilt.Update(direction, dt);
        // A pad plugged in after start shows up here: Raylib polls joysticks every frame.
        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            if (Raylib.IsGamepadAvailable(pad))
            {
                float stick = StickTilt.FromAxis(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
                if (stick != 0)
                {
                    return stick;
                }
            }
        }
        return keys;
    }

    private static bool AnyDown(InputState input, Key[] keys)
    {
        foreach (Key k in keys)
        {
            if (input.IsDown(k))
            {
                return true;
            }
        }
        return false;
    }
}
