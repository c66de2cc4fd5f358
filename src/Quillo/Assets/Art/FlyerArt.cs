/*
 * Builds the sprites for a striped hat, its rotor, a rocket and its flame, each from a name, a
 * size and a drawing callback. Every callback wraps the canvas and tint in an unscaled ArtPen and
 * paints back to front, so later shapes cover earlier ones and statement order matters. No
 * callback reads its time argument, so movement has to come from swapping the rotor or flame
 * frames.
 */
using System.Numerics;
using Quillo.Engine.Drawing;

namespace Quillo.Assets.Art;

/// <summary>The propeller hat with its rotor frames, and the rocket with its two flame frames.</summary>
public static class FlyerArt
{
    public static Sprite Hat() => new("CopterHeat", new Vector2(0.48f, 0.32f), static (canvas, tint, time) =>
    {
        var pen = new ArtPen(canvas, tint);
        const int Stripes = 6;
        var centre = new Vector2(0, -0.06f);
        for (int i = 0; i < Stripes; i++)
        {
            // Multiplying by the float PI first keeps the division from truncating. The six
            // 30-degree wedges run right to left over the upper half of an ellipse: stripe 1 spans
            // 30 to 60 degrees and is yellow.
            float t0 = MathF.PI * i / Stripes;
            float t1 = MathF.PI * (i + 1) / Stripes;
            Color c = (i % 3) switch { 0 => Palette.HatRed, 1 => Palette.HatYellow, _ => Palette.HatBlue };
            pen.Triangle(centre, centre + new Vector2(MathF.Cos(t0) * 0.17f, MathF.Sin(t0) * 0.14f),
                centre + new Vector2(MathF.Cos(t1) * 0.17f, MathF.Sin(t1) * 0.14f), c);
        }
        // The brim runs from x -0.17, flush with the dome, to 0.23, and hides the wedges' flat
        // base at y -0.06.
        pen.RoundRect(0.03f, -0.07f, 0.4f, 0.04f, 0.02f, Palette.HatBlue);
        pen.Rect(0, 0.1f, 0.03f, 0.06f, Palette.Blade);
        pen.Circle(0, 0.13f, 0.025f, Palette.HatYellow);
    });

    /// <summary>The rotor at rest: one blade seen side on.</summary>
    public static Sprite RotorStop() => new("obj_StopBal", new Vector2(0.46f, 0.05f), static (canvas, tint, time) =>
    {
        var pen = new ArtPen(canvas, tint);
        pen.RoundRect(0, 0, 0.44f, 0.035f, 0.017f, Palette.Blade);
    });

    /// <summary>One of the two turning frames: the blades swung toward one side, with a motion smear.</summary>
    public static Sprite RotorFrame(bool right) => new(right ? "obj_RightBal" : "obj_LeftBal", new Vector2(0.56f, 0.08f), (canvas, tint, time) =>
    {
        var pen = new ArtPen(canvas, tint);
        // The sign mirrors the x offsets only. In the right frame the long blade spans -0.01 to
        // 0.25 and the short one -0.12 to 0, so they overlap slightly at the hub.
        float s = right ? 1f : -1f;
        pen.Ellipse(0, 0, 0.28f, 0.03f, Palette.Blade with { A = 60 });
        pen.RoundRect(0.12f * s, 0.005f, 0.26f, 0.035f, 0.017f, Palette.Blade);
        pen.RoundRect(-0.06f * s, -0.005f, 0.12f, 0.03f, 0.015f, Palette.Blade with { A = 170 });
    });

    public static Sprite Rocket() => new("RocketFly", new Vector2(0.46f, 1.0f), static (canvas, tint, time) =>
    {
        var pen = new ArtPen(canvas, tint);
        // Fins, body, nose, window, band.
        pen.Triangle(new(-0.12f, -0.2f), new(-0.23f, -0.45f), new(-0.12f, -0.4f), Palette.RocketRed);
        pen.Triangle(new(0.12f, -0.2f), new(0.23f, -0.45f), new(0.12f, -0.4f), Palette.RocketRed);
        pen.RoundRect(0, -0.05f, 0.25f, 0.72f, 0.1f, Palette.MetalDark);
        // Being 0.03 narrower and 0.02 shorter than the dark shape beneath, this leaves that shape
        // showing as a thin outline.
        pen.RoundRect(0, -0.05f, 0.22f, 0.7f, 0.09f, Palette.RocketBody);
        pen.Triangle(new(-0.12f, 0.26f), new(0.12f, 0.26f), new(0, 0.5f), Palette.RocketRed);
        pen.Circle(0, 0.08f, 0.07f, Palette.MetalDark);
        pen.Circle(0, 0.08f, 0.055f, Palette.Window);
        pen.Circle(-0.02f, 0.1f, 0.018f, Palette.CanopyLight);
        pen.Rect(0, -0.25f, 0.22f, 0.05f, Palette.RocketRed);
        pen.Rect(0, -0.43f, 0.14f, 0.05f, Palette.MetalDark);
    });

    /// <summary>Two flame frames, long and short, that swap on every physics tick.</summary>
    public static Sprite Flame(bool longFlame) => new(longFlame ? "Fier1" : "Fier2", longFlame ? new Vector2(0.22f, 0.56f) : new Vector2(0.24f, 0.34f), (canvas, tint, time) =>
    {
        var pen = new ArtPen(canvas, tint);
        float len = longFlame ? 0.36f : 0.24f;
        float w = longFlame ? 0.1f : 0.12f;
        // All three layers share the base at y 0.08 in both frames, so a swap never shifts the
        // root. The long tip lands at 0.08 - 0.36 = -0.28, the short one at -0.16.
        pen.Triangle(new(-w, 0.08f), new(w, 0.08f), new(0, 0.08f - len), Palette.FlameOuter);
        pen.Triangle(new(-w * 0.6f, 0.08f), new(w * 0.6f, 0.08f), new(0, 0.08f - len * 0.7f), Palette.FlameInner);
        pen.Triangle(new(-w * 0.25f, 0.08f), new(w * 0.25f, 0.08f), new(0, 0.08f - len * 0.35f), Palette.FlameCore);
    });
}
