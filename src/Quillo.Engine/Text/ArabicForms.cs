namespace Quillo.Engine.Text;

/// <summary>
/// Joining behaviour and presentation forms of the Arabic-script letters we shape.
/// Presentation forms come in the fixed order isolated, final, initial, medial, so one
/// starting code point per letter is enough.
/// </summary>
internal static class ArabicForms
{
    public enum Joining : byte
    {
        /// <summary>Joins nothing (Latin, digits, spaces, ZWNJ, letters we have no forms for).</summary>
        None,
        /// <summary>Joins only the letter before it (alef, dal, reh, waw ...).</summary>
        Right,
        /// <summary>Joins both sides.</summary>
        Dual,
        /// <summary>Makes its neighbours join but keeps its own shape (tatweel, ZWJ).</summary>
        Causing,
        /// <summary>Invisible to joining (marks).</summary>
        Transparent,
    }

    public const int Lam = 0x0644;
    public const int ZeroWidthNonJoiner = 0x200C;
    public const int ZeroWidthJoiner = 0x200D;

    private static readonly Dictionary<int, (int Isolated, Joining Joining)> Letters = Build();

    // Harakat get spacing forms: isolated on a blank, medial on a tatweel when they sit inside a join.
    private static readonly Dictionary<int, (int Isolated, int Medial)> Harakat = new()
    {
        [0x064B] = (0xFE70, 0xFE71),
        [0x064C] = (0xFE72, 0xFE72),
        [0x064D] = (0xFE74, 0xFE74),
        [0x064E] = (0xFE76, 0xFE77),
        [0x064F] = (0xFE78, 0xFE79),
        [0x0650] = (0xFE7A, 0xFE7B),
        [0x0651] = (0xFE7C, 0xFE7D),
        [0x0652] = (0xFE7E, 0xFE7F),
    };

    public static Joining JoiningOf(int c)
    {
        if (Letters.TryGetValue(c, out (int Isolated, Joining Joining) letter))
        {
            return letter.Joining;
        }
        if (c is 0x0640 or ZeroWidthJoiner)
        {
            return Joining.Causing;
        }
        if (c == ZeroWidthNonJoiner)
        {
            return Joining.None;
        }
        return IsTransparent(c) ? Joining.Transparent : Joining.None;
    }

    /// <summary>Presentation form of a letter: 0 isolated, 1 final, 2 initial, 3 medial.</summary>
    public static int Form(int c, int form) => Letters[c].Isolated + form;

    public static int HarakaForm(int c, bool insideJoin) =>
        !Harakat.TryGetValue(c, out (int Isolated, int Medial) forms) ? c : insideJoin ? forms.Medial : forms.Isolated;

    /// <summary>Lam-alef ligature (isolated form) for an alef after lam, or 0.</summary>
    public static int LamAlef(int alef) => alef switch
    {
        0x0622 => 0xFEF5,
        0x0623 => 0xFEF7,
        0x0625 => 0xFEF9,
        0x0627 => 0xFEFB,
        _ => 0,
    };

    private static bool IsTransparent(int c)
    {
        if (c > 0xFFFF)
        {
            return false;
        }
        System.Globalization.UnicodeCategory category = char.GetUnicodeCategory((char)c);
        return category is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark
            or System.Globalization.UnicodeCategory.Format;
    }

    private static Dictionary<int, (int, Joining)> Build()
    {
        const Joining R = Joining.Right;
        const Joining D = Joining.Dual;
        (int Letter, int Isolated, Joining Joining)[] table =
        [
            (0x0622, 0xFE81, R), (0x0623, 0xFE83, R), (0x0624, 0xFE85, R), (0x0625, 0xFE87, R),
            (0x0626, 0xFE89, D), (0x0627, 0xFE8D, R), (0x0628, 0xFE8F, D), (0x0629, 0xFE93, R),
            (0x062A, 0xFE95, D), (0x062B, 0xFE99, D), (0x062C, 0xFE9D, D), (0x062D, 0xFEA1, D),
            (0x062E, 0xFEA5, D), (0x062F, 0xFEA9, R), (0x0630, 0xFEAB, R), (0x0631, 0xFEAD, R),
            (0x0632, 0xFEAF, R), (0x0633, 0xFEB1, D), (0x0634, 0xFEB5, D), (0x0635, 0xFEB9, D),
            (0x0636, 0xFEBD, D), (0x0637, 0xFEC1, D), (0x0638, 0xFEC5, D), (0x0639, 0xFEC9, D),
            (0x063A, 0xFECD, D), (0x0641, 0xFED1, D), (0x0642, 0xFED5, D), (0x0643, 0xFED9, D),
            (0x0644, 0xFEDD, D), (0x0645, 0xFEE1, D), (0x0646, 0xFEE5, D), (0x0647, 0xFEE9, D),
            (0x0648, 0xFEED, R), (0x0649, 0xFEEF, R), (0x064A, 0xFEF1, D),
            // Persian, Urdu and other extended letters.
            (0x0671, 0xFB50, R), (0x067B, 0xFB52, D), (0x067E, 0xFB56, D), (0x0680, 0xFB5A, D),
            (0x067A, 0xFB5E, D), (0x067F, 0xFB62, D), (0x0679, 0xFB66, D), (0x06A4, 0xFB6A, D),
            (0x06A6, 0xFB6E, D), (0x0684, 0xFB72, D), (0x0683, 0xFB76, D), (0x0686, 0xFB7A, D),
            (0x0687, 0xFB7E, D), (0x068D, 0xFB82, R), (0x068C, 0xFB84, R), (0x068E, 0xFB86, R),
            (0x0688, 0xFB88, R), (0x0698, 0xFB8A, R), (0x0691, 0xFB8C, R), (0x06A9, 0xFB8E, D),
            (0x06AF, 0xFB92, D), (0x06B3, 0xFB96, D), (0x06B1, 0xFB9A, D), (0x06BB, 0xFBA0, D),
            (0x06BE, 0xFBAA, D), (0x06AD, 0xFBD3, D), (0x06C7, 0xFBD7, R), (0x06C6, 0xFBD9, R),
            (0x06C8, 0xFBDB, R), (0x06CB, 0xFBDE, R), (0x06D0, 0xFBE4, D), (0x06CC, 0xFBFC, D),
            // Heh with yeh above: the font has no forms for it (U+FBA4/FBA5), so it shows as heh.
            (0x06C0, 0xFEE9, R),
        ];
        var letters = new Dictionary<int, (int, Joining)>(table.Length);
        foreach ((int letter, int isolated, Joining joining) in table)
        {
            letters[letter] = (isolated, joining);
        }
        return letters;
    }
}
