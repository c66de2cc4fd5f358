/*
 * Builds the sprites for a spring, a jumper and a rock. The two states of the spring share one
 * drawing routine, as do those of the jumper, so a change to Spring or Cushion alters both states
 * at once. Shapes are painted back to front.
 */
using System.Numerics;
using Quillo.Engine.Drawing;

namespace Quillo.Assets.Art;

/// <summary>Spring, jumper and rock.</summary>
public static class GadgetArt
{
    public static Sprite SpringClosed() => new("Coil", new Vector2(0.34f, 0.3f), static (canvas, tint, time) =>
        Spring(new ArtPen(canvas, tint), 0.1f));

    public static Sprite SpringOpen() => new("SP_Open", new Vector2(0.34f, 0.94f), static (canvas, tint, time) =>
        Spring(new ArtPen(canvas, tint), 0.42f));

    public static Sprite JumperUp() => new("UpMode", new Vector2(0.56f, 0.22f), static (canvas, tint, time) =>
        Cushion(new ArtPen(canvas, tint), 0.13f));

    /// <summary>
    /// Same cushion, flattened about y -0.1 near its feet: the top edge drops from 0.075 to about
    /// -0.004 while the leg bottoms barely move, from -0.12 to -0.111.
    /// </summary>
    public static Sprite JumperDown() => new("DownMode", new Vector2(0.64f, 0.24f), static (canvas, tint, time) =>
        Cushion(new ArtPen(canvas, tint, new Vector2(1.12f, 0.55f), new Vector2(0, -0.1f)), 0.13f));

    public static Sprite Rock() => new("Rock", new Vector2(0.26f, 0.24f), static (canvas, tint, time) =>
    {
        var pen = new ArtPen(canvas, tint);
        // The points must stay convex and number at most 16, since the pen drops any beyond that.
        ReadOnlySpan<Vector2> lump =
        [
            new(-0.12f, -0.02f), new(-0.08f, -0.11f), new(0.04f, -0.12f), new(0.13f, -0.04f),
            new(0.11f, 0.07f), new(0.02f, 0.12f), new(-0.09f, 0.09f),
        ];
        pen.Polygon(lump, Palette.StoneDark);
        pen.Circle(0, 0, 0.095f, Palette.Stone);
        pen.Circle(-0.035f, 0.035f, 0.03f, Palette.StoneLight);
        pen.Circle(0.045f, -0.03f, 0.022f, Palette.StoneDark);
    });

    /// <summary>A coil between a base plate and a top plate at <paramref name="top"/>.</summary>
    private static void Spring(ArtPen pen, float top)
    {
        const float bottom = -0.11f;
        const int Turns = 5;
        pen.RoundRect(0, bottom - 0.02f, 0.32f, 0.05f, 0.02f, Palette.MetalDark);
        // Ten strokes fill the height: 0.021 each when closed (top 0.1), less than their 0.035
        // thickness, so they overlap; 0.053 when open (top 0.42).
        float step = (top - bottom) / (Turns * 2);
        for (int i = 0; i < Turns * 2; i++)
        {
            float y0 = bottom + step * i;
            float y1 = y0 + step;
            // Alternating the starting side makes each stroke begin where the last one ended,
            // giving a continuous zig-zag.
            float x0 = i % 2 == 0 ? -0.11f : 0.11f;
            pen.Line(x0, y0, -x0, y1, 0.035f, i % 2 == 0 ? Palette.Metal : Palette.MetalLight);
        }
        pen.RoundRect(0, top + 0.02f, 0.32f, 0.05f, 0.02f, Palette.MetalDark);
        pen.RoundRect(0, top + 0.03f, 0.28f, 0.025f, 0.01f, Palette.MetalLight);
    }

    /// <summary>A blue bumper on two short legs.</summary>
    private static void Cushion(ArtPen pen, float height)
    {
        pen.Rect(-0.2f, -0.09f, 0.04f, 0.06f, Palette.MetalDark);
        pen.Rect(0.2f, -0.09f, 0.04f, 0.06f, Palette.MetalDark);
        // Drawn after the legs to cover their upper ends. The lighter slab above it sits 0.01
        // higher, leaving a thicker dark edge below than on top.
        pen.RoundRect(0, 0, 0.56f, height + 0.02f, 0.07f, Palette.CushionDark);
        pen.RoundRect(0, 0.01f, 0.52f, height - 0.01f, 0.06f, Palette.Cushion);
        pen.RoundRect(-0.06f, 0.04f, 0.3f, 0.03f, 0.015f, Palette.CushionLight);
    }
}
