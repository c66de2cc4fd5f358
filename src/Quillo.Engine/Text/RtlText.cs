using System.Text;

namespace Quillo.Engine.Text;

/// <summary>
/// Prepares text for a renderer that neither shapes nor reorders: Arabic-script letters become their
/// joined presentation forms and the line is put into left-to-right display order, so Latin words
/// and digits inside a Persian name keep their own order.
/// </summary>
public static class RtlText
{
    /// <summary>Whether the text holds any right-to-left letter (Arabic, Persian, Hebrew ...).</summary>
    public static bool ContainsRtl(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (BidiClasses.IsRightToLeft(rune.Value))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether a line reads right to left: its first strong letter is right-to-left. Text already in
    /// display form (shaped and turned round) is judged by the letter that was first before it was
    /// turned, the last strong one as it now stands; a line that starts in Latin and ends in Persian
    /// reads the same either way, so only the logical text can tell it apart.
    /// </summary>
    public static bool ReadsRightToLeft(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        bool display = text[0] == DisplayOrderMark || HasPresentationForms(text);
        bool? last = null;
        foreach (Rune rune in text.EnumerateRunes())
        {
            BidiClass c = BidiClasses.Of(rune.Value);
            if (c is BidiClass.L or BidiClass.R or BidiClass.AL)
            {
                bool rtl = c != BidiClass.L;
                if (!display)
                {
                    return rtl;
                }
                last = rtl;
            }
        }
        return last ?? false;
    }

    /// <summary>Leads display-order text that holds no presentation forms, so that it is known as such; renderers drop it.</summary>
    public const char DisplayOrderMark = '\u200E';

    /// <summary>
    /// The text shaped and in display order. Text without right-to-left letters comes back unchanged,
    /// and so does text already in display form: it has been through here (or was typed in display
    /// order), and the widgets that shape at draw time must not turn it round again. Reordered text
    /// without presentation forms (Hebrew, for one) looks like logical text, so it gets a leading
    /// left-to-right mark.
    /// </summary>
    public static string ForDisplay(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!ContainsRtl(text) || text[0] == DisplayOrderMark || HasPresentationForms(text))
        {
            return text;
        }
        var logical = new List<int>(text.Length);
        foreach (Rune rune in text.EnumerateRunes())
        {
            logical.Add(rune.Value);
        }
        List<int> visual = BidiLine.ToVisual(ArabicShaper.Shape(logical));
        var builder = new StringBuilder(text.Length + 1);
        foreach (int c in visual)
        {
            builder.Append(new Rune(c).ToString());
        }
        string shown = builder.ToString();
        return HasPresentationForms(shown) ? shown : DisplayOrderMark + shown;
    }

    private static bool HasPresentationForms(string text)
    {
        foreach (char c in text)
        {
            if (c is (>= '\uFB50' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFC'))
            {
                return true;
            }
        }
        return false;
    }
}
