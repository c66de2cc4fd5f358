/*
 * Checks how PointerTracker turns a window position and a button state into the touch and pointer
 * values of an InputState. Each test passes one tracker and one state through Update, reads the
 * state, and calls EndFrame before the next Update. Window converts screen points to window
 * points; positions on the bars are written directly in window units.
 */
using System.Numerics;
using Quillo.Engine.Input;

namespace Quillo.Engine.Tests.Input;

public sealed class PointerTrackerTests
{
    // 900×600 window: the 480×800 screen is scaled by 0.75 and starts at x = 270.
    private static readonly Letterbox Box = new(new Vector2(480, 800), new Vector2(900, 600));

    private static Vector2 Window(float lx, float ly) => Box.ToWindow(new Vector2(lx, ly));

    [Fact]
    public void A_press_inside_is_one_touch_with_its_position_from_the_bottom_left_until_release()
    {
        var tracker = new PointerTracker();
        var input = new InputState();

        // Screen (100, 700) is window (345, 525). TouchPosition counts y from the bottom, 800 -
        // 700 = 100, while PointerPosition keeps y from the top.
        tracker.Update(input, Box, Window(100, 700), buttonDown: true);
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerDown);
        Assert.Equal(1, input.TouchCount);
        AssertNear(new Vector2(100, 100), input.TouchPosition);
        AssertNear(new Vector2(100, 700), input.PointerPosition);
        input.EndFrame();

        tracker.Update(input, Box, Window(120, 650), buttonDown: true);
        Assert.False(input.PointerPressed);
        Assert.Equal(1, input.TouchCount);
        AssertNear(new Vector2(120, 150), input.TouchPosition);
        input.EndFrame();

        tracker.Update(input, Box, Window(120, 650), buttonDown: false);
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerDown);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_press_on_the_bars_is_no_touch()
    {
        var tracker = new PointerTracker();
        var input = new InputState();

        // The screen starts at x = 270, so this point maps to (50 - 270) / 0.75, about -293.
        tracker.Update(input, Box, new Vector2(50, 300), buttonDown: true);

        Assert.Equal(0, input.TouchCount);
        Assert.False(input.PointerDown);
        Assert.False(input.PointerPressed);
        Assert.True(input.PointerPosition.X < 0, "the pointer is reported off the screen so nothing under it reacts");
    }

    [Fact]
    public void A_touch_dragged_onto_a_bar_stays_down_at_the_edge()
    {
        var tracker = new PointerTracker();
        var input = new InputState();
        tracker.Update(input, Box, Window(10, 400), buttonDown: true);
        input.EndFrame();

        // The press began on the screen, so it holds here: x maps to about -333 and is clamped to
        // 0, y is 300 / 0.75 = 400.
        tracker.Update(input, Box, new Vector2(20, 300), buttonDown: true);

        Assert.Equal(1, input.TouchCount);
        Assert.True(input.PointerDown);
        AssertNear(new Vector2(0, 400), input.TouchPosition);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
