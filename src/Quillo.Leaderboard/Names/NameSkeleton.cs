using System.Globalization;
using System.Text;

namespace Quillo.Leaderboard.Names;

/// <summary>
/// When two names look the same: their skeletons are equal. A skeleton is the name decomposed (NFKD, so
/// compatibility forms fold too), each character replaced by its confusables group's stand-in, decomposed again.
/// And which names mix alphabets within one word, the usual way to make a lookalike of a name in one alphabet.
/// </summary>
public static class NameSkeleton
{
    /// <summary>
    /// The skeleton a stored name is kept under, or null for no name, or one with nothing to tell it by
    /// (empty or only spaces): many players keep the name field empty, and none of them blocks another.
    /// </summary>
    public static string? For(string? name) => string.IsNullOrWhiteSpace(name) ? null : Of(name);

    public static string Of(string name)
    {
        string decomposed = name.Normalize(NormalizationForm.FormKD);
        var mapped = new StringBuilder(decomposed.Length);
        foreach (Rune rune in decomposed.EnumerateRunes())
        {
            mapped.Append(Confusables.Prototype(rune.Value) ?? rune.ToString());
        }
        return mapped.ToString().Normalize(NormalizationForm.FormD);
    }

    /// <summary>The first word of the name that mixes Latin, Greek, Cyrillic, Arabic, Hebrew or Armenian letters; null when none does.</summary>
    /// <remarks>Digits, marks, joiners (ZWNJ, ZWJ) and punctuation belong to every alphabet; a word ends at anything that is not a letter, mark, digit or joiner.</remarks>
    public static string? MixedScriptWord(string name)
    {
        int start = 0;
        Alphabet seen = Alphabet.None;
        bool mixed = false;
        int i = 0;
        foreach (Rune rune in name.EnumerateRunes())
        {
            if (!InWord(rune))
            {
                if (mixed)
                {
                    return name[start..i];
                }
                start = i + rune.Utf16SequenceLength;
                seen = Alphabet.None;
            }
            else if (Of(rune) is var alphabet and not Alphabet.None)
            {
                mixed |= seen != Alphabet.None && seen != alphabet;
                seen = alphabet;
            }
            i += rune.Utf16SequenceLength;
        }
        return mixed ? name[start..] : null;
    }

    private enum Alphabet
    {
        None,
        Latin,
        Greek,
        Cyrillic,
        Armenian,
        Hebrew,
        Arabic,
    }

    private static bool InWord(Rune rune)
    {
        if (rune.Value is 0x200C or 0x200D)
        {
            return true;
        }
        UnicodeCategory category = Rune.GetUnicodeCategory(rune);
        return category is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark or UnicodeCategory.DecimalDigitNumber;
    }

    // Letters only; digits and marks belong to no one alphabet here.
    private static Alphabet Of(Rune rune)
    {
        UnicodeCategory category = Rune.GetUnicodeCategory(rune);
        if (category is UnicodeCategory.DecimalDigitNumber or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.EnclosingMark || rune.Value is 0x200C or 0x200D or 0x0640)
        {
            return Alphabet.None;
        }
        return rune.Value switch
        {
            >= 'A' and <= 'Z' or >= 'a' and <= 'z' => Alphabet.Latin,
            >= 0x00C0 and <= 0x024F => Alphabet.Latin,
            >= 0x1E00 and <= 0x1EFF => Alphabet.Latin,
            >= 0x0370 and <= 0x03FF or >= 0x1F00 and <= 0x1FFF => Alphabet.Greek,
            >= 0x0400 and <= 0x052F or >= 0x1C80 and <= 0x1C8F or >= 0x2DE0 and <= 0x2DFF or >= 0xA640 and <= 0xA69F => Alphabet.Cyrillic,
            >= 0x0530 and <= 0x058F => Alphabet.Armenian,
            >= 0x0590 and <= 0x05FF => Alphabet.Hebrew,
            >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF => Alphabet.Arabic,
            _ => Alphabet.None,
        };
    }
}
