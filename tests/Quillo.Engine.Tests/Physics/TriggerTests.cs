/*
 * Checks which overlaps a PhysicsWorld reports as trigger enters and exits, and how disabled
 * bodies and shapes behave. Each event test attaches a RecordingListener, builds named bodies with
 * the test kit, steps the world and compares the recorded text. An overlap is told to both shapes,
 * so one enter or exit gives two entries. In the full lists expected here, the shape added to the
 * world first comes first in each pair, so reordering the setup calls changes the expected text.
 */
using System.Numerics;
using Quillo.Engine.Physics;
using static Quillo.Engine.Tests.Physics.PhysicsTestKit;

namespace Quillo.Engine.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void KinematicBodyFlyingIntoAStaticZoneEntersOnceWithoutContact()
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        Box(world, BodyType.Static, new Vector2(3, 0), new Vector2(0.5f, 20), trigger: true, name: "zone");
        PhysicsBody player = Box(world, BodyType.Kinematic, Vector2.Zero, new Vector2(0.5f, 0.5f), name: "player");
        player.Velocity = new Vector2(3, 10);

        // After one second the player is at (3, 10), still inside the zone, which spans x 2.75 to
        // 3.25 and y up to 10. That is why no exit is expected.
        Run(world, 50);

        Assert.Equal(["enter zone player", "enter player zone"], listener.Events);
    }

    [Fact]
    public void StaticPlatformEntersTheDeathLineMovedUpOntoIt()
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        Box(world, BodyType.Static, new Vector2(1, 5), new Vector2(1.2f, 0.2f), name: "platform");
        PhysicsBody line = Box(world, BodyType.Static, Vector2.Zero, new Vector2(20, 1), trigger: true, name: "line");

        // The line climbs 10 units in total. It reaches the platform's underside when its centre
        // passes 4.4 and leaves the top at 5.6, so one enter and one exit fit in the run although
        // both bodies are static.
        for (int i = 0; i < 200; i++)
        {
            line.Position += new Vector2(0, 0.05f);
            world.Step(Dt);
        }

        Assert.Equal(["enter platform line", "enter line platform", "exit platform line", "exit line platform"], listener.Events);
    }

    [Fact]
    public void EnterOncePerOverlapThenExitThenEnterAgain()
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        Circle(world, BodyType.Static, Vector2.Zero, 1, trigger: true, name: "zone");
        PhysicsBody mover = Box(world, BodyType.Kinematic, new Vector2(-3, 0), new Vector2(0.5f, 0.5f), name: "mover");
        mover.Velocity = new Vector2(5, 0);

        // Sixty steps at speed 5 carry the mover 6 units, from x -3 to 3. It overlaps the zone
        // between about -1.25 and 1.25, so each run starts and ends clear of it.
        Run(world, 60);
        mover.Velocity = new Vector2(-5, 0);
        Run(world, 60);

        Assert.Equal(
            ["enter zone mover", "enter mover zone", "exit zone mover", "exit mover zone",
             "enter zone mover", "enter mover zone", "exit zone mover", "exit mover zone"],
            listener.Events);
    }

    [Theory]
    [InlineData("disable the body")]
    [InlineData("disable the shape")]
    public void ReEnablingWhileOverlappingIsANewEnter(string how)
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        Box(world, BodyType.Static, Vector2.Zero, new Vector2(4, 4), trigger: true, name: "zone");
        PhysicsBody item = Box(world, BodyType.Static, Vector2.Zero, new Vector2(1, 1), name: "item");
        void Switch(bool on)
        {
            if (how == "disable the body")
            {
                item.Enabled = on;
            }
            else
            {
                item.Shapes[0].Enabled = on;
            }
        }

        Run(world, 3);
        // Nothing moves here: switching off alone must end the overlap with an exit, and switching
        // on must start a new one. Running three steps per phase also shows that a lasting state
        // is not reported again.
        Switch(false);
        Run(world, 3);
        Switch(true);
        Run(world, 3);

        Assert.Equal(
            ["enter zone item", "enter item zone", "exit zone item", "exit item zone", "enter zone item", "enter item zone"],
            listener.Events);
    }

    [Fact]
    public void DisabledBodyDoesNotMove()
    {
        var world = new PhysicsWorld();
        PhysicsBody body = Box(world, BodyType.Dynamic, new Vector2(1, 2), new Vector2(1, 1));
        body.Velocity = new Vector2(3, 3);
        body.Enabled = false;

        Run(world, 10);

        Assert.Equal(new Vector2(1, 2), body.Position);
        // The velocity is kept as well as the position, so gravity has not been gathering on the
        // body while it was disabled.
        Assert.Equal(new Vector2(3, 3), body.Velocity);
    }

    [Fact]
    public void SolidShapeSwitchedToTriggerUnderARestingBodyLetsItFallAndReportsTheOverlap()
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        PhysicsBody platform = Box(world, BodyType.Static, Vector2.Zero, new Vector2(2, 0.2f), name: "platform");
        PhysicsBody player = Box(world, BodyType.Dynamic, new Vector2(0, 1), new Vector2(0.5f, 0.5f), name: "player");
        listener.OnEvent = (kind, _, other) =>
        {
            if (kind == "contact")
            {
                // The contact is told to the player, so other is the platform. The change is made
                // inside the callback, in the middle of a step, and turns the support into a
                // trigger that the player then sinks through.
                other.IsTrigger = true;
            }
        };

        Run(world, 60);

        // The static platform gets no contact entry of its own, while the trigger events that
        // follow are told to both sides.
        Assert.Equal(["contact player platform", "enter platform player", "enter player platform", "exit platform player", "exit player platform"], listener.Events);
        Assert.True(player.Position.Y < -1);
        Assert.Equal(Vector2.Zero, platform.Position);
    }

    // Two static shapes, the second a trigger; does one step report an overlap?
    [Theory]
    [InlineData(false, 0f, 0f, 1f, false, 0.99f, 0f, 1f, true)]
    [InlineData(false, 0f, 0f, 1f, false, 1f, 0f, 1f, false)] // boxes only touching along an edge
    [InlineData(true, 0f, 0f, 0.5f, true, 0.99f, 0f, 0.5f, true)]
    [InlineData(true, 0f, 0f, 0.5f, true, 0.72f, 0.72f, 0.5f, false)] // bounding boxes overlap, circles do not
    [InlineData(true, 0f, 0f, 0.5f, false, 0.9f, 0.9f, 1f, false)] // circle near a box corner
    [InlineData(true, 0f, 0f, 0.5f, false, 0.7f, 0.7f, 1f, true)]
    [InlineData(false, 0f, 0f, 1f, true, 0.9f, 0f, 0.5f, true)]
    public void OverlapGeometry(bool circleA, float ax, float ay, float sizeA, bool circleB, float bx, float by, float sizeB, bool overlaps)
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        Make(circleA, ax, ay, sizeA, trigger: false, "a");
        Make(circleB, bx, by, sizeB, trigger: true, "b");

        world.Step(Dt);

        // An overlap gives one enter for each side, hence 2. For circles at (0, 0) and (0.72,
        // 0.72) the distance is about 1.02, more than the radii's sum of 1, so the count is 0.
        Assert.Equal(overlaps ? 2 : 0, listener.Count("enter"));

        // The size is a radius for a circle but a full side for a box. A box of size 1 at (0.9,
        // 0.9) has its near corner at (0.4, 0.4), about 0.57 from the origin and out of reach of a
        // circle of radius 0.5.
        void Make(bool circle, float x, float y, float size, bool trigger, string name)
        {
            if (circle)
            {
                Circle(world, BodyType.Static, new Vector2(x, y), size, trigger, name);
            }
            else
            {
                Box(world, BodyType.Static, new Vector2(x, y), new Vector2(size, size), trigger, name);
            }
        }
    }
}
