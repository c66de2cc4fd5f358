/*
 * Covers the conflict between a position set by code and the one the physics body would write back
 * in the same step. Host builds a scene without gravity and with 0.02 s frames, so positions
 * follow from velocity times time. Mover and Zone set up a body that drifts into a trigger, and
 * OnEnter then runs the test's action while the step is under way. One test uses no trigger and
 * checks a body carried by its parent instead.
 */
using System.Numerics;
using Quillo.Engine.Hosting;
using Quillo.Engine.Physics;

namespace Quillo.Engine.Tests.Core;

/// <summary>Objects placed by code while a physics step runs keep that placement instead of the body's.</summary>
public partial class PlacementDuringStepTests
{
    /// <summary>On entering a zone: moves its object, or copies a template at a point.</summary>
    private sealed partial class OnEnter : Component
    {
        public Action<SceneObject>? Do { get; set; }

        protected internal override void OnTriggerEnter(Shape other) => Do?.Invoke(Owner);
    }

    /// <summary>
    /// Loads the scene but takes no step, so each test controls its own frame count.
    /// </summary>
    private static HeadlessHost Host(Action<Scene> build)
    {
        var host = new HeadlessHost(new EngineOptions { Gravity = Vector2.Zero }, frameTime: 0.02f);
        host.Register("s", build).LoadScene("s");
        return host;
    }

    private static SceneObject Mover(Scene scene, Vector2 at, Vector2 velocity, BodyType type = BodyType.Dynamic)
    {
        SceneObject o = scene.Add(new SceneObject("mover"));
        o.LocalPosition = at;
        o.AddComponent(new Body { Type = type, Velocity = velocity, FreezeRotation = true });
        o.AddComponent(new Box { Size = new Vector2(0.4f, 0.4f) });
        return o;
    }

    /// <summary>
    /// The zone is 4 high, so a mover travelling along the x axis cannot miss it.
    /// </summary>
    private static void Zone(Scene scene, Vector2 at)
    {
        SceneObject zone = scene.Add(new SceneObject("zone"));
        zone.LocalPosition = at;
        zone.AddComponent(new Box { Size = new Vector2(0.4f, 4f), IsTrigger = true });
    }

    [Fact]
    public void An_object_moved_by_its_own_trigger_event_stays_where_it_was_put_and_moves_on_from_there()
    {
        SceneObject mover = null!;
        HeadlessHost host = Host(scene =>
        {
            Zone(scene, new Vector2(2f, 0));
            mover = Mover(scene, Vector2.Zero, new Vector2(5f, 0));
            // The new place is clear of the zone, which reaches up to 2 while the mover's lower
            // edge is now at 2.8, so the event is not set off again.
            mover.AddComponent(new OnEnter { Do = o => o.Position = new Vector2(-1.5f, 3f) });
        });

        // The boxes touch when the mover reaches x = 1.6, after about 0.32 s or 16 frames, well
        // within the 60 allowed.
        Assert.True(host.RunUntil(() => mover.Position.X < 0, maxFrames: 60));
        Assert.Equal(new Vector2(-1.5f, 3f), mover.Position);
        host.Step();
        // The velocity survives the move: one frame at 5 units a second adds 0.1, giving -1.4.
        Assert.Equal(-1.5f + 5f * 0.02f, mover.Position.X, 4);
        Assert.Equal(3f, mover.Position.Y, 4);
    }

    [Fact]
    public void A_still_kinematic_body_on_a_child_follows_its_moving_parent()
    {
        SceneObject parent = null!, child = null!;
        HeadlessHost host = Host(scene =>
        {
            parent = Mover(scene, Vector2.Zero, new Vector2(0, 10f), BodyType.Kinematic);
            child = new SceneObject("child");
            // This body has no velocity of its own, so only the parent can move it. If it held on
            // to its own position, the offset of 0.25 would grow as the parent climbs.
            child.AddComponent(new Body { Type = BodyType.Kinematic });
            parent.AddChild(child, new Vector2(0, 0.25f));
        });

        host.Step(50);

        // 50 frames of 0.02 s are one second at 10 units a second.
        Assert.Equal(10f, parent.Position.Y, 3);
        Assert.Equal(0.25f, child.Position.Y - parent.Position.Y, 4);
    }

    [Fact]
    public void A_body_copied_in_during_a_step_starts_where_it_was_placed()
    {
        var template = new SceneObject("copy");
        template.AddComponent(new Body { Type = BodyType.Kinematic });
        SceneObject mover = null!;
        SceneObject? copy = null;
        HeadlessHost host = Host(scene =>
        {
            Zone(scene, new Vector2(1f, 0));
            mover = Mover(scene, Vector2.Zero, new Vector2(5f, 0));
            // The null check keeps the first copy if the event comes again, so the test follows a
            // single object.
            mover.AddComponent(new OnEnter { Do = o => copy ??= o.Scene!.Instantiate(template, new Vector2(4f, 6f)) });
        });

        Assert.True(host.RunUntil(() => copy != null, maxFrames: 60));
        // One more full step gives the new body the chance to write its own position over the
        // requested one, which it must not do.
        host.Step();

        Assert.Equal(new Vector2(4f, 6f), copy!.Position);
    }
}
