/*
 * Checks that TiltRamp moves its value toward a held direction at a limited rate, and that
 * StickTilt.FromAxis maps a pad axis to tilt. Hold drives a ramp through many small updates, while
 * direct Update calls try long and negative frame times. A ramp keeps its value between calls, so
 * later steps of a test start from the tilt the earlier ones reached.
 */
using Quillo.Engine.Input;

namespace Quillo.Engine.Tests.Input;

public sealed class TiltTests
{
    private const int StepsPerSecond = 600;

    private static float Hold(TiltRamp ramp, int direction, float seconds)
    {
        // Rounded, because a product just under a whole number would lose a step if it were cut
        // off.
        int steps = (int)MathF.Round(seconds * StepsPerSecond);
        for (int i = 0; i < steps; i++)
        {
            ramp.Update(direction, 1f / StepsPerSecond);
        }
        return ramp.Value;
    }

    [Fact]
    public void Held_key_tips_steadily_to_full_tilt_and_stays_there()
    {
        var ramp = new TiltRamp();

        float half = Hold(ramp, +1, TiltRamp.TipSeconds / 2);
        Assert.Equal(TiltRamp.FullTilt / 2, half, 2);

        // Compared exactly: the ramp must stop on FullTilt itself, not near it.
        Assert.Equal(TiltRamp.FullTilt, Hold(ramp, +1, 1f));
    }

    [Fact]
    public void Letting_go_levels_out_faster_than_tipping_and_never_overshoots()
    {
        var ramp = new TiltRamp();
        Hold(ramp, -1, 1f);
        Assert.Equal(-TiltRamp.FullTilt, ramp.Value);

        float afterTip = Hold(ramp, 0, TiltRamp.LevelSeconds / 2);
        Assert.Equal(-TiltRamp.FullTilt / 2, afterTip, 2);
        Assert.Equal(0f, Hold(ramp, 0, 1f));
    }

    [Fact]
    public void Switching_sides_passes_through_level_and_a_huge_frame_just_lands_on_the_target()
    {
        var ramp = new TiltRamp();
        Hold(ramp, +1, 1f);

        // Moving back from full tilt toward the other side runs at the tipping rate, so half of
        // TipSeconds takes off half of FullTilt.
        ramp.Update(-1, TiltRamp.TipSeconds / 2);
        Assert.Equal(TiltRamp.FullTilt / 2, ramp.Value, 3);

        ramp.Update(-1, 10f);
        Assert.Equal(-TiltRamp.FullTilt, ramp.Value);
        ramp.Update(-1, -1f); // a clock hiccup must not move it backwards
        Assert.Equal(-TiltRamp.FullTilt, ramp.Value);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0f)]      // inside the dead zone
    [InlineData(-0.15f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(1.3f, 1f)]      // some pads report a little past the end
    [InlineData(0.575f, 0.5f)]  // halfway between the dead zone and the end
    public void Stick_maps_to_tilt_in_g(float axis, float expected)
    {
        // The range past the dead zone is stretched to start at 0: (0.575 - 0.15) / (1 - 0.15) =
        // 0.5.
        Assert.Equal(expected, StickTilt.FromAxis(axis), 4);
    }
}
