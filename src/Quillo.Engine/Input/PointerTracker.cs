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
    private bool _heldForQuickTap;

    /// <summary>
    /// Fills the pointer and touch readings of <paramref name="input"/> for this frame.
    /// <paramref name="pressedSinceLastFrame"/> catches a press and release that both fell between two
    /// frames (a quick tap, or a scripted click): it is held down for this one frame and released in the next.
    /// </summary>
    public void Update(InputState input, Letterbox box, Vector2 windowPoint, bool buttonDown, bool pressedSinceLastFrame = false)
    {
        Vector2 logical = box.ToLogical(windowPoint);
        Vector2 clamped = Vector2.Clamp(logical, Vector2.Zero, box.Logical);
        bool wasDown = _down;
        bool quickTap = pressedSinceLastFrame && !buttonDown && !wasDown && !_heldForQuickTap;
        _heldForQuickTap = quickTap;
        _down = (buttonDown || quickTap) && (wasDown || box.Contains(logical));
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
