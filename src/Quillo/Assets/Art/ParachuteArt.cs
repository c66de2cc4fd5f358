using System.Numerics;
using Quillo.Engine.Drawing;

namespace Quillo.Assets.Art;

/// <summary>The opened parachute above the Tarko, and the discarded one that tumbles away.</summary>
public static class ParachuteArt
{
    private const int Segments = 8;

    /// <summary>Drawn about 0.95 above the Tarko's centre; the cords reach down to its shoulders.</summary>
    public static Sprite Open() => new("Chatr", new Vector2(1.3f, 1.6f), static (canvas, tint, time) =>
    {
        var pen = new ArtPen(canvas, tint);
        // A gentle sway sells the slow ride.
        float sway = MathF.Sin(time * 2.4f) * 0.04f;
        Cords(pen, sway, -0.68f);
        Canopy(pen, 0.62f, 0.42f, sway, Palette.Canopy, Palette.CanopyLight);
    });

    /// <summary>The spent parachute: narrower, dimmer, cords hanging loose.</summary>
    public static Sprite Dropped() => new("dropChatr", new Vector2(1.0f, 0.8f), static (canvas, tint, time) =>
    {
        var pen = new ArtPen(canvas, tint);
        pen.Line(-0.3f, 0, -0.12f, -0.35f, 0.02f, Palette.Cord);
        pen.Line(0.3f, 0, 0.05f, -0.38f, 0.02f, Palette.Cord);
        pen.Line(0, 0, -0.02f, -0.3f, 0.02f, Palette.Cord);
        Canopy(pen, 0.42f, 0.3f, 0, Palette.Canopy with { R = 190 }, Palette.CanopyLight with { R = 200, G = 200, B = 200 });
    });

    /// <summary>The parachute item waiting on a platform: a packed red bag with a white badge.</summary>
    public static Sprite Pack() => new("ChatreNejat", new Vector2(0.36f, 0.36f), static (canvas, tint, time) =>
    {
        var pen = new ArtPen(canvas, tint);
        // It bobs a little so it reads as something to take.
        float bob = MathF.Sin(time * 3f) * 0.015f;
        pen.RoundRect(0, bob, 0.34f, 0.32f, 0.08f, Palette.PackDark);
        pen.RoundRect(0, bob + 0.01f, 0.3f, 0.28f, 0.07f, Palette.Pack);
        pen.Rect(0, bob + 0.17f, 0.14f, 0.05f, Palette.PackDark);
        pen.Circle(0, bob, 0.07f, Palette.CanopyLight);
        pen.Triangle(new(-0.045f, bob - 0.02f), new(0.045f, bob - 0.02f), new(0, bob + 0.04f), Palette.Canopy);
    });

    private static void Cords(ArtPen pen, float sway, float bottom)
    {
        pen.Line(-0.58f + sway, 0, -0.16f, bottom, 0.018f, Palette.Cord);
        pen.Line(-0.2f + sway, 0, -0.12f, bottom, 0.018f, Palette.Cord);
        pen.Line(0.2f + sway, 0, 0.12f, bottom, 0.018f, Palette.Cord);
        pen.Line(0.58f + sway, 0, 0.16f, bottom, 0.018f, Palette.Cord);
    }

    private static void Canopy(ArtPen pen, float rx, float ry, float sway, Color a, Color b)
    {
        var centre = new Vector2(sway, 0);
        for (int i = 0; i < Segments; i++)
        {
            float t0 = MathF.PI * i / Segments;
            float t1 = MathF.PI * (i + 1) / Segments;
            Vector2 p0 = centre + new Vector2(MathF.Cos(t0) * rx, MathF.Sin(t0) * ry);
            Vector2 p1 = centre + new Vector2(MathF.Cos(t1) * rx, MathF.Sin(t1) * ry);
            pen.Triangle(centre, p0, p1, i % 2 == 0 ? a : b);
        }
        // Scalloped hem.
        for (int i = 0; i < 4; i++)
        {
            float x = sway - rx + (rx / 4f) * (2 * i + 1);
            pen.Ellipse(x, 0, rx / 4f, 0.05f, i % 2 == 0 ? a : b);
        }
        pen.Circle(sway, ry - 0.02f, 0.04f, Palette.Outline);
    }
}
