namespace Quillo.Leaderboard.Http;

/// <summary>
/// Characters a name must not carry: the bidi embedding, override and isolate controls, which reorder the rest of
/// a list line, and characters that draw nothing, which make two different names look alike. Joiners (ZWNJ, ZWJ)
/// and the direction marks (LRM, RLM, ALM) stay: Persian and other scripts need them to write words correctly.
/// </summary>
internal static class NameCharacters
{
    public static bool Misleads(int codePoint) => codePoint switch
    {
        >= 0x202A and <= 0x202E => true, // LRE, RLE, PDF, LRO, RLO
        >= 0x2066 and <= 0x2069 => true, // LRI, RLI, FSI, PDI
        0x200B => true,                  // zero width space
        >= 0x2060 and <= 0x2064 => true, // word joiner and the invisible operators
        >= 0x206A and <= 0x206F => true, // deprecated shaping and digit controls
        0xFEFF => true,                  // zero width no-break space
        0x00AD => true,                  // soft hyphen
        0x034F => true,                  // combining grapheme joiner
        0x180E => true,                  // Mongolian vowel separator
        0x115F or 0x1160 or 0x3164 or 0xFFA0 => true, // Hangul fillers, blank yet "letters"
        0x2028 or 0x2029 => true,        // line and paragraph separators
        >= 0xFFF9 and <= 0xFFFB => true, // interlinear annotation
        >= 0xE0000 and <= 0xE007F => true, // tag characters
        _ => false,
    };
}
