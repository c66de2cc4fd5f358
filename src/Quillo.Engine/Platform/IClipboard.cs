namespace Quillo.Engine.Platform;

/// <summary>The desktop clipboard (the window host's; an in-memory one elsewhere).</summary>
public interface IClipboard
{
    void SetText(string text);

    string GetText();
}

/// <summary>A clipboard that only remembers, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public void SetText(string text) => _text = text;

    public string GetText() => _text;
}
