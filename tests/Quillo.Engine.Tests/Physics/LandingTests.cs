/*
 * Checks when a falling body lands on another and when it passes through. A landing needs a
 * dynamic body that comes down from above the top of a static or kinematic one; it then raises one
 * contact, rests on the top and takes over the platform's vertical speed. Each test builds its own
 * world, runs it in steps of 0.02 s, and compares the recorded contacts and the final position
 * with values worked out from the box sizes.
 */
using System.Numerics;
using Quillo.Engine.Physics;
using static Quillo.Engine.Tests.Physics.PhysicsTestKit;

namespace Quillo.Engine.Tests.Physics;

public sealed class LandingTests
{
    /// <summary>
    /// Half the height of the 0.2 platform, measured from its centre.
    /// </summary>
    private const float PlatformTop = 0.1f;

    // Platform: a static box 2 wide, 0.2 high, centred at (0, platformY); the faller starts 'height' above its top.
    [Theory]
    [InlineData("slow fall from rest", 0f, 1f, 0f, false)]
    [InlineData("fast fall onto a thin platform, 0.6 per step", 0f, 0.05f, -30f, false)]
    [InlineData("very fast fall, 2 per step", 0f, 3f, -100f, false)]
    [InlineData("circle lands by its bounding box", 0f, 1f, 0f, true)]
    [InlineData("high up the climb", 5000f, 1f, -5f, false)]
    public void FallingBodyLandsOnceAndRests(string name, float platformY, float height, float startVy, bool circle)
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        Box(world, BodyType.Static, new Vector2(0, platformY), new Vector2(2, 0.2f), name: "platform");
        float top = platformY + PlatformTop;
        // Radius and half height are both 0.25, so circle and box start, and must come to rest,
        // with the same centre height.
        PhysicsBody faller = circle
            ? Circle(world, BodyType.Dynamic, new Vector2(0.3f, top + height + 0.25f), 0.25f, name: "faller")
            : Box(world, BodyType.Dynamic, new Vector2(0.3f, top + height + 0.25f), new Vector2(0.5f, 0.5f), name: "faller");
        faller.Velocity = new Vector2(0, startVy);

        // 3 s, far longer than any of the falls, so the body also rests for a while, and resting
        // must not raise a second contact.
        Run(world, 150);

