using Quillo.Engine.Drawing;

namespace Quillo.Engine.UI;

/// <summary>
/// The canvas of one UI draw with a clip stack: each clip pushed is cut to the one around it, so a
/// clipped label inside a scroll list never draws outside the list.
/// </summary>
public sealed class UiPainter(ICanvas canvas, UiTheme theme, double time)
{
    private readonly Stack<ScreenRect> _clips = new();

    public ICanvas Canvas { get; } = canvas;

    public UiTheme Theme { get; } = theme;

    /// <summary>Real seconds, for caret blinking and fades that must run while the game is paused.</summary>
    public double Time { get; } = time;

    public ScreenRect? Clip => _clips.Count == 0 ? null : _clips.Peek();

    public void PushClip(ScreenRect rect)
    {
        ScreenRect clip = _clips.Count == 0 ? rect : rect.Intersect(_clips.Peek());
        _clips.Push(clip);
        Canvas.PushClip(clip.TopLeft, clip.Size);
    }

    public void PopClip()
    {
        _clips.Pop();
        Canvas.PopClip();
    }

    /// <summary>
    /// A filled rectangle with rounded corners and an optional border inside its edge. The border is the
    /// outer shape under the fill, so it shows through a see-through fill.
    /// </summary>
    public void Box(ScreenRect rect, Color fill, float radius, Color? border = null, float borderWidth = 0f)
    {
        if (border is Color b && borderWidth > 0f)
        {
            RoundedRect(rect, radius, b);
            rect = rect.Inset(borderWidth);
            radius = Math.Max(0f, radius - borderWidth);
        }
        if (fill.A > 0)
        {
            RoundedRect(rect, radius, fill);
        }
    }

    private void RoundedRect(ScreenRect rect, float radius, Color color)
    {
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        radius = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2f);
        if (radius <= 0f)
        {
            Canvas.FillRect(rect.Center, rect.Size, color);
        }
        else
        {
            Canvas.FillRoundedRect(rect.Center, rect.Size, radius, color);
        }
    }
}
