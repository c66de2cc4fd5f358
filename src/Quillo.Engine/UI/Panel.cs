using Quillo.Engine.Drawing;

namespace Quillo.Engine.UI;

/// <summary>A filled rectangle (rounded corners, optional border) for backgrounds, cards and full-screen overlays.</summary>
public sealed partial class Panel : Widget
{
    private Color? _color;
    private float? _cornerRadius;

    public Color Color
    {
        get => _color ?? Theme.Surface;
        set => _color = value;
    }

    public float CornerRadius
    {
        get => _cornerRadius ?? Theme.CornerRadius;
        set => _cornerRadius = value;
    }

    public Color? BorderColor { get; set; }

    public float BorderWidth { get; set; }

    /// <summary>A panel takes the pointer by default, so an overlay keeps clicks from the screen beneath.</summary>
    public bool CatchesPointer { get; set; } = true;

    public override bool BlocksPointer => CatchesPointer;

    protected internal override void Draw(UiPainter painter, ScreenRect rect) =>
        painter.Box(rect, Color, CornerRadius, BorderColor, BorderWidth);
}
