/*
 * Runs copies of the generator's platform templates in a headless scene and checks how they turn
 * at the field's edge, break, or burn. A test starts a LevelWorld, places a copy, sets its
 * position or velocity, then steps frames and reads the body, sprite or sound count. Whatever a
 * copy must start with, such as the fire flag, is set on the template before the copy is made.
 * Disposing the world switches to an empty scene, so the class-wide references go stale before the
 * next test.
 */
using System.Numerics;
using Quillo.Assets.Sounds;
using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;
using Quillo.Gameplay;
using Quillo.Level;
using Quillo.Scenes;

namespace Quillo.Tests.Level;

public class PlatformBehaviourTests
{
    private const float H = LevelWorld.HalfWidth;

    public static TheoryData<string> MovingKinds => ["Moving", "OneUse", "MovingFier"];

    /// <summary>
    /// Returns a platform that is already started and able to move. An unlisted kind falls through
    /// to the moving fire template. One frame has passed on return, so callers that need an exact
    /// position or velocity set it afterwards.
    /// </summary>
    private static SceneObject PlaceMoving(LevelWorld world, string kind, float x, float y)
    {
        PlatformGenerate g = world.Generator;
        SceneObject template = kind switch
        {
            "Moving" => g.Moving_Template,
            "OneUse" => g.OneUse_Template,
            _ => g.Moving_Fair_Template,
        };
        SceneObject platform = world.Place(template, x, y);
        // Lets the copy's start-up run first, so that it cannot overwrite a velocity the test sets
        // later.
        world.Host.Step();
        // Only the one-use kind has this component and needs releasing; for the others the call is
        // skipped.
        platform.GetComponent<Platform_OneUse>()?.Movable();
        return platform;
    }

