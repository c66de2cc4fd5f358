using System.Numerics;
using Quillo.Engine.Drawing;

namespace Quillo.Assets.Art;

/// <summary>The animal the table could place (it never does), in the platforms' style.</summary>
public static class DoodleArt
{
    private static readonly Color Ink = Color.FromHex("#3B2314");

    /// <summary>A small round critter; it has no behaviour of its own.</summary>
    public static readonly Sprite Doodle = new("SP_Doodle", new(0.5f, 0.5f), (c, tint, _) =>
    {
        Color ink = Ink.Tinted(tint);
        Color fur = Color.FromHex("#9B6CD1").Tinted(tint);
        c.FillCircle(new(-0.14f, 0.17f), 0.07f, ink);
        c.FillCircle(new(0.14f, 0.17f), 0.07f, ink);
        c.FillCircle(Vector2.Zero, 0.22f, ink);
        c.FillCircle(Vector2.Zero, 0.19f, fur);
        c.FillCircle(new(-0.07f, 0.04f), 0.05f, Color.White.Tinted(tint));
        c.FillCircle(new(0.07f, 0.04f), 0.05f, Color.White.Tinted(tint));
        c.FillCircle(new(-0.06f, 0.04f), 0.025f, ink);
        c.FillCircle(new(0.08f, 0.04f), 0.025f, ink);
        c.FillEllipse(new(0, -0.08f), new(0.06f, 0.03f), ink);
    });
}
