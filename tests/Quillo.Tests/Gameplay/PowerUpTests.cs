/*
 * Drives the player's timed power-ups through a PlayerRig and checks what has changed just before
 * and just after each moment. A test starts a power-up by a direct call or a contact, then
 * advances the rig's clock with Run or Host.Step and reads the body, mode, sprite and log. The
 * waits add up, so each Run continues from where the last one ended, and changing one shifts every
 * later check in that test. Margins of a few frames are left around each moment because time moves
 * in whole frames.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;
using Quillo.Gameplay;

namespace Quillo.Tests.Gameplay;

public sealed class PowerUpTests
{
    /// <summary>
    /// Finds the one live object that has the component. Single throws when there is none or more
    /// than one, so this also proves that the power-up was created once. Objects waiting to be
    /// removed are passed over.
    /// </summary>
    private static SceneObject Carried<T>(PlayerRig rig) where T : class =>
        rig.Scene.Objects.Single(o => o.GetComponent<T>() != null && !o.IsRemovePending);

    [Theory]
    [InlineData(TarkoMode.Normal)]
    [InlineData(TarkoMode.WithChatr)]
    public void The_propeller_hat_climbs_at_ten_for_6_216_s_then_falls_and_gives_the_mode_back_a_second_later(TarkoMode before)
    {
        using var rig = new PlayerRig();
        if (before == TarkoMode.WithChatr)
        {
            rig.Tarko.TarkoWithChatr();
        }
        // Kept from before the flight so that the end of the test can demand the very same sprite
        // back.
        Sprite? look = rig.ShownSprite;

        rig.Tarko.TarkoWithCopterHeat();

        Assert.Equal(TarkoMode.WithCopterHeat, rig.Tarko.tarkoMode);
        Assert.Equal(BodyType.Kinematic, rig.Body.Type);
        Assert.Equal(new Vector2(0, 10f), rig.Body.Velocity);
        Assert.Contains("TarkoWithCopterHeat", rig.Log);
        SceneObject hat = Carried<CopterHeat>(rig);
        Assert.Same(rig.Tarko.Owner, hat.Parent);
        Assert.True(hat.GetComponent<CopterHeat>()!.IsRunning);

        // Three frames short of the end of the climb, the player must still be kinematic and at
        // full speed.
        rig.Run(6.216f - 3 * rig.Frame);
        Assert.Equal(BodyType.Kinematic, rig.Body.Type);
        Assert.Equal(10f, rig.Body.Velocity.Y);
        // The hat keeps a fixed height over the player, even after a climb of some sixty units,
        // because it is the player's child.
        Assert.Equal(0.25f, hat.Position.Y - rig.Tarko.Owner.Position.Y, 3);

        // Now two frames past 6.216 s: physics has the player again, but the mode is still the
        // hat's.
        rig.Run(5 * rig.Frame);
        Assert.Equal(BodyType.Dynamic, rig.Body.Type);
        Assert.Equal(1.5f, rig.Body.GravityScale);
        // Contains looks for a whole log entry, so the text must match exactly.
        Assert.Contains("TarkoWithCopterHeat 6.216f", rig.Log);
        Assert.True(hat.Find("obj_StopBal")!.ActiveSelf);
        Assert.False(hat.Find("obj_RightBal")!.ActiveSelf || hat.Find("obj_LeftBal")!.ActiveSelf);
        Body hatBody = hat.GetComponent<Body>()!;
        Assert.Equal((BodyType.Dynamic, 100f, 1f, false), (hatBody.Type, hatBody.AngularVelocity, hatBody.GravityScale, hatBody.FreezeRotation));
        Assert.Equal(TarkoMode.WithCopterHeat, rig.Tarko.tarkoMode);

        // The waits now come to 7.216 s less two frames; the next four frames carry the clock two
        // frames past it. The mode must change between those two points.
        rig.Run(1f - 4 * rig.Frame);
        Assert.Equal(TarkoMode.WithCopterHeat, rig.Tarko.tarkoMode);
        rig.Run(4 * rig.Frame);
        Assert.Equal(before, rig.Tarko.tarkoMode);
        Assert.Contains("TarkoWithCopterHeat 0.5f", rig.Log);
        Assert.Same(look, rig.ShownSprite);
    }

    [Fact]
    public void The_rocket_climbs_at_35_for_4_534_s_coasts_with_its_flames_on_then_flies_off()
    {
        using var rig = new PlayerRig();
        rig.Tarko.TarkoWithRocket();
        SceneObject rocket = Carried<Rocket>(rig);

        Assert.Equal(TarkoMode.WithRocket, rig.Tarko.tarkoMode);
        Assert.Equal(BodyType.Kinematic, rig.Body.Type);
        Assert.Equal(new Vector2(0, 35f), rig.Body.Velocity);
        // Filtering by prefix and comparing the whole list shows that no later stage has logged
        // anything yet.
        Assert.Equal(["TarkoWithRocket"], rig.Log.Where(l => l.StartsWith("TarkoWith", StringComparison.Ordinal)));

        rig.Run(4.534f - 3 * rig.Frame);
        Assert.Equal(35f, rig.Body.Velocity.Y);
        Assert.Equal(0.15f, rocket.Position.Y - rig.Tarko.Owner.Position.Y, 3);
        // Two frames past 4.534 s the climb is over and the player is dynamic again, while the
        // rocket stays attached for the coast.
        rig.Run(5 * rig.Frame);
        Assert.Equal(BodyType.Dynamic, rig.Body.Type);
        Assert.Equal(1.5f, rig.Body.GravityScale);
        Assert.Contains("TarkoWithRocket 6.034f", rig.Log);

        // Three frames short of 6.034 s, which is the climb of 4.534 s plus a coast of 1.5 s. The
        // rocket must still be running and still be the player's child.
        rig.Run(1.5f - 5 * rig.Frame);
        Assert.True(rocket.GetComponent<Rocket>()!.IsRunning);
        Assert.Same(rig.Tarko.Owner, rocket.Parent);
        rig.Run(5 * rig.Frame);
        Assert.Contains("TarkoWithRocket 0.5f", rig.Log);
        Rocket spent = rocket.GetComponent<Rocket>()!;
        Assert.False(spent.IsRunning);
        // The rocket has to leave its parent to fall by its own body; as a child it would go on
        // following the player.
        Assert.Null(rocket.Parent);
        Assert.True(rocket.GetComponent<Box>()!.IsTrigger);
        Body body = rocket.GetComponent<Body>()!;
        Assert.Equal((BodyType.Dynamic, -50f, 3f, false), (body.Type, body.AngularVelocity, body.GravityScale, body.FreezeRotation));
        Assert.Equal(new Vector2(2f, 17f), body.Velocity);
        Assert.False(rocket.Find("Fier1")!.ActiveSelf || rocket.Find("Fier2")!.ActiveSelf);
        Assert.Equal(TarkoMode.WithRocket, rig.Tarko.tarkoMode);

        // The mode outlives the rocket by a second, so the change is bracketed around 7.034 s, two
        // frames either side.
        rig.Run(1f - 4 * rig.Frame);
        Assert.Equal(TarkoMode.WithRocket, rig.Tarko.tarkoMode);
        rig.Run(4 * rig.Frame);
        Assert.Equal(TarkoMode.Normal, rig.Tarko.tarkoMode);
    }

    /// <summary>
    /// Covers the hat and the rocket with one loop. The two frame objects are compared with each
    /// other and with the previous tick, so neither a blank tick nor a repeated one can pass.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_running_exactly_one_frame_object_shows_and_it_swaps_on_every_physics_tick(bool rocket)
    {
        // One physics tick per rendered frame at 50 frames a second.
        using var rig = new PlayerRig(frameTime: 1f / 50f);
        if (rocket)
        {
            rig.Tarko.TarkoWithRocket();
        }
        else
        {
            rig.Tarko.TarkoWithCopterHeat();
        }
        SceneObject carried = rocket ? Carried<Rocket>(rig) : Carried<CopterHeat>(rig);
        SceneObject a = carried.Find(rocket ? "Fier1" : "obj_RightBal")!;
        SceneObject b = carried.Find(rocket ? "Fier2" : "obj_LeftBal")!;

        // Null differs from both true and false, so the first tick passes without a previous
        // state.
        bool? last = null;
        for (int tick = 0; tick < 20; tick++)
        {
            rig.Host.Step();
            Assert.NotEqual(a.ActiveSelf, b.ActiveSelf);
            Assert.NotEqual(last, a.ActiveSelf);
            last = a.ActiveSelf;
        }
        if (rocket)
        {
            List<string> flashes = [.. rig.Log.Where(l => l.StartsWith("Run Flash ", StringComparison.Ordinal))];
            // One log entry for each of the 20 ticks, starting with False.
            Assert.Equal(20, flashes.Count);
            Assert.Equal(["Run Flash False", "Run Flash True", "Run Flash False"], flashes.Take(3));
        }
        else
        {
            Assert.False(carried.Find("obj_StopBal")!.ActiveSelf);
        }
    }

    /// <summary>
    /// All three cases touch the jumper while the flight mode is still set, though the body is
    /// dynamic again. The hat case is at 6.416 s, so its mode ends at 7.216 s, inside the spin that
    /// lasts until 7.416 s. The second case does the same with the rocket: 7.034 s falls inside a
    /// spin from 6.534 s to 7.534 s. In the third the spin ends at 5.834 s, before the rocket has
    /// even left the player.
    /// </summary>
    [Theory]
    [InlineData(false, 6.216f + 0.2f, TarkoMode.Normal)]
    [InlineData(true, 4.534f + 1.5f + 0.5f, TarkoMode.Normal)]
    [InlineData(true, 4.534f + 0.3f, TarkoMode.Normal)]
    public void A_jumper_in_the_last_moments_of_a_flight_does_not_leave_the_player_in_the_flight_mode(bool rocket, float jumperAt, TarkoMode expected)
    {
        using var rig = new PlayerRig();
        SceneObject jumper = rig.Scene.Add(PowerUpTemplates.Jumper());
        if (rocket)
        {
            rig.Tarko.TarkoWithRocket();
        }
        else
        {
            rig.Tarko.TarkoWithCopterHeat();
        }
        rig.Run(jumperAt);
        Assert.Equal(BodyType.Dynamic, rig.Body.Type);

        rig.Tarko.OnContact(jumper, new Vector2(0, 5f));
        Assert.Equal(TarkoMode.OnJumerJump, rig.Tarko.tarkoMode);
        // Three seconds is past both the end of the spin and the end of the flight mode in each
        // case.
        rig.Run(3f);

        Assert.Equal(expected, rig.Tarko.tarkoMode);
        // Confirms that the jumper really did remember the flight mode, without which the test
        // would prove nothing.
        Assert.Contains("///////////////// lastMode : " + (rocket ? "WithRocket" : "WithCopterHeat"), rig.Log);
    }

    /// <summary>
    /// The spin starts at 6.416 s and is due to end at 7.416 s. The new mode is set at 7.316 s,
    /// after the hat's mode has gone, and is read again at 7.616 s. The end of the first spin must
    /// therefore leave a mode it did not set.
    /// </summary>
    [Theory]
    [InlineData("hat", TarkoMode.WithCopterHeat)]
    [InlineData("jumper", TarkoMode.OnJumerJump)]
    public void A_spin_that_outlasts_a_flight_leaves_whatever_was_set_after_the_flight_gave_its_mode_back(string next, TarkoMode expected)
    {
        using var rig = new PlayerRig();
        SceneObject jumper = rig.Scene.Add(PowerUpTemplates.Jumper());
        rig.Tarko.TarkoWithCopterHeat();
        rig.Run(6.216f + 0.2f);
        rig.Tarko.OnContact(jumper, new Vector2(0, 5f));

        // The hat's mode comes back 0.8 s into the spin; something newer follows before the spin ends.
        rig.Run(0.9f);
        Assert.Equal(TarkoMode.Normal, rig.Tarko.tarkoMode);
        if (next == "hat")
        {
            rig.Tarko.OnEnteredZone(rig.Place<CopterHeat>(rig.Tarko.Owner.Position - new Vector2(0, 0.3f)));
        }
        else
        {
            // This contact counts although the first spin is still under way, because the mode is
            // already back to Normal.
            rig.Tarko.OnContact(jumper, new Vector2(0, 5f));
        }
        Assert.Equal(expected, rig.Tarko.tarkoMode);

        rig.Run(0.3f);
        Assert.Equal(expected, rig.Tarko.tarkoMode);
    }

    [Fact]
    public void The_parachute_opens_0_3_s_after_the_call_and_carries_the_player_up_until_dropped()
    {
        using var rig = new PlayerRig();
        rig.Tarko.TarkoWithChatr();
        // Forgets the sounds so far, so that the count below covers the opening alone.
        rig.Audio.Clear();

        rig.Tarko.OpenChatr();
        Assert.Equal(1, rig.Plays(rig.Tarko.OpenChatrSound));
        // The sound comes at once, but two frames short of 0.3 s the parachute is still hidden and
        // the mode unchanged.
        rig.Run(0.3f - 2 * rig.Frame);
        Assert.Equal(TarkoMode.WithChatr, rig.Tarko.tarkoMode);
        Assert.False(rig.Tarko.Chatr!.ActiveSelf);

        rig.Run(3 * rig.Frame);
        Assert.Equal(TarkoMode.OpenChatr, rig.Tarko.tarkoMode);
        Assert.True(rig.Tarko.Chatr.IsShown);
        Assert.Equal(BodyType.Kinematic, rig.Body.Type);
        Assert.Equal(new Vector2(0, 2f), rig.Body.Velocity);

        rig.Host.Tilt(0.4f);
        rig.Run(1f);
        // Tilting adds sideways speed and leaves the climb at 2.
        Assert.Equal(new Vector2(6f, 2f), rig.Body.Velocity);

        rig.Tarko.DropChatr();
        Assert.False(rig.Tarko.Chatr.ActiveSelf);
        Assert.Equal(BodyType.Dynamic, rig.Body.Type);
        Assert.Equal(TarkoMode.Normal, rig.Tarko.tarkoMode);
        Assert.Same(rig.Tarko.SP_Normal, rig.ShownSprite);
        // The dropped parachute is a separate object without a parent, starting 0.7 above the
        // player; the one the player wears is only hidden.
        SceneObject dropped = Carried<DropChatr>(rig);
        Assert.Null(dropped.Parent);
        Assert.Equal(rig.Tarko.Owner.Position + new Vector2(0, 0.7f), dropped.Position);

        rig.Host.Step();
        Body body = dropped.GetComponent<Body>()!;
        Assert.Equal((BodyType.Dynamic, 100f, 3f), (body.Type, body.AngularVelocity, body.GravityScale));
    }

    [Fact]
    public void The_jumper_squashes_a_tenth_of_a_second_after_the_call_and_springs_back_a_tenth_later()
    {
        using var rig = new PlayerRig();
        SceneObject jumperObject = PowerUpTemplates.Jumper();
        rig.Scene.Add(jumperObject);
        // One step runs before the first look at the sprite.
        rig.Host.Step();
        var display = jumperObject.GetComponent<SpriteRenderer>()!;
        Jumper jumper = jumperObject.GetComponent<Jumper>()!;
        Assert.Same(jumper.UpMode, display.Sprite);

        jumper.DownUp();

        // The checks fall two frames before 0.1 s, one frame after it, and one frame after 0.2 s.
        rig.Run(0.1f - 2 * rig.Frame);
        Assert.Same(jumper.UpMode, display.Sprite);
        rig.Run(3 * rig.Frame);
        Assert.Same(jumper.DownMode, display.Sprite);
        rig.Run(0.1f);
        Assert.Same(jumper.UpMode, display.Sprite);
    }
}