    public static TheoryData<string, float, float, float> EdgeCases()
    {
        var data = new TheoryData<string, float, float, float>();
        foreach (string kind in new[] { "Moving", "OneUse", "MovingFier" })
        {
            // kind, x, horizontal velocity before, after one frame tick
            data.Add(kind, H, 2f, 2f);
            // Exactly on the edge is still inside, so the platform keeps heading outward.
            data.Add(kind, -H, -2f, -2f);
            // A thousandth past the edge is enough to turn it inward.
            data.Add(kind, H + 0.001f, 2f, -2f);
            data.Add(kind, -H - 0.001f, -2f, 2f);
            // Outside but already heading inward: the velocity stays at -2. Code that merely
            // flipped the sign would give 2 here and send the platform away.
            data.Add(kind, H + 1f, -2f, -2f);
            data.Add(kind, 0f, -2f, -2f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Edge_turn_is_strict_and_sets_the_direction(string kind, float x, float before, float after)
    {
        using LevelWorld world = LevelWorld.Start();
        SceneObject platform = PlaceMoving(world, kind, 0f, 30f);
        Body body = platform.GetComponent<Body>()!;
        // Frame ticks still run at time scale 0; the physics does not move the platform meanwhile.
        world.Engine.Time.TimeScale = 0;
        // Set after time has stopped, so the tick sees exactly this x, which the cases a
        // thousandth past the edge depend on.
        platform.Position = new Vector2(x, 30f);
        // The vertical 0.25 must survive the turn, which shows that only the horizontal part is
        // replaced.
        body.Velocity = new Vector2(before, 0.25f);
        world.Host.Step();
        Assert.Equal(new Vector2(after, 0.25f), body.Velocity);
    }

    [Theory]
    [MemberData(nameof(MovingKinds))]
    public void A_platform_beyond_the_edge_keeps_heading_inward_until_back(string kind)
    {
        using LevelWorld world = LevelWorld.Start();
        SceneObject platform = PlaceMoving(world, kind, H + 0.3f, 30f);
        Body body = platform.GetComponent<Body>()!;
        body.Velocity = new Vector2(2f, 0);
        float lastX = float.MaxValue;
        // 0.3 + a frame's overshoot at 2 units/s takes about nine frames to come back.
        for (int frame = 0; frame < 8; frame++)
        {
            world.Host.Step();
            // Checked while the platform is still outside. If the turn negated the velocity on
            // each tick, it would alternate between 2 and -2 and the platform would hang at the
            // edge.
            Assert.Equal(-2f, body.Velocity.X);
            Assert.True(platform.Position.X <= lastX || frame == 0);
            lastX = platform.Position.X;
        }
        world.Host.RunSeconds(1f);
        Assert.Equal(30f, platform.Position.Y);
        // The 0.1 allows for overshoot, since a turn happens only on the tick after the edge has
        // been crossed.
        Assert.InRange(platform.Position.X, -H - 0.1f, H + 0.1f);
    }

    [Theory]
    [InlineData("Moving")]
    [InlineData("MovingFier")]
    public void About_half_start_leftward(string kind)
    {
        using LevelWorld world = LevelWorld.Start();
        SceneObject template = kind == "Moving" ? world.Generator.Moving_Template : world.Generator.Moving_Fair_Template;
        // Stacked one unit apart so the copies do not share a position.
        List<Body> bodies = [.. Enumerable.Range(0, 400).Select(i => world.Place(template, 0f, 40f + i).GetComponent<Body>()!)];
        world.Engine.Time.TimeScale = 0;
        world.Host.Step();
        Assert.All(bodies, b => Assert.Equal(2f, MathF.Abs(b.Velocity.X)));
        Assert.All(bodies, b => Assert.Equal(0f, b.Velocity.Y));
        // For 400 even draws the expected count is 200 with a standard deviation of 10, so the
        // range allows four deviations either way. The world's fixed seed keeps the result
        // repeatable.
        Assert.InRange(bodies.Count(b => b.Velocity.X < 0), 160, 240);
    }

    [Fact]
    public void One_use_platform_never_moves_until_made_movable()
    {
        using LevelWorld world = LevelWorld.Start();
        // Placed past the edge on purpose: if the edge turn also ran for a platform not yet
        // movable, it would start it moving inward.
        SceneObject platform = world.Place(world.Generator.OneUse_Template, H + 1f, 30f);
        Platform_OneUse oneUse = platform.GetComponent<Platform_OneUse>()!;
        world.Host.RunSeconds(2f);
        Assert.False(oneUse.IsMovable);
        Assert.Equal(new Vector2(H + 1f, 30f), platform.Position);
        Assert.Equal(Vector2.Zero, oneUse.rigidbody!.Velocity);

        oneUse.Movable();
        Assert.True(oneUse.IsMovable);
        // Release starts it rightward at once, even out here; the edge turn follows on the next
        // frame.
        Assert.Equal(new Vector2(2f, 0), oneUse.rigidbody.Velocity);
        world.Host.Step();
        Assert.Equal(-2f, oneUse.rigidbody.Velocity.X);
    }

    [Fact]
    public void Brack_lets_the_halves_spin_and_fall_and_the_shape_becomes_a_trigger()
    {
        using LevelWorld world = LevelWorld.Start();
        SceneObject platform = world.Place(world.Generator.Breck_Template, 1f, 30f);
        Platform_Brack brack = platform.GetComponent<Platform_Brack>()!;
        // A second of running before the break shows that the halves do not fall or drift by
        // themselves.
        world.Host.RunSeconds(1f);
        Vector2 leftAt = brack.LeftSide.Position;
        Assert.Equal(new Vector2(1f - 0.275f, 30f), leftAt);
        Assert.Equal(new Vector2(1f + 0.275f, 30f), brack.RigtSide.Position);
        Assert.False(platform.GetComponent<Shape>()!.IsTrigger);

        brack.Brack();
        Body left = brack.LeftSide.GetComponent<Body>()!;
        Body right = brack.RigtSide.GetComponent<Body>()!;
        Assert.True(platform.GetComponent<Shape>()!.IsTrigger);
        // The halves spin in opposite directions, left negative and right positive.
        Assert.Equal((-200f, 200f), (left.AngularVelocity, right.AngularVelocity));
        Assert.Equal((BodyType.Dynamic, BodyType.Dynamic), (left.Type, right.Type));
        Assert.Equal((3f, 3f), (left.GravityScale, right.GravityScale));

        world.Host.RunSeconds(0.5f);
        Assert.True(brack.LeftSide.Position.Y < 29f);
        Assert.True(brack.RigtSide.Position.Y < 29f);
        // At 200 per second, half a second gives a turn of about 100, so the bound of 50 leaves
        // ample room.
        Assert.True(left.Rotation < -50f);
        Assert.True(right.Rotation > 50f);
        // Only the halves fall; the platform object that carries them stays in place.
        Assert.Equal(new Vector2(1f, 30f), platform.Position);
    }

    /// <summary>The real player, held still at a height.</summary>
    private static Tarko AddPlayer(Scene scene, float y)
    {
        SceneObject player = PlayerParts.CreatePlayer();
        player.LocalPosition = new Vector2(0, y);
        Body body = player.GetComponent<Body>()!;
        // A kinematic body is not pulled by gravity, so the player's distance to the platform
        // stays as the test set it.
        body.Type = BodyType.Kinematic;
        body.Velocity = Vector2.Zero;
        scene.Add(player);
        return player.GetComponent<Tarko>()!;
    }

    private static int FireSounds(LevelWorld world) => ((NullAudioOutput)world.Engine.Audio()).CountOf(PlayerSounds.FierPlatform.Name);

    /// <summary>
    /// The player at 27.1 is 2.9 below the platform at 30, just under the reach of 3, so the first
    /// frame lights the fuse. The loop then follows the platform until it is gone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Armed_fire_platform_burns_away_red_within_its_fuse(bool fixedFire)
    {
        using LevelWorld world = LevelWorld.Start(addMore: c => AddPlayer(c, 27.1f));
        PlatformGenerate g = world.Generator;
        SceneObject template = fixedFire ? g.Fixed_Fair_Template : g.Moving_Fair_Template;
        // Set on the template, so the copy is armed from its first frame.
        template.GetComponent<Platform_Fier>()!.Fier = true;
        SceneObject platform = world.Place(template, 0.5f, 30f);
        Platform_Fier fire = platform.GetComponent<Platform_Fier>()!;
        SpriteRenderer sprite = platform.GetComponent<SpriteRenderer>()!;

        world.Host.Step();
        Assert.True(fire.OnWork);
        double lit = world.Engine.Time.Time;
        float firstX = platform.Position.X;
        double? firstTinted = null;
        // The five-second limit ends the loop if the platform never burns; the check after it then
        // fails instead of hanging.
        while (platform.Exists && world.Engine.Time.Time - lit < 5)
        {
            // Checked before each step, so the sound can come only in the frame that removes the
            // platform.
            Assert.Equal(0, FireSounds(world));
            world.Host.Step();
            if (firstTinted == null && sprite.Color != Color.White)
            {
                firstTinted = world.Engine.Time.Time - lit;
            }
        }
        double burnt = world.Engine.Time.Time - lit;
        Assert.False(platform.Exists);
        Assert.InRange(burnt, 1.2, 4.0 + 0.02);
        // The red turn takes the last half second of the fuse.
        Assert.NotNull(firstTinted);
        Assert.InRange(burnt - firstTinted.Value, 0.5 - 0.04, 0.5);
        Assert.Equal(Color.Red, sprite.Color);
        Assert.Equal(1, FireSounds(world));
        if (fixedFire)
        {
            Assert.Equal(0.5f, firstX);
        }
        // Covers both kinds at once: the fixed one must still be at 0.5, the moving one must have
        // left it.
        Assert.Equal(fixedFire, platform.Position.X == 0.5f);
    }

    [Fact]
    public void A_fire_platform_taken_by_the_death_line_before_it_burns_makes_no_sound()
    {
        using LevelWorld world = LevelWorld.Start(addMore: c => AddPlayer(c, 2f));
        SceneObject template = world.Generator.Moving_Fair_Template;
        template.GetComponent<Platform_Fier>()!.Fier = true;
        SceneObject platform = world.Place(template, 0f, 4f);
        world.Host.Step();
        Assert.True(platform.GetComponent<Platform_Fier>()!.OnWork);

        // Below the camera's view, whose lower edge is at 0 (centre 5, half height 5), and so in
        // the death line's reach while the fuse is still running.
        platform.Position = new Vector2(0f, -1f);
        world.Host.Step(2);
        Assert.False(platform.Exists);
        // Longer than the longest fuse of about four seconds, so a fuse that outlived its platform
        // would be heard.
        world.Host.RunSeconds(5f);
        Assert.Equal(0, FireSounds(world));
    }

    [Theory]
    [InlineData(true, 27f)]
    [InlineData(false, 40f)]
    public void Fuse_does_not_start_out_of_reach_or_unarmed(bool armed, float playerY)
    {
        // At 27 the platform at 30 is exactly 3 above the player: not less than 3, no fuse.
        using LevelWorld world = LevelWorld.Start(addMore: c => AddPlayer(c, playerY));
        SceneObject template = world.Generator.Fixed_Fair_Template;
        template.GetComponent<Platform_Fier>()!.Fier = armed;
        SceneObject platform = world.Place(template, 0f, 30f);
        // Outlasts any fuse, so a platform that is still there was never lit.
        world.Host.RunSeconds(5f);
        Assert.True(platform.Exists);
        Assert.False(platform.GetComponent<Platform_Fier>()!.OnWork);
        Assert.Equal(Color.White, platform.GetComponent<SpriteRenderer>()!.Color);
    }
}
