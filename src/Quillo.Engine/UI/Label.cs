using System.Numerics;
using Quillo.Engine.Drawing;
using Quillo.Engine.Text;

namespace Quillo.Engine.UI;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

public enum TextOverflow
{
    /// <summary>Lines break at spaces (or inside a too-long word) to fit the width; nothing draws outside the rect.</summary>
    Wrap,

    /// <summary>One line per paragraph, cut at the rect's edges.</summary>
    Clip,

    /// <summary>One line per paragraph, drawn past the rect if long.</summary>
    Visible,
}

/// <summary>
/// A text label. The text stays as set (logical order); the canvas shapes Persian and Arabic letters
/// and orders each line for display.
/// </summary>
public sealed partial class Label : Widget
{
    private readonly List<string> _lines = [];
    private Color? _color;
    private float? _fontSize;
    private string? _linesText;
    private float _linesSize;
    private float _linesWidth = float.NaN;

    /// <summary>How tall a one-line label's box is, as a multiple of its font size: the line and the room around it.</summary>
    public const float LineBoxFactor = 1.6f;

    private string _text = "";
    private int _number;
    private string _numberPrefix = "";
    private bool _numberUnformatted;
    private bool _showsNumber;

    public string Text
    {
        get
        {
            if (_numberUnformatted)
            {
                // Made only when something reads it: a headless run that only counts never pays for it.
                _text = _numberPrefix.Length == 0
                    ? _number.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_numberPrefix}{_number}");
                _numberUnformatted = false;
            }
            return _text;
        }
        set
        {
            _text = value;
            _numberUnformatted = false;
            _showsNumber = false;
        }
    }

    /// <summary>Shows a whole number (a score that changes every frame), written the invariant way.</summary>
    public void SetNumber(int value) => SetNumber("", value);

    /// <summary>Shows <paramref name="prefix"/> then a whole number; the same pair set again keeps the text already made.</summary>
    public void SetNumber(string prefix, int value)
    {
        if (_showsNumber && value == _number && string.Equals(prefix, _numberPrefix, StringComparison.Ordinal))
        {
            return;
        }
        _number = value;
        _numberPrefix = prefix;
        _numberUnformatted = true;
        _showsNumber = true;
    }

    public Color Color
    {
        get => _color ?? Theme.Text;
        set => _color = value;
    }

    public float FontSize
    {
        get => _fontSize ?? Theme.FontSize;
        set => _fontSize = value;
    }

    /// <summary>
    /// The alignment as set. A left-aligned line that reads right to left (its first strong letter is
    /// Persian, Arabic, Hebrew...) is drawn right-aligned instead; see <see cref="DrawnAlignment"/>.
    /// </summary>
    public TextAlign Alignment { get; set; } = TextAlign.Left;

    /// <summary>Whether the text reads right to left; null (the default) judges it from the text itself.</summary>
    public bool? RightToLeft { get; set; }

    /// <summary>The alignment the text is drawn with: left becomes right for a right-to-left text.</summary>
    public TextAlign DrawnAlignment => Alignment == TextAlign.Left && (RightToLeft ?? TextReadsRightToLeft()) ? TextAlign.Right : Alignment;

    private string? _directionText;
    private bool _directionRtl;

    // Labels redraw the same text every frame: judge it once per text.
    private bool TextReadsRightToLeft()
    {
        if (!ReferenceEquals(_directionText, Text))
        {
            _directionRtl = RtlText.ReadsRightToLeft(Text);
            _directionText = Text;
        }
        return _directionRtl;
    }

    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;

    public TextOverflow Overflow { get; set; } = TextOverflow.Wrap;

    /// <summary>
    /// When set, a thin outline of this colour is drawn under the text, so it stays readable over a
    /// busy or changing background (the score over the sky and the platforms).
    /// </summary>
    public Color? Outline { get; set; }

    // Eight copies on a circle, so the outline is one even rim: four diagonal copies alone read as the
    // text drawn twice, shifted, wherever the outline stands out (a dark sky, a platform behind).
    private const float OutlineRadius = 1.5f;
    private const float OutlineDiagonal = OutlineRadius * 0.70710677f;

    private static readonly Vector2[] OutlineOffsets =
    [
        new(-OutlineRadius, 0f), new(OutlineRadius, 0f), new(0f, -OutlineRadius), new(0f, OutlineRadius),
        new(-OutlineDiagonal, -OutlineDiagonal), new(OutlineDiagonal, -OutlineDiagonal),
        new(-OutlineDiagonal, OutlineDiagonal), new(OutlineDiagonal, OutlineDiagonal),
    ];

    protected internal override void Draw(UiPainter painter, ScreenRect rect)
    {
        if (Text.Length == 0)
        {
            return;
        }
        float size = FontSize;
        float wrapWidth = Overflow == TextOverflow.Wrap ? rect.Width : 0f;
        IReadOnlyList<string> lines = LinesFor(painter.Canvas, size, wrapWidth);
        bool clip = Overflow != TextOverflow.Visible;
        if (clip)
        {
            painter.PushClip(rect);
        }
        TextAlign align = DrawnAlignment;
        if (Outline is Color outline)
        {
            // The text and its outline as one picture, which a canvas may keep while the text stays the same.
            _outlined = (lines, rect, size, painter.Theme.LineSpacing, outline, align);
            if (_outlinedPicture == null || _outlinedFor != this)
            {
                // Made per label (a copy of this one gets its own: the picture draws the label it was made for).
                _outlinedPicture = new Sprite("outlined label", Vector2.Zero, (canvas, _, _) => DrawOutlined(canvas));
                _outlinedFor = this;
            }
            painter.Canvas.DrawSprite(_outlinedPicture, Vector2.Zero, 0f, 1f, Color.White, 0f);
        }
        else
        {
            DrawLines(painter.Canvas, lines, rect, size, painter.Theme.LineSpacing, Color, align, VerticalAlignment);
        }
        if (clip)
        {
            painter.PopClip();
        }
    }

    private (IReadOnlyList<string> Lines, ScreenRect Rect, float Size, float LineSpacing, Color Outline, TextAlign Align) _outlined;
    private Sprite? _outlinedPicture;
    private Label? _outlinedFor;

    private void DrawOutlined(ICanvas canvas)
    {
        (IReadOnlyList<string> lines, ScreenRect rect, float size, float spacing, Color outline, TextAlign align) = _outlined;
        foreach (Vector2 d in OutlineOffsets)
        {
            var moved = new ScreenRect(rect.X + d.X, rect.Y + d.Y, rect.Width, rect.Height);
            DrawLines(canvas, lines, moved, size, spacing, outline, align, VerticalAlignment);
        }
        DrawLines(canvas, lines, rect, size, spacing, Color, align, VerticalAlignment);
    }

    /// <summary>Draws ready display lines inside a rect with the given alignments.</summary>
    internal static void DrawLines(ICanvas canvas, IReadOnlyList<string> lines, ScreenRect rect, float size, float lineSpacing,
        Color color, TextAlign align, VerticalAlign vertical)
    {
        float lineHeight = size * lineSpacing;
        float total = lineHeight * lines.Count;
        float y = vertical switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + (rect.Height - total) / 2f,
        };
        float x = align switch
        {
            TextAlign.Center => rect.X + rect.Width / 2f,
            TextAlign.Right => rect.Right,
            _ => rect.X,
        };
        float inset = (lineHeight - size) / 2f;
        foreach (string line in lines)
        {
            if (line.Length > 0)
            {
                canvas.Text(line, new Vector2(x, y + inset), size, color, align);
            }
            y += lineHeight;
        }
    }

    private List<string> LinesFor(ICanvas canvas, float size, float width)
    {
        if (_linesText != Text || _linesSize != size || _linesWidth != width)
        {
            LineBreaker.Lines(Text, width, s => canvas.MeasureText(s, size).X, _lines);
            _linesText = Text;
            _linesSize = size;
            _linesWidth = width;
        }
        return _lines;
    }
}
