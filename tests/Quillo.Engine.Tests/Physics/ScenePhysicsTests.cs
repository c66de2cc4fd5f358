/*
 * Checks physics through scene objects and their components, run by a headless host instead of by
 * stepping a PhysicsWorld directly. Each test builds a scene in a callback that fills captured
 * locals, steps the host, then compares positions with what a Recorder component collected. The
 * callback has run by the time Host returns, so tests can use those locals before the first step.
 * Several tests then change the running scene by adding, moving, hiding or removing objects, and
 * check that bodies and shapes follow.
 */
using System.Numerics;
using Quillo.Engine.Hosting;
using Quillo.Engine.Physics;

namespace Quillo.Engine.Tests.Physics;

public partial class ScenePhysicsTests
{
    private sealed partial class Recorder : Component
    {
        public List<Contact> Contacts { get; } = [];

        public List<string> Triggers { get; } = [];

        protected internal override void OnContactBegin(Contact contact) => Contacts.Add(contact);

        protected internal override void OnTriggerEnter(Shape other) => Triggers.Add(other.Owner.Name);
    }

    /// <summary>An item taken on its first touch.</summary>
    private sealed partial class Pickup : Component
    {
        public int Taken { get; private set; }

        /// <summary>
        /// Removes its own object from inside the callback, while physics is still stepping; Taken
        /// would pass 1 if the removed shape went on reporting.
        /// </summary>
        protected internal override void OnTriggerEnter(Shape other)
        {
            Taken++;
            Owner.Remove();
        }
    }

