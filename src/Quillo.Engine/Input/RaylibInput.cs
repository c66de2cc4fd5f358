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

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = KeyTable();

    private static readonly (Key Key, GamepadButton Raylib)[] PadButtons =
    [
        (Key.GamepadUp, GamepadButton.LeftFaceUp), (Key.GamepadDown, GamepadButton.LeftFaceDown),
        (Key.GamepadA, GamepadButton.RightFaceDown), (Key.GamepadStart, GamepadButton.MiddleRight),
    ];

    /// <summary>Makes the key tables (names matched through reflection) now, e.g. on another thread before the first frame reads the keys.</summary>
    public static void MakeTables() => _ = Keys.Length + PadButtons.Length;

    private readonly TiltRamp _keyTilt = new();
    private readonly PointerTracker _pointer = new();
    /// <param name="tiltLeft">Keys that tip the phone left (default Left and A).</param>
    /// <param name="tiltRight">Keys that tip it right (default Right and D).</param>
    public RaylibInput(IReadOnlyList<Key>? tiltLeft = null, IReadOnlyList<Key>? tiltRight = null)
    {
        Bindings = new InputBindings
        {
            TiltLeft = [.. tiltLeft ?? InputBindings.DefaultTiltLeft],
            TiltRight = [.. tiltRight ?? InputBindings.DefaultTiltRight],
        };
    }

    /// <summary>
    /// Every key of ours that Raylib knows: most have the same name on both sides, digits are "Digit1"
    /// here and "One" there, and Shift stands for either shift key.
    /// </summary>
    private static (Key, KeyboardKey)[] KeyTable()
    {
        string[] digitNames = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        var table = new List<(Key, KeyboardKey)>();
        foreach (Key key in Enum.GetValues<Key>())
        {
            string name = key.ToString();
            if (name.StartsWith("Digit", StringComparison.Ordinal))
            {
                name = digitNames[name[^1] - '0'];
            }
            else if (key == Key.Menu)
            {
                name = nameof(KeyboardKey.KeyboardMenu);
            }
            if (key != Key.None && Enum.TryParse(name, out KeyboardKey rl))
            {
                table.Add((key, rl));
            }
        }
        return [.. table];
    }

    /// <summary>The tilt keys and the stick's dead zone, changeable while the game runs (settings screen).</summary>
    public InputBindings Bindings { get; set; }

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
        if (AnyDown(input, Bindings.TiltLeft))
        {
            direction--;
        }
        if (AnyDown(input, Bindings.TiltRight))
        {
            direction++;
        }
        float keys = _keyTilt.Update(direction, dt);
        // A pad plugged in after start shows up here: Raylib polls joysticks every frame.
        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            if (Raylib.IsGamepadAvailable(pad))
            {
                float stick = StickTilt.FromAxis(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Bindings.StickDeadZone);
                if (stick != 0)
                {
                    return stick;
                }
            }
        }
        return keys;
    }

    private static bool AnyDown(InputState input, IReadOnlyList<Key> keys)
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
