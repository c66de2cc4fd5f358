/*
 * Carries plain numbers from GameLeveData, which fills them, to PlatformGenerate, which draws
 * against them; no range is checked here, and what is not set stays 0, or Simple for the regular
 * kind.
 */
namespace Quillo.Level;

/// <summary>One row of the level table: block size, platform-kind and item percentages, regular kind.</summary>
public sealed class LevelOption
{
    public int LevelNumber { get; set; }

    /// <summary>
    /// Counts slots, not platforms: a slot can stay empty, and an item uses up three.
    /// </summary>
    public int CountOfPlatformInBlock { get; set; }

    public int simplePlatformInBlock { get; set; }

    public int BrackPlatformInBlock { get; set; }

    public int MovingPlatformInBlock { get; set; }

    public int OneUsePlatformInBlock { get; set; }

    public int MovingFierPlatformInBlock { get; set; }

    public int FixedFierPlatformInBlock { get; set; }

    public int CoilPersent { get; set; }

    public int CopterHeadPersent { get; set; }

    public int BulingPersent { get; set; }

    public int ChateNejatPersent { get; set; }

    public int RoketFlyPersent { get; set; }

    public int DoodleAnimales { get; set; }

    public PlatformGenerate.PlatformType RegularPlatformType { get; set; }
}
