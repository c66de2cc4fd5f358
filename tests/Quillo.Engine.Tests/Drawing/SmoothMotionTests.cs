/*
 * Renders scenes from a headless host into a recording canvas and reads back where the sprite was
 * pushed, to check that drawn positions glide between physics poses and do not smear across a
 * jump. Host builds a scene with one camera at a chosen frame rate, Mover adds a body with a dot
 * sprite, and Drawn renders the present state and parses the recorded call. Drawing does not
 * advance time, so a test steps the host first and draws afterwards. Drawn accepts exactly one
 * sprite, so a test that watches a rider leaves the other objects without one.
 */
using System.Globalization;
using System.Numerics;
using Quillo.Engine.Drawing;
using Quillo.Engine.Hosting;
using Quillo.Engine.Physics;

namespace Quillo.Engine.Tests.Drawing;

/// <summary>Bodies are drawn between their last two physics poses, at any display rate, and never swept across a jump.</summary>
public sealed partial class SmoothMotionTests
{
    /// <summary>On entering a zone its object is put at a fixed place (a wrap).</summary>
    private sealed partial class PutOnEnter(Vector2 to) : Component
    {
        private readonly Vector2 _to = to;

        protected internal override void OnTriggerEnter(Shape other) => Owner.Position = _to;
    }

    /// <summary>Puts its object at a place by code, in the first frame tick after a given frame.</summary>
    private sealed partial class PutAtFrame(long frame, Vector2 to) : Component
    {
        private readonly long _frame = frame;
        private readonly Vector2 _to = to;

        protected internal override void FrameTick()
        {
            // Equality rather than "from this frame on", so the object is placed once and its
            // velocity then carries it away from there.
            if (Engine.Time.FrameCount == _frame)
            {
                Owner.Position = _to;
            }
        }
    }

    private static readonly Sprite Dot = new("dot", Vector2.One, static (c, _, _) => c.FillRect(Vector2.Zero, Vector2.One, Color.White));

    /// <summary>
    /// No gravity and no rotation, so the velocity stays as given and the expected travel per frame
    /// is simply speed divided by frame rate.
    /// </summary>
    private static SceneObject Mover(Scene scene, Vector2 at, Vector2 velocity)
    {
        SceneObject o = scene.Add(new SceneObject("mover") { LocalPosition = at });
        o.AddComponent(new Body { Velocity = velocity, GravityScale = 0f, FreezeRotation = true });
        o.AddComponent(new Box { Size = new Vector2(0.4f, 0.4f) });
        o.AddComponent(new SpriteRenderer { Sprite = Dot });
        return o;
    }

    /// <summary>
    /// One Step of this host is one displayed frame of 1/hz seconds. The camera is added before
    /// build runs, so build may already use scene.MainCamera.
    /// </summary>
    private static HeadlessHost Host(float hz, Action<Scene> build)
    {
        var host = new HeadlessHost(frameTime: 1f / hz);
        host.Register("s", scene =>
        {
            scene.Add(new SceneObject("cam")).AddComponent<Camera>();
            build(scene);
        }).LoadScene("s");
        return host;
    }

    /// <summary>Where the renderer drew the one sprite of the scene this frame.</summary>
    private static Vector2 Drawn(HeadlessHost host)
    {
        var canvas = new RecordingCanvas();
        new SceneRenderer().Render(host.Scene, canvas);
        // Single also guards the tests: a second sprite in the scene fails here instead of giving
        // the wrong position. The second word of the call holds the place, so "push 1.5,-2 ..."
        // becomes (1.5, -2).
        string push = Assert.Single(canvas.Calls, c => c.StartsWith("push ", StringComparison.Ordinal));
        string[] xy = push.Split(' ')[1].Split(',');
        return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(144f)]
    [InlineData(75f)]
    [InlineData(30f)]
    public void A_body_falling_at_constant_speed_is_drawn_at_evenly_spaced_heights(float hz)
    {
        const float speed = 3f;
        HeadlessHost host = Host(hz, scene => Mover(scene, Vector2.Zero, new Vector2(0, -speed)));
        // Lets the body build up physics poses to be drawn between before any spacing is measured.
        host.Step(10);
        var steps = new List<float>();
        float last = Drawn(host).Y;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            float y = Drawn(host).Y;
            // The body falls, so the earlier height minus the new one is a positive distance.
            steps.Add(last - y);
            last = y;
        }

