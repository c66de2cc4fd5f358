using System.Numerics;

namespace Quillo.Engine.Drawing;

/// <summary>
/// A canvas that draws nothing and only sums up what it was asked to draw into one number. Two frames
/// with the same number look the same, so a host can leave the last one on screen instead of drawing
/// it again (a menu where nothing moves). Text is measured by the real canvas.
/// </summary>
public sealed class FrameSignature(ITextMeasurer measurer, Vector2 screenSize) : IFrameCanvas
{
    private const ulong Prime = 1099511628211UL;
    private ulong _hash;

    public Vector2 ScreenSize { get; } = screenSize;

    /// <summary>The sum of everything asked for since the last <see cref="Start"/>.</summary>
    public ulong Value => _hash;

    public void Start() => _hash = 14695981039346656037UL;

    /// <summary>Mixes in something else the frame depends on (the window's size, the render scale).</summary>
    public void Mix(float value) => Add(BitConverter.SingleToUInt32Bits(value));

    public void Clear(Color color) => Op(1, color);

    public void BeginWorld(WorldView view)
    {
        Op(2);
        Add(view.Center);
        Mix(view.HalfHeight);
    }

    public void EndWorld() => Op(3);

    public void BeginScreen() => Op(4);

    public void EndScreen() => Op(5);

    public void PushTransform(Vector2 translation, float rotationDegrees, Vector2 scale)
    {
        Op(6);
        Add(translation);
        Mix(rotationDegrees);
        Add(scale);
    }

    public void PushTransform(Vector2 translation, float rotationDegrees = 0f, float scale = 1f) => PushTransform(translation, rotationDegrees, new Vector2(scale));

    public void PopTransform() => Op(7);

    public void FillRect(Vector2 center, Vector2 size, Color color)
    {
        Op(8, color);
        Add(center);
        Add(size);
    }

    public void FillRoundedRect(Vector2 center, Vector2 size, float radius, Color color)
    {
        Op(9, color);
        Add(center);
        Add(size);
        Mix(radius);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        Op(10, color);
        Add(center);
        Mix(radius);
    }

    public void FillEllipse(Vector2 center, Vector2 radii, Color color)
    {
        Op(11, color);
        Add(center);
        Add(radii);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Op(12, color);
        Add(a);
        Add(b);
        Add(c);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        Op(13, color);
        foreach (Vector2 p in points)
        {
            Add(p);
        }
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Op(14, color);
        Add(from);
        Add(to);
        Mix(thickness);
    }

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color)
    {
        Op(15, color);
        Add(center);
        Mix(innerRadius);
        Mix(outerRadius);
    }

    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        Op(16, color);
        foreach (char c in text)
        {
            Add(c);
        }
        Add(position);
        Mix(size);
        Add((uint)align);
    }

    public Vector2 MeasureText(string text, float size) => measurer.Measure(text, size);

    public void PushClip(Vector2 topLeft, Vector2 size)
    {
        Op(17);
        Add(topLeft);
        Add(size);
    }

    public void PopClip() => Op(18);

    private void Op(uint op) => Add(op);

    private void Op(uint op, Color color)
    {
        Add(op);
        Add(((uint)color.R << 24) | ((uint)color.G << 16) | ((uint)color.B << 8) | color.A);
    }

    private void Add(Vector2 v)
    {
        Mix(v.X);
        Mix(v.Y);
    }

    private void Add(uint value) => _hash = (_hash ^ value) * Prime;
}
