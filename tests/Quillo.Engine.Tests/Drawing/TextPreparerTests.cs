/*
 * Covers what TextPreparer does to a line of text: it drops invisible marks, shapes Persian into
 * display order and leaves text alone that is already shaped. The expected Persian strings come
 * from RtlText.ForDisplay with the non-joiner removed, so the tests ask for agreement with that
 * class and do not spell out the glyphs.
 */
using Quillo.Engine.Drawing;
using Quillo.Engine.Text;

namespace Quillo.Engine.Tests.Drawing;

public sealed class TextPreparerTests
{
    [Theory]
    [InlineData("Play", "Play")]
    [InlineData("a\u200Bb\u200Ec\uFEFF", "abc")]               // invisible marks have no glyph in the font
    [InlineData("\u202Bx\u202C", "x")]
    public void Latin_text_keeps_its_letters_and_loses_format_marks(string line, string expected)
    {
        Assert.Equal(expected, new TextPreparer().Prepare(line));
    }

    [Fact]
    public void Persian_text_is_shaped_into_display_order_without_the_non_joiner()
    {
        const string name = "می\u200Cخواهم";
        string prepared = new TextPreparer().Prepare(name);

        Assert.Equal(RtlText.ForDisplay(name).Replace("\u200C", "", StringComparison.Ordinal), prepared);
        Assert.DoesNotContain('\u200C', prepared);
        Assert.All(prepared, c => Assert.InRange(c, '\uFB50', '\uFEFF')); // every letter is a presentation form
    }

    [Theory]
    [InlineData("سلام")]
    [InlineData("Tarko نام 12")]
    [InlineData("می\u200Cخواهم")]
    public void Text_the_game_already_shaped_is_not_shaped_and_reversed_again(string name)
    {
        string once = RtlText.ForDisplay(name).Replace("\u200C", "", StringComparison.Ordinal);

        // Shaping also reverses the letters, so a second pass would spoil them; shaped and raw
        // input must end up the same.
        Assert.Equal(once, new TextPreparer().Prepare(once));
        Assert.Equal(once, new TextPreparer().Prepare(name));
    }
}
