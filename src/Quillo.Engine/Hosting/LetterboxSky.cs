using System.Numerics;
using Quillo.Engine.Drawing;
using Quillo.Engine.Input;
using Raylib_cs;
using Color = Quillo.Engine.Drawing.Color;

namespace Quillo.Engine.Hosting;

/// <summary>
/// The bars beside (or above and below) the game's screen in a window of another shape: the sky's
/// own colours carried on, dimmed and calm, so full screen has no dead black. Only colour is drawn
/// there: no game object, nothing to click.
/// </summary>
internal static class LetterboxSky
{
    /// <summary>How far the bars lean towards a night blue, so the game's own screen stays in front.</summary>
    private const float Dim = 0.3f;

    private static readonly Color Night = new(16, 22, 44);

    public static void Draw(Letterbox box, Vector2 window, (Color Top, Color Bottom)? sky)
    {
        if (sky is not (Color top, Color bottom))
        {
            return;
        }
        Raylib_cs.Color t = Dimmed(top), b = Dimmed(bottom);
        float left = box.Offset.X, right = box.Offset.X + box.Size.X;
        float above = box.Offset.Y, below = box.Offset.Y + box.Size.Y;
        if (left >= 1f)
        {
            Raylib.DrawRectangleGradientV(0, (int)above, (int)MathF.Ceiling(left), (int)MathF.Ceiling(box.Size.Y), t, b);
            Raylib.DrawRectangleGradientV((int)right, (int)above, (int)MathF.Ceiling(window.X - right), (int)MathF.Ceiling(box.Size.Y), t, b);
        }
        if (above >= 1f)
        {
            Raylib.DrawRectangle(0, 0, (int)window.X, (int)MathF.Ceiling(above), t);
            Raylib.DrawRectangle(0, (int)below, (int)window.X, (int)MathF.Ceiling(window.Y - below), b);
        }
    }

    internal static Color DimmedColor(Color c) => Color.Lerp(c, Night, Dim) with { A = 255 };

    private static Raylib_cs.Color Dimmed(Color c)
    {
        Color d = DimmedColor(c);
        return new Raylib_cs.Color(d.R, d.G, d.B, (byte)255);
    }
}
