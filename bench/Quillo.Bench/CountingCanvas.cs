/*
 * Stands in for a real canvas by adding one to a counter for each drawing, transform or clip call
 * and discarding the arguments. GameplayBench hands it to Effects.DrawInWorld, so the bytes
 * counted there come from the drawing code and not from a renderer.
 */
using System.Numerics;
using Quillo.Engine.Drawing;

namespace Quillo.Bench;

/// <summary>A canvas that only counts what it is asked to draw, so drawing code can be measured without a window.</summary>
internal sealed class CountingCanvas : ICanvas
{
    /// <summary>
    /// Nothing resets the count, so a new measurement needs a new canvas.
    /// </summary>
    public long Calls { get; private set; }

    public void FillRect(Vector2 center, Vector2 size, Color color) => Calls++;

    public void FillRoundedRect(Vector2 center, Vector2 size, float radius, Color color) => Calls++;

    public void FillCircle(Vector2 center, float radius, Color color) => Calls++;

    public void FillEllipse(Vector2 center, Vector2 radii, Color color) => Calls++;

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls++;

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls++;

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Calls++;

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color) => Calls++;

    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Calls++;

    /// <summary>
    /// Gives a made-up size that needs no font, half the text size per character: 5 characters at
    /// size 20 measure 50 by 20. Measuring is not counted as a call.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public void PushTransform(Vector2 translation, float rotationDegrees = 0, float scale = 1) => Calls++;

    public void PopTransform() => Calls++;

    public void PushClip(Vector2 topLeft, Vector2 size) => Calls++;

    public void PopClip() => Calls++;
}
