using Quillo.Engine.Audio;
using Quillo.Engine.Drawing;
using Quillo.Engine.Input;

namespace Quillo.Engine.UI;

/// <summary>
/// A button: its click runs <see cref="OnClick"/> (and the click sound first). A pointer click fires on
/// release over the button the press began on; Enter, Space or a pad's A clicks it while it has keyboard focus.
/// </summary>
public sealed partial class Button : Widget, IClickable
{
    private Color? _color;
    private Color? _textColor;
    private float? _fontSize;
    private float? _cornerRadius;
    private readonly List<string> _line = [""];

    public string Text { get; set; } = "";

    /// <summary>The operation bound to the click; combine with += to bind several.</summary>
    public Action? OnClick { get; set; }

    /// <summary>A sound source played on every click, before the operation.</summary>
    public SoundSource? ClickSoundSource { get; set; }

    /// <summary>Run on every click before the operation, after <see cref="ClickSoundSource"/> (any other click sound).</summary>
    public Action? ClickSound { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsInteractable => Interactable && IsAttached && Owner.IsShown && !Owner.IsRemovePending && Owner.Exists;

    /// <summary>Pressed by the pointer and the pointer still over it.</summary>
    public bool IsPressed { get; internal set; }

    public Color Color
    {
        get => _color ?? Theme.Primary;
        set => _color = value;
    }

    public Color TextColor
    {
        get => _textColor ?? Theme.TextOnPrimary;
        set => _textColor = value;
    }

    public float FontSize
    {
        get => _fontSize ?? Theme.FontSize;
        set => _fontSize = value;
    }

    public float CornerRadius
    {
        get => _cornerRadius ?? Theme.CornerRadius;
        set => _cornerRadius = value;
    }

    public override bool BlocksPointer => true;

    internal override bool CanTakeFocus => IsInteractable;

    public void Click()
    {
        if (!IsInteractable)
        {
            return;
        }
        ClickSoundSource?.Play();
        ClickSound?.Invoke();
        OnClick?.Invoke();
    }

    /// <summary>The background colour for the current state.</summary>
    public Color CurrentColor
    {
        get
        {
            if (!IsInteractable)
            {
                return Theme.Disabled;
            }
            Color c = Color;
            if (IsPressed)
            {
                return Color.Lerp(c, Color.Black.WithAlpha(c.A), 0.2f);
            }
            return IsHovered ? Color.Lerp(c, Color.White.WithAlpha(c.A), 0.15f) : c;
        }
    }

    protected internal override void Draw(UiPainter painter, ScreenRect rect)
    {
        UiTheme theme = painter.Theme;
        Color? ring = IsFocused ? theme.Focus : null;
        painter.Box(rect, CurrentColor, CornerRadius, ring, ring == null ? 0f : theme.BorderWidth + 1f);
        if (Text.Length == 0)
        {
            return;
        }
        _line[0] = Text;
        painter.PushClip(rect);
        Label.DrawLines(painter.Canvas, _line, rect, FontSize, theme.LineSpacing, TextColor, TextAlign.Center, VerticalAlign.Middle);
        painter.PopClip();
    }

    internal override bool OnKeyboard(InputState input)
    {
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(Key.GamepadA))
        {
            Click();
        }
        return false;
    }

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        IsPressed = false;
    }
}
