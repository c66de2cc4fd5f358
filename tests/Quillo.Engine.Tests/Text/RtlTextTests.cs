/*
 * Checks RtlText, which turns typed right-to-left text into joined letter forms in the order they
 * are drawn. Fixed names with known results come first, then a second pass over text already
 * converted, then text that must come back untouched. A random comparison with the system's ICU
 * covers combinations that the fixed names miss. The last cases check that the reading direction
 * is found both before and after conversion.
 */
using System.Text;
using Quillo.Engine.Drawing;
using Quillo.Engine.Text;

namespace Quillo.Engine.Tests.Text;

public sealed class RtlTextTests
{
    /// <summary>Input and expected display text; expected is written as code points, left to right.</summary>
    public static TheoryData<string, string, string> Names => new()
    {
        { "Ali (joined, ye final)", "علی", Cps(0xFBFD, 0xFEE0, 0xFECB) },
        { "Mohammad", "محمد", Cps(0xFEAA, 0xFEE4, 0xFEA4, 0xFEE3) },
        { "Pejman: pe and zhe", "پژمان", Cps(0xFEE5, 0xFE8E, 0xFEE3, 0xFB8B, 0xFB58) },
        { "Golnaz: gaf", "گلناز", Cps(0xFEAF, 0xFE8E, 0xFEE8, 0xFEE0, 0xFB94) },
        { "Chakavak: che and keheh", "چکاوک", Cps(0xFB8E, 0xFEED, 0xFE8E, 0xFB91, 0xFB7C) },
        { "Salam: lam-alef after a join", "سلام", Cps(0xFEE1, 0xFEFC, 0xFEB3) },
        { "lam-alef alone", "لا", Cps(0xFEFB) },
        { "lam-alef with hamza below", "إلإ", Cps(0xFEF9, 0xFE87) },
        { "ZWNJ breaks the join", "می\u200Cخواهم", Cps(0xFEE2, 0xFEEB, 0xFE8D, 0xFEEE, 0xFEA7, 0xFBFD, 0xFEE3) },
        { "harakat take spacing forms", "م\u064Fح\u064Eم\u064E\u0651د", Cps(0xFEAA, 0xFE7D, 0xFE77, 0xFEE4, 0xFE77, 0xFEA4, 0xFE79, 0xFEE3) },
        { "heh with yeh above shows as heh", "خانۀ", Cps(0xFEEA, 0xFEE7, 0xFE8E, 0xFEA7) },
        { "Latin word first keeps a left-to-right line", "Ali علی", "Ali " + Cps(0xFBFD, 0xFEE0, 0xFECB) },
        { "digits after a name keep their order", "علی 22", "22 " + Cps(0xFBFD, 0xFEE0, 0xFECB) },
        { "Persian digits keep their order", "رضا۱۳", "۱۳" + Cps(0xFE8E, 0xFEBF, 0xFEAD) },
        { "Latin words and digits inside a Persian line", "تیم Red 7", "Red 7 " + Cps(0xFEE2, 0xFBFF, 0xFE97) },
        { "brackets in a Latin line", "Tarko (تارکو)", "Tarko (" + Cps(0xFEEE, 0xFB90, 0xFEAD, 0xFE8E, 0xFE97) + ")" },
        { "brackets around a Persian name are mirrored", "(تارکو)", "(" + Cps(0xFEEE, 0xFB90, 0xFEAD, 0xFE8E, 0xFE97) + ")" },
        { "Hebrew is reordered only, and marked as display order", "שלום", "\u200Eםולש" },
    };

