using System.Numerics;
using Quillo.Engine.Drawing;

namespace Quillo.Assets.Art;

/// <summary>
/// Platform pictures, all in one cartoon style: a rounded slab with a dark outline, a light band on
/// top and a shadow band underneath; each kind gets its own colour and one mark that tells it apart.
/// </summary>
public static class PlatformArt
{
    public static readonly Vector2 Size = new(1.1f, 0.28f);

    private const float Outline = 0.035f;
    private const float Corner = 0.11f;

    private static readonly Color Ink = Color.FromHex("#3B2314");

    public static readonly Sprite Simple = new("SP_Simple", Size, (c, tint, _) =>
        Slab(c, tint, Vector2.Zero, Size, Color.FromHex("#6CC644"), Color.FromHex("#A9E67F"), Color.FromHex("#3F8F26")));

    public static readonly Sprite Moving = new("SP_Moving", Size, (c, tint, _) =>
    {
        Slab(c, tint, Vector2.Zero, Size, Color.FromHex("#3FA7E0"), Color.FromHex("#93D3F5"), Color.FromHex("#2270A6"));
        TravelArrows(c, tint);
    });

    public static readonly Sprite OneUse = new("SP_OneUse", Size, (c, tint, _) =>
    {
        Slab(c, tint, Vector2.Zero, Size, Color.FromHex("#F3EEDC"), Color.White, Color.FromHex("#C9C0A3"));
        // A dotted seam: it gives way after one bounce.
        Color dot = Color.FromHex("#9A8F72").Tinted(tint);
        for (int i = -3; i <= 3; i++)
        {
            c.FillCircle(new(i * 0.13f, -0.01f), 0.025f, dot);
        }
    });

    /// <summary>Left half of the breaking platform; its right edge is the crack.</summary>
    public static readonly Sprite BrackLeft = new("SP_BrackLeft", new(Size.X / 2, Size.Y), (c, tint, _) => BrackHalf(c, tint, side: -1));

    public static readonly Sprite BrackRight = new("SP_BrackRight", new(Size.X / 2, Size.Y), (c, tint, _) => BrackHalf(c, tint, side: 1));

    /// <summary>Fire platform: orange with flame tongues and the travelling arrows; a burning one is tinted to red.</summary>
    public static readonly Sprite MovingFier = new("SP_MovingFier", Size, (c, tint, time) =>
    {
        Flames(c, tint, time);
        Slab(c, tint, Vector2.Zero, Size, Color.FromHex("#F2892B"), Color.FromHex("#FFC46B"), Color.FromHex("#B5531A"));
        TravelArrows(c, tint);
    });

    /// <summary>Fixed fire platform: flame tongues on a bolted slab of brick-red iron, it never moves.</summary>
    public static readonly Sprite FixedFier = new("SP_FixedFier", Size, (c, tint, time) =>
    {
        Flames(c, tint, time);
        Slab(c, tint, Vector2.Zero, Size, Color.FromHex("#A8452A"), Color.FromHex("#DB7B55"), Color.FromHex("#6A2A18"));
        Color bolt = Color.FromHex("#F3D9C4").Tinted(tint);
        c.FillCircle(new(-0.42f, 0), 0.035f, bolt);
        c.FillCircle(new(0.42f, 0), 0.035f, bolt);
    });

    internal static void Slab(ICanvas c, Color tint, Vector2 centre, Vector2 size, Color body, Color light, Color shade)
    {
        c.FillRoundedRect(centre, size, Corner, Ink.Tinted(tint));
        Vector2 inner = size - new Vector2(2 * Outline, 2 * Outline);
        c.FillRoundedRect(centre, inner, Corner - Outline, shade.Tinted(tint));
        Vector2 top = new(inner.X, inner.Y * 0.72f);
        c.FillRoundedRect(centre + new Vector2(0, inner.Y * 0.14f), top, Corner - Outline, body.Tinted(tint));
        c.FillRoundedRect(centre + new Vector2(0, inner.Y * 0.3f), new(inner.X * 0.8f, inner.Y * 0.16f), inner.Y * 0.08f, light.Tinted(tint));
    }

    private static void BrackHalf(ICanvas c, Color tint, int side)
    {
        // One half of the slab: rounded on the outer end, square on the inner end, so the two
        // halves together read as one platform with a crack through it.
        float w = Size.X / 2;
        float h = Size.Y;
        float inner = -side * w / 2;
        Color body = Color.FromHex("#C08A4E"), light = Color.FromHex("#E6BD88"), shade = Color.FromHex("#80562B");
        HalfLayer(c, side, w, h, Ink.Tinted(tint));
        HalfLayer(c, side, w - Outline, h - 2 * Outline, shade.Tinted(tint));
        float bodyH = (h - 2 * Outline) * 0.72f;
        HalfLayer(c, side, w - Outline, bodyH, body.Tinted(tint), (h - 2 * Outline) * 0.14f);
        c.FillRect(new(side * 0.04f, (h - 2 * Outline) * 0.3f), new(w * 0.6f, (h - 2 * Outline) * 0.16f), light.Tinted(tint));
        // The crack: a zig-zag along the seam, and a grain stroke.
        Color ink = Ink.Tinted(tint);
        float top = h / 2;
        // Same offsets from the seam on both halves (not mirrored), so whole they show one crack.
        Vector2 a = new(inner, top), b = new(inner + 0.04f, top * 0.35f), d = new(inner - 0.03f, -top * 0.2f), e = new(inner + 0.02f, -top);
        c.Line(a, b, 0.035f, ink);
        c.Line(b, d, 0.035f, ink);
        c.Line(d, e, 0.035f, ink);
        c.Line(new(side * 0.08f, -0.02f), new(side * 0.2f, -0.02f), 0.02f, shade.Tinted(tint));
    }

    /// <summary>A rounded rectangle whose inner end (towards the crack) is square.</summary>
    private static void HalfLayer(ICanvas c, int side, float width, float height, Color color, float lift = 0f)
    {
        float w = Size.X / 2;
        // Keep the inner end flush with the half's inner edge; shrink only from the outer end.
        float centreX = -side * (w / 2 - width / 2);
        float radius = MathF.Min(Corner, height / 2);
        c.FillRoundedRect(new(centreX, lift), new(width, height), radius, color);
        c.FillRect(new(centreX - side * width / 4, lift), new(width / 2, height), color);
    }

    /// <summary>Arrow heads at both ends: the mark of every platform that travels.</summary>
    private static void TravelArrows(ICanvas c, Color tint)
    {
        Color arrow = Color.White.Tinted(tint);
        c.FillTriangle(new(-0.47f, 0), new(-0.37f, 0.06f), new(-0.37f, -0.06f), arrow);
        c.FillTriangle(new(0.47f, 0), new(0.37f, 0.06f), new(0.37f, -0.06f), arrow);
    }

    private static void Flames(ICanvas c, Color tint, float time)
    {
        Color outer = Color.FromHex("#FF5A1F").Tinted(tint);
        Color inner = Color.FromHex("#FFD23F").Tinted(tint);
        for (int i = 0; i < 4; i++)
        {
            float x = -0.39f + i * 0.26f;
            // Each tongue flickers on its own beat.
            float flicker = 0.05f * MathF.Sin(time * 9f + i * 1.7f);
            float tip = 0.27f + flicker;
            c.FillTriangle(new(x - 0.1f, 0.08f), new(x + 0.1f, 0.08f), new(x, tip), outer);
            c.FillTriangle(new(x - 0.05f, 0.08f), new(x + 0.05f, 0.08f), new(x, tip - 0.08f), inner);
        }
    }
}
