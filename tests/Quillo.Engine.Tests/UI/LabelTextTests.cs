/*
 * Checks that a label's text follows the latest call, whether that was a number, a number with
 * words before it, or plain text. The table test runs each case on a new label under a Persian
 * culture, and the last test checks that an unchanged number does not make a new string.
 */
using Quillo.Engine.UI;

namespace Quillo.Engine.Tests.UI;

public sealed class LabelTextTests
{
    /// <summary>
    /// Rows that read l.Text midway make the label produce its text before the next call, so a
    /// repeated or partly changed value is tried against text that already exists.
    /// </summary>
    public static TheoryData<string, Action<Label>, string> Cases => new()
    {
        { "a number", l => l.SetNumber(16329), "16329" },
        { "a negative number, whatever the culture", l => l.SetNumber(-1200), "-1200" },
        { "the latest number wins", l => { l.SetNumber(5); l.SetNumber(6); }, "6" },
        { "text after a number", l => { l.SetNumber(5); l.Text = "five"; }, "five" },
        { "a number after text", l => { l.Text = "five"; l.SetNumber(5); }, "5" },
        { "the same number again after text", l => { l.SetNumber(5); _ = l.Text; l.Text = "x"; l.SetNumber(5); }, "5" },
        { "words before a number", l => l.SetNumber("LevelNumber : ", -7), "LevelNumber : -7" },
        { "the same words and number again after text", l => { l.SetNumber("L ", 7); _ = l.Text; l.Text = "x"; l.SetNumber("L ", 7); }, "L 7" },
        { "other words before the same number", l => { l.SetNumber("a ", 7); _ = l.Text; l.SetNumber("b ", 7); }, "b 7" },
        { "the number alone after words", l => { l.SetNumber("a ", 7); _ = l.Text; l.SetNumber(7); }, "7" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_label_shows_what_was_set_last(string why, Action<Label> set, string expected)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture that writes numbers its own way: the label must not.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fa-IR");
            var label = new Label();
            set(label);
            Assert.True(label.Text == expected, $"{why}: got {label.Text}");
        }
        finally
        {
            // Restored even when the assertion throws, so the culture does not leak into code that
            // runs later in the same context.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void The_same_number_set_again_keeps_the_text_already_made()
    {
        // The score's level line is set on every rise of the score; it is made again only when it changes.
        var label = new Label();
        label.SetNumber("LevelNumber : ", 3);
        string first = label.Text;
        label.SetNumber("LevelNumber : ", 3);
        // Compares references, not contents: a new string with equal letters would fail here.
        Assert.Same(first, label.Text);
        label.SetNumber("LevelNumber : ", 4);
        Assert.Equal("LevelNumber : 4", label.Text);
    }
}