    /// <summary>
    /// One host step is a 0.02 s frame unless a test changes FrameTime, so Step(50) covers one
    /// second.
    /// </summary>
    private static HeadlessHost Host(Action<Scene> build)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        host.Register("s", build).LoadScene("s");
        return host;
    }

    private static SceneObject Platform(Scene scene, Vector2 at)
    {
        SceneObject p = scene.Add(new SceneObject("platform"));
        p.LocalPosition = at;
        p.AddComponent(new Box { Size = new Vector2(1.2f, 0.2f) });
        return p;
    }

    /// <summary>
    /// Rotation is frozen so that the box stays upright and its resting height depends only on half
    /// heights. The Recorder sits on the same object as the body and the shape, and hears the
    /// player's side of each event.
    /// </summary>
    private static (SceneObject Obj, Body Body, Recorder Rec) Player(Scene scene, Vector2 at, BodyType type = BodyType.Dynamic)
    {
        SceneObject o = scene.Add(new SceneObject("player"));
        o.LocalPosition = at;
        Body body = o.AddComponent(new Body { Type = type, FreezeRotation = true });
        o.AddComponent(new Box { Size = new Vector2(0.5f, 0.5f) });
        return (o, body, o.AddComponent<Recorder>());
    }

    [Fact]
    public void Falling_body_lands_on_a_platform_with_one_contact_carrying_the_relative_velocity()
    {
        Recorder rec = null!;
        SceneObject player = null!;
        HeadlessHost host = Host(scene =>
        {
            Platform(scene, new Vector2(0, 0));
            (player, _, rec) = Player(scene, new Vector2(0, 2));
        });
        host.Step(150);

        Contact c = Assert.Single(rec.Contacts);
        Assert.Equal("platform", c.OtherObject.Name);
        // The player falls, so its own Y velocity is negative; a positive value means the velocity
        // is the other shape's minus the player's.
        Assert.True(c.RelativeVelocity.Y > 0, $"relative y {c.RelativeVelocity.Y}");
        // Rest height is the platform's half height plus the player's: 0.1 + 0.25 = 0.35, compared
        // to two decimals.
        Assert.Equal(0.35f, player.Position.Y, 2);
    }

    [Fact]
    public void Rising_body_passes_through_a_platform_without_contact()
    {
        Recorder rec = null!;
        Body body = null!;
        SceneObject player = null!;
        HeadlessHost host = Host(scene =>
        {
            Platform(scene, new Vector2(0, 1));
            (player, body, rec) = Player(scene, new Vector2(0, 0));
        });
        host.Step();
        body.Velocity = new Vector2(0, 8);
        // These 15 steps last 0.3 s, enough at a starting speed of 8 to clear the platform, whose
        // top is at 1.1. A centre above 1.5 puts the player's lower edge above 1.25, so it has
        // gone right through.
        host.Step(15);

        Assert.Empty(rec.Contacts);
        Assert.True(player.Position.Y > 1.5f);
    }

    [Fact]
    public void Kinematic_body_enters_a_static_trigger_once()
    {
        Recorder rec = null!;
        Body body = null!;
        HeadlessHost host = Host(scene =>
        {
            SceneObject zone = scene.Add(new SceneObject("zone"));
            zone.LocalPosition = new Vector2(2, 0);
            zone.AddComponent(new Box { Size = new Vector2(0.5f, 4), IsTrigger = true });
            // A solid platform lies across the path, from x 0.4 to 1.6 and up to y 0, so the empty
            // contact list shows that a kinematic body passes static solids unreported.
            Platform(scene, new Vector2(1, -0.1f));
            (_, body, rec) = Player(scene, new Vector2(0, 0), BodyType.Kinematic);
        });
        host.Step();
        body.Velocity = new Vector2(3, 0);
        // The player covers 3 * 1.2 = 3.6 units and overlaps the zone while its x is between 1.5
        // and 2.5, which takes many steps but must give one enter.
        host.Step(60);

        Assert.Equal(["zone"], rec.Triggers);
        Assert.Empty(rec.Contacts);
    }

    [Fact]
    public void Static_box_moved_into_a_trigger_is_reported_on_both_sides()
    {
        Recorder lineRec = null!, platformRec = null!;
        SceneObject line = null!;
        HeadlessHost host = Host(scene =>
        {
            line = scene.Add(new SceneObject("deadline"));
            line.LocalPosition = new Vector2(0, -3);
            line.AddComponent(new Box { Size = new Vector2(10, 0.5f), IsTrigger = true });
            lineRec = line.AddComponent<Recorder>();
            platformRec = Platform(scene, new Vector2(0, 0)).AddComponent<Recorder>();
        });
        host.Step(5);
        // The line rises 6 units, from -3 to 3. It meets the platform at about y -0.35 and leaves
        // it at about 0.35, so the pass is complete and still gives each side a single enter.
        for (int i = 0; i < 60; i++)
        {
            line.Position += new Vector2(0, 0.1f);
            host.Step();
        }

        Assert.Equal(["platform"], lineRec.Triggers);
        Assert.Equal(["deadline"], platformRec.Triggers);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void Gravity_scale_changes_the_fall(float scale)
    {
        Body plain = null!, scaled = null!;
        SceneObject a = null!, b = null!;
        HeadlessHost host = Host(scene =>
        {
            (a, plain, _) = Player(scene, new Vector2(0, 0));
            (b, scaled, _) = Player(scene, new Vector2(5, 0));
        });
        // Set before any stepping, so the whole fall runs at the new scale. Both bodies start at
        // rest at y 0, which makes speed and distance fallen grow in proportion to the scale; the
        // 5 units between them keep them from touching.
        scaled.GravityScale = scale;
        host.Step(50);

        Assert.Equal(scale, scaled.Velocity.Y / plain.Velocity.Y, 2);
        Assert.Equal(scale, b.Position.Y / a.Position.Y, 1);
    }
    [Fact]
    public void Removed_zone_touches_nothing_for_the_rest_of_the_frame()
    {
        Pickup item = null!;
        Recorder first = null!, second = null!;
        Body a = null!, b = null!;
        HeadlessHost host = Host(scene =>
        {
            SceneObject zone = scene.Add(new SceneObject("item"));
            zone.AddComponent(new Box { Size = new Vector2(1, 0.2f), IsTrigger = true });
            item = zone.AddComponent<Pickup>();
            (_, a, first) = Player(scene, new Vector2(0, 0.5f), BodyType.Kinematic);
            (_, b, second) = Player(scene, new Vector2(0, 0.9f), BodyType.Kinematic);
        });
        // Each body moves 0.1 per 0.02 s step and touches the item once its centre is below 0.35.
        // The first gets there in step 2 (0.5 to 0.3) and the second in step 6 (0.9 to 0.3), both
        // within the 0.15 s frame.
        a.Velocity = b.Velocity = new Vector2(0, -5);
        // One slow frame: both bodies reach the item in different physics steps of it.
        host.FrameTime = 0.15f;
        host.Step();

        Assert.Equal(1, item.Taken);
        // The first player still hears of the touch that made the item remove itself, while the
        // second finds nothing there later in the same frame.
        Assert.Equal(["item"], first.Triggers);
        Assert.Empty(second.Triggers);
    }

    [Fact]
    public void Body_added_to_a_child_takes_over_the_shape_its_parents_body_carried()
    {
        Recorder rec = null!;
        SceneObject child = null!;
        HeadlessHost host = Host(scene =>
        {
            Platform(scene, new Vector2(0, 0));
            SceneObject holder = scene.Add(new SceneObject("holder"));
            holder.LocalPosition = new Vector2(0, 2);
            // This kinematic body carries the rock's box at first and holds it at height 2, so the
            // rock can fall only once it has a body of its own.
            holder.AddComponent(new Body { Type = BodyType.Kinematic });
            child = holder.AddChild(new SceneObject("rock"));
            child.AddComponent(new Box { Size = new Vector2(0.5f, 0.5f) });
            rec = child.AddComponent<Recorder>();
        });
        host.Step();
        child.AddComponent(new Body { FreezeRotation = true });
        host.Step(100);

        Contact c = Assert.Single(rec.Contacts);
        Assert.Equal("platform", c.OtherObject.Name);
        Assert.Equal(0.35f, child.Position.Y, 2);
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Body_and_shape_added_to_a_live_object_in_either_order_land(bool bodyFirst)
    {
        SceneObject rock = null!;
        HeadlessHost host = Host(scene =>
        {
            Platform(scene, new Vector2(0, 0));
            rock = scene.Add(new SceneObject("rock"));
            rock.LocalPosition = new Vector2(0, 2);
        });
        // The recorder joins before there is any body or shape, so it must hear contacts of
        // components that arrive after it.
        Recorder rec = rock.AddComponent<Recorder>();
        host.Step(5);
        if (bodyFirst)
        {
            rock.AddComponent(new Body { FreezeRotation = true });
        }
        // With bodyFirst false the box is alone for a moment and stands as a static shape, until
        // the body added next takes it over.
        rock.AddComponent(new Box { Size = new Vector2(0.5f, 0.5f) });
        if (!bodyFirst)
        {
            rock.AddComponent(new Body { FreezeRotation = true });
        }
        host.Step(100);

        Assert.Single(rec.Contacts);
        Assert.Equal(0.35f, rock.Position.Y, 2);
    }

    [Fact]
    public void Hidden_bodies_stand_still_and_hidden_platforms_carry_nothing()
    {
        SceneObject player = null!, platform = null!, holder = null!;
        Recorder rec = null!;
        HeadlessHost host = Host(scene =>
        {
            platform = Platform(scene, new Vector2(0, 0));
            holder = scene.Add(new SceneObject("holder"));
            (player, _, rec) = Player(scene, new Vector2(0, 2));
            player.SetParent(holder);
        });
        // The player is hidden through its parent, so this also checks that inactivity reaches
        // bodies further down the tree.
        holder.SetActive(false);
        host.Step(50);
        Assert.Equal(2f, player.Position.Y, 3);

        // Shown again it falls, through the hidden platform.
        platform.SetActive(false);
        holder.SetActive(true);
        host.Step(50);
        Assert.Empty(rec.Contacts);
        // The platform's underside is at -0.1, so a centre below -1 means the player has dropped
        // clean past it.
        Assert.True(player.Position.Y < -1f, $"y {player.Position.Y}");
    }
    [Fact]
    public void Shape_detached_from_a_bodys_object_stands_on_its_own()
    {
        SceneObject carrier = null!, coil = null!;
        HeadlessHost host = Host(scene =>
        {
            carrier = scene.Add(new SceneObject("carrier"));
            carrier.AddComponent(new Body { Type = BodyType.Kinematic });
            coil = carrier.AddChild(new SceneObject("coil"));
            coil.AddComponent(new Box { Size = new Vector2(1.2f, 0.2f) });
        });
        host.Step();
        coil.SetParent(null);
        coil.Position = new Vector2(3, 0);
        // Hiding the old carrier proves the split: were the coil's shape still part of that body,
        // the player would find nothing to land on.
        carrier.SetActive(false);
        (SceneObject player, _, Recorder rec) = Player(host.Scene, new Vector2(3, 2));
        host.Step(100);

        Contact c = Assert.Single(rec.Contacts);
        Assert.Equal("coil", c.OtherObject.Name);
        Assert.Equal(0.35f, player.Position.Y, 2);
    }
}