        Assert.True(listener.Events.SequenceEqual(["contact faller platform"]), name + ": " + string.Join(", ", listener.Events));
        Assert.True(listener.ContactVelocities[0].Y > 0, name);
        // Near y = 5000 neighbouring float values are about 0.0005 apart, so the tolerance leaves
        // room for a few rounding steps.
        Assert.Equal(top + 0.25f, faller.Position.Y, 0.002f);
        Assert.Equal(0f, faller.Velocity.Y, 0.0001f);
    }

    [Theory]
    [InlineData("rising through from below")]
    [InlineData("partly inside from below, then falling")]
    [InlineData("kinematic body flying down through it")]
    [InlineData("dynamic body under another dynamic body")]
    [InlineData("falling beside it")]
    [InlineData("masks that do not meet")]
    public void BodyPassesThroughWithoutContact(string scene)
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        // Only the scene "dynamic body under another dynamic body" starts with this word. It needs
        // no case below, because the default start above the platform already fits it.
        PhysicsBody platform = Box(world, scene.StartsWith("dynamic", StringComparison.Ordinal) ? BodyType.Dynamic : BodyType.Static,
            Vector2.Zero, new Vector2(2, 0.2f), name: "platform");
        // Without this a dynamic platform would fall along with the mover and never be passed.
        platform.GravityScale = 0;
        PhysicsBody mover = Box(world, BodyType.Dynamic, new Vector2(0, 2), new Vector2(0.5f, 0.5f), name: "mover");
        switch (scene)
        {
            case "rising through from below":
                mover.Position = new Vector2(0, -1);
                mover.Velocity = new Vector2(0, 15);
                break;
            case "partly inside from below, then falling":
                mover.Position = new Vector2(0, -0.1f);
                // The mover covers -0.35 to 0.15: its bottom is already below the platform's top
                // at 0.1, so falling on is no landing.
                break;
            case "kinematic body flying down through it":
                mover.Type = BodyType.Kinematic;
                mover.Velocity = new Vector2(0, -5);
                break;
            case "falling beside it":
                // The left edge is at 1.3 - 0.25 = 1.05, just past the platform's edge at 1.
                mover.Position = new Vector2(1.3f, 2);
                break;
            case "masks that do not meet":
                mover.Shapes[0].Mask = 2;
                break;
        }

        // 1.2 s: the rising body is still on its way up (it would land on the way back down).
        Run(world, 60);

        Assert.True(listener.Events.Count == 0, scene + ": " + string.Join(", ", listener.Events));
        // An empty log alone would also fit a body that never moved, so the mover must end clear
        // of the platform. Falling from 2 for 1.2 s ends near -5.2, and the rising one reaches
        // about 9.8.
        Assert.True(mover.Position.Y < -1 || mover.Position.Y > 2, $"{scene}: ended at {mover.Position.Y}");
    }

    [Fact]
    public void BounceSetInTheCallbackLeavesAndEachLandingBeginsOnce()
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        Box(world, BodyType.Static, Vector2.Zero, new Vector2(2, 0.2f), name: "platform");
        // Resting height 0.35 plus a fall of 5.1, close to the height a bounce at speed 10
        // reaches.
        PhysicsBody player = Box(world, BodyType.Dynamic, new Vector2(0, 0.35f + 5.1f), new Vector2(0.5f, 0.5f), name: "player");
        float highest = 0;
        listener.OnEvent = (_, self, _) => self.Body!.Velocity = new Vector2(0, 10);

        // Checked after each step, since a body that sinks in for a moment could be back out by
        // the end.
        for (int i = 0; i < 500; i++)
        {
            world.Step(Dt);
            highest = MathF.Max(highest, player.Position.Y);
            Assert.True(player.Position.Y >= 0.35f - 0.001f, $"sank into the platform at step {i}");
        }

        // 10 s of flights of 2v/g = 2.04 s each, after a first fall of about 1 s.
        Assert.Equal(5, listener.Count("contact"));
        // The peak of a throw is v² / 2g above its start: 0.35 + 100 / 19.62, about 5.45.
        Assert.Equal(0.35f + (10 * 10 / (2 * 9.81f)), highest, 0.25f);
    }

    [Fact]
    public void LandingOnARisingKinematicPlatformCarriesTheBodyUp()
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        PhysicsBody lift = Box(world, BodyType.Kinematic, Vector2.Zero, new Vector2(2, 0.2f), name: "lift");
        lift.Velocity = new Vector2(0, 2);
        PhysicsBody rider = Box(world, BodyType.Dynamic, new Vector2(0, 3), new Vector2(0.5f, 0.5f), name: "rider");

        Run(world, 100);

        Assert.Equal(["contact rider lift"], listener.Events);
        // The lift alone gives 2; the rider's own fall has to be added, so the relative velocity
        // must be greater.
        Assert.True(listener.ContactVelocities[0].Y > 2);
        Assert.Equal(lift.Position.Y + 0.35f, rider.Position.Y, 0.002f);
        // Gravity must not build up in the rider while it is carried, so its speed stays that of
        // the lift.
        Assert.Equal(2f, rider.Velocity.Y, 0.0001f);
    }

    [Fact]
    public void EarliestOfTwoPlatformsInOneStepWins()
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        // The lower platform is added first, so taking the first hit in order of adding would pick
        // the wrong one.
        Box(world, BodyType.Static, new Vector2(0, -0.3f), new Vector2(2, 0.2f), name: "lower");
        Box(world, BodyType.Static, Vector2.Zero, new Vector2(2, 0.2f), name: "upper");
        PhysicsBody faller = Box(world, BodyType.Dynamic, new Vector2(0, 0.4f), new Vector2(0.5f, 0.5f), name: "faller");
        // 0.8 down in one step takes the bottom from 0.15 past both tops, at 0.1 and -0.2.
        faller.Velocity = new Vector2(0, -40);

        world.Step(Dt);

        Assert.Equal(["contact faller upper"], listener.Events);
        Assert.Equal(0.35f, faller.Position.Y, 0.001f);
    }
}