    /// <summary>
    /// Expected text is in drawing order, so the last letter typed comes first: for "علی" that is
    /// ye (FBFD), lam (FEE0), ain (FECB).
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Shapes_and_orders_real_names(string why, string input, string expected)
    {
        Assert.True(RtlText.ContainsRtl(input), why);
        // Compared as hex, so a failure shows code points and not letters that the console may
        // join or reorder itself.
        Assert.Equal(Hex(expected), Hex(RtlText.ForDisplay(input)));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Shaped_text_is_not_turned_round_a_second_time(string why, string input, string expected)
    {
        // Labels shape at draw time; a name that the game already shaped must be drawn as if it were not.
        Assert.True(expected == RtlText.ForDisplay(RtlText.ForDisplay(input)), why);
        Assert.True(TextPreparer.ToDisplay(input) == TextPreparer.ToDisplay(RtlText.ForDisplay(input)), why);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Tarko_99")]
    [InlineData("  two  spaces (x) ")]
    [InlineData("١٢٣ ۴۵")]
    [InlineData("zw\u200Cnj")]
    public void Text_without_right_to_left_letters_is_unchanged(string input)
    {
        Assert.False(RtlText.ContainsRtl(input));
        // The very same string must come back, not an equal copy. Arabic digits and a zero-width
        // non-joiner do not count as right-to-left letters.
        Assert.Same(input, RtlText.ForDisplay(input));
    }

    [IcuFact]
    public void Agrees_with_system_icu_on_random_strings()
    {
        IcuOracle icu = IcuOracle.TryLoad()!;
        int[] alphabet = Alphabet();
        // The fixed seed gives the same strings on every run, so a failure can be repeated.
        var random = new Random(20260523);
        int compared = 0;
        for (int round = 0; round < 30000; round++)
        {
            var builder = new StringBuilder();
            // The upper bound is exclusive: 1 to 12 characters.
            int length = random.Next(1, 13);
            for (int k = 0; k < length; k++)
            {
                builder.Append(char.ConvertFromUtf32(alphabet[random.Next(alphabet.Length)]));
            }
            string input = builder.ToString();
            // ICU's output has no display order mark, so ours is taken off before comparing. The
            // alphabet does not contain the mark, so this removes only what ForDisplay put there.
            string ours = RtlText.ForDisplay(input).TrimStart(RtlText.DisplayOrderMark);
            if (!RtlText.ContainsRtl(input))
            {
                // Comparing instances still works here because TrimStart returns the same string
                // when there is nothing to trim.
                Assert.Same(input, ours);
                continue;
            }
            // The font has no forms for heh with yeh above; we show it as heh.
            string reference = icu.ForDisplay(input).Replace('\uFBA4', '\uFEE9').Replace('\uFBA5', '\uFEEA');
            Assert.True(reference == ours, $"input {Hex(input)}: icu {Hex(reference)}, ours {Hex(ours)}");
            compared++;
        }
        // Guards against a run that passes by comparing almost nothing: over 20,000 of the 30,000
        // strings must have held a right-to-left letter.
        Assert.True(compared > 20000);
    }

    private static int[] Alphabet()
    {
        var set = new List<int>();
        for (int c = 0x0621; c <= 0x063A; c++)
        {
            set.Add(c);
        }
        // Covers tatweel, the letters from feh to yeh and the harakat up to sukun. Alef maksura
        // (0649) is skipped, so the comparison says nothing about it.
        for (int c = 0x0640; c <= 0x0652; c++)
        {
            if (c != 0x0649)
            {
                set.Add(c);
            }
        }
        // Persian and Urdu letters from outside the two ranges, among them heh with yeh above
        // (06C0), whose ICU forms the test replaces.
        set.AddRange([0x067E, 0x0686, 0x0698, 0x06AF, 0x06A9, 0x06CC, 0x0679, 0x0688, 0x0691, 0x06BE, 0x06C0]);
        // The two joiners, which steer joining without being letters, and two Hebrew letters,
        // which are reordered but have no joined forms.
        set.AddRange([0x200C, 0x200D, 0x05D0, 0x05E9]);
        set.AddRange([0x0660, 0x0665, 0x06F1, 0x06F5]);
        set.AddRange("abzAZ059 .,-+%$#:/()[]<>«»!?،؟؛".Select(ch => (int)ch));
        // Spaces, letters and digits are the bulk of real names.
        set.AddRange("aA  1".Select(ch => (int)ch));
        // Duplicates stay in, because the test picks by index: the space stands in the list three
        // times and so comes up three times as often as a comma.
        return [.. set];
    }

    private static string Cps(params int[] codePoints) => string.Concat(codePoints.Select(char.ConvertFromUtf32));

    /// <summary>
    /// Writes each code point with at least four digits: "لا" in display form gives FEFB.
    /// </summary>
    private static string Hex(string text) => string.Join(" ", text.EnumerateRunes().Select(r => r.Value.ToString("X4")));

    /// <summary>A line, as typed (logical) and after being put in display form, and whether it reads right to left.</summary>
    public static TheoryData<string, bool> Directions => new()
    {
        { "", false },
        { "123 - !", false },
        { "Sara", false },
        { "سارا", true },
        { "۱۳ رضا", true },
        { "سارا Tiko", true },
        { "(تارکو) 7", true },
        { "Ali علی Bob", false },
        { "שלום", true },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_line_reads_right_to_left_when_its_first_strong_letter_does_also_once_shaped(string logical, bool rtl)
    {
        Assert.Equal(rtl, RtlText.ReadsRightToLeft(logical));
        // Conversion changes the order of the letters, yet the answer must hold. Converted Hebrew
        // even begins with U+200E, itself a left-to-right character, and must still read right to
        // left.
        Assert.Equal(rtl, RtlText.ReadsRightToLeft(RtlText.ForDisplay(logical)));
    }
}
