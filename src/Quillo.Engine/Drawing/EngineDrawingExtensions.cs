namespace Quillo.Engine.Drawing;

public static class EngineDrawingExtensions
{
    /// <summary>The host's text measurer, or the approximate one where no font is loaded (headless).</summary>
    public static ITextMeasurer TextMeasurer(this GameEngine engine) =>
        engine.Services.Get<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
}
