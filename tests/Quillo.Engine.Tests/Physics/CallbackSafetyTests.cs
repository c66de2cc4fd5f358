/*
 * Checks what a listener may do to the world while it is being called: remove, hide or add bodies,
 * or try to step again. Each test sets OnEvent on a recording listener, steps the world and
 * compares the recorded "kind self other" lines in exact order. A trigger pair is reported twice,
 * once from each side, so a change made in the first call can cancel the mirrored one.
 */
using System.Numerics;
using Quillo.Engine.Physics;
using static Quillo.Engine.Tests.Physics.PhysicsTestKit;

namespace Quillo.Engine.Tests.Physics;

public sealed class CallbackSafetyTests
{
    [Fact]
    public void RemovingABodyInAContactCallbackDropsItsPendingEventsAndForgetsItsPairs()
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        PhysicsBody platform = Box(world, BodyType.Static, Vector2.Zero, new Vector2(2, 0.2f), name: "platform");
        // The gap to the platform is 0.45 - 0.25 - 0.1 = 0.1, which a fall at 10 per second closes
        // in about 0.01 s.
        PhysicsBody player = Box(world, BodyType.Dynamic, new Vector2(0, 0.45f), new Vector2(0.5f, 0.5f), name: "player");
        player.Velocity = new Vector2(0, -10);
        // The zone overlaps the platform (not the player) from the first step, the step of the landing; the contact is raised first.
        PhysicsBody zone = Box(world, BodyType.Static, new Vector2(0.9f, -0.2f), new Vector2(0.3f, 0.3f), trigger: true, name: "zone");
        listener.OnEvent = (kind, self, other) =>
        {
            if (kind == "contact")
            {
                // Here other is the platform, whose enter with the zone is still waiting to be
                // raised.
                world.Remove(other.Body!);
            }
        };

        world.Step(Dt);
        // Moving the zone away would raise an exit if the world still remembered its overlap with
        // the removed platform.
        zone.Position = new Vector2(5, 0);
        Run(world, 3);

        Assert.Equal(["contact player platform"], listener.Events);
        Assert.Null(platform.World);
        Assert.Equal(2, world.BodyCount);
    }

    [Fact]
    public void RemovingABodyInItsFirstEnterSkipsTheMirroredCallAndLaterEvents()
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        PhysicsBody line = Box(world, BodyType.Static, new Vector2(0, -5), new Vector2(20, 1), trigger: true, name: "line");
        Box(world, BodyType.Static, Vector2.Zero, new Vector2(1, 0.2f), name: "first");
        Box(world, BodyType.Static, new Vector2(2, 0), new Vector2(1, 0.2f), name: "second");
        listener.OnEvent = (kind, self, _) =>
        {
            // Spares the line, so each pair gets its first call with the line as self, and the
            // platform is removed only in the mirrored call. That is why both calls are recorded
            // for each.
            if (kind == "enter" && self.Body != line)
            {
                world.Remove(self.Body!);
            }
        };

        // The line started well below and is 20 wide, so this move makes it overlap both platforms
        // at once.
        line.Position = Vector2.Zero;
        Run(world, 2);

        Assert.Equal(["enter line first", "enter first line", "enter line second", "enter second line"], listener.Events);
        listener.Events.Clear();
        listener.OnEvent = (kind, self, _) =>
        {
            if (kind == "enter")
            {
                // Now the line itself is removed, since it is self in the first call. Its mirrored
                // call and its pair with the other platform must both be dropped.
                world.Remove(self.Body!);
            }
        };
        Box(world, BodyType.Static, Vector2.Zero, new Vector2(1, 0.2f), name: "third");
        Box(world, BodyType.Static, new Vector2(2, 0), new Vector2(1, 0.2f), name: "fourth");

        world.Step(Dt);

        // The line removed itself on its first call: nothing else reaches the listener.
        Assert.Equal(["enter line third"], listener.Events);
        // The first two platforms and the line are gone, which leaves the third and fourth.
        Assert.Equal(2, world.BodyCount);
    }

    // A callback hides b before its enter is raised; b is shown again either a step later or by a later callback of the same step.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyDisabledInACallbackMissesItsPendingEnterAndIsEnteredOnceShownAgain(bool reEnabledInTheSameStep)
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        Box(world, BodyType.Static, Vector2.Zero, new Vector2(4, 4), trigger: true, name: "zone");
        Box(world, BodyType.Static, Vector2.Zero, new Vector2(1, 1), name: "a");
        PhysicsBody b = Box(world, BodyType.Static, Vector2.Zero, new Vector2(1, 1), name: "b");
        Box(world, BodyType.Static, Vector2.Zero, new Vector2(1, 1), name: "c");
        listener.OnEvent = (kind, self, other) =>
        {
            // The pair with a is raised before the one with b, so b is hidden while its own enter
            // is still pending.
            if ((string?)self.UserData == "zone" && (string?)other.UserData == "a")
            {
                b.Enabled = false;
            }

            // By the time c is called, b's turn has passed, so showing b again must not bring its
            // enter back within this step.
            if (reEnabledInTheSameStep && (string?)self.UserData == "c")
            {
                b.Enabled = true;
            }
        };

        world.Step(Dt);
        listener.OnEvent = null;
        Assert.Equal(["enter zone a", "enter a zone", "enter zone c", "enter c zone"], listener.Events);
        listener.Events.Clear();
        // If b was shown again in the same step, its enter comes during these steps. Otherwise it
        // is still hidden and enters only after the next line, so both cases end with the same two
        // events.
        Run(world, 2);
        b.Enabled = true;
        Run(world, 2);

        Assert.Equal(["enter zone b", "enter b zone"], listener.Events);
    }

    [Fact]
    public void BodyAddedInACallbackTakesPartFromTheNextStep()
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        Box(world, BodyType.Static, Vector2.Zero, new Vector2(2, 0.2f), name: "platform");
        PhysicsBody player = Box(world, BodyType.Dynamic, new Vector2(0, 0.4f), new Vector2(0.5f, 0.5f), name: "player");
        Box(world, BodyType.Static, new Vector2(0, 3), new Vector2(4, 0.5f), trigger: true, name: "zone");
        listener.OnEvent = (kind, self, _) =>
        {
            // Without this check the zone's events would launch further rocks.
            if (kind != "contact")
            {
                return;
            }

            self.Body!.Velocity = new Vector2(0, 10);
            // The rock starts at the player's place but climbs twice as fast, so it enters and
            // leaves the zone before the player arrives. That fixes the order of the events
            // expected below.
            var rock = new PhysicsBody { Type = BodyType.Kinematic, Position = self.Body.Position, Velocity = new Vector2(0, 20) };
            rock.AddShape(new CircleShape(0.1f) { UserData = "rock" });
            world.Add(rock);
        };

        Run(world, 20);

        Assert.Equal(
            ["contact player platform", "enter zone rock", "enter rock zone", "exit zone rock", "exit rock zone", "enter player zone", "enter zone player"],
            listener.Events);
    }

    [Fact]
    public void SteppingFromInsideACallbackIsRefused()
    {
        var world = new PhysicsWorld();
        var listener = new RecordingListener();
        world.Listener = listener;
        Box(world, BodyType.Static, Vector2.Zero, new Vector2(1, 1), trigger: true, name: "zone");
        Box(world, BodyType.Static, Vector2.Zero, new Vector2(1, 1), name: "item");
        listener.OnEvent = (_, _, _) => world.Step(Dt);

        // The exception thrown by the inner Step passes through the callback and comes out of the
        // outer one.
        Assert.Throws<InvalidOperationException>(() => world.Step(Dt));
    }
}
