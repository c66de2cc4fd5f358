using System.Globalization;
using System.Numerics;

namespace Quillo.Engine.Drawing;

/// <summary>
/// Text widths from average advance widths of DejaVu Sans by kind of character: close enough for
/// layout where no font is loaded (headless runs, tests).
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    // A text size is the font's full line height (ascent + descent = 1.164 em in DejaVu Sans), as Raylib sizes fonts.
    private const float EmPerSize = 1f / 1.164f;

    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 Measure(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        return TextLayout.Measure(text, size, LineWidth);
    }

    private static float LineWidth(string line, float size)
    {
        // Shaping joins letters into fewer glyphs, so measure what would be drawn.
        string shown = TextPreparer.ToDisplay(line);
        float em = 0;
        foreach (char c in shown)
        {
            em += Advance(c);
        }
        return em * size * EmPerSize;
    }

    // Advance widths in ems, rounded from the font's own metrics.
    private static float Advance(char c)
    {
        if (c is ' ' or '\u00A0')
        {
            return 0.318f;
        }
        if (char.IsAsciiDigit(c))
        {
            return 0.636f;
        }
        if (c is 'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '\'' or '!' or '|')
        {
            return 0.30f;
        }
        if (c is 'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']')
        {
            return 0.40f;
        }
        if (c is 'm' or 'w' or 'M' or 'W')
        {
            return 0.95f;
        }
        if (c is '\u200C' or '\u200D' or '\u200E' or '\u200F')
        {
            return 0;
        }
        return char.GetUnicodeCategory(c) switch
        {
            UnicodeCategory.UppercaseLetter => 0.70f,
            UnicodeCategory.LowercaseLetter => 0.58f,
            UnicodeCategory.NonSpacingMark => 0,
            UnicodeCategory.OtherLetter => 0.45f,
            _ => 0.60f,
        };
    }
}
