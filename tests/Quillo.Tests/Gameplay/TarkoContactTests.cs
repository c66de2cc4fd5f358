/*
 * Checks what the player does when it touches each kind of object. Most tests build an object with
 * Touched or PlayerRig.Place, hand it straight to OnContact with a relative velocity, and then
 * read the player's speed, look, mode and the sounds played. Calling OnContact directly keeps
 * collision detection out of the result. Where an effect comes later, such as the look returning
 * or a spin ending, the rig's clock is run to just before or after it.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;
using Quillo.Gameplay;
using Quillo.Level;

namespace Quillo.Tests.Gameplay;

public sealed class TarkoContactTests
{
    /// <summary>
    /// The relative velocity is the object's less the player's, so a falling player meets a still
    /// platform with a positive Y.
    /// </summary>
    private static readonly Vector2 ComingDown = new(0, 6f);

    public static TheoryData<string> BouncyKinds => new() { "Simple", "Moving", "OneUse", "Fier" };

    /// <summary>
    /// The last two kinds react to a landing too, but without the bounce at ten, so they are left
    /// out of BouncyKinds.
    /// </summary>
    public static TheoryData<string> AllKinds => new() { "Simple", "Moving", "OneUse", "Fier", "Brack", "Coil" };

    /// <summary>A touched object as the contact event sees it: just the component that names its kind.</summary>
    private static SceneObject Touched(string kind)
    {
        var o = new SceneObject(kind);
        switch (kind)
        {
            case "Simple": o.AddComponent<Platform_Simple>(); break;
            case "Moving": o.AddComponent<Platform_Moving>(); break;
            case "OneUse": o.AddComponent<Platform_OneUse>(); break;
            case "Fier": o.AddComponent<Platform_Fier>(); break;
            // Returns at once because this kind needs child objects and is built whole by its own
            // helper.
            case "Brack": return Breaking();
            // The renderer is there so that the open sprite has somewhere to show. The sprite
            // draws nothing, as only its identity is compared.
            case "Coil": o.AddComponent(new SpriteRenderer()); o.AddComponent(new Coil { SP_Open = new Sprite("open", Vector2.One, static (_, _, _) => { }) }); break;
        }
        return o;
    }

    /// <summary>
    /// Both halves start kinematic so that a test can see one turn dynamic. Their object names
    /// matter as well, because the test finds a half by name.
    /// </summary>
    private static SceneObject Breaking()
    {
        var o = new SceneObject("Breck");
        o.AddComponent(new Box());
        SceneObject left = o.AddChild(new SceneObject("LeftSide"));
        left.AddComponent(new Body { Type = BodyType.Kinematic });
        SceneObject right = o.AddChild(new SceneObject("RigtSide"));
        right.AddComponent(new Body { Type = BodyType.Kinematic });
        o.AddComponent(new Platform_Brack { LeftSide = left, RigtSide = right });
        return o;
    }

    [Theory]
    [MemberData(nameof(BouncyKinds))]
    public void Coming_down_onto_a_platform_bounces_at_ten_and_shows_the_jump_look_for_0_4_s(string kind)
    {
        using var rig = new PlayerRig();
        // The sideways speed of 3 is there to show that a bounce clears it.
        rig.Body.Velocity = new Vector2(3f, -6f);

        rig.Tarko.OnContact(Touched(kind), ComingDown);

        Assert.Equal(new Vector2(0, 10f), rig.Body.Velocity);
        Assert.Equal(1, rig.Plays(rig.Tarko.Owner.GetComponent<Quillo.Engine.Audio.SoundSource>()!.Clip));
        Assert.Same(rig.Tarko.SP_Jump, rig.ShownSprite);
        // The jump look is checked two frames before 0.4 s, and the normal look one frame after
        // it.
        rig.Run(0.4f - 2 * rig.Frame);
        Assert.Same(rig.Tarko.SP_Jump, rig.ShownSprite);
        rig.Run(3 * rig.Frame);
        Assert.Same(rig.Tarko.SP_Normal, rig.ShownSprite);
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Touching_while_moving_up_relative_to_the_object_does_nothing(string kind)
    {
        // Zero is the boundary: only a relative Y above zero counts as landing. Each value gets a
        // new rig and object, so nothing carries over.
        foreach (float relativeY in new[] { 0f, -4f })
        {
            using var rig = new PlayerRig();
            rig.Body.Velocity = new Vector2(1f, 4f);
            SceneObject touched = Touched(kind);

            rig.Tarko.OnContact(touched, new Vector2(0, relativeY));

            Assert.Equal(new Vector2(1f, 4f), rig.Body.Velocity);
            Assert.Empty(rig.Audio.Played);
            Assert.Same(rig.Tarko.SP_Normal, rig.ShownSprite);
            Assert.Equal(TarkoMode.Normal, rig.Tarko.tarkoMode);
            Assert.True(touched.Exists);
            // An object without a Box counts as not being a trigger, which lets one assertion
            // serve all kinds.
            Assert.False(touched.GetComponent<Box>()?.IsTrigger ?? false);
        }
    }

    [Fact]
    public void A_jumper_met_from_below_does_nothing()
    {
        using var rig = new PlayerRig();
        rig.Body.Velocity = new Vector2(0, 5f);

        rig.Tarko.OnContact(rig.Place<Jumper>(new Vector2(0, 1)), new Vector2(0, -5f));

        Assert.Equal(new Vector2(0, 5f), rig.Body.Velocity);
        Assert.Equal(TarkoMode.Normal, rig.Tarko.tarkoMode);
        Assert.Empty(rig.Audio.Played);
    }

    [Fact]
    public void A_bounce_in_another_mode_keeps_the_look()
    {
        using var rig = new PlayerRig();
        rig.Tarko.TarkoWithChatr();

        rig.Tarko.OnContact(Touched("Simple"), ComingDown);
        // Half a second takes in the 0.4 s after which a bounce restores the look, so a late
        // change would show too.
        rig.Run(0.5f);

        Assert.Equal(10f, rig.Body.Velocity.Y);
        Assert.Same(rig.Tarko.SP_WithChatr, rig.ShownSprite);
    }

    /// <summary>
    /// The restore falls due 0.4 s after the bounce, whatever has happened since. Here the mode
    /// changes at 0.1 s and the look is read at 0.5 s. Under the hat the normal look is shown, but
    /// with the parachute its own look must survive.
    /// </summary>
    [Fact]
    public void The_pending_restore_shows_the_normal_look_under_a_propeller_hat_but_not_with_a_parachute()
    {
        using (var rig = new PlayerRig())
        {
            rig.Tarko.OnContact(Touched("Simple"), ComingDown);
            rig.Run(0.1f);
            rig.Tarko.TarkoWithCopterHeat();
            rig.Run(0.4f);
            Assert.Same(rig.Tarko.SP_Normal, rig.ShownSprite);
        }
        using (var rig = new PlayerRig())
        {
            rig.Tarko.OnContact(Touched("Simple"), ComingDown);
            rig.Run(0.1f);
            rig.Tarko.TarkoWithChatr();
            rig.Run(0.4f);
            Assert.Same(rig.Tarko.SP_WithChatr, rig.ShownSprite);
        }
    }

    [Fact]
    public void Two_bounces_leave_two_restores_and_the_first_one_ends_the_second_jump_look_early()
    {
        using var rig = new PlayerRig();
        rig.Tarko.OnContact(Touched("Simple"), ComingDown);
        rig.Run(0.2f);
        rig.Tarko.OnContact(Touched("Simple"), ComingDown);
        Assert.Same(rig.Tarko.SP_Jump, rig.ShownSprite);

        // The clock is now just past 0.4 s, when the first restore is due. The second would come
        // at 0.6 s, so the second jump look has lasted only about 0.2 s.
        rig.Run(0.2f + 2 * rig.Frame);

        Assert.Same(rig.Tarko.SP_Normal, rig.ShownSprite);
    }

    [Fact]
    public void A_breaking_platform_breaks_and_the_player_keeps_falling()
    {
        using var rig = new PlayerRig();
        rig.Body.Velocity = new Vector2(2f, -7f);
        SceneObject platform = Touched("Brack");

        rig.Tarko.OnContact(platform, ComingDown);

        // The velocity is untouched, sideways part included, so the player falls through. The box
        // turning into a trigger below goes with this, as a solid one would stop the fall.
        Assert.Equal(new Vector2(2f, -7f), rig.Body.Velocity);
        Assert.Equal(1, rig.Plays(rig.Tarko.BrackPlatform));
        Assert.Single(rig.Audio.Played);
        Assert.True(platform.GetComponent<Box>()!.IsTrigger);
        Assert.Equal(BodyType.Dynamic, platform.Find("LeftSide")!.GetComponent<Body>()!.Type);
        Assert.Same(rig.Tarko.SP_Normal, rig.ShownSprite);
    }

    [Fact]
    public void A_one_use_platform_bounces_once_and_is_gone()
    {
        using var rig = new PlayerRig();
        SceneObject platform = rig.Place<Platform_OneUse>(new Vector2(0, -1), "OneUse");
        rig.Host.Step();

        rig.Tarko.OnContact(platform, ComingDown);
        // The removal is read only after a step has run.
        rig.Host.Step();

        Assert.Equal(10f, rig.Body.Velocity.Y);
        Assert.Equal(1, rig.Plays(rig.Tarko.OneUsePlatform));
        // The platform's own sound plays on top of the usual bounce.
        Assert.Equal(2, rig.Audio.Played.Count);
        Assert.False(platform.Exists);
    }

    [Fact]
    public void A_spring_opens_and_launches_at_twenty()
    {
        using var rig = new PlayerRig();
        SceneObject spring = Touched("Coil");

        rig.Tarko.OnContact(spring, ComingDown);

        Assert.Equal(new Vector2(0, 20f), rig.Body.Velocity);
        Assert.Same(spring.GetComponent<Coil>()!.SP_Open, spring.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(1, rig.Plays(rig.Tarko.CoilOpen));
        Assert.Single(rig.Audio.Played);
        // A spring alone leaves the look as it was; the jump look belongs to the platform bounce.
        Assert.Same(rig.Tarko.SP_Normal, rig.ShownSprite);
    }

    /// <summary>
    /// The platform step sets the speed to 10 and the spring step then sets it to 20. In the other
    /// order the player would end at 10. The jump look and the second sound show that the platform
    /// step ran as well.
    /// </summary>
    [Fact]
    public void An_object_that_is_platform_and_spring_gets_both_steps_in_order()
    {
        using var rig = new PlayerRig();
        SceneObject both = Touched("Coil");
        both.AddComponent<Platform_Simple>();

        rig.Tarko.OnContact(both, ComingDown);

        Assert.Equal(20f, rig.Body.Velocity.Y);
        Assert.Equal(2, rig.Audio.Played.Count);
        Assert.Same(rig.Tarko.SP_Jump, rig.ShownSprite);
    }

    [Theory]
    [InlineData(TarkoMode.Normal)]
    [InlineData(TarkoMode.WithChatr)]
    public void A_jumper_spins_the_player_for_a_second_and_gives_its_mode_back(TarkoMode before)
    {
        using var rig = new PlayerRig();
        // Sets the mode alone, without the rest of what putting on a parachute does, since only
        // the return of the mode is under test.
        rig.Tarko.tarkoMode = before;
        SceneObject jumperObject = rig.Place<Jumper>(new Vector2(0, -1), "Jumper");
        jumperObject.AddComponent(new SpriteRenderer());
        var jumper = jumperObject.GetComponent<Jumper>()!;
        // Two separate sprites that draw nothing, so the squash and the spring back can be told
        // apart by identity.
        jumper.DownMode = new Sprite("down", Vector2.One, static (_, _, _) => { });
        jumper.UpMode = new Sprite("up", Vector2.One, static (_, _, _) => { });
        rig.Host.Step();

        rig.Tarko.OnContact(jumperObject, ComingDown);

        Assert.Equal(new Vector2(0, 30f), rig.Body.Velocity);
        Assert.Equal(TarkoMode.OnJumerJump, rig.Tarko.tarkoMode);
        Assert.Equal(-360f, rig.Body.AngularVelocity);
        Assert.False(rig.Body.FreezeRotation);
        Assert.Equal(1, rig.Plays(rig.Tarko.jumperSound));

        rig.Run(0.1f + 2 * rig.Frame);
        Assert.Same(jumper.DownMode, jumperObject.GetComponent<SpriteRenderer>()!.Sprite);
        rig.Run(0.1f);
        Assert.Same(jumper.UpMode, jumperObject.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.NotEqual(0f, rig.Body.Rotation);

        // The waits add up to 1 s plus two frames, just past the end of the spin. The rotation
        // must be exactly 0 and frozen again, so the player stands upright whatever angle the spin
        // reached.
        rig.Run(0.8f);
        Assert.Equal(0f, rig.Body.Rotation);
        Assert.True(rig.Body.FreezeRotation);
        Assert.Equal(before, rig.Tarko.tarkoMode);
        // A single entry means that the mode was given back once.
        Assert.Equal(["///////////////// lastMode : " + before], rig.Log.Where(l => l.StartsWith("/////", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_jumper_during_the_spin_does_nothing()
    {
        using var rig = new PlayerRig();
        rig.Tarko.OnContact(rig.Place<Jumper>(new Vector2(0, -1)), ComingDown);
        rig.Run(0.5f);
        // A speed unlike any launch, so that a second launch at 30 could not go unnoticed.
        rig.Body.Velocity = new Vector2(0, -3f);
        rig.Audio.Clear();

        rig.Tarko.OnContact(rig.Place<Jumper>(new Vector2(1, -1)), ComingDown);

        Assert.Equal(new Vector2(0, -3f), rig.Body.Velocity);
        Assert.Empty(rig.Audio.Played);
        // This is 1.1 s after the first jumper. Had the second one started a new spin, it would
        // last until 1.5 s and the mode would not yet be Normal.
        rig.Run(0.6f);
        Assert.Equal(TarkoMode.Normal, rig.Tarko.tarkoMode);
        Assert.Single(rig.Log, l => l.StartsWith("/////", StringComparison.Ordinal));
    }
}
