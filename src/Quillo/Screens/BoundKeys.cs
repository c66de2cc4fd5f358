using System.Numerics;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;
using Quillo.Settings;

namespace Quillo.Screens;

/// <summary>
/// Draws the keys a control is bound to right now, as key caps (and pad buttons as pills), from left
/// to right: what the how-to-play card shows stays true after the player rebinds a key.
/// </summary>
public sealed partial class BoundKeys : Widget
{
    private const float Cap = 28f;
    private const float Gap = 2f;
    private const float SmallFont = 13f;

    private readonly ControlGlyph _glyph = new();

    /// <summary>Which of the bound keys to show, read at every draw.</summary>
    public Func<KeyBindings, IReadOnlyList<string>>? Names { get; set; }

    /// <summary>Draws a gamepad stick after the keys (the tilt's third way).</summary>
    public bool WithStick { get; set; }

    /// <summary>The caps as drawn now: each label and whether it is a pad button.</summary>
    public IReadOnlyList<(string Label, bool Pad)> Caps()
    {
        KeyBindings keys = (IsAttached && Owner.Scene != null ? Engine.Services.Get<GameSettings>()?.Keys : null) ?? new KeyBindings();
        var caps = new List<(string, bool)>();
        foreach (string name in Names?.Invoke(keys) ?? [])
        {
            caps.Add(name switch
            {
                "Left" => ("←", false),
                "Right" => ("→", false),
                "Escape" => ("Esc", false),
                _ when name.StartsWith("Gamepad", StringComparison.Ordinal) => (name["Gamepad".Length..], true),
                _ => (name, false),
            });
        }
        return caps;
    }

    protected override void Draw(UiPainter painter, ScreenRect rect)
    {
        float x = rect.X;
        float top = rect.Y + ((rect.Height - Cap) / 2f);
        // Many bound keys must not run into the line's text.
        painter.PushClip(rect);
        foreach ((string label, bool pad) in Caps())
        {
            float font = label.Length > 2 ? SmallFont : 16f;
            float width = label.Length <= 1 || label is "←" or "→" ? Cap : MathF.Max(Cap, painter.Canvas.MeasureText(label, font).X + 16f);
            _glyph.Kind = pad ? ControlKind.PadButton : ControlKind.Key;
            _glyph.Label = label;
            _glyph.FontSize = font;
            _glyph.DrawIn(painter, new ScreenRect(x, top, width, Cap));
            x += width + Gap;
        }
        if (WithStick)
        {
            _glyph.Kind = ControlKind.Stick;
            _glyph.DrawIn(painter, new ScreenRect(x + 4f, top, Cap, Cap));
        }
        painter.PopClip();
    }
}
