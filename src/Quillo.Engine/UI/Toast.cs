using System.Numerics;
using Quillo.Engine.Drawing;

namespace Quillo.Engine.UI;

/// <summary>
/// A short notice near the bottom of the screen ("Copied to clipboard"): shown for a few seconds, then
/// fades. It runs on real time, so it also fades while the game is paused, and never takes the pointer.
/// </summary>
public sealed partial class Toast : Widget
{
    /// <summary>Above every screen and overlay.</summary>
    public const int Layer = 10_000;

    private readonly List<string> _line = [""];
    private float _remaining;

    public string Message { get; private set; } = "";

    public float FadeSeconds { get; set; } = 0.5f;

    public bool IsVisible => _remaining > 0f;

    /// <summary>1 while fully shown, falling to 0 over the fade.</summary>
    public float Opacity => !IsVisible ? 0f : FadeSeconds <= 0f ? 1f : Math.Clamp(_remaining / FadeSeconds, 0f, 1f);

    /// <summary>Shows the message for <paramref name="seconds"/>, then fades; a new message replaces the old.</summary>
    public void Show(string message, float seconds = 2f)
    {
        Message = message;
        _remaining = Math.Max(0f, seconds) + Math.Max(0f, FadeSeconds);
    }

    /// <summary>Shows a notice in the scene's toast, making one on top of everything if the scene has none.</summary>
    public static Toast Show(Scene scene, string message, float seconds = 2f)
    {
        Toast? toast = scene.FindComponent<Toast>();
        if (toast == null)
        {
            var obj = new SceneObject("Toast");
            obj.AddComponent(new UiRect
            {
                AnchorMin = new Vector2(0f, 1f),
                AnchorMax = Vector2.One,
                Pivot = new Vector2(0.5f, 1f),
                AnchoredPosition = new Vector2(0f, -96f),
                SizeDelta = new Vector2(-40f, 64f),
                Layer = Layer,
            });
            toast = obj.AddComponent(new Toast());
            scene.Add(obj);
        }
        toast.Show(message, seconds);
        return toast;
    }

    protected internal override void FrameTick()
    {
        if (_remaining > 0f)
        {
            _remaining = Math.Max(0f, _remaining - Engine.Time.UnscaledDeltaTime);
        }
    }

    protected internal override void Draw(UiPainter painter, ScreenRect rect)
    {
        if (!IsVisible || Message.Length == 0)
        {
            return;
        }
        UiTheme theme = painter.Theme;
        float size = theme.FontSize;
        _line[0] = Message;
        float width = Math.Min(rect.Width, painter.Canvas.MeasureText(_line[0], size).X + 4f * theme.Padding);
        float height = size * theme.LineSpacing + 2f * theme.Padding;
        var pill = new ScreenRect(rect.Center.X - width / 2f, rect.Center.Y - height / 2f, width, height);
        float opacity = Opacity;
        Color background = theme.ToastBackground;
        Color text = theme.ToastText;
        painter.Box(pill, background.WithAlpha((byte)(background.A * opacity)), height / 2f);
        Label.DrawLines(painter.Canvas, _line, pill, size, theme.LineSpacing, text.WithAlpha((byte)(text.A * opacity)), TextAlign.Center, VerticalAlign.Middle);
    }
}
