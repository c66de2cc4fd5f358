namespace Quillo.Engine.UI;

/// <summary>
/// Breaks text into lines that fit a width. Lines stay in logical order: the canvas shapes and orders
/// each line on its own, so a wrapped Persian sentence reads right in every line.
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
                into.Add(paragraph);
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
                into.Add(line);
            }
            line = BreakLongWord(word, maxWidth, measure, into);
        }
        into.Add(line);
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
            into.Add(word[start..end]);
            start = end;
        }
        return word[start..];
    }

    /// <summary>The index after the character at <paramref name="i"/>, keeping surrogate pairs whole.</summary>
    private static int NextBoundary(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? i + 2 : i + 1;

    private static bool Fits(string logical, float maxWidth, Func<string, float> measure) =>
        measure(logical) <= maxWidth + 0.01f;
}
