using System.Numerics;

namespace Quillo.Engine.Drawing;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// What every host draws with. In world passes coordinates are world units (y up) under the current
/// transform; in screen passes they are logical pixels of the 480×800 screen (origin top-left, y down).
/// The headless host draws nothing.
/// </summary>
public interface ICanvas
{
    void FillRect(Vector2 center, Vector2 size, Color color);

    /// <summary>
    /// A rectangle whose colour runs from <paramref name="lower"/> at its lower edge to <paramref name="upper"/>
    /// at its upper edge (in world passes, lower means smaller y). Canvases that cannot blend colours
    /// across one shape draw it as thin bands.
    /// </summary>
    void FillVerticalGradient(Vector2 center, Vector2 size, Color lower, Color upper) => GradientBands(this, center, size, lower, upper);

    /// <summary>A vertical gradient drawn as thin bands of plain colour.</summary>
    static void GradientBands(ICanvas canvas, Vector2 center, Vector2 size, Color lower, Color upper)
    {
        const int Bands = 16;
        float band = size.Y / Bands;
        for (int i = 0; i < Bands; i++)
        {
            float t = (i + 0.5f) / Bands;
            canvas.FillRect(new Vector2(center.X, center.Y - size.Y / 2f + (i + 0.5f) * band), new Vector2(size.X, band + 0.01f), Color.Lerp(lower, upper, t));
        }
    }

    void FillRoundedRect(Vector2 center, Vector2 size, float radius, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    void FillEllipse(Vector2 center, Vector2 radii, Color color);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>A convex polygon, points in either winding.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);

    void Line(Vector2 from, Vector2 to, float thickness, Color color);

    void Ring(Vector2 center, float innerRadius, float outerRadius, Color color);

    /// <summary>
    /// Text drawn with the game's font at a pixel size; only in screen passes. Position is the top of
    /// the first line at the alignment point; lines break at '\n'. Text is given in logical order:
    /// the canvas itself shapes Persian/Arabic letters and puts each line into display order. Text
    /// already in display form (from RtlText.ForDisplay) is recognised and drawn as it is.
    /// </summary>
    void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left);

    /// <summary>Size in pixels of the text as <see cref="Text"/> would draw it.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>Moves, turns (degrees, counter-clockwise in world passes) and scales what follows until the matching pop.</summary>
    void PushTransform(Vector2 translation, float rotationDegrees = 0f, float scale = 1f);

    void PopTransform();

    /// <summary>
    /// A sprite's picture moved, turned (degrees) and scaled as <see cref="PushTransform"/> would. A canvas
    /// may draw a picture that does not change from a copy it keeps.
    /// </summary>
    void DrawSprite(Sprite sprite, Vector2 at, float rotationDegrees, float scale, Color tint, float time)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        PushTransform(at, rotationDegrees, scale);
        try
        {
            sprite.Draw(this, tint, time);
        }
        finally
        {
            PopTransform();
        }
    }

    /// <summary>Restricts drawing to a screen rectangle (top-left, size) until the matching pop.</summary>
    void PushClip(Vector2 topLeft, Vector2 size);

    void PopClip();
}
