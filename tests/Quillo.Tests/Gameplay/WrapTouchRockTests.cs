/*
 * Checks the side zones that wrap the player across the field, and the rocks thrown by touching
 * the screen. The Mirror tests call Wrap directly for exact positions, then let a tilted player
 * drift into a real trigger box. The touch tests go from the held-touch rule in SenceTochClick,
 * through TarkoShootRock in the scene, down to the LaunchVector arithmetic.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Physics;
using Quillo.Gameplay;
using Quillo.Level;

namespace Quillo.Tests.Gameplay;

public sealed class WrapTouchRockTests
{
    /// <summary>
    /// The zone's x is brought one unit toward the middle and its sign turned: 2.5 gives -(2.5 - 1)
    /// = -1.5, and -2.5 gives 1.5. A zone at 0 counts as a right-hand one and gives -1.
    /// </summary>
    [Theory]
    [InlineData(2.5f, -1.5f)]
    [InlineData(-2.5f, 1.5f)]
    [InlineData(0f, -1f)]
    [InlineData(3.1f, -2.1f)]
    public void A_side_zone_puts_the_player_one_unit_short_of_the_other_side_at_the_zone_height(float zoneX, float expectedX)
    {
        using var rig = new PlayerRig();
        // Starts at a height other than the zone's, so the expected 7 can come from nowhere but
        // the zone.
        rig.Tarko.Owner.Position = new Vector2(zoneX * 0.9f, 1.2f);
        rig.Body.Velocity = new Vector2(4f, -3f);
        SceneObject zone = rig.Place<Mirror>(new Vector2(zoneX, 7f), "Mirror");

        zone.GetComponent<Mirror>()!.Wrap(rig.Tarko.Owner);

        Assert.Equal(new Vector2(expectedX, 7f), rig.Tarko.Owner.Position);
        Assert.Equal(new Vector2(4f, -3f), rig.Body.Velocity);
    }

    [Fact]
    public void Platforms_items_and_rocks_pass_a_side_zone_untouched()
    {
        using var rig = new PlayerRig();
        Mirror mirror = rig.Place<Mirror>(new Vector2(2.5f, 7f), "Mirror").GetComponent<Mirror>()!;
        SceneObject[] others =
        [
            rig.Place<Platform_Simple>(new Vector2(2.4f, 3f)),
            rig.Place<Coil>(new Vector2(2.4f, 3.3f)),
            rig.Place<Rock>(new Vector2(2.4f, 1f)),
        ];

        foreach (SceneObject o in others)
        {
            // Vector2 is a value type, so this copy does not follow the object if it moves.
            Vector2 before = o.Position;
            mirror.Wrap(o);
            Assert.Equal(before, o.Position);
        }
    }

    [Fact]
    public void The_player_entering_a_side_zone_in_the_physics_world_comes_back_on_the_other_side()
    {
        using var rig = new PlayerRig(extra: scene =>
        {
            var zone = new SceneObject("Mirror_Right") { LocalPosition = new Vector2(2.5f, 0.5f) };
            zone.AddComponent(new Box { Size = new Vector2(0.4f, 12f), IsTrigger = true });
            zone.AddComponent<Mirror>();
            scene.Add(zone);
        });
        rig.Host.Tilt(0.5f);

        // Stops at the first frame on the far side, so the checks below see the landing point
        // before the player drifts on.
        Assert.True(rig.Host.RunUntil(() => rig.Tarko.Owner.Position.X < 0, maxFrames: 120));

        Assert.Equal(-1.5f, rig.Tarko.Owner.Position.X, 3);
        // The height is that of the zone's centre, 0.5, as in the direct test.
        Assert.Equal(0.5f, rig.Tarko.Owner.Position.Y, 3);
        // The steering speed, 0.5 × 15, is unchanged by the wrap.
        Assert.Equal(7.5f, rig.Body.Velocity.X);
    }

    private static int Rocks(PlayerRig rig) => rig.Scene.Objects.Count(o => o.GetComponent<Rock>() != null);

    [Fact]
    public void A_touch_throws_one_rock_however_long_it_is_held_and_a_frame_without_touch_rearms()
    {
        using var rig = new PlayerRig(extra: scene => scene.Add(new SceneObject("SenceTochClick")).AddComponent<SenceTochClick>());
        var point = new Vector2(240, 700);

        rig.Host.Touch(point);
        rig.Run(2f);
        Assert.Equal(1, Rocks(rig));

        // Moving the finger and adding a second one still counts as the same hold: no new rock,
        // though the stored position follows to 240 + 30 = 270.
        rig.Host.Touch(point + new Vector2(30, 0), count: 2);
        rig.Run(0.5f);
        Assert.Equal(1, Rocks(rig));
        Assert.Equal(new Vector3(270, 700, 0), rig.Scene.FindComponent<SenceTochClick>()!.lastTouchPosition);

        rig.Host.Release();
        // One step with no touch is what clears OnToch. Without it the next touch would pass for
        // more of the same hold.
        rig.Host.Step();
        Assert.False(rig.Scene.FindComponent<SenceTochClick>()!.OnToch);
        rig.Host.Touch(point);
        rig.Host.Step();
        Assert.Equal(2, Rocks(rig));
        Assert.Equal(2, rig.LogCount("TarkoShootRock"));
    }

    /// <summary>
    /// Thirty points: five across by six down, with 399, 400 and 401 close around the middle of the
    /// 0 to 800 range.
    /// </summary>
    public static TheoryData<float, float> TouchPoints()
    {
        var data = new TheoryData<float, float>();
        foreach (float x in new[] { 0f, 120f, 240f, 360f, 480f })
        {
            foreach (float y in new[] { 0f, 200f, 399f, 400f, 401f, 800f })
            {
                data.Add(x, y);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TouchPoints))]
    public void A_rock_flies_from_the_player_toward_the_touch_at_move_speed_and_never_down(float px, float py)
    {
        using var rig = new PlayerRig();
        var touch = new Vector2(px, py);

        rig.Tarko.TarkoShootRock(touch);

        SceneObject rock = rig.Scene.Objects.Single(o => o.GetComponent<Rock>() != null);
        Assert.Equal(rig.Tarko.Owner.Position, rock.Position);
        Assert.Equal(rig.Tarko.Owner.Parent, rock.Parent);
        Vector2 v = rock.GetComponent<Body>()!.Velocity;
        Assert.True(v.Y >= 0, $"rock thrown downward: {v}");
        Vector2 toTouch = rig.Scene.MainCamera!.ScreenToWorld(touch) - rig.Tarko.Owner.Position;
        // A touch level with the player or higher must be hit at full speed. A zero distance is
        // left out because it has no direction to normalise.
        if (toTouch.Y >= 0 && toTouch.Length() > 0)
        {
            Assert.Equal(20f, v.Length(), 3);
            // The cross product of the wanted direction and the velocity is zero when both lie on
            // one line.
            Assert.Equal(0f, Vector2.Normalize(toTouch).X * v.Y - Vector2.Normalize(toTouch).Y * v.X, 3);
        }
        else
        {
            // For a touch below the player just the sideways part is left, so the rock may be
            // slower than 20; the extra 0.001 absorbs rounding.
            Assert.True(v.Length() <= 20.001f);
        }
    }

    /// <summary>
    /// (3, 4) has length 5 and gives (0.6, 0.8). (-3, -4) gives (-0.6, -0.8), then loses its
    /// downward part and is not scaled back to length one. Straight down leaves no motion, while a
    /// touch exactly on the player throws straight up.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(-3f, -4f, -0.6f, 0f)]
    [InlineData(0f, -2f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1f)]
    public void The_launch_vector_is_the_unit_direction_with_its_downward_part_dropped(float dx, float dy, float ex, float ey)
    {
        // A start away from the origin shows that the direction is measured from the player and
        // not from zero.
        Vector2 from = new(1f, 2f);

        Vector2 v = Tarko.LaunchVector(from + new Vector2(dx, dy), from);

        Assert.Equal(ex, v.X, 5);
        Assert.Equal(ey, v.Y, 5);
    }
}
