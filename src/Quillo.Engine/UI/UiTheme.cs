using Quillo.Engine.Drawing;

namespace Quillo.Engine.UI;

/// <summary>
/// The one look of every widget. Widgets use the theme of the engine's UI system unless a widget sets
/// its own colour or size. Font sizes are few on purpose: the window host loads one font atlas per size.
/// </summary>
public sealed record UiTheme
{
    public static UiTheme Default { get; } = new();

    public Color Text { get; init; } = new(33, 37, 41);

    public Color TextMuted { get; init; } = new(108, 117, 125);

    public Color Surface { get; init; } = new(255, 255, 255, 240);

    public Color Overlay { get; init; } = new(0, 0, 0, 140);

    public Color Primary { get; init; } = new(46, 134, 222);

    public Color TextOnPrimary { get; init; } = Color.White;

    public Color Disabled { get; init; } = new(173, 181, 189);

    public Color Focus { get; init; } = new(255, 193, 7);

    public Color FieldBackground { get; init; } = Color.White;

    public Color FieldBorder { get; init; } = new(173, 181, 189);

    public Color Placeholder { get; init; } = new(150, 150, 150);

    public Color Caret { get; init; } = new(33, 37, 41);

    /// <summary>Behind selected text in a field.</summary>
    public Color Selection { get; init; } = new(46, 134, 222, 90);

    public Color ScrollBar { get; init; } = new(0, 0, 0, 70);

    public Color ToastBackground { get; init; } = new(33, 37, 41, 230);

    public Color ToastText { get; init; } = Color.White;

    public float CornerRadius { get; init; } = 12f;

    public float BorderWidth { get; init; } = 2f;

    public float FontSizeSmall { get; init; } = 18f;

    public float FontSize { get; init; } = 24f;

    public float FontSizeLarge { get; init; } = 32f;

    public float FontSizeTitle { get; init; } = 48f;

    /// <summary>Inner space between a button's or field's edge and its text.</summary>
    public float Padding { get; init; } = 10f;

    /// <summary>Line height as a multiple of the font size; the canvas's own spacing by default, so measured and drawn blocks agree.</summary>
    public float LineSpacing { get; init; } = TextLayout.LineSpacing;
}
