/*
 * Checks that sine and cosine taken in degrees are exact at quarter turns and accurate elsewhere,
 * and that a rotated parent places its child accordingly.
 */
namespace Quillo.Engine.Tests.Core;

public sealed class ExactTrigTests
{
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f)]
    [InlineData(270f, -1f, 0f)]
    [InlineData(720f, 0f, 1f)]
    [InlineData(-450f, -1f, 0f)]
    public void Whole_quadrants_are_exact(float degrees, float sin, float cos)
    {
        (float s, float c) = ExactTrig.SinCosDegrees(degrees);

        // Compared without a tolerance. Going through radians would leave a tiny remainder instead
        // of 0, since pi has no exact float value.
        Assert.Equal(sin, s);
        Assert.Equal(cos, c);
    }

    [Fact]
    public void Every_angle_is_within_a_float_step_of_the_true_value()
    {
        // The fixed seed repeats the same angles on each run, so a failure can be reproduced.
        var random = new Random(3);
        for (int i = 0; i < 200_000; i++)
        {
            float degrees = (float)(random.NextDouble() * 4000 - 2000);
            (float s, float c) = ExactTrig.SinCosDegrees(degrees);
            double radians = degrees * (Math.PI / 180.0);

            // The limit is just above 2^-23, about 1.19e-7, the gap between 1 and the next larger
            // float. The reference is computed in double, so its own error is negligible.
            Assert.True(Math.Abs(s - Math.Sin(radians)) <= 1.2e-7, $"sin {degrees}°: {s} against {Math.Sin(radians)}");
            Assert.True(Math.Abs(c - Math.Cos(radians)) <= 1.2e-7, $"cos {degrees}°: {c} against {Math.Cos(radians)}");
        }
    }

    [Fact]
    public void A_rotated_parent_places_its_child_with_it()
    {
        var parent = new SceneObject("parent") { LocalPosition = new System.Numerics.Vector2(1f, 2f), LocalRotation = 90f };
        var child = new SceneObject("child");
        child.SetParent(parent);
        child.LocalPosition = new System.Numerics.Vector2(1f, 0f);

        // A quarter turn takes the child's (1, 0) to (0, 1), and adding the parent's (1, 2) gives
        // (1, 3).
        Assert.Equal(new System.Numerics.Vector2(1f, 3f), child.Position);
    }
}
