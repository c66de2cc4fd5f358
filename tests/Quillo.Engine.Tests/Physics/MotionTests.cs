/*
 * Checks how a single body moves with nothing to hit: gravity and its scale, rotation, and which
 * body types follow their velocities. Each test sets up one body, runs whole steps of 0.02 s,
 * mostly 50 for one second, and compares the result with values worked out by hand.
 */
using System.Numerics;
using Quillo.Engine.Physics;
using static Quillo.Engine.Tests.Physics.PhysicsTestKit;

namespace Quillo.Engine.Tests.Physics;

public sealed class MotionTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void GravityScaleScalesTheFall(float scale)
    {
        var world = new PhysicsWorld();
        PhysicsBody body = Box(world, BodyType.Dynamic, Vector2.Zero, new Vector2(0.5f, 0.5f));
        body.GravityScale = scale;
        const int steps = 50;

        Run(world, steps);

        float t = steps * Dt;
        float g = 9.81f * scale;
        // Semi-implicit Euler falls g·dt·t/2 further than the closed form after time t.
        float integratorError = g * Dt * t / 2;
        // With scale 1 the extra fall is 9.81 * 0.02 / 2, about 0.098 after one second. The lower
        // bound of 0 also fails an integrator that falls short of the closed form.
        Assert.InRange(-body.Position.Y - (g * t * t / 2), 0, integratorError + 0.001f);
        Assert.Equal(-g * t, body.Velocity.Y, 0.001f);
    }

    [Theory]
    [InlineData(BodyType.Dynamic, false, -360f)]
    [InlineData(BodyType.Dynamic, true, 0f)]
    [InlineData(BodyType.Kinematic, false, -360f)]
    [InlineData(BodyType.Static, false, 0f)]
    public void RotationFollowsAngularVelocityUnlessFrozenOrStatic(BodyType type, bool frozen, float expected)
    {
        var world = new PhysicsWorld();
        PhysicsBody body = Box(world, type, Vector2.Zero, new Vector2(0.5f, 0.5f));
        body.AngularVelocity = -360;
        body.FreezeRotation = frozen;

        Run(world, 50);

        // A full turn is expected as -360, not 0: the rotation adds up and is not wrapped.
        Assert.Equal(expected, body.Rotation, 0.01f);
    }

    [Theory]
    [InlineData(BodyType.Kinematic, 2f, 4f)]
    [InlineData(BodyType.Static, 0f, 0f)]
    public void NonDynamicBodiesIgnoreGravity(BodyType type, float expectedX, float expectedY)
    {
        var world = new PhysicsWorld();
        PhysicsBody body = Box(world, type, Vector2.Zero, new Vector2(0.5f, 0.5f));
        body.Velocity = new Vector2(2, 4);

        Run(world, 50);

        // After one second a kinematic body has moved by exactly its velocity, while a static one
        // keeps its place although a velocity is set.
        Assert.Equal(expectedX, body.Position.X, 0.001f);
        Assert.Equal(expectedY, body.Position.Y, 0.001f);
    }

    [Fact]
    public void SwitchingTypeKeepsTheVelocitySetWhileStatic()
    {
        var world = new PhysicsWorld { Gravity = new Vector2(0, -10) };
        PhysicsBody half = Box(world, BodyType.Static, Vector2.Zero, new Vector2(0.5f, 0.2f));
        half.AngularVelocity = 200;
        half.Velocity = new Vector2(2, 17);
        // These steps must neither move the body nor change its stored velocity; gravity adding up
        // here would show in the final check.
        Run(world, 5);
        Assert.Equal(Vector2.Zero, half.Position);

        half.Type = BodyType.Dynamic;
        half.GravityScale = 3;
        world.Step(Dt);

        // One step of gravity at scale 3 takes off 30 * 0.02, leaving 17 - 0.6 = 16.4, and 200
        // degrees per second turn the body by 4.
        Assert.Equal(17 - (30 * Dt), half.Velocity.Y, 0.0001f);
        Assert.Equal(200 * Dt, half.Rotation, 0.0001f);
    }
}
