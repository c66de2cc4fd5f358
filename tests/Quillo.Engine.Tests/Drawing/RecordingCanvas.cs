/*
 * Turns drawing calls into lines of text, so tests can compare passes, transforms and shapes as
 * plain strings in the order they came. No transform is applied: a shape is noted with the
 * coordinates it was given, and the transform around it stands as its own push and pop lines. Some
 * lines carry values and others just a name, which limits what a test can tell apart.
 */
using System.Numerics;
using Quillo.Engine.Drawing;

namespace Quillo.Engine.Tests.Drawing;

/// <summary>A canvas that writes down what it is asked to draw, one line per call.</summary>
internal sealed class RecordingCanvas : IFrameCanvas
{
    /// <summary>
    /// Clear adds a line and does not empty the list, so a second render into the same canvas would
    /// follow the first.
    /// </summary>
    public List<string> Calls { get; } = [];

    public Vector2 ScreenSize => new(480, 800);

    public void Clear(Color color) => Calls.Add($"clear {color.R},{color.G},{color.B}");

    public void BeginWorld(WorldView view) => Calls.Add($"world {view.Center.X},{view.Center.Y} half {view.HalfHeight}");

    public void EndWorld() => Calls.Add("end world");

    public void BeginScreen() => Calls.Add("screen");

    public void EndScreen() => Calls.Add("end screen");

    public void PushTransform(Vector2 translation, float rotationDegrees, Vector2 scale) =>
        Calls.Add($"push {translation.X},{translation.Y} rot {rotationDegrees} scale {scale.X},{scale.Y}");

    /// <summary>
    /// Goes through the overload with two scales, so a uniform scale of 2 is noted as "scale 2,2".
    /// </summary>
    public void PushTransform(Vector2 translation, float rotationDegrees = 0, float scale = 1) =>
        PushTransform(translation, rotationDegrees, new Vector2(scale));

    public void PopTransform() => Calls.Add("pop");

    /// <summary>
    /// The centre and the colour with alpha are noted, the size is not.
    /// </summary>
    public void FillRect(Vector2 center, Vector2 size, Color color) => Calls.Add($"rect {center.X},{center.Y} {color.R},{color.G},{color.B},{color.A}");

    public void FillRoundedRect(Vector2 center, Vector2 size, float radius, Color color) => Calls.Add("rounded");

    public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add("circle");

    public void FillEllipse(Vector2 center, Vector2 radii, Color color) => Calls.Add("ellipse");

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add("triangle");

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls.Add("polygon");

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Calls.Add("line");

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color) => Calls.Add("ring");

    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Calls.Add($"text {text}");

    /// <summary>
    /// Gives an estimated size and adds no line, so measuring does not disturb an expected list of
    /// calls.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => ApproximateTextMeasurer.Instance.Measure(text, size);

    public void PushClip(Vector2 topLeft, Vector2 size) => Calls.Add("clip");

    public void PopClip() => Calls.Add("unclip");
}
