using System.Numerics;
using Quillo.Engine.Drawing;

namespace Quillo.Assets.Art;

/// <summary>The Tarko's three looks: a round orange creature with big eyes, about 0.6 units across.</summary>
public static class TarkoArt
{
    public static readonly Vector2 Size = new(0.6f, 0.6f);

    // Squash happens about the feet, so the Tarko stays on the platform while it flattens.
    private static readonly Vector2 Feet = new(0, -0.3f);

    public static Sprite Normal(SquashState? squash = null) =>
        new("SP_Normal", Size, (canvas, tint, time) => Draw(Pen(canvas, tint, squash), Look.Normal, time));

    public static Sprite Jump(SquashState? squash = null) =>
        new("SP_Jump", Size, (canvas, tint, time) => Draw(Pen(canvas, tint, squash), Look.Jump, time));

    public static Sprite WithChatr(SquashState? squash = null) =>
        new("SP_WithChatr", new Vector2(0.64f, 0.72f), (canvas, tint, time) => Draw(Pen(canvas, tint, squash), Look.WithChatr, time));

    private enum Look
    {
        Normal,
        Jump,
        WithChatr,
    }

    private static ArtPen Pen(ICanvas canvas, Color tint, SquashState? squash) =>
        new(canvas, tint, squash?.Scale ?? Vector2.One, Feet);

    private static void Draw(ArtPen pen, Look look, float time)
    {
        if (look == Look.WithChatr)
        {
            // The pack sits behind the body and shows above the head and round the shoulders.
            pen.RoundRect(0, 0.12f, 0.6f, 0.44f, 0.1f, Palette.PackDark);
            pen.RoundRect(0, 0.13f, 0.55f, 0.4f, 0.09f, Palette.Pack);
            pen.RoundRect(0, 0.33f, 0.22f, 0.07f, 0.03f, Palette.PackDark);
            pen.Circle(-0.23f, 0.26f, 0.03f, Palette.CanopyLight);
            pen.Circle(0.23f, 0.26f, 0.03f, Palette.CanopyLight);
        }
        if (look == Look.Jump)
        {
            // Arms thrown up for the bounce.
            pen.Ellipse(-0.27f, 0.1f, 0.06f, 0.1f, Palette.Outline);
            pen.Ellipse(0.27f, 0.1f, 0.06f, 0.1f, Palette.Outline);
            pen.Ellipse(-0.27f, 0.1f, 0.045f, 0.085f, Palette.Body);
            pen.Ellipse(0.27f, 0.1f, 0.045f, 0.085f, Palette.Body);
        }

        // Horns, feet, body.
        pen.Triangle(new(-0.17f, 0.17f), new(-0.05f, 0.23f), new(-0.15f, 0.33f), Palette.BodyShade);
        pen.Triangle(new(0.17f, 0.17f), new(0.05f, 0.23f), new(0.15f, 0.33f), Palette.BodyShade);
        pen.Ellipse(-0.12f, -0.26f, 0.1f, 0.05f, Palette.Outline);
        pen.Ellipse(0.12f, -0.26f, 0.1f, 0.05f, Palette.Outline);
        pen.Ellipse(0, -0.01f, 0.29f, 0.265f, Palette.Outline);
        pen.Ellipse(0, -0.01f, 0.27f, 0.245f, Palette.Body);
        pen.Ellipse(0.04f, 0.09f, 0.16f, 0.09f, Palette.Belly with { A = 70 });
        pen.Ellipse(0, -0.1f, 0.17f, 0.12f, Palette.Belly);
        pen.Ellipse(-0.12f, -0.26f, 0.085f, 0.035f, Palette.BodyShade);
        pen.Ellipse(0.12f, -0.26f, 0.085f, 0.035f, Palette.BodyShade);

        if (look == Look.WithChatr)
        {
            // Straps down the sides, clear of the face, buckled over the belly.
            pen.Line(-0.25f, 0.02f, -0.14f, -0.17f, 0.04f, Palette.PackDark);
            pen.Line(0.25f, 0.02f, 0.14f, -0.17f, 0.04f, Palette.PackDark);
            pen.Line(-0.14f, -0.17f, 0.14f, -0.17f, 0.035f, Palette.PackDark);
            pen.RoundRect(0, -0.17f, 0.07f, 0.05f, 0.01f, Palette.HatYellow);
        }

        pen.Circle(-0.18f, -0.02f, 0.035f, Palette.Cheek);
        pen.Circle(0.18f, -0.02f, 0.035f, Palette.Cheek);

        if (look == Look.Jump)
        {
            // Happy squeezed eyes and a wide-open mouth.
            pen.Line(-0.16f, 0.07f, -0.1f, 0.11f, 0.03f, Palette.Pupil);
            pen.Line(-0.1f, 0.11f, -0.04f, 0.07f, 0.03f, Palette.Pupil);
            pen.Line(0.04f, 0.07f, 0.1f, 0.11f, 0.03f, Palette.Pupil);
            pen.Line(0.1f, 0.11f, 0.16f, 0.07f, 0.03f, Palette.Pupil);
            pen.Ellipse(0, -0.06f, 0.075f, 0.06f, Palette.Mouth);
            pen.Ellipse(0, -0.09f, 0.045f, 0.025f, Palette.Tongue);
            return;
        }

        // A slow blink keeps the face alive between bounces.
        bool blink = time % 3.2f > 3.05f;
        if (blink)
        {
            pen.Line(-0.17f, 0.08f, -0.03f, 0.08f, 0.025f, Palette.Pupil);
            pen.Line(0.03f, 0.08f, 0.17f, 0.08f, 0.025f, Palette.Pupil);
        }
        else
        {
            pen.Circle(-0.1f, 0.08f, 0.085f, Palette.EyeWhite);
            pen.Circle(0.1f, 0.08f, 0.085f, Palette.EyeWhite);
            pen.Circle(-0.085f, 0.07f, 0.042f, Palette.Pupil);
            pen.Circle(0.115f, 0.07f, 0.042f, Palette.Pupil);
            pen.Circle(-0.072f, 0.085f, 0.014f, Palette.EyeWhite);
            pen.Circle(0.128f, 0.085f, 0.014f, Palette.EyeWhite);
        }
        // A small smile: a dark crescent cut from the belly colour.
        pen.Ellipse(0, -0.045f, 0.055f, 0.035f, Palette.Mouth);
        pen.Ellipse(0, -0.028f, 0.062f, 0.03f, Palette.Belly);
    }
}
