using static Quillo.Engine.Text.ArabicForms;

namespace Quillo.Engine.Text;

/// <summary>
/// Replaces Arabic-script letters by their contextual presentation forms, for renderers that
/// draw one glyph per code point. Works in logical order; reordering is <see cref="BidiLine"/>'s job.
/// </summary>
internal static class ArabicShaper
{
    public static List<int> Shape(IReadOnlyList<int> text)
    {
        int n = text.Count;
        var joining = new Joining[n];
        for (int i = 0; i < n; i++)
        {
            joining[i] = JoiningOf(text[i]);
        }

        var output = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            int c = text[i];
            Joining j = joining[i];
            int previous = Neighbour(joining, i, -1);
            int next = Neighbour(joining, i, +1);
            bool joinsBefore = previous >= 0 && joining[previous] is Joining.Dual or Joining.Causing;
            bool joinsAfter = next >= 0 && joining[next] is Joining.Dual or Joining.Right or Joining.Causing;

            if (c == Lam && next >= 0 && LamAlef(text[next]) != 0)
            {
                // The marks between lam and alef stay after the ligature; the alef itself is consumed.
                output.Add(LamAlef(text[next]) + (joinsBefore ? 1 : 0));
                for (int k = i + 1; k < next; k++)
                {
                    output.Add(HarakaForm(text[k], insideJoin: false));
                }
                i = next;
                continue;
            }

            switch (j)
            {
                case Joining.Right:
                    output.Add(Form(c, joinsBefore ? 1 : 0));
                    break;
                case Joining.Dual:
                    output.Add(Form(c, (joinsBefore, joinsAfter) switch
                    {
                        (true, true) => 3,
                        (false, true) => 2,
                        (true, false) => 1,
                        _ => 0,
                    }));
                    break;
                case Joining.Transparent:
                    output.Add(HarakaForm(c, insideJoin: joinsBefore && joinsAfter));
                    break;
                default:
                    output.Add(c);
                    break;
            }
        }
        return output;
    }

    /// <summary>Index of the nearest non-transparent code point in <paramref name="step"/> direction, or -1.</summary>
    private static int Neighbour(Joining[] joining, int from, int step)
    {
        for (int k = from + step; k >= 0 && k < joining.Length; k += step)
        {
            if (joining[k] != Joining.Transparent)
            {
                return k;
            }
        }
        return -1;
    }
}
