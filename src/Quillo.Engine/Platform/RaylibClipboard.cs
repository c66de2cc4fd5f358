using Raylib_cs;

namespace Quillo.Engine.Platform;

/// <summary>The desktop clipboard through the window (only valid while the window is open).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);

    public string GetText() => Raylib.GetClipboardText_() ?? "";
}
