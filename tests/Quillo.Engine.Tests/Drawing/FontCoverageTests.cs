using Quillo.Engine.Drawing;

namespace Quillo.Engine.Tests.Drawing;

public sealed class FontCoverageTests
{
    [Theory]
    [InlineData("Play", false)]
    [InlineData("Café 12 €", false)]
    [InlineData("\uFEB3\uFEFC\uFEE1", false)] // Persian, shaped into presentation forms
    [InlineData("سلام", false)]
    [InlineData("Дмитрий", true)]
    [InlineData("Ελένη", true)]
    [InlineData("Łukasz", true)]
    [InlineData("Nguyễn", true)]
    [InlineData("שרה", true)]
    [InlineData("\U0001F600", false)] // no atlas has it: the wide one would not help
    public void Only_lines_with_letters_beyond_the_common_atlas_ask_for_the_wide_one(string line, bool wide)
    {
        Assert.Equal(wide, RaylibFontCache.NeedsWide(line));
    }
}
