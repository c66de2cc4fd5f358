using Quillo.Engine;
using Quillo.Engine.Platform;
using Quillo.Engine.UI;
using Quillo.Screens;

namespace Quillo.Scenes;

/// <summary>The desktop's platform services: sharing through the clipboard, notices, and the UI with its theme.</summary>
internal static class PlatformServices
{
    public static void Install(GameEngine engine)
    {
        if (engine.Services.Get<IClipboard>() == null)
        {
            engine.Services.Set<IClipboard>(new MemoryClipboard());
        }
        NoticeBoard notices = engine.Services.Get<NoticeBoard>() ?? new NoticeBoard();
        engine.Services.Set(notices);
        engine.Services.Set<IShareSheet>(new ClipboardShareSheet(new ServiceClipboard(engine), notices));
        // No advert network serves the desktop: unless a provider was put in (the stand-in card for
        // tests, or a real network's), the advert manager never has a loaded advert and shows nothing.
        UiSystem ui = UiSystem.Install(engine);
        ui.Theme = MenuLook.Theme;
        ui.Notices = notices;
    }

    /// <summary>Whatever clipboard the host provides at the moment of the share (the window brings the real one).</summary>
    private sealed class ServiceClipboard(GameEngine engine) : IClipboard
    {
        public void SetText(string text) => engine.Services.Require<IClipboard>().SetText(text);

        public string GetText() => engine.Services.Require<IClipboard>().GetText();
    }
}
