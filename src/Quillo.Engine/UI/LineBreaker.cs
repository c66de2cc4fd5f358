using Quillo.Engine.Text;

namespace Quillo.Engine.UI;

/// <summary>
/// Breaks text into display lines. Breaking happens on the text as typed (logical order) and each
/// line is then shaped and ordered on its own, so a wrapped Persian sentence reads right in every line.
/// </summary>
internal static class LineBreaker
{
    public static void Lines(string text, float maxWidth, Func<string, float> measure, List<string> into)
    {
        into.Clear();
        foreach (string paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (maxWidth <= 0f)
            {
                into.Add(RtlText.ForDisplay(paragraph));
                continue;
            }
            WrapParagraph(paragraph, maxWidth, measure, into);
        }
    }

    private static void WrapParagraph(string paragraph, float maxWidth, Func<string, float> measure, List<string> into)
    {
        string line = "";
        foreach (string word in paragraph.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (Fits(candidate, maxWidth, measure))
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0)
            {
                into.Add(RtlText.ForDisplay(line));
            }
            line = BreakLongWord(word, maxWidth, measure, into);
        }
        into.Add(RtlText.ForDisplay(line));
    }

    /// <summary>A word wider than the line is cut into pieces that fit (at least one letter each); returns the last piece.</summary>
    private static string BreakLongWord(string word, float maxWidth, Func<string, float> measure, List<string> into)
    {
        int start = 0;
        while (start < word.Length && !Fits(word[start..], maxWidth, measure))
        {
            int end = NextBoundary(word, start);
            while (end < word.Length)
            {
                int next = NextBoundary(word, end);
                if (!Fits(word[start..next], maxWidth, measure))
                {
                    break;
                }
                end = next;
            }
            into.Add(RtlText.ForDisplay(word[start..end]));
            start = end;
        }
        return word[start..];
    }

    /// <summary>The index after the character at <paramref name="i"/>, keeping surrogate pairs whole.</summary>
    private static int NextBoundary(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? i + 2 : i + 1;

    private static bool Fits(string logical, float maxWidth, Func<string, float> measure) =>
        measure(RtlText.ForDisplay(logical)) <= maxWidth + 0.01f;
}
