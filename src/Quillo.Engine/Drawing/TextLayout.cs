using System.Numerics;

namespace Quillo.Engine.Drawing;

/// <summary>Line spacing and alignment shared by every canvas and measurer, so layout and drawing agree.</summary>
public static class TextLayout
{
    /// <summary>Distance between the tops of two lines, as a factor of the text size.</summary>
    public const float LineSpacing = 1.2f;

    public static float LineAdvance(float size) => size * LineSpacing;

    /// <summary>Height of a block of <paramref name="lineCount"/> lines.</summary>
    public static float BlockHeight(int lineCount, float size) =>
        lineCount <= 0 ? 0 : size + (lineCount - 1) * LineAdvance(size);

    /// <summary>Left edge of a line of <paramref name="width"/> aligned at <paramref name="x"/>.</summary>
    public static float LineLeft(float x, float width, TextAlign align) => align switch
    {
        TextAlign.Center => x - width / 2f,
        TextAlign.Right => x - width,
        _ => x,
    };

    /// <summary>Size of a multi-line text given the width of each line.</summary>
    public static Vector2 Measure(string text, float size, Func<string, float, float> lineWidth)
    {
        float width = 0;
        int lines = 0;
        foreach (string line in text.Split('\n'))
        {
            width = Math.Max(width, lineWidth(line, size));
            lines++;
        }
        return new Vector2(width, BlockHeight(lines, size));
    }
}
