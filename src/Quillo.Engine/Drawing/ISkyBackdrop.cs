namespace Quillo.Engine.Drawing;

/// <summary>
/// A backdrop that can say what colour its sky is at the top and the bottom of the drawn view, so a
/// window wider or taller than the game's screen can carry the sky on into its bars.
/// </summary>
public interface ISkyBackdrop
{
    (Color Top, Color Bottom) SkyColors { get; }
}
