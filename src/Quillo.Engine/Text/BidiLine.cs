/*
 * Turns one logical line into display order in passes over parallel arrays indexed by position.
 * ToVisual drops code points of class BN, classifies the rest and picks one paragraph level from
 * the first strong letter. The weak, bracket and neutral passes then rewrite a working copy of the
 * classes in place, each relying on what the earlier ones left, until only L, R, EN and AN remain
 * to be mapped to levels. The untouched classes are kept beside the copy for the steps that must
 * know what a character was at first. Reorder finally reverses runs by level, so the result can be
 * shorter than the input and its indexes do not match it.
 */
namespace Quillo.Engine.Text;

/// <summary>
/// The Unicode bidi algorithm for one line of plain text (no explicit embeddings): resolves levels
/// and returns the code points in left-to-right display order, with mirrored brackets at
/// right-to-left levels and the invisible controls left out.
/// </summary>
internal static class BidiLine
{
    /// <summary>
    /// Caps the openers waiting at one time. An opener met when the list is full ends the search,
    /// and pairs already found still count.
    /// </summary>
    private const int MaxBracketDepth = 63;

    public static List<int> ToVisual(IReadOnlyList<int> logical)
    {
        // Boundary neutrals and controls carry no direction (rule X9); the renderer cannot draw them either.
        var text = new List<int>(logical.Count);
        foreach (int c in logical)
        {
            if (BidiClasses.Of(c) != BidiClass.BN)
            {
                text.Add(c);
            }
        }
        int n = text.Count;
        var original = new BidiClass[n];
        for (int i = 0; i < n; i++)
        {
            original[i] = BidiClasses.Of(text[i]);
        }

        int paragraph = ParagraphLevel(original);
        BidiClass embedding = paragraph == 0 ? BidiClass.L : BidiClass.R;
        // A copy is needed because SetBracket and ResetTrailing look up marks and white space that
        // the passes below overwrite.
        BidiClass[] types = (BidiClass[])original.Clone();
        ResolveWeak(types, embedding);
        ResolveBrackets(text, original, types, embedding);
        ResolveNeutrals(types, embedding);
        int[] levels = ResolveLevels(types, paragraph);
        ResetTrailing(original, levels, paragraph);
        return Reorder(text, levels);
    }

    /// <summary>
    /// The first L, R or AL decides, so digits and punctuation ahead of it have no say. A line
    /// without any of them, or an empty one, gets level 0.
    /// </summary>
    private static int ParagraphLevel(BidiClass[] types)
    {
        foreach (BidiClass t in types)
        {
            if (t == BidiClass.L)
            {
                return 0;
            }
            if (t is BidiClass.R or BidiClass.AL)
            {
                return 1;
            }
        }
        return 0;
    }

