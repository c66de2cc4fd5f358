using System.Numerics;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;

namespace Quillo.Screens;

/// <summary>What a control drawing shows.</summary>
public enum ControlKind
{
    /// <summary>A key cap with its label.</summary>
    Key,

    /// <summary>A gamepad stick seen from above, pushed to the side.</summary>
    Stick,

    /// <summary>A gamepad's button (a pill with its label, as the pad's Start).</summary>
    PadButton,

    /// <summary>A mouse with its left button pressed.</summary>
    Mouse,
}

/// <summary>A small drawing of a key, a stick, a pad button or a mouse, filling its rect: how-to-play cards show controls with it.</summary>
public sealed partial class ControlGlyph : Widget
{
    private static readonly Color Cap = Color.FromHex("#F1F3F5");
    private static readonly Color Edge = Color.FromHex("#495057");
    private static readonly Color Pressed = Color.FromHex("#F28C28");

    public ControlKind Kind { get; set; }

    /// <summary>The key's or button's label; "←" and "→" are drawn as arrows.</summary>
    public string Label { get; set; } = "";

    public float FontSize { get; set; } = 16f;

    protected override void Draw(UiPainter painter, ScreenRect rect) => DrawIn(painter, rect);

    /// <summary>Draws this glyph into any rect: a row of bound keys draws several with one glyph.</summary>
    internal void DrawIn(UiPainter painter, ScreenRect rect)
    {
        ICanvas c = painter.Canvas;
        switch (Kind)
        {
            case ControlKind.Key:
                painter.Box(rect, Cap, 6f, Edge, 2f);
                // The cap's lower lip, as on a real key.
                c.FillRect(new Vector2(rect.Center.X, rect.Bottom - 4f), new Vector2(rect.Width - 8f, 2f), Edge with { A = 90 });
                if (Label is "←" or "→")
                {
                    Arrow(c, rect.Center - new Vector2(0f, 1f), Label == "←" ? -1f : 1f, rect.Width * 0.25f);
                }
                else
                {
                    c.Text(Label, new Vector2(rect.Center.X, rect.Center.Y - FontSize / 2f), FontSize, MenuLook.Ink, TextAlign.Center);
                }
                break;
            case ControlKind.PadButton:
                painter.Box(rect, Cap, rect.Height / 2f, Edge, 2f);
                c.Text(Label, new Vector2(rect.Center.X, rect.Center.Y - FontSize / 2f), FontSize, MenuLook.Ink, TextAlign.Center);
                break;
            case ControlKind.Stick:
                float outer = Math.Min(rect.Width, rect.Height) / 2f;
                c.FillCircle(rect.Center, outer, Edge);
                c.FillCircle(rect.Center, outer - 2f, Cap);
                c.FillCircle(rect.Center + new Vector2(outer * 0.35f, 0f), outer * 0.5f, Edge);
                c.FillCircle(rect.Center + new Vector2(outer * 0.35f, 0f), outer * 0.5f - 2f, MenuLook.Quiet);
                break;
            case ControlKind.Mouse:
                var body = new ScreenRect(rect.Center.X - rect.Height * 0.33f, rect.Y, rect.Height * 0.66f, rect.Height);
                painter.Box(body, Cap, body.Width / 2f, Edge, 2f);
                var left = new ScreenRect(body.X + 3f, body.Y + 3f, body.Width / 2f - 4f, body.Height * 0.4f);
                painter.Box(left, Pressed, 4f);
                c.Line(new Vector2(body.Center.X, body.Y + 2f), new Vector2(body.Center.X, body.Y + body.Height * 0.45f), 2f, Edge);
                c.Line(new Vector2(body.X + 2f, body.Y + body.Height * 0.45f), new Vector2(body.Right - 2f, body.Y + body.Height * 0.45f), 2f, Edge);
                break;
        }
    }

    /// <summary>An arrow pointing left (-1) or right (+1) of half-length <paramref name="half"/>: the font has no arrow glyphs.</summary>
    private static void Arrow(ICanvas c, Vector2 centre, float direction, float half)
    {
        var tip = centre + new Vector2(direction * half, 0f);
        var back = centre - new Vector2(direction * half, 0f);
        c.Line(back, tip - new Vector2(direction * half * 0.5f, 0f), 3f, MenuLook.Ink);
        c.FillTriangle(tip, tip - new Vector2(direction * half * 0.9f, half * 0.7f), tip - new Vector2(direction * half * 0.9f, -half * 0.7f), MenuLook.Ink);
    }
}
