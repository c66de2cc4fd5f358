using System.Numerics;

namespace Quillo.Engine.Input;

/// <summary>
/// The left mouse button as one finger on the phone's screen. A press that starts on the letterbox
/// bars is not a touch (there is no screen there); a touch that slides onto a bar stays down, held at
/// the screen's edge.
/// </summary>
public sealed class PointerTracker
{
    private bool _down;

    /// <summary>
    /// Fills the pointer and touch readings of <paramref name="input"/> for this frame. The window library
    /// keeps only the button's state at each frame, so a press released within one frame is not seen:
    /// scripted clicks hold the button for at least a frame.
    /// </summary>
    public void Update(InputState input, Letterbox box, Vector2 windowPoint, bool buttonDown)
    {
        Vector2 logical = box.ToLogical(windowPoint);
        Vector2 clamped = Vector2.Clamp(logical, Vector2.Zero, box.Logical);
        bool wasDown = _down;
        _down = buttonDown && (wasDown || box.Contains(logical));
        input.PointerPosition = _down || box.Contains(logical) ? clamped : logical;
        input.PointerDown = _down;
        input.PointerPressed = _down && !wasDown;
        input.PointerReleased = wasDown && !_down;
        input.TouchCount = _down ? 1 : 0;
        if (_down)
        {
            input.TouchPosition = box.ToTouch(clamped);
        }
    }
}
