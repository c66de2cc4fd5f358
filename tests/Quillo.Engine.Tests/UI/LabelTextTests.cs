using Quillo.Engine.UI;

namespace Quillo.Engine.Tests.UI;

public sealed class LabelTextTests
{
    public static TheoryData<string, Action<Label>, string> Cases => new()
    {
        { "a number", l => l.SetNumber(16329), "16329" },
        { "a negative number, whatever the culture", l => l.SetNumber(-1200), "-1200" },
        { "the latest number wins", l => { l.SetNumber(5); l.SetNumber(6); }, "6" },
        { "text after a number", l => { l.SetNumber(5); l.Text = "five"; }, "five" },
        { "a number after text", l => { l.Text = "five"; l.SetNumber(5); }, "5" },
        { "the same number again after text", l => { l.SetNumber(5); _ = l.Text; l.Text = "x"; l.SetNumber(5); }, "5" },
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
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}
