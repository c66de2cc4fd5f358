/*
 * Holds the shared colours that FlyerArt, GadgetArt, ParachuteArt and TarkoArt read when they
 * draw. Each is created once, when the class is initialised, and stays untinted; ArtPen applies
 * the display's tint at drawing time. Drawings that need a fainter or duller shade take a changed
 * copy through a with expression, so the shared value stays as it is.
 */
using Quillo.Engine.Drawing;

namespace Quillo.Assets.Art;

/// <summary>The player's and the items' colours, kept together so the looks stay consistent.</summary>
internal static class Palette
{
    /// <summary>
    /// PlatformArt and DoodleArt keep their own ink with this same value, so a change here does not
    /// reach them.
    /// </summary>
    public static readonly Color Outline = Color.FromHex("#3B2314");
    public static readonly Color Body = Color.FromHex("#F28C28");
    public static readonly Color BodyShade = Color.FromHex("#C9651A");
    /// <summary>
    /// TarkoArt also paints this over the mouth to carve the smile, so the mouth patch and the
    /// belly must keep one colour.
    /// </summary>
    public static readonly Color Belly = Color.FromHex("#FFD9A3");
    public static readonly Color Cheek = Color.FromHex("#FF7A7A90");
    public static readonly Color EyeWhite = Color.FromHex("#FFFFFF");
    public static readonly Color Pupil = Color.FromHex("#1E1A2E");
    public static readonly Color Mouth = Color.FromHex("#8E1F2B");
    public static readonly Color Tongue = Color.FromHex("#FF6F7D");
    public static readonly Color Pack = Color.FromHex("#D7263D");
    public static readonly Color PackDark = Color.FromHex("#931525");
    public static readonly Color Canopy = Color.FromHex("#E63946");
    /// <summary>
    /// Also used for the rocket window's glint and the light details on the parachute packs, not
    /// just the canopy.
    /// </summary>
    public static readonly Color CanopyLight = Color.FromHex("#F1FAEE");
    public static readonly Color Cord = Color.FromHex("#5A4A42");
    public static readonly Color Metal = Color.FromHex("#9AA5B1");
    public static readonly Color MetalDark = Color.FromHex("#5B6770");
    public static readonly Color MetalLight = Color.FromHex("#DDE3E8");
    public static readonly Color Cushion = Color.FromHex("#2A9DF4");
    public static readonly Color CushionDark = Color.FromHex("#1565A8");
    public static readonly Color CushionLight = Color.FromHex("#8FD0FF");
    public static readonly Color HatRed = Color.FromHex("#E53935");
    public static readonly Color HatYellow = Color.FromHex("#FDD835");
    public static readonly Color HatBlue = Color.FromHex("#1E88E5");
    public static readonly Color Blade = Color.FromHex("#37474F");
    public static readonly Color RocketBody = Color.FromHex("#ECEFF1");
    /// <summary>
    /// Equal to HatRed but separate, so the hat and the rocket can be recoloured independently.
    /// </summary>
    public static readonly Color RocketRed = Color.FromHex("#E53935");
    public static readonly Color Window = Color.FromHex("#4FC3F7");
    /// <summary>
    /// The three flame colours are layered from the outside in, each over a smaller part of the one
    /// before.
    /// </summary>
    public static readonly Color FlameOuter = Color.FromHex("#FF7043");
    public static readonly Color FlameInner = Color.FromHex("#FFEE58");
    public static readonly Color FlameCore = Color.FromHex("#FFFDE7");
    public static readonly Color Stone = Color.FromHex("#8D8D8D");
    public static readonly Color StoneDark = Color.FromHex("#5E5E5E");
    public static readonly Color StoneLight = Color.FromHex("#BDBDBD");
}
