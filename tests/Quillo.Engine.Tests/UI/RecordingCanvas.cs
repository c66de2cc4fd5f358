/*
 * Stands in for a real canvas in tests and turns each shape, text or transform call into a
 * DrawCall that can be searched afterwards. Clips are kept on a stack, and each recorded call
 * takes the top one at that moment. Clearing and the world and screen passes leave no record.
 * Measuring depends only on the text and its size, so expected positions can be worked out by
 * hand.
 */
using System.Numerics;
using Quillo.Engine.Drawing;
using Quillo.Engine.Text;
using Quillo.Engine.UI;

namespace Quillo.Engine.Tests.UI;

/// <summary>One drawing call with the clip in force when it was made.</summary>
internal sealed record DrawCall(string Kind, Vector2 Center, Vector2 Size, Color Color, string? Text = null, TextAlign Align = TextAlign.Left, ScreenRect? Clip = null);

/// <summary>
/// A canvas that records what is drawn. As a real canvas, it takes text in logical order and measures
/// what it would draw (shaped): half the font size per drawn character, so "abcd" at size 20 is 40 px.
/// </summary>
internal sealed class RecordingCanvas : IFrameCanvas
{
    /// <summary>
    /// Each clip is stored as given and is not cut by the one below it, so a nested clip must
    /// already be cut by whoever pushes it.
    /// </summary>
    private readonly Stack<ScreenRect> _clips = new();

    public List<DrawCall> Calls { get; } = [];

    public int ClipDepth => _clips.Count;

    public IEnumerable<DrawCall> Texts => Calls.Where(c => c.Kind == "text");

    /// <summary>
    /// Throws unless exactly one call drew this text, so a test needs texts that are unique on the
    /// canvas.
    /// </summary>
    public DrawCall TextCall(string text) => Texts.Single(c => c.Text == text);

    /// <summary>
    /// Null means that no clip is in force, which differs from a clip of zero height.
    /// </summary>
    private ScreenRect? Clip => _clips.Count == 0 ? null : _clips.Peek();

    public void FillRect(Vector2 center, Vector2 size, Color color) => Calls.Add(new("rect", center, size, color, Clip: Clip));

    public void FillRoundedRect(Vector2 center, Vector2 size, float radius, Color color) => Calls.Add(new("rounded", center, size, color, Clip: Clip));

    public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add(new("circle", center, new Vector2(radius * 2), color, Clip: Clip));

    public void FillEllipse(Vector2 center, Vector2 radii, Color color) => Calls.Add(new("ellipse", center, radii * 2, color, Clip: Clip));

    /// <summary>
    /// Records the mean of the three corners and no size, so the corners themselves cannot be read
    /// back.
    /// </summary>
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add(new("triangle", (a + b + c) / 3, Vector2.Zero, color, Clip: Clip));

    /// <summary>
    /// The first point takes the place of a centre, so the span must hold at least one point.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls.Add(new("polygon", points[0], Vector2.Zero, color, Clip: Clip));

    /// <summary>
    /// Center holds the start and Size the offset to the end, which is negative for a line going
    /// left or up.
    /// </summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Calls.Add(new("line", from, to - from, color, Clip: Clip));

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color) => Calls.Add(new("ring", center, new Vector2(outerRadius * 2), color, Clip: Clip));

    /// <summary>
    /// Center here is the position passed in, not the middle of the text, whatever the alignment.
    /// </summary>
    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) =>
        Calls.Add(new("text", position, MeasureText(text, size), color, text, align, Clip));

    public Vector2 MeasureText(string text, float size) => new(RtlText.ForDisplay(text).Length * size / 2f, size);

    public Vector2 ScreenSize => new(480, 800);

    public void PushTransform(Vector2 translation, float rotationDegrees = 0, float scale = 1) => PushTransform(translation, rotationDegrees, new Vector2(scale));

    /// <summary>
    /// Only recorded: later calls keep the coordinates they were given, and the rotation is not
    /// kept.
    /// </summary>
    public void PushTransform(Vector2 translation, float rotationDegrees, Vector2 scale) => Calls.Add(new("push", translation, scale, Color.Transparent, Clip: Clip));

    public void PopTransform() => Calls.Add(new("pop", Vector2.Zero, Vector2.Zero, Color.Transparent, Clip: Clip));

    public void Clear(Color color)
    {
    }

    public void BeginWorld(WorldView view)
    {
    }

    public void EndWorld()
    {
    }

    public void BeginScreen()
    {
    }

    public void EndScreen()
    {
    }

    public void PushClip(Vector2 topLeft, Vector2 size) => _clips.Push(new ScreenRect(topLeft.X, topLeft.Y, size.X, size.Y));

    /// <summary>
    /// Throws on an empty stack, so a pop without a matching push fails the test at once.
    /// </summary>
    public void PopClip() => _clips.Pop();
}
