using System.Text;
using Quillo.Engine.Text;

namespace Quillo.Engine.Drawing;

/// <summary>
/// Turns a logical line into what a glyph-by-glyph renderer draws: Arabic-script letters shaped and
/// reordered, zero-width format marks dropped (the font has no glyph for them). Text the game has
/// already put in display form (names from the service) passes through unchanged, as preparing is
/// idempotent.
/// Caches recent lines because labels redraw the same text every frame.
/// </summary>
public sealed class TextPreparer
{
    private const int MaxCached = 512;

    private readonly Dictionary<string, string> _cache = new(StringComparer.Ordinal);

    public string Prepare(string line)
    {
        if (_cache.TryGetValue(line, out string? ready))
        {
            return ready;
        }
        ready = ToDisplay(line);
        if (_cache.Count >= MaxCached)
        {
            _cache.Clear();
        }
        _cache[line] = ready;
        return ready;
    }

    public static string ToDisplay(string line) =>
        StripFormatMarks(RtlText.ForDisplay(line));

    private static string StripFormatMarks(string s)
    {
        if (!s.AsSpan().ContainsAny(FormatMarks))
        {
            return s;
        }
        var b = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (!FormatMarks.Contains(c))
            {
                b.Append(c);
            }
        }
        return b.ToString();
    }

    private static readonly System.Buffers.SearchValues<char> FormatMarks =
        System.Buffers.SearchValues.Create("\u200B\u200C\u200D\u200E\u200F\u061C\u2066\u2067\u2068\u2069\u202A\u202B\u202C\u202D\u202E\uFEFF");
}