    private static void ResolveWeak(BidiClass[] t, BidiClass sos)
    {
        int n = t.Length;
        for (int i = 0; i < n; i++)
        {
            // W1: a mark takes the type of what it sits on.
            if (t[i] == BidiClass.NSM)
            {
                // Running forward in place lets stacked marks chain: the second mark copies the
                // type the first has just taken. A mark at the start has no base and takes the
                // paragraph direction.
                t[i] = i == 0 ? sos : t[i - 1];
            }
        }
        BidiClass lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            // W2: European digits after Arabic letters act as Arabic digits; W3: AL becomes R.
            if (t[i] is BidiClass.L or BidiClass.R or BidiClass.AL)
            {
                lastStrong = t[i];
            }
            if (t[i] == BidiClass.EN && lastStrong == BidiClass.AL)
            {
                t[i] = BidiClass.AN;
            }
        }
        // This needs its own pass after W2, which can only tell Arabic letters from other
        // right-to-left ones while AL is still there.
        for (int i = 0; i < n; i++)
        {
            if (t[i] == BidiClass.AL)
            {
                t[i] = BidiClass.R;
            }
        }
        // The bounds leave out both ends, since a separator needs a neighbour on each side. In
        // "1,2" the comma becomes a digit; in "1,,2" neither comma does.
        for (int i = 1; i + 1 < n; i++)
        {
            // W4: one separator between two numbers of the same kind joins them.
            if (t[i] == BidiClass.ES && t[i - 1] == BidiClass.EN && t[i + 1] == BidiClass.EN)
            {
                t[i] = BidiClass.EN;
            }
            else if (t[i] == BidiClass.CS && t[i - 1] == t[i + 1] && t[i - 1] is BidiClass.EN or BidiClass.AN)
            {
                t[i] = t[i - 1];
            }
        }
        for (int i = 0; i < n; i++)
        {
            // W5: terminators (%, $, #) next to European digits count as digits.
            if (t[i] != BidiClass.ET)
            {
                continue;
            }
            int end = i;
            while (end < n && t[end] == BidiClass.ET)
            {
                end++;
            }
            // The whole run of terminators is judged at once, so in "5%%" both signs become EN
            // although only the first touches the digit.
            bool touchesNumber = (i > 0 && t[i - 1] == BidiClass.EN) || (end < n && t[end] == BidiClass.EN);
            for (int k = i; k < end; k++)
            {
                t[k] = touchesNumber ? BidiClass.EN : BidiClass.ON;
            }
            i = end - 1;
        }
        lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            // W6: leftover separators are neutral; W7: digits in Latin context are Latin.
            if (t[i] is BidiClass.ES or BidiClass.CS)
            {
                t[i] = BidiClass.ON;
            }
            if (t[i] is BidiClass.L or BidiClass.R)
            {
                lastStrong = t[i];
            }
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.L)
            {
                // Digits turned to L get the level of the Latin text around them. As lastStrong
                // starts as the paragraph direction, "12" opening a left-to-right line becomes L,
                // while in a right-to-left one it stays EN.
                t[i] = BidiClass.L;
            }
        }
    }

    /// <summary>Rule N0: a bracket pair takes the direction of what it encloses and its context.</summary>
    private static void ResolveBrackets(List<int> text, BidiClass[] original, BidiClass[] t, BidiClass embedding)
    {
        List<(int Open, int Close)> pairs = FindBracketPairs(text, t);
        foreach ((int open, int close) in pairs)
        {
            BidiClass inside = BidiClass.ON;
            for (int k = open + 1; k < close; k++)
            {
                BidiClass s = StrongOf(t[k]);
                if (s == embedding)
                {
                    // One strong type matching the paragraph settles the pair. The opposite
                    // direction is only remembered, because a match may still follow.
                    inside = embedding;
                    break;
                }
                if (s != BidiClass.ON)
                {
                    inside = s;
                }
            }
            if (inside == BidiClass.ON)
            {
                // With nothing strong inside, the brackets stay ON and ResolveNeutrals treats them
                // like other neutrals.
                continue;
            }
            BidiClass chosen = embedding;
            if (inside != embedding)
            {
                BidiClass before = embedding;
                for (int k = open - 1; k >= 0; k--)
                {
                    BidiClass s = StrongOf(t[k]);
                    if (s != BidiClass.ON)
                    {
                        before = s;
                        break;
                    }
                }
                // The content's opposite direction wins only if the text before the bracket runs
                // that way too. In a left-to-right line, brackets around Hebrew become R after a
                // Hebrew word but L after a Latin one.
                chosen = before == inside ? inside : embedding;
            }
            SetBracket(original, t, open, chosen);
            SetBracket(original, t, close, chosen);
        }
    }

    private static void SetBracket(BidiClass[] original, BidiClass[] t, int at, BidiClass type)
    {
        t[at] = type;
        // Marks on a bracket copied its old ON in W1, so they are brought along here; the original
        // classes show which they are.
        for (int k = at + 1; k < t.Length && original[k] == BidiClass.NSM; k++)
        {
            t[k] = type;
        }
    }

    private static List<(int Open, int Close)> FindBracketPairs(List<int> text, BidiClass[] t)
    {
        var pairs = new List<(int, int)>();
        var openers = new List<(int Closer, int At)>();
        for (int i = 0; i < text.Count; i++)
        {
            if (t[i] != BidiClass.ON)
            {
                continue;
            }
            int closer = ClosingBracket(text[i]);
            if (closer != 0)
            {
                if (openers.Count == MaxBracketDepth)
                {
                    break;
                }
                openers.Add((closer, i));
                continue;
            }
            for (int k = openers.Count - 1; k >= 0; k--)
            {
                if (openers[k].Closer == text[i])
                {
                    pairs.Add((openers[k].At, i));
                    // Drops the matched opener and any unclosed ones above it: in "([)" the round
                    // brackets pair and the square one is left alone. A closer without a match
                    // leaves the list as it was.
                    openers.RemoveRange(k, openers.Count - k);
                    break;
                }
            }
        }
        // Pairs were added in order of their closers, inner before outer. Sorting by opener
        // resolves outer pairs first, and later pairs see the types these have set.
        pairs.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return pairs;
    }

    /// <summary>
    /// Numbers count as R for brackets and neutrals, though they keep their own types for
    /// ResolveLevels. ON stands for no strong direction.
    /// </summary>
    private static BidiClass StrongOf(BidiClass t) => t switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => BidiClass.ON,
    };

    /// <summary>Rules N1 and N2: neutrals between like directions take that direction, else the embedding's.</summary>
    private static void ResolveNeutrals(BidiClass[] t, BidiClass embedding)
    {
        int n = t.Length;
        for (int i = 0; i < n; i++)
        {
            if (!IsNeutral(t[i]))
            {
                continue;
            }
            int end = i;
            while (end < n && IsNeutral(t[end]))
            {
                end++;
            }
            BidiClass before = i == 0 ? embedding : StrongOf(t[i - 1]);
            BidiClass after = end == n ? embedding : StrongOf(t[end]);
            // A space between two Hebrew words becomes R and keeps them in one run; between a
            // Hebrew and a Latin word it takes the paragraph direction.
            BidiClass type = before == after ? before : embedding;
            for (int k = i; k < end; k++)
            {
                t[k] = type;
            }
            i = end - 1;
        }
    }

    private static bool IsNeutral(BidiClass t) => t is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

    /// <summary>
    /// Even levels read left to right and odd ones right to left. Numbers get 2 under either
    /// paragraph level, so their digits keep their order inside right-to-left text.
    /// </summary>
    private static int[] ResolveLevels(BidiClass[] t, int paragraph)
    {
        var levels = new int[t.Length];
        for (int i = 0; i < t.Length; i++)
        {
            levels[i] = (paragraph, t[i]) switch
            {
                (0, BidiClass.R) => 1,
                (0, BidiClass.AN or BidiClass.EN) => 2,
                (1, BidiClass.L or BidiClass.AN or BidiClass.EN) => 2,
                _ => paragraph,
            };
        }
        return levels;
    }

    /// <summary>Rule L1: separators and trailing white space go back to the paragraph level.</summary>
    private static void ResetTrailing(BidiClass[] original, int[] levels, int paragraph)
    {
        // Starts true because the end of the line acts like a separator: white space just before
        // either one is reset.
        bool trailing = true;
        for (int i = original.Length - 1; i >= 0; i--)
        {
            BidiClass o = original[i];
            if (o is BidiClass.S or BidiClass.B)
            {
                levels[i] = paragraph;
                trailing = true;
            }
            else if (o == BidiClass.WS && trailing)
            {
                levels[i] = paragraph;
            }
            else
            {
                trailing = false;
            }
        }
    }

    /// <summary>Rule L2 (reverse every run at each level from the highest down to the lowest odd one), then mirroring.</summary>
    private static List<int> Reorder(List<int> text, int[] levels)
    {
        int n = text.Count;
        var order = new int[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
        }
        int highest = 0;
        // With no odd level this stays at the maximum, the loop below never runs and the text
        // keeps its order.
        int lowestOdd = int.MaxValue;
        foreach (int level in levels)
        {
            highest = Math.Max(highest, level);
            if (level % 2 == 1)
            {
                lowestOdd = Math.Min(lowestOdd, level);
            }
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int i = 0; i < n; i++)
            {
                // Levels are read through order, since earlier rounds have moved positions. Levels
                // 1 1 2 2 1 give 0 1 3 2 4 after level 2 and 4 2 3 1 0 after level 1, so the
                // number still reads forwards.
                if (levels[order[i]] < level)
                {
                    continue;
                }
                int end = i;
                while (end < n && levels[order[end]] >= level)
                {
                    end++;
                }
                Array.Reverse(order, i, end - i);
                i = end;
            }
        }
        var visual = new List<int>(n);
        foreach (int at in order)
        {
            int c = text[at];
            // Direction marks stay in the text until now so that their classes can act on their
            // neighbours.
            if (c is 0x200E or 0x200F or 0x061C)
            {
                continue;
            }
            visual.Add(levels[at] % 2 == 1 ? Mirror(c) : c);
        }
        return visual;
    }

    /// <summary>
    /// Returns 0 for anything that opens no pair. Angle brackets and guillemets are mirrored below
    /// but are not paired here.
    /// </summary>
    private static int ClosingBracket(int c) => c switch
    {
        '(' => ')',
        '[' => ']',
        '{' => '}',
        _ => 0,
    };

    private static int Mirror(int c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        '‹' => '›',
        '›' => '‹',
        _ => c,
    };
}
