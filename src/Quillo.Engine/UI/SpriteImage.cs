using System.Numerics;
using Quillo.Engine.Drawing;

namespace Quillo.Engine.UI;

/// <summary>
/// Shows a code-drawn sprite inside a UI rect, scaled to fit (keeping its shape) and centred. Sprites
/// are drawn y-up in world units, so the picture is flipped into the screen's y-down pixels; that needs
/// the hosts' frame canvas (a bare canvas draws no image).
/// </summary>
public sealed partial class SpriteImage : Widget
{
    private Color? _tint;

    public Sprite? Sprite { get; set; }

    public Color Tint
    {
        get => _tint ?? Color.White;
        set => _tint = value;
    }

    /// <summary>Whether the sprite's width-to-height ratio is kept (true) or it is stretched over the rect.</summary>
    public bool PreserveAspect { get; set; } = true;

    protected internal override void Draw(UiPainter painter, ScreenRect rect)
    {
        if (Sprite is not Sprite sprite || sprite.Size.X <= 0f || sprite.Size.Y <= 0f || painter.Canvas is not IFrameCanvas canvas)
        {
            return;
        }
        var scale = new Vector2(rect.Width / sprite.Size.X, rect.Height / sprite.Size.Y);
        if (PreserveAspect)
        {
            scale = new Vector2(Math.Min(scale.X, scale.Y));
        }
        canvas.PushTransform(rect.Center, 0f, new Vector2(scale.X, -scale.Y));
        try
        {
            sprite.Draw(canvas, Tint, (float)painter.Time);
        }
        finally
        {
            canvas.PopTransform();
        }
    }
}
