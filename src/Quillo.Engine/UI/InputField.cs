using System.Numerics;
using System.Text;
using Quillo.Engine.Drawing;
using Quillo.Engine.Input;
using Quillo.Engine.Platform;
using Quillo.Engine.Text;

namespace Quillo.Engine.UI;

public enum InputContentType
{
    /// <summary>Any text: Latin, Persian and every other script.</summary>
    Standard,

    /// <summary>Decimal digits with an optional leading sign; Persian and Arabic-Indic digits are typed in as 0-9.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text field. Click it (or Tab to it) to type; Backspace, Delete, Home, End and the arrow
/// keys edit; Ctrl+A selects the whole text, Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste through the
/// clipboard (Cmd on a Mac keyboard); Enter or leaving the field ends the edit. The text is kept as typed
/// (logical order); the canvas shapes it, so Persian input reads right.
/// </summary>
public sealed partial class InputField : Widget
{
    private string _text = "";
    private int _caret;
    private Color? _textColor;
    private float? _fontSize;
    private string? _measuredFor;
    private float[] _caretX = [0f];
    private float _caretXSize = -1f;
    private float _scrollX;
    private float _textOriginX;
    private double _blinkStart;
    private bool _allSelected;

    private static readonly Key[] CommandKeys = [Key.LeftControl, Key.RightControl, Key.LeftSuper, Key.RightSuper];

