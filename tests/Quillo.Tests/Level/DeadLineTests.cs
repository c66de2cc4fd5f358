/*
 * Checks the trigger zone that rides under the camera and clears what the view leaves behind.
 * CrossLine puts an object into that zone and steps the world, and the tests then compare
 * existence, the generator's counter and the log. Regular platforms are handed to the generator,
 * which lays a new one; other objects are removed; the player is kept and its mode decides whether
 * the run ends. The last tests check the zone's geometry and a long climb.
 */
using System.Numerics;
using Quillo.Assets.Sounds;
using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Physics;
using Quillo.Gameplay;
using Quillo.Level;
using Quillo.Scenes;

namespace Quillo.Tests.Level;

public class DeadLineTests
{
    /// <summary>Inside the death line's zone: its top edge lies 0.5 under the view, which starts at 0.</summary>
    private const float InsideLine = -1f;

    /// <summary>
    /// Keeps the object's x and drops it straight into the zone. Two steps follow, after which the
    /// tests expect both the contact to be handled and any removal to be complete.
    /// </summary>
    private static void CrossLine(LevelWorld world, SceneObject obj)
    {
        obj.Position = new Vector2(obj.Position.X, InsideLine);
        world.Host.Step(2);
    }

    [Fact]
    public void A_regular_platform_goes_to_the_generator()
    {
        using LevelWorld world = LevelWorld.Start();
        SceneObject lowest = world.Regulars.First();
        // Cleared just before the crossing, so the counts below leave out what start-up logged.
        world.Log.Clear();
        CrossLine(world, lowest);

        Assert.False(lowest.Exists);
        Assert.Equal(1, world.Generator.DedPlatformCounter);
        Assert.Equal(1, world.Log.Count(l => l == PlatformGenerate.ReqularPlatformName));
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith("Ded : ", StringComparison.Ordinal));
        // The platform at 3 is gone and a new one has been laid at 15, one spacing of 3 above the
        // former top.
        Assert.Equal([6f, 9f, 12f, 15f], world.Regulars.Select(r => r.Position.Y));
    }

    /// <summary>
    /// Each string picks a branch in Make. Some differ from the object's final name, so the log
    /// check reads obj.Name instead.
    /// </summary>
    public static TheoryData<string> LeftBehind => ["Simple", "Breck", "BrokenBreck", "Moving", "OneUse", "FixedFair", "MovingFier", "coil", "ChatreNejat", "CopterHeat", "RocketFly", "Jumper", "Doodle_1", "Rock"];

    /// <summary>
    /// Builds the named object and places it at height 20, far above the line, so that nothing
    /// happens until CrossLine moves it. Rocks are assembled by hand; the others come from the
    /// generator's own templates.
    /// </summary>
    private static SceneObject Make(LevelWorld world, string what)
    {
        PlatformGenerate g = world.Generator;
        if (what == "Rock")
        {
            // A thrown rock: a small dynamic body with a trigger circle.
            var rock = new SceneObject("Rock") { LocalPosition = new Vector2(0, 20) };
            // Without gravity the rock stays where it is put until the test moves it.
            rock.AddComponent(new Body { Type = BodyType.Dynamic, GravityScale = 0 });
            rock.AddComponent(new Circle { Radius = 0.1f, IsTrigger = true });
            return world.Scene.Add(rock);
        }
        SceneObject template = what switch
        {
            "Simple" => g.Simple_Template,
            "Breck" or "BrokenBreck" => g.Breck_Template,
            "Moving" => g.Moving_Template,
            "OneUse" => g.OneUse_Template,
            "FixedFair" => g.Fixed_Fair_Template,
            "MovingFier" => g.Moving_Fair_Template,
            "coil" => g.coil_Pefefb,
            "ChatreNejat" => g.ChatreNejat_Pefefb,
            "CopterHeat" => g.CopterHeat_Pefefb,
            "RocketFly" => g.RocketFly_Pefefb,
            "Jumper" => g.Jumper_Pefefb,
            _ => g.Doodle_1,
        };
        // Platform templates take the case's name here, so that the log lines can be told apart by
        // kind. Item templates keep the names they have.
        if (template.GetComponent<PlatformGenerate>() == null && LevelWorld.IsPlatform(template))
        {
            template.Name = what;
        }
        SceneObject placed = world.Place(template, 0, 20);
        // Broken, it keeps only a trigger shape and no body: the line must still take it.
        if (what == "BrokenBreck")
        {
            // Broken before it meets the line, so the crossing sees the state without a body.
            placed.GetComponent<Platform_Brack>()!.Brack();
        }
        return placed;
    }

    [Theory]
    [MemberData(nameof(LeftBehind))]
    public void Everything_else_left_behind_is_removed_and_logged_twice(string what)
    {
        using LevelWorld world = LevelWorld.Start();
        SceneObject obj = Make(world, what);
        world.Host.Step();
        world.Log.Clear();
        CrossLine(world, obj);

        Assert.False(obj.Exists);
        // Exactly two lines in this order: the name as for any object that meets the line, then
        // the removal message.
        Assert.Equal([obj.Name, "Ded : " + obj.Name], world.Log.Lines);
        // Removing these objects must not count toward the level, and the four regular platforms
        // stay.
        Assert.Equal(0, world.Generator.DedPlatformCounter);
        Assert.Equal(4, world.Regulars.Count());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Something_that_meets_the_line_and_the_band_under_it_at_once_is_handled_once(bool regular)
    {
        using LevelWorld world = LevelWorld.Start();
        SceneObject obj = regular ? world.Regulars.First() : Make(world, "Simple");
        world.Host.Step();
        world.Log.Clear();
        // Where the line's zone ends and the wide band under it begins.
        float seam = world.DeadLineObject.Position.Y - (WorldScale.DeathLineDepth / 2);
        // Centred on the seam, the object overlaps both zones in the same step. Handled twice, a
        // regular platform would raise the counter to 2, and any object would leave extra log
        // lines.
        obj.Position = new Vector2(0, seam);
        world.Host.Step(2);

        Assert.False(obj.Exists);
        Assert.Equal(regular ? 1 : 0, world.Generator.DedPlatformCounter);
        Assert.Equal(regular ? [obj.Name] : [obj.Name, "Ded : " + obj.Name], world.Log.Lines);
        Assert.Equal(4, world.Regulars.Count());
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void A_rock_thrown_out_of_the_field_sideways_is_taken_too(float direction)
    {
        using LevelWorld world = LevelWorld.Start();
        SceneObject rock = world.Scene.Instantiate(PowerUpTemplates.Rock(), new Vector2(0, 4));
        world.Host.Step();
        rock.GetComponent<Rock>()!.toThisPosition(new Vector3(direction, 0, 0));
        world.Log.Clear();
        // There is no CrossLine here: the rock has to reach a clearing zone by its own sideways
        // flight.
        world.Host.RunSeconds(3f);

        Assert.False(rock.Exists);
        Assert.Equal(["Rock", "Ded : Rock"], world.Log.Lines);
    }

    /// <summary>
    /// Adds a player at height 5, inside the view, and puts the game camera component on the
    /// scene's existing camera, so the line finds both when the player falls.
    /// </summary>
    private static (Tarko Tarko, Sc_Game_Camera Camera) AddPlayer(Scene scene)
    {
        SceneObject player = PlayerParts.CreatePlayer();
        player.LocalPosition = new Vector2(0, 5);
        scene.Add(player);
        Sc_Game_Camera camera = scene.MainCamera!.Owner.AddComponent<Sc_Game_Camera>();
        return (player.GetComponent<Tarko>()!, camera);
    }

    /// <summary>
    /// Counts plays of the fall sound since the world started; clearing the log does not reset it.
    /// The cast relies on the engine running with the silent output.
    /// </summary>
    private static int Drops(LevelWorld world) => ((NullAudioOutput)world.Engine.Audio()).CountOf(PlayerSounds.Drop.Name);

    /// <summary>
    /// Normal is the one mode that ends the run. WithChatr keeps the run going but still lets the
    /// camera follow the fall, so the two flags need separate columns.
    /// </summary>
    public static TheoryData<TarkoMode, bool, bool> PlayerCases => new()
    {
        // mode, run over afterwards (with the fall sound), camera follows the fall
        { TarkoMode.Normal, true, true },
        { TarkoMode.WithChatr, false, true },
        { TarkoMode.OpenChatr, false, false },
        { TarkoMode.WithRocket, false, false },
        { TarkoMode.WithCopterHeat, false, false },
        { TarkoMode.OnJumerJump, false, false },
    };

    [Theory]
    [MemberData(nameof(PlayerCases))]
    public void The_player_falling_out_of_view_depends_on_its_mode(TarkoMode mode, bool gameOver, bool follows)
    {
        // Both locals are filled by the addMore callback during Start, and must not be read before
        // it returns.
        Tarko tarko = null!;
        Sc_Game_Camera camera = null!;
        using LevelWorld world = LevelWorld.Start(addMore: c => (tarko, camera) = AddPlayer(c));
        tarko.tarkoMode = mode;
        world.Log.Clear();
        CrossLine(world, tarko.Owner);

        // The player is kept in every mode, and its single log line shows that no removal message
        // was written.
        Assert.True(tarko.Owner.Exists);
        Assert.Equal(["Tarko"], world.Log.Lines);
        Assert.Equal(gameOver, camera.IsGameOver);
        Assert.Equal(gameOver ? 1 : 0, Drops(world));
        Assert.Equal(follows, camera.FollowTarkoOnGameOver);
        Assert.Equal(0, world.Generator.DedPlatformCounter);
    }

    [Fact]
    public void After_the_run_is_over_a_further_fall_does_nothing()
    {
        Tarko tarko = null!;
        Sc_Game_Camera camera = null!;
        using LevelWorld world = LevelWorld.Start(addMore: c => (tarko, camera) = AddPlayer(c));
        CrossLine(world, tarko.Owner);
        Assert.True(camera.IsGameOver);

        // Reset by hand, so that a second fall which still acted would show by setting it again.
        camera.FollowTarkoOnGameOver = false;
        // Back inside the view for two steps, so the next crossing is a fresh entry into the zone
        // and not a continued overlap.
        tarko.Owner.Position = new Vector2(0, 5);
        world.Host.Step(2);
        world.Log.Clear();
        CrossLine(world, tarko.Owner);
        Assert.Equal(["Tarko"], world.Log.Lines);
        // Still the one sound from the first fall, because the count runs over the whole world.
        Assert.Equal(1, Drops(world));
        Assert.False(camera.FollowTarkoOnGameOver);
        Assert.True(tarko.Owner.Exists);
    }

    [Fact]
    public void The_line_rides_under_the_view_across_the_field()
    {
        using LevelWorld world = LevelWorld.Start();
        Box zone = world.DeadLineObject.GetComponent<Box>()!;
        Assert.True(zone.IsTrigger);
        Assert.Same(world.Camera.Owner, world.DeadLineObject.Parent);
        // OrthographicSize is half the view's height, so subtracting it from the camera's centre
        // gives the bottom edge.
        float viewBottom = world.Camera.Owner.Position.Y - world.Camera.OrthographicSize;
        float top = world.DeadLineObject.Position.Y + zone.Size.Y / 2;
        Assert.Equal(viewBottom - WorldScale.DeathLineGap, top, 1e-4f);
        // Narrower than the view by the clearance on both sides, which keeps it off the side zones
        // at the edges.
        Assert.Equal(world.Camera.ViewWidth - (2 * WorldScale.DeathLineEdgeClearance), zone.Size.X, 1e-4f);

        world.Camera.Owner.Position += new Vector2(0, 7);
        // No step in between: as a child of the camera, the line moves along at once.
        Assert.Equal(viewBottom + 7 - WorldScale.DeathLineGap, world.DeadLineObject.Position.Y + zone.Size.Y / 2, 1e-4f);
    }

    [Fact]
    public void Platforms_at_the_fields_edges_are_taken_but_the_side_zones_are_not()
    {
        SceneObject[] sideZones = [];
        using LevelWorld world = LevelWorld.Start(addMore: c =>
        {
            // Side zones as the camera carries them: thin, tall triggers centred on the view's edges.
            SceneObject camera = c.MainCamera!.Owner;
            sideZones = [.. new[] { 3f, -3f }.Select(x =>
            {
                var zone = new SceneObject(x > 0 ? "Mirror_Right" : "Mirror_Left");
                zone.AddComponent(new Box { Size = new Vector2(0.4f, 12f), IsTrigger = true });
                return camera.AddChild(zone, new Vector2(x, 0));
            })];
        });
        // The two platforms sit at the outermost x the generator uses, the places where the
        // narrowed line could miss them.
        SceneObject left = world.Place(world.Generator.Simple_Template, -LevelWorld.HalfWidth, InsideLine);
        SceneObject right = world.Place(world.Generator.Simple_Template, LevelWorld.HalfWidth, InsideLine);
        world.Host.RunSeconds(1f);
        // The side zones are the camera's children and rise with it, so they are checked both at
        // rest and after a move.
        world.Camera.Owner.Position += new Vector2(0, 2f);
        world.Host.RunSeconds(1f);

        Assert.False(left.Exists);
        Assert.False(right.Exists);
        Assert.All(sideZones, z => Assert.True(z.Exists, z.Name));
    }

    [Fact]
    public void Raising_the_line_keeps_the_live_platforms_bounded_while_the_level_advances()
    {
        using LevelWorld world = LevelWorld.Start();
        SceneObject camera = world.Camera.Owner;
        // Keeps the peak over the whole climb; a count at the end alone could hide a pile-up on
        // the way.
        int most = 0;
        // 0.05 units a frame is 3 units/s: faster than the view rises in play.
        for (int frame = 0; frame < 8000; frame++)
        {
            camera.Position += new Vector2(0, 0.05f);
            world.Host.Step();
            most = Math.Max(most, world.Platforms.Count());
        }
        PlatformGenerate g = world.Generator;
        // 8000 frames of 0.05 raise the view by 400 units. With a regular platform every 3 units
        // that is about 133 handed over, and the range leaves room on both sides.
        Assert.InRange(g.DedPlatformCounter, 125, 135);
        // Whole-number division: 133 platforms would mean level 13.
        Assert.Equal(g.DedPlatformCounter / 10, g.gamelevel.CurrentLevel.LevelNumber);
        Assert.Equal(4, world.Regulars.Count());
        // Four regular platforms with at most five block platforms each, plus the block of the one
        // just handed over, which stays until the line reaches it.
        Assert.InRange(most, 4, 29);
        float lineTop = world.DeadLineObject.Position.Y + (WorldScale.DeathLineDepth / 2);
        // Allows half a unit below the zone's top edge for a platform that has just gone in.
        Assert.All(world.Platforms, p => Assert.True(p.Position.Y > lineTop - 0.5f, $"{p.Name} at {p.Position.Y}"));
        // The highest regular platform lies above the top of the view, so the player does not see
        // it being laid.
        Assert.True(world.Regulars.Max(r => r.Position.Y) > camera.Position.Y + world.Camera.OrthographicSize);
    }
}
