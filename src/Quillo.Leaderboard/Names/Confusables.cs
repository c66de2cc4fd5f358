using System.Collections.Frozen;

namespace Quillo.Leaderboard.Names;

/// <summary>
/// Characters drawn like another, each mapped to the one that stands for the group, for the scripts this game's
/// players write in: Latin, Cyrillic, Greek, and Arabic as Persian writes it, with their digits. The pairs are those
/// of the Unicode confusables data for these scripts, written down by hand for the letters and digits that matter
/// here (no copy of the data file is at hand where the service is built); characters outside it map to themselves.
/// Compatibility forms (full-width, mathematical letters, ligatures) are folded by NFKD before this table is asked.
/// </summary>
internal static class Confusables
{
    private static readonly FrozenDictionary<int, string> Map = Build();

    /// <summary>The group's stand-in for the character, or null when it stands for itself.</summary>
    public static string? Prototype(int codePoint) => Map.TryGetValue(codePoint, out string? prototype) ? prototype : null;

    private static FrozenDictionary<int, string> Build()
    {
        var map = new Dictionary<int, string>();
        void Add(string sources, string prototype)
        {
            foreach (char source in sources)
            {
                map[source] = prototype;
            }
        }

        // Latin among itself: the vertical strokes, the round zero, and rn drawn as m.
        Add("Il1|\u0131\u01C0\u0399\u0406\u04C0\u04CF\u2160\u2223\u0661\u06F1", "l");
        Add("0", "O");
        Add("m", "rn");
        // Cyrillic small letters drawn as Latin ones.
        Add("\u0430", "a"); Add("\u0435", "e"); Add("\u043E", "o"); Add("\u0440", "p"); Add("\u0441", "c");
        Add("\u0443", "y"); Add("\u0445", "x"); Add("\u0455", "s"); Add("\u0456", "i"); Add("\u0458", "j");
        Add("\u04BB", "h"); Add("\u0501", "d"); Add("\u051B", "q"); Add("\u051D", "w"); Add("\u0475", "v");
        // Cyrillic capitals drawn as Latin ones.
        Add("\u0410", "A"); Add("\u0412", "B"); Add("\u0415", "E"); Add("\u041A", "K"); Add("\u041C", "M");
        Add("\u041D", "H"); Add("\u041E", "O"); Add("\u0420", "P"); Add("\u0421", "C"); Add("\u0422", "T");
        Add("\u0425", "X"); Add("\u0423\u04AE", "Y"); Add("\u0405", "S"); Add("\u0408", "J"); Add("\u051A", "Q");
        Add("\u051C", "W"); Add("\u0474", "V"); Add("\u0417", "3");
        // Greek small letters drawn as Latin ones.
        Add("\u03B1", "a"); Add("\u03BF", "o"); Add("\u03C1", "p"); Add("\u03BD", "v"); Add("\u03B9", "i");
        Add("\u03F2", "c"); Add("\u03F3", "j"); Add("\u03C5", "u");
        // Greek capitals drawn as Latin ones.
        Add("\u0391", "A"); Add("\u0392", "B"); Add("\u0395", "E"); Add("\u0396", "Z"); Add("\u0397", "H");
        Add("\u039A", "K"); Add("\u039C", "M"); Add("\u039D", "N"); Add("\u039F", "O"); Add("\u03A1", "P");
        Add("\u03A4", "T"); Add("\u03A5", "Y"); Add("\u03A7", "X"); Add("\u03F9", "C"); Add("\u037F", "J");
        // Arabic as Persian writes it: yeh with or without dots and alef maksura, kaf and keheh, the three hehs.
        Add("\u064A\u06CC\u0649", "\u0649");
        Add("\u0643\u06A9", "\u06A9");
        Add("\u0647\u06D5\u06C1", "\u0647");
        // Arabic-Indic and Persian digits of the same shape (4, 5 and 6 differ between them and stay apart).
        Add("\u0660\u06F0", "\u0660"); Add("\u0662\u06F2", "\u0662"); Add("\u0663\u06F3", "\u0663");
        Add("\u0667\u06F7", "\u0667"); Add("\u0668\u06F8", "\u0668"); Add("\u0669\u06F9", "\u0669");
        // Tatweel only stretches a joined letter: a name with it reads as the name without.
        Add("\u0640", "");
        return map.ToFrozenDictionary();
    }
}
