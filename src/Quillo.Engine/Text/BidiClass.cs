/*
 * Gives a code point its bidi type by narrowing from exact to general. Of first tries listed code
 * points and ranges, then combining marks, then the Hebrew and Arabic blocks, and last the Unicode
 * category. The first match wins, so the order of the steps is part of the result. IsRightToLeft
 * builds on the same answer.
 */
using System.Globalization;

namespace Quillo.Engine.Text;

/// <summary>Bidirectional character types of the Unicode bidi algorithm (the ones a single line needs).</summary>
internal enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON,
}

/// <summary>
/// Bidi types from code point ranges and general categories. Exact for Latin, Arabic, Persian,
/// Hebrew, digits and common punctuation; other scripts fall back to their category.
/// </summary>
internal static class BidiClasses
{
    /// <summary>
    /// The listed cases must come before the block tests, which would otherwise claim their
    /// exceptions: U+FB29 lies in the Hebrew range but is ES, and U+FD3E lies in the Arabic range
    /// but is ON.
    /// </summary>
    public static BidiClass Of(int c)
    {
        switch (c)
        {
            case 0x0009 or 0x000B or 0x001F:
                return BidiClass.S;
            case 0x000A or 0x000D or (>= 0x001C and <= 0x001E) or 0x0085 or 0x2029:
                return BidiClass.B;
            case 0x000C or 0x0020 or 0x1680 or (>= 0x2000 and <= 0x200A) or 0x2028 or 0x205F or 0x3000:
                return BidiClass.WS;
            case 0x200E:
                return BidiClass.L;
            case 0x200F:
                return BidiClass.R;
            // A format character like the two marks above, listed by number so that it acts as a
            // strong Arabic letter.
            case 0x061C:
                return BidiClass.AL;
            case (>= 0x0030 and <= 0x0039) or 0x00B2 or 0x00B3 or 0x00B9 or (>= 0x06F0 and <= 0x06F9)
                or 0x2070 or (>= 0x2074 and <= 0x2079) or (>= 0x2080 and <= 0x2089) or (>= 0xFF10 and <= 0xFF19):
                return BidiClass.EN;
            // The two digit sets differ: Arabic-Indic U+0663 is AN, while the Persian U+06F3 was
            // already taken as EN above.
            case (>= 0x0600 and <= 0x0605) or (>= 0x0660 and <= 0x0669) or 0x066B or 0x066C or 0x06DD or 0x08E2:
                return BidiClass.AN;
            case 0x002B or 0x002D or 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFB29 or 0xFE62 or 0xFE63
                or 0xFF0B or 0xFF0D:
                return BidiClass.ES;
            case (>= 0x0023 and <= 0x0025) or (>= 0x00A2 and <= 0x00A5) or 0x00B0 or 0x00B1 or 0x058F
                or 0x0609 or 0x060A or 0x066A or (>= 0x2030 and <= 0x2034) or (>= 0x20A0 and <= 0x20CF)
                or 0x212E or 0x2213 or 0xFE5F or 0xFE69 or 0xFE6A or (>= 0xFF03 and <= 0xFF05)
                or 0xFFE0 or 0xFFE1 or 0xFFE5 or 0xFFE6:
                return BidiClass.ET;
            // U+00A0 and U+202F are space separators by category and would become WS if they were
            // not listed here.
            case 0x002C or 0x002E or 0x002F or 0x003A or 0x00A0 or 0x060C or 0x202F or 0x2044 or 0xFE50
                or 0xFE52 or 0xFE55 or 0xFF0C or 0xFF0E or 0xFF0F or 0xFF1A:
                return BidiClass.CS;
            case 0x060E or 0x060F or 0x06DE or 0x06E9 or 0xFD3E or 0xFD3F:
                return BidiClass.ON;
            case (<= 0x0008) or (>= 0x000E and <= 0x001B) or (>= 0x007F and <= 0x0084) or (>= 0x0086 and <= 0x009F)
                or 0x00AD or 0x180E or (>= 0x200B and <= 0x200D) or (>= 0x202A and <= 0x202E)
                or (>= 0x2060 and <= 0x206F) or 0xFEFF:
                // Explicit embeddings, overrides and isolates are not used in one-line labels; they are dropped like the rest.
                return BidiClass.BN;
        }

        // Accepts code points beyond U+FFFF but throws above U+10FFFF. An unpaired surrogate ends
        // up as L through the last switch.
        UnicodeCategory category = CharUnicodeInfo.GetUnicodeCategory(c);
        // Has to precede the block tests: the fatha U+064E lies in the Arabic block, yet it is NSM
        // and not AL.
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
        {
            return BidiClass.NSM;
        }
        if (IsHebrewBlock(c))
        {
            return BidiClass.R;
        }
        if (IsArabicBlock(c))
        {
            return BidiClass.AL;
        }
        // Letters, other digits and spacing marks of the remaining scripts reach the default, so
        // the Devanagari digit U+0967 is L.
        return category switch
        {
            UnicodeCategory.Format or UnicodeCategory.Control => BidiClass.BN,
            UnicodeCategory.SpaceSeparator => BidiClass.WS,
            UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
                or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation
                or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.OtherPunctuation
                or UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol
                or UnicodeCategory.OtherSymbol => BidiClass.ON,
            _ => BidiClass.L,
        };
    }

    /// <summary>
    /// True for strong letters only: alef U+0627 gives true, the digit U+0663 (AN) and the mark
    /// U+064E (NSM) give false.
    /// </summary>
    public static bool IsRightToLeft(int c) => Of(c) is BidiClass.R or BidiClass.AL;

    /// <summary>
    /// Wider than Hebrew: U+07C0 to U+085F takes in N'Ko, Samaritan and Mandaic, which are also R.
    /// </summary>
    private static bool IsHebrewBlock(int c) =>
        c is (>= 0x0590 and <= 0x05FF) or (>= 0x07C0 and <= 0x085F) or (>= 0xFB1D and <= 0xFB4F)
            or (>= 0x10800 and <= 0x10FFF) or (>= 0x1E800 and <= 0x1EDFF);

    /// <summary>
    /// Also covers Syriac and Thaana below U+07C0. The gap from U+FDD0 to U+FDEF holds
    /// noncharacters, and the range ending at U+FEFE stops before the byte order mark.
    /// </summary>
    private static bool IsArabicBlock(int c) =>
        c is (>= 0x0600 and <= 0x07BF) or (>= 0x0860 and <= 0x08FF) or (>= 0xFB50 and <= 0xFDCF)
            or (>= 0xFDF0 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFE) or (>= 0x1EC70 and <= 0x1EEFF);
}
