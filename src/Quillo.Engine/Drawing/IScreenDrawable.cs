namespace Quillo.Engine.Drawing;

/// <summary>
/// A component that draws in the screen pass, after the world: logical pixels of the 480×800 screen,
/// origin top-left, y down. Higher layers draw on top; within a layer, scene order.
/// </summary>
public interface IScreenDrawable
{
    int ScreenLayer { get; }

    void DrawOnScreen(ICanvas canvas);
}
