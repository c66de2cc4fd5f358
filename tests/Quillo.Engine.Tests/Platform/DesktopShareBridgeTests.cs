using Quillo.Engine.Platform;
using Quillo.Engine.Platform.Android;

namespace Quillo.Engine.Tests.Platform;

public class DesktopShareBridgeTests
{
    /// <summary>
    /// Takes the bridge as an argument so the refused cases can build their intent on the bridge
    /// under test. The MIME type is a parameter because it decides whether the share is accepted.
    /// </summary>
    private static PlatformObject Chooser(IAndroidBridge bridge, string type, string text)
    {
        var intentClass = new PlatformClass(bridge, "android.content.Intent");
        PlatformObject intent = intentClass.New();
        intent.Call("setAction", intentClass.GetStatic("ACTION_SEND"));
        intent.Call("setType", type);
        intent.Call("putExtra", intentClass.GetStatic("EXTRA_SUBJECT"), "subject");
        intent.Call("putExtra", intentClass.GetStatic("EXTRA_TEXT"), text);
        return (PlatformObject)intentClass.CallStatic("createChooser", intent, "Share Via")!;
    }

    [Fact]
    public void SendIntentInAChooserCopiesItsTextAndShowsANotice()
    {
        var clipboard = new MemoryClipboard();
        var notices = new NoticeBoard();
        var bridge = new DesktopShareBridge(clipboard, notices);

        // The line breaks and the blank line in the text check that it reaches the clipboard
        // unaltered.
        bridge.CurrentActivity().Call("startActivity", Chooser(bridge, "text/plain", "Hello\n\nInstall :\nurl"));

        Assert.Equal("Hello\n\nInstall :\nurl", clipboard.GetText());
        Assert.Equal(DesktopShareBridge.CopiedNotice, notices.Current?.Text);
        Assert.Equal(1, bridge.ShareCount);
    }

    /// <summary>
    /// The calls are stored as delegates and run later inside Assert.Throws. The image case differs
    /// from an accepted share in its type alone, and the last one in lacking the chooser.
    /// </summary>
    public static TheoryData<string, Action<IAndroidBridge>> Refused => new()
    {
        { "unknown class", b => b.New("android.net.Uri") },
        { "unknown field", b => b.GetStatic("android.content.Intent", "ACTION_VIEW") },
        { "unknown method", b => b.New("android.content.Intent").Call("setData", "x") },
        { "image share", b => b.CurrentActivity().Call("startActivity", Chooser(b, "image/png", "x")) },
        { "intent without chooser", b => b.CurrentActivity().Call("startActivity", b.New("android.content.Intent")) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AnythingButATextShareFailsClearlyAndSharesNothing(string what, Action<IAndroidBridge> call)
    {
        var clipboard = new MemoryClipboard();
        var bridge = new DesktopShareBridge(clipboard, new NoticeBoard());

        var error = Assert.Throws<PlatformCallException>(() => call(bridge));

        Assert.False(string.IsNullOrWhiteSpace(error.Message), what);
        // Checked after the throw, so a refusal that had already copied or counted something would
        // fail here.
        Assert.Equal(0, bridge.ShareCount);
        Assert.Equal("", clipboard.GetText());
    }

    [Fact]
    public void WithoutAPlatformEveryCallFails()
    {
        // Class creation, static fields and the activity are the ways into the bridge used here,
        // and all three must throw.
        var bridge = new NoAndroidPlatform();
        Assert.Throws<PlatformCallException>(() => bridge.New("android.content.Intent"));
        Assert.Throws<PlatformCallException>(() => bridge.GetStatic("android.content.Intent", "ACTION_SEND"));
        Assert.Throws<PlatformCallException>(() => bridge.CurrentActivity());
    }
}