        // At 60 Hz this is 3 / 60 = 0.05 per frame, so each step must lie between 0.0485 and
        // 0.0515. A frame that repeated a pose would give 0 and fail.
        float expected = speed / hz;
        Assert.All(steps, s => Assert.InRange(s, expected * 0.97f, expected * 1.03f));
    }

    public static TheoryData<string, float> Placements => new()
    {
        { "wrap in a trigger event", 60f },
        { "wrap in a trigger event", 144f },
        { "placed by code", 60f },
        { "placed by code", 144f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_body_put_somewhere_is_drawn_there_in_the_first_frame_after(string how, float hz)
    {
        var to = new Vector2(-3f, 0f);
        SceneObject mover = null!;
        HeadlessHost host = Host(hz, scene =>
        {
            // The mover's right edge starts at 0.2 and the zone's left edge is at 1.8, so at 4
            // units per second the wrap comes after about 0.4 s: some 24 frames at 60 Hz or 58 at
            // 144 Hz, well under the limit of 300.
            mover = Mover(scene, Vector2.Zero, new Vector2(4f, 0));
            if (how == "placed by code")
            {
                mover.AddComponent(new PutAtFrame(30, to));
            }
            else
            {
                scene.Add(new SceneObject("zone") { LocalPosition = new Vector2(2f, 0) }).AddComponent(new Box { Size = new Vector2(0.4f, 4f), IsTrigger = true });
                mover.AddComponent(new PutOnEnter(to));
            }
        });

        // The mover starts at 0 and travels right, so a negative x can only mean that it was put
        // at -3.
        Assert.True(host.RunUntil(() => mover.Position.X < 0, maxFrames: 300));
        // Drawn at its new side, within one frame's travel of the new place, and from there on moves evenly.
        Vector2 first = Drawn(host);
        // A pose blended between the old place on the right and the new one would be drawn to the
        // right of the body's present position and break the upper bound.
        Assert.InRange(first.X, to.X - 0.01f, mover.Position.X + 0.01f);
        host.Step();
        Assert.InRange(Drawn(host).X - first.X, 0f, 4f / hz * 1.05f + 0.081f);
    }

    [Fact]
    public void A_new_body_is_drawn_where_it_is_put_before_its_first_step()
    {
        HeadlessHost host = Host(60f, scene => Mover(scene, new Vector2(1.5f, -2f), new Vector2(0, 5f)));
        // Drawn without a single Step, so there is no earlier pose to blend with. The upward
        // velocity would show if the body were drawn ahead of its place.
        Assert.Equal(new Vector2(1.5f, -2f), Drawn(host));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sprite_riding_on_a_body_is_drawn_with_it_and_a_camera_draws_through_its_offset(bool riderHasItsOwnStillBody)
    {
        SceneObject rider = null!;
        SceneObject mover = null!;
        HeadlessHost host = Host(144f, scene =>
        {
            mover = Mover(scene, Vector2.Zero, new Vector2(0, 2f));
            // Only the rider may be drawn, since Drawn fails on two sprites.
            mover.GetComponent<SpriteRenderer>()!.Sprite = null;
            rider = new SceneObject("rider");
            rider.AddComponent(new SpriteRenderer { Sprite = Dot });
            if (riderHasItsOwnStillBody)
            {
                // Worn gear: a kinematic body at rest that its wearer carries.
                rider.AddComponent(new Body { Type = BodyType.Kinematic, FreezeRotation = true });
            }
            mover.AddChild(rider, new Vector2(0.5f, 0.25f));
        });
        host.Step(7);

        Vector2 moverDrawn = DrawPose.Of(mover, host.Engine.Time.StepFraction);
        // Makes sure this frame falls between two physics poses. If both were equal, the rider
        // checks below would pass even with a rider drawn at its raw position.
        Assert.NotEqual(mover.Position.Y, moverDrawn.Y);
        Vector2 riderDrawn = Drawn(host);
        Assert.Equal(moverDrawn.X + 0.5f, riderDrawn.X, 4);
        Assert.Equal(moverDrawn.Y + 0.25f, riderDrawn.Y, 4);

        Camera camera = host.Scene.MainCamera!;
        camera.DrawOffset = new Vector2(0, 1.5f);
        var canvas = new RecordingCanvas();
        new SceneRenderer().Render(host.Scene, canvas);
        // The camera stands at the origin, so the centre of the view is its offset alone.
        Assert.Contains("world 0,1.5 half 5", canvas.Calls);
        Assert.Equal(new Vector2(0, 1.5f), camera.DrawCenter);
    }

    [Fact]
    public void A_sprite_riding_on_the_camera_keeps_its_screen_place_while_the_drawn_view_is_offset()
    {
        SceneObject rider = null!;
        HeadlessHost host = Host(60f, scene =>
        {
            rider = new SceneObject("on the view");
            rider.AddComponent(new SpriteRenderer { Sprite = Dot });
            scene.MainCamera!.Owner.AddChild(rider, new Vector2(-2f, 4f));
        });
        host.Step(1);
        host.Scene.MainCamera!.DrawOffset = new Vector2(0, 0.3f);

        // The rider sits 4 above the camera and the view is drawn 0.3 higher, so it must be drawn
        // at 4.3 to stay 4 above the centre of the view.
        Assert.Equal(new Vector2(-2f, 4.3f), Drawn(host));
    }
}
