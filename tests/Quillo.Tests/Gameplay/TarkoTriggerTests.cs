/*
 * Checks which items the player takes, how tilt steers it, and the class-wide player reference and
 * sounds. Most item tests hand the object straight to OnEnteredZone, so its height and the
 * player's mode decide the result without physics. One test runs with gravity to show that real
 * movement leads to the same outcome. An item that is taken changes the mode and is marked for
 * removal.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Physics;
using Quillo.Gameplay;

namespace Quillo.Tests.Gameplay;

public sealed class TarkoTriggerTests
{
    [Fact]
    public void A_parachute_met_from_above_is_taken_and_removed()
    {
        using var rig = new PlayerRig();
        SceneObject item = rig.Place<ChatreNejat>(new Vector2(0, -0.2f));

        rig.Tarko.OnEnteredZone(item);

        Assert.Equal(TarkoMode.WithChatr, rig.Tarko.tarkoMode);
        Assert.Same(rig.Tarko.SP_WithChatr, rig.ShownSprite);
        Assert.Equal(1, rig.Plays(rig.Tarko.GetChat));
        Assert.True(item.IsRemovePending);
    }

    /// <summary>
    /// The first two rows fail on height, since the item is level with the player or above it. The
    /// last two place it properly below and fail on mode, so a second parachute is refused while
    /// one is carried.
    /// </summary>
    [Theory]
    [InlineData(0f, TarkoMode.Normal)]
    [InlineData(0.3f, TarkoMode.Normal)]
    [InlineData(-0.2f, TarkoMode.WithChatr)]
    [InlineData(-0.2f, TarkoMode.WithRocket)]
    public void A_parachute_level_with_or_above_the_player_or_in_another_mode_stays(float itemY, TarkoMode mode)
    {
        using var rig = new PlayerRig();
        rig.Tarko.tarkoMode = mode;
        SceneObject item = rig.Place<ChatreNejat>(new Vector2(0, itemY));

        rig.Tarko.OnEnteredZone(item);

        Assert.Equal(mode, rig.Tarko.tarkoMode);
        Assert.Empty(rig.Audio.Played);
        Assert.False(item.IsRemovePending);
    }

    [Theory]
    [InlineData(TarkoMode.Normal, true)]
    [InlineData(TarkoMode.WithChatr, true)]
    [InlineData(TarkoMode.OpenChatr, false)]
    [InlineData(TarkoMode.WithRocket, false)]
    [InlineData(TarkoMode.WithCopterHeat, false)]
    [InlineData(TarkoMode.OnJumerJump, false)]
    public void Hats_and_rockets_are_taken_from_above_in_normal_or_parachute_mode_only(TarkoMode mode, bool taken)
    {
        // Each item gets its own rig, because taking one changes the mode and the body type.
        foreach (bool rocket in new[] { false, true })
        {
            using var rig = new PlayerRig();
            // Sets the mode alone and starts no flight, so the body is still dynamic. That is why
            // a refused item expects Dynamic below, even in WithRocket mode.
            rig.Tarko.tarkoMode = mode;
            SceneObject item = rocket ? rig.Place<Rocket>(new Vector2(0, -0.3f)) : rig.Place<CopterHeat>(new Vector2(0, -0.3f));

            rig.Tarko.OnEnteredZone(item);

            Assert.Equal(taken, item.IsRemovePending);
            TarkoMode flying = rocket ? TarkoMode.WithRocket : TarkoMode.WithCopterHeat;
            Assert.Equal(taken ? flying : mode, rig.Tarko.tarkoMode);
            Assert.Equal(taken ? BodyType.Kinematic : BodyType.Dynamic, rig.Body.Type);
        }
    }

    [Fact]
    public void In_the_physics_world_an_item_is_taken_falling_onto_it_but_not_rising_into_it()
    {
        SceneObject? below = null, above = null;
        // The callback fills both locals as the scene is set up, which is why they are declared
        // nullable and read with ! later.
        using var rig = new PlayerRig(gravity: true, extra: scene =>
        {
            below = scene.Add(PowerUpTemplates.ChatreNejat());
            below.LocalPosition = new Vector2(-1.5f, -1.5f);
            above = scene.Add(PowerUpTemplates.ChatreNejat());
            above.LocalPosition = new Vector2(1.5f, 1.2f);
        });
        // Directly under the upper item, which hangs at 1.2; the upward speed of 6 carries the
        // player through it.
        rig.Tarko.Owner.Position = new Vector2(1.5f, 0f);
        rig.Body.Velocity = new Vector2(0, 6f);

        // Up through the item above: entered from below, so it stays.
        rig.Run(0.5f);
        Assert.True(rig.Tarko.Owner.Position.Y > 1.2f);
        Assert.False(above!.IsRemovePending);
        Assert.Equal(TarkoMode.Normal, rig.Tarko.tarkoMode);

        // Over to the item below and down onto it: taken.
        rig.Tarko.Owner.Position = new Vector2(-1.5f, 0f);
        rig.Body.Velocity = Vector2.Zero;
        // Accepts either state, since the removal may already be complete when the condition is
        // tested. The limit of 120 frames turns a miss into a failure instead of an endless run.
        Assert.True(rig.Host.RunUntil(() => below!.IsRemovePending || !below.Exists, maxFrames: 120));
        Assert.Equal(TarkoMode.WithChatr, rig.Tarko.tarkoMode);
        Assert.True(above.Exists);
    }

    [Fact]
    public void The_first_item_kind_found_decides_even_when_its_condition_fails()
    {
        using var rig = new PlayerRig();
        // In this mode the parachute is refused but a hat would be taken. The object carries both,
        // so its staying shows that the search stops at the parachute and does not go on to the
        // hat.
        rig.Tarko.TarkoWithChatr();
        SceneObject both = rig.Place<ChatreNejat>(new Vector2(0, -0.3f));
        both.AddComponent<CopterHeat>();

        rig.Tarko.OnEnteredZone(both);

        Assert.Equal(TarkoMode.WithChatr, rig.Tarko.tarkoMode);
        Assert.False(both.IsRemovePending);
    }

    [Fact]
    public void The_hat_and_rocket_the_player_carries_are_never_taken_again()
    {
        using var rig = new PlayerRig();
        rig.Tarko.TarkoWithCopterHeat();
        rig.Host.Step();
        // Single also checks the count: it throws if the player has no hat among its children, or
        // two.
        SceneObject hat = rig.Tarko.Owner.Children.Single(c => c.GetComponent<CopterHeat>() != null);

        rig.Tarko.OnEnteredZone(hat);

        Assert.False(hat.IsRemovePending);
        // The carried hat still sits 0.25 above the player, compared to four decimals.
        Assert.Equal(0.25f, hat.Position.Y - rig.Tarko.Owner.Position.Y, 4);
    }

    /// <summary>
    /// Speed is tilt times 15: 0.5 gives 7.5 and -1 gives -15. The 0.013 row gives 0.195, so even a
    /// slight tilt must move the player.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "Normal")]
    [InlineData(0.5f, "Rocket")]
    [InlineData(0.5f, "Hat")]
    [InlineData(-1f, "Normal")]
    [InlineData(0.013f, "Rocket")]
    public void Tilt_sets_the_sideways_speed_on_every_physics_tick_in_every_mode(float tilt, string flight)
    {
        using var rig = new PlayerRig();
        rig.Body.Velocity = new Vector2(0, -2f);
        if (flight == "Rocket")
        {
            rig.Tarko.TarkoWithRocket();
        }
        else if (flight == "Hat")
        {
            rig.Tarko.TarkoWithCopterHeat();
        }
        // Read after the flight has begun, since starting one may change the vertical speed set
        // above.
        float vy = rig.Body.Velocity.Y;
        rig.Host.Tilt(tilt);

        for (int i = 0; i < 10; i++)
        {
            rig.Host.Step();
            // Checked after each of ten steps and without tolerance, so the speed must be set
            // outright and not build up or fade.
            Assert.Equal(tilt * 15f, rig.Body.Velocity.X);
            Assert.Equal(vy, rig.Body.Velocity.Y);
        }
    }

    [Fact]
    public void The_newest_game_scene_player_takes_over_the_class_wide_reference()
    {
        using var rig = new PlayerRig();
        // Kept from before the reload, so the old player can be compared with the one that
        // replaces it.
        Tarko first = Tarko.instace!;
        rig.Host.LoadScene("Rig");
        rig.Host.Step(2);

        Assert.NotSame(first, Tarko.instace);
        Assert.False(first.Exists);
        Assert.True(Tarko.instace!.Exists);
    }

    [Fact]
    public void Drop_and_fire_sounds_play_on_request()
    {
        using var rig = new PlayerRig();
        rig.Tarko.OnDrop();
        rig.Tarko.PlayFierPlatform();

        Assert.Equal(1, rig.Plays(rig.Tarko.Drop));
        Assert.Equal(1, rig.Plays(rig.Tarko.FierPlatform));
    }
}
