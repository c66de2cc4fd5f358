using System.Numerics;

namespace Quillo.Engine.Drawing;

/// <summary>
/// A canvas that draws nothing and finds the box (in the units it is drawn in) that a picture covers,
/// under the picture's own transforms. Text is measured by the canvas that draws it, with room to spare
/// for letters that reach past their advance. A picture with clips depends on where it is drawn, so it is
/// marked as not fit to keep.
/// </summary>
internal sealed class PictureBounds(ITextMeasurer measurer) : ICanvas
{
    private readonly Stack<Matrix3x2> _transforms = new();
    private Matrix3x2 _current = Matrix3x2.Identity;
    private Vector2 _min;
    private Vector2 _max;

    /// <summary>Whether anything was drawn since <see cref="Start"/>.</summary>
    public bool Any { get; private set; }

    /// <summary>Whether the picture did something whose look depends on more than its own drawing (text, clips).</summary>
    public bool Unfit { get; private set; }

    public Vector2 Min => _min;

    public Vector2 Max => _max;

    public void Start()
    {
        _transforms.Clear();
        _current = Matrix3x2.Identity;
        _min = new Vector2(float.PositiveInfinity);
        _max = new Vector2(float.NegativeInfinity);
        Any = false;
        Unfit = false;
    }

    public void FillRect(Vector2 center, Vector2 size, Color color) => Box(center, Vector2.Abs(size) / 2f);

    public void FillVerticalGradient(Vector2 center, Vector2 size, Color lower, Color upper) => Box(center, Vector2.Abs(size) / 2f);

    public void FillRoundedRect(Vector2 center, Vector2 size, float radius, Color color) => Box(center, Vector2.Abs(size) / 2f);

    public void FillCircle(Vector2 center, float radius, Color color) => Box(center, new Vector2(MathF.Abs(radius)));

    public void FillEllipse(Vector2 center, Vector2 radii, Color color) => Box(center, Vector2.Abs(radii));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Point(a);
        Point(b);
        Point(c);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        foreach (Vector2 p in points)
        {
            Point(p);
        }
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var half = new Vector2(MathF.Abs(thickness) / 2f);
        Box(from, half);
        Box(to, half);
    }

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color) => Box(center, new Vector2(MathF.Abs(outerRadius)));

    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        ArgumentNullException.ThrowIfNull(text);
        Vector2 measured = measurer.Measure(text, size);
        int lines = 1 + text.Count(c => c == '\n');
        float width = measured.X, height = Math.Max(measured.Y, lines * size * 1.6f);
        float left = align switch
        {
            TextAlign.Center => position.X - width / 2f,
            TextAlign.Right => position.X - width,
            _ => position.X,
        };
        float room = size / 2f;
        Point(new Vector2(left - room, position.Y - room));
        Point(new Vector2(left + width + room, position.Y + height + room));
    }

    public Vector2 MeasureText(string text, float size) => measurer.Measure(text, size);

    public void PushTransform(Vector2 translation, float rotationDegrees = 0f, float scale = 1f)
    {
        _transforms.Push(_current);
        _current = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotationDegrees * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(translation) * _current;
    }

    public void PopTransform()
    {
        if (_transforms.Count > 0)
        {
            _current = _transforms.Pop();
        }
    }

    public void PushClip(Vector2 topLeft, Vector2 size) => Unfit = true;

    public void PopClip()
    {
    }

    private void Box(Vector2 center, Vector2 half)
    {
        Point(center - half);
        Point(center + half);
        Point(new Vector2(center.X - half.X, center.Y + half.Y));
        Point(new Vector2(center.X + half.X, center.Y - half.Y));
    }

    private void Point(Vector2 p)
    {
        Vector2 q = Vector2.Transform(p, _current);
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y))
        {
            Unfit = true;
            return;
        }
        _min = Vector2.Min(_min, q);
        _max = Vector2.Max(_max, q);
        Any = true;
    }
}