    /// <summary>The text as typed. Setting it keeps at most <see cref="MaxLength"/> characters and puts the caret at the end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? "");
            _caret = _text.Length;
            _allSelected = false;
        }
    }

    /// <summary>Whether the whole text is selected (Ctrl+A): typing, pasting or deleting replaces it.</summary>
    public bool IsAllSelected => _allSelected && _text.Length > 0;

    public string Placeholder { get; set; } = "";

    /// <summary>Most characters (UTF-16 units) the field holds; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    public InputContentType ContentType { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>Caret index into <see cref="Text"/>, between characters.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Called with the new text after the player changed it (once per frame with changes).</summary>
    public Action<string>? OnChanged { get; set; }

    /// <summary>Called with the text when the edit ends: Enter, Tab away, a click elsewhere, or the field hidden.</summary>
    public Action<string>? OnEndEdit { get; set; }

    public Color TextColor
    {
        get => _textColor ?? Theme.Text;
        set => _textColor = value;
    }

    public float FontSize
    {
        get => _fontSize ?? Theme.FontSize;
        set => _fontSize = value;
    }

    public override bool BlocksPointer => true;

    internal override bool CanTakeFocus => Interactable && IsAttached && Owner.IsShown;

    /// <summary>Whether the text reads right to left (its first strong letter is right-to-left).</summary>
    public bool IsRightToLeft
    {
        get
        {
            foreach (Rune r in _text.EnumerateRunes())
            {
                BidiClass c = BidiClasses.Of(r.Value);
                if (c == BidiClass.L)
                {
                    return false;
                }
                if (c is BidiClass.R or BidiClass.AL)
                {
                    return true;
                }
            }
            return false;
        }
    }

    internal override void OnFocusChanged(bool focused)
    {
        _allSelected = false;
        if (focused)
        {
            _blinkStart = IsAttached && Owner.Scene != null ? Engine.Time.UnscaledTime : 0;
            return;
        }
        OnEndEdit?.Invoke(_text);
    }

    internal override void OnPointerPressed(Vector2 point)
    {
        if (!CaretsMeasured(FontSize))
        {
            // Not drawn with this text yet (a headless run): measure as the host's font would.
            ITextMeasurer measurer = Engine.TextMeasurer();
            MeasureCarets((s, size) => measurer.Measure(s, size), FontSize);
            ScreenRect area = TextArea(ScreenRect, Theme);
            _textOriginX = area.X - (_scrollX = Scrolled(area.Width));
        }
        _allSelected = false;
        float local = point.X - _textOriginX;
        int best = 0;
        for (int i = 1; i < _caretX.Length; i++)
        {
            if (IsBoundary(i) && MathF.Abs(_caretX[i] - local) < MathF.Abs(_caretX[best] - local))
            {
                best = i;
            }
        }
        _caret = best;
    }

    internal override bool OnKeyboard(InputState input)
    {
        string before = _text;
        int caretBefore = _caret;
        bool selectedBefore = IsAllSelected;
        bool rtl = IsRightToLeft;
        bool command = Array.Exists(CommandKeys, input.IsDown);
        if (command)
        {
            Shortcuts(input);
        }
        if (input.WasPressed(Key.Left))
        {
            // With the whole text selected an arrow goes to that side of it, as text fields do.
            _caret = IsAllSelected ? (rtl ? _text.Length : 0) : rtl ? Next(_caret) : Previous(_caret);
            _allSelected = false;
        }
        if (input.WasPressed(Key.Right))
        {
            _caret = IsAllSelected ? (rtl ? 0 : _text.Length) : rtl ? Previous(_caret) : Next(_caret);
            _allSelected = false;
        }
        if (input.WasPressed(Key.Home))
        {
            _caret = 0;
            _allSelected = false;
        }
        if (input.WasPressed(Key.End))
        {
            _caret = _text.Length;
            _allSelected = false;
        }
        if ((input.WasPressed(Key.Backspace) || input.WasPressed(Key.Delete)) && IsAllSelected)
        {
            ReplaceSelection();
        }
        else if (input.WasPressed(Key.Backspace) && _caret > 0)
        {
            int from = Previous(_caret);
            _text = _text.Remove(from, _caret - from);
            _caret = from;
        }
        else if (input.WasPressed(Key.Delete) && _caret < _text.Length)
        {
            _text = _text.Remove(_caret, Next(_caret) - _caret);
        }
        // A letter typed with Ctrl held is a shortcut, not text.
        if (input.Typed.Count > 0 && !command)
        {
            ReplaceSelection();
            Insert(string.Concat(input.Typed));
        }
        if (IsAllSelected != selectedBefore)
        {
            _blinkStart = Engine.Time.UnscaledTime;
        }
        if (_caret != caretBefore || !ReferenceEquals(before, _text))
        {
            _blinkStart = Engine.Time.UnscaledTime;
        }
        if (!string.Equals(before, _text, StringComparison.Ordinal))
        {
            OnChanged?.Invoke(_text);
        }
        return input.WasPressed(Key.Enter);
    }

    /// <summary>Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V; copying and cutting need a selection, as in other text fields.</summary>
    private void Shortcuts(InputState input)
    {
        if (input.WasPressed(Key.A))
        {
            _allSelected = _text.Length > 0;
            _caret = _text.Length;
        }
        IClipboard? clipboard = IsAttached && Owner.Scene != null ? Engine.Services.Get<IClipboard>() : null;
        if ((input.WasPressed(Key.C) || input.WasPressed(Key.X)) && IsAllSelected && clipboard != null)
        {
            clipboard.SetText(_text);
            if (input.WasPressed(Key.X))
            {
                ReplaceSelection();
            }
        }
        if (input.WasPressed(Key.V) && clipboard != null)
        {
            // One line: line breaks and tabs in the pasted text become blanks.
            string pasted = clipboard.GetText().Replace("\r\n", " ", StringComparison.Ordinal)
                .Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' ');
            ReplaceSelection();
            Insert(pasted);
        }
    }

    /// <summary>Removes the selected text, if any, leaving the caret where it was.</summary>
    private void ReplaceSelection()
    {
        if (IsAllSelected)
        {
            _text = "";
            _caret = 0;
        }
        _allSelected = false;
    }

    private void Insert(string typed)
    {
        foreach (Rune rune in typed.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || rune == Rune.ReplacementChar)
            {
                continue;
            }
            string piece = ContentType == InputContentType.IntegerNumber ? IntegerPiece(rune) : rune.ToString();
            if (piece.Length == 0 || (MaxLength > 0 && _text.Length + piece.Length > MaxLength))
            {
                continue;
            }
            _text = _text.Insert(_caret, piece);
            _caret += piece.Length;
        }
    }

    private string IntegerPiece(Rune rune)
    {
        int v = rune.Value;
        bool beforeSign = _caret == 0 && _text.Length > 0 && (_text[0] is '-' or '+');
        if (v is >= '0' and <= '9')
        {
            return beforeSign ? "" : rune.ToString();
        }
        if (v is >= 0x06F0 and <= 0x06F9 or >= 0x0660 and <= 0x0669)
        {
            return beforeSign ? "" : ((char)('0' + (v & 0xF))).ToString();
        }
        return v is '-' or '+' && _caret == 0 && !beforeSign ? rune.ToString() : "";
    }

    private string Limit(string text)
    {
        if (MaxLength <= 0 || text.Length <= MaxLength)
        {
            return text;
        }
        int cut = MaxLength;
        if (char.IsLowSurrogate(text[cut]) && cut > 0)
        {
            cut--;
        }
        return text[..cut];
    }

    private bool IsBoundary(int i) => i <= 0 || i >= _text.Length || !char.IsLowSurrogate(_text[i]);

    private int Previous(int i) => i <= 0 ? 0 : (i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1);

    private int Next(int i) => i >= _text.Length ? _text.Length : (char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length ? i + 2 : i + 1);

    protected internal override void Draw(UiPainter painter, ScreenRect rect)
    {
        UiTheme theme = painter.Theme;
        Color border = IsFocused ? theme.Focus : theme.FieldBorder;
        painter.Box(rect, theme.FieldBackground, theme.CornerRadius / 2f, border, theme.BorderWidth);
        ScreenRect inner = TextArea(rect, theme);
        float size = FontSize;
        float y = inner.Y + (inner.Height - size) / 2f;
        painter.PushClip(inner);
        float caretX = inner.X;
        if (_text.Length == 0)
        {
            if (Placeholder.Length > 0)
            {
                painter.Canvas.Text(Placeholder, new Vector2(inner.X, y), size, theme.Placeholder);
            }
            _scrollX = 0;
        }
        else
        {
            MeasureCarets(painter.Canvas.MeasureText, size);
            float at = _caretX[Math.Min(_caret, _caretX.Length - 1)];
            _scrollX = Scrolled(inner.Width);
            _textOriginX = inner.X - _scrollX;
            if (IsAllSelected)
            {
                float left = _caretX.Min(), right = _caretX.Max();
                painter.Box(new ScreenRect(_textOriginX + left, y - 2f, right - left, size + 4f), theme.Selection, 0f);
            }
            painter.Canvas.Text(_text, new Vector2(_textOriginX, y), size, TextColor);
            caretX = _textOriginX + at;
        }
        bool blinkOn = (painter.Time - _blinkStart) % 1.0 < 0.6;
        if (IsFocused && blinkOn)
        {
            painter.Canvas.Line(new Vector2(caretX, y), new Vector2(caretX, y + size), 2f, theme.Caret);
        }
        painter.PopClip();
    }

    /// <summary>
    /// How far the text is shifted left in a field of this width: enough to keep the caret in view. A
    /// right-to-left text that fits sits against the right edge (a negative shift), where it starts.
    /// </summary>
    private float Scrolled(float width)
    {
        float full = _caretX.Max();
        if (IsRightToLeft && full <= width - 2f)
        {
            return full - (width - 2f);
        }
        float at = _caretX[Math.Min(_caret, _caretX.Length - 1)];
        float scroll = Math.Clamp(_scrollX, at - width + 2f, at);
        return Math.Clamp(scroll, 0f, Math.Max(0f, full - width + 2f));
    }

    private bool CaretsMeasured(float size) => ReferenceEquals(_measuredFor, _text) && _caretXSize == size;

    private static ScreenRect TextArea(ScreenRect rect, UiTheme theme) => rect.Inset(theme.Padding, 0, theme.Padding, 0);

    /// <summary>The x of every caret place from the left of the drawn text, kept until the text changes.</summary>
    private void MeasureCarets(Func<string, float, Vector2> measure, float size)
    {
        if (CaretsMeasured(size))
        {
            return;
        }
        _caretX = new float[_text.Length + 1];
        bool rtl = IsRightToLeft;
        float full = measure(_text, size).X;
        for (int i = 0; i <= _text.Length; i++)
        {
            if (!IsBoundary(i))
            {
                _caretX[i] = _caretX[i - 1];
                continue;
            }
            float prefix = measure(_text[..i], size).X;
            // In a right-to-left line the typed start is at the right edge and the caret walks left.
            _caretX[i] = rtl ? full - prefix : prefix;
        }
        _caretXSize = size;
        _measuredFor = _text;
    }
}
