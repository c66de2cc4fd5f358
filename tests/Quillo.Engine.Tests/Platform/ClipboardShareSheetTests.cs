/*
 * Checks both ways of sharing a text: copying it to the clipboard with a notice, and refusing with
 * an exception where sharing is not available.
 */
using Quillo.Engine.Platform;

namespace Quillo.Engine.Tests.Platform;

public class ClipboardShareSheetTests
{
    [Fact]
    public void A_shared_text_goes_onto_the_clipboard_whole_and_a_notice_says_so()
    {
        var clipboard = new MemoryClipboard();
        var notices = new NoticeBoard();
        var sheet = new ClipboardShareSheet(clipboard, notices);

        sheet.Share(new ShareRequest("subject", "title", "Hello\n\nInstall :\nurl", "Share Via"));

        // Only the request's third argument is copied, blank line included; the subject and titles
        // stay out of the clipboard.
        Assert.Equal("Hello\n\nInstall :\nurl", clipboard.GetText());
        Assert.Equal(ClipboardShareSheet.CopiedNotice, notices.Current?.Text);
        Assert.Equal(1, sheet.ShareCount);
    }

    [Fact]
    public void Without_a_share_sheet_every_share_fails_with_a_clear_message()
    {
        var error = Assert.Throws<ShareFailedException>(() => new NoShareSheet().Share(new ShareRequest("s", "t", "x", "p")));
        Assert.Equal(NoShareSheet.Message, error.Message);
    }
}
