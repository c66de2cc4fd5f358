namespace Quillo.Engine.Platform;

/// <summary>
/// The desktop's way to share a text: it goes onto the clipboard, ready to paste wherever the player
/// likes, and a short notice says so. A desktop has no system-wide share picker to open.
/// </summary>
public sealed class ClipboardShareSheet(IClipboard clipboard, NoticeBoard notices) : IShareSheet
{
    public const string CopiedNotice = "Copied to clipboard";

    /// <summary>The last text shared, for whoever wants to know (tests, the window's notice).</summary>
    public string? LastSharedText { get; private set; }

    public int ShareCount { get; private set; }

    public void Share(ShareRequest request)
    {
        clipboard.SetText(request.Text);
        LastSharedText = request.Text;
        ShareCount++;
        notices.Show(CopiedNotice);
    }
}
