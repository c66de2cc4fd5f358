using System.Numerics;

namespace Quillo.Engine.Drawing;

/// <summary>
/// A canvas that draws nothing and notes the text it is asked for, prepared for drawing, with the pixel
/// size the window's canvas would draw or measure it at when the logical screen is shown at
/// <paramref name="renderScale"/>: the atlases a frame will ask for, known before the window is there.
/// Positions do not matter, only scales (a pass's, and every transform's within it).
/// </summary>
public sealed class AtlasSurvey(Vector2 screenSize, float renderScale = 1f) : IFrameCanvas
{
    private readonly TextPreparer _prepare = new();
    private readonly HashSet<(string PreparedLine, int PixelSize)> _lines = [];
    private readonly Stack<float> _areas = new();
    private float _passArea = renderScale * renderScale;
    private float _area = renderScale * renderScale;

    public Vector2 ScreenSize { get; } = screenSize;

    /// <summary>Each prepared line with the pixel size of its atlas, once.</summary>
    public IReadOnlyCollection<(string PreparedLine, int PixelSize)> Lines => _lines;

    public void Clear(Color color)
    {
    }

    public void BeginWorld(WorldView view)
    {
        float ppu = ScreenSize.Y / (2f * view.HalfHeight) * renderScale;
        _passArea = ppu * ppu;
        ResetPass();
    }

    public void EndWorld() => ResetPass();

    public void BeginScreen()
    {
        _passArea = renderScale * renderScale;
        ResetPass();
    }

    public void EndScreen() => ResetPass();

    public void PushTransform(Vector2 translation, float rotationDegrees = 0f, float scale = 1f) =>
        PushTransform(translation, rotationDegrees, new Vector2(scale));

    public void PushTransform(Vector2 translation, float rotationDegrees, Vector2 scale)
    {
        _areas.Push(_area);
        // A rotation or a translation keeps areas; the canvas scales text by the square root of the area scale.
        _area *= scale.X * scale.Y;
    }

    public void PopTransform()
    {
        if (_areas.Count > 0)
        {
            _area = _areas.Pop();
        }
    }

    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        ArgumentNullException.ThrowIfNull(text);
        int px = Math.Max(1, (int)MathF.Round(size * MathF.Sqrt(MathF.Abs(_area))));
        Note(text, px);
    }

    public Vector2 MeasureText(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        Note(text, Math.Max(1, (int)MathF.Round(size * renderScale)));
        return ApproximateTextMeasurer.Instance.Measure(text, size);
    }

    public void FillRect(Vector2 center, Vector2 size, Color color)
    {
    }

    public void FillVerticalGradient(Vector2 center, Vector2 size, Color lower, Color upper)
    {
    }

    public void FillRoundedRect(Vector2 center, Vector2 size, float radius, Color color)
    {
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
    }

    public void FillEllipse(Vector2 center, Vector2 radii, Color color)
    {
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
    }

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color)
    {
    }

    public void PushClip(Vector2 topLeft, Vector2 size)
    {
    }

    public void PopClip()
    {
    }

    private void ResetPass()
    {
        _areas.Clear();
        _area = _passArea;
    }

    private void Note(string text, int px)
    {
        foreach (string line in text.Split('\n'))
        {
            string shown = _prepare.Prepare(line);
            if (shown.Length > 0)
            {
                _lines.Add((shown, px));
            }
        }
    }
}
