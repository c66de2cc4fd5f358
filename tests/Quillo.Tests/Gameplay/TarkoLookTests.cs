/*
 * Checks how the player's motion shows in its picture: the squash and stretch after a bounce, and
 * the side it faces when steered. Both tests step a PlayerRig for short spans and read the
 * resulting state between them.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Gameplay;
using Quillo.Level;

namespace Quillo.Tests.Gameplay;

public sealed class TarkoLookTests
{
    [Fact]
    public void A_bounce_squashes_the_tarko_then_stretches_it_then_it_rests()
    {
        using var rig = new PlayerRig();
        var squash = rig.Tarko.Owner.GetComponent<TarkoSquash>()!;
        rig.Run(0.5f);
        Assert.Equal(Vector2.One, squash.State.Scale);

        rig.Body.Velocity = new Vector2(0, -6f);
        rig.Host.Step();
        // The platform does not join the scene; handing it straight to OnContact gives the bounce
        // without any real collision.
        var platform = new SceneObject("Simple");
        platform.AddComponent<Platform_Simple>();
        rig.Tarko.OnContact(platform, new Vector2(0, 6f));
        rig.Host.Step(2);
        Assert.True(squash.State.Scale.X > 1.05f && squash.State.Scale.Y < 0.95f, $"not squashed: {squash.State.Scale}");

        rig.Run(0.15f);
        Assert.True(squash.State.Scale.Y > 1.05f, $"not stretched: {squash.State.Scale}");

        rig.Run(0.5f);
        // Exact equality: the scale must settle on one, not just come near it.
        Assert.Equal(Vector2.One, squash.State.Scale);
    }

    [Theory]
    [InlineData(-0.5f, true)]
    [InlineData(0.5f, false)]
    public void The_tarko_faces_the_way_it_is_steered(float tilt, bool flipped)
    {
        using var rig = new PlayerRig();
        SpriteRenderer display = rig.Tarko.SpriteDisplay!;

        rig.Host.Tilt(tilt);
        rig.Run(0.1f);
        Assert.Equal(flipped, display.FlipX);

        // A slight tilt does not turn it round.
        rig.Host.Tilt(-tilt * 0.02f);
        // For a tilt of -0.5 this is 0.01 the other way, too little to flip the sprite.
        rig.Run(0.1f);
        Assert.Equal(flipped, display.FlipX);
    }
}
